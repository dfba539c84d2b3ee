/*
 * Implements two console commands for signed updates: one creates a key pair, the other lists a
 * folder and writes the signed list. Both parse their arguments with TryOptions and leave key
 * handling and encoding to VersionList. They return 0 on success, 1 when output cannot be written
 * and 2 for bad options; signing also returns 2 when the folder or key is unusable. TryReadKey is
 * shared with the update server's command, which signs with the same kind of key.
 */
using System.Security.Cryptography;

namespace DevServer;

/// <summary>
/// `keygen` makes a P-256 key pair for signed updates; `sign` writes a folder's signed version list
/// into the folder, where the update server serves it as it is.
/// </summary>
public static class SignCommand
{
    public const string Usage =
        "keygen --private FILE --public FILE\n" +
        "  --private FILE    where the private key goes (PEM; keep it out of the repository)\n" +
        "  --public FILE     where the public key goes (PEM): the game's keys/update.pub\n" +
        "sign --root DIR --key FILE [--out FILE]\n" +
        "  --root DIR        the folder to list and sign (its files as the update server serves them)\n" +
        "  --key FILE        the private key (PEM) made by keygen\n" +
        "  --out FILE        where the signed list goes (default: DIR/" + UpdateServer.VersionListName + ")";

    public static int RunKeygen(string[] args)
    {
        if (!TryOptions(args, ["--private", "--public"], out var values)) return 2;
        // Both or neither: a half-written pair would not match.
        if (new[] { values["--private"], values["--public"] }.FirstOrDefault(File.Exists) is { } existing)
        {
            Console.Error.WriteLine("cannot write the key: " + existing + " exists already");
            return 1;
        }
        var (privatePem, publicPem) = VersionList.NewKeyPair();
        try
        {
            // WriteNew refuses to overwrite, so a file that appears after the check above raises
            // an IOException and ends as exit code 1.
            WriteNew(values["--private"], privatePem);
            WriteNew(values["--public"], publicPem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("cannot write the key: " + e.Message);
            return 1;
        }
        Console.WriteLine("private key " + values["--private"] + ", public key " + values["--public"]);
        return 0;
    }

    public static int RunSign(string[] args)
    {
        if (!TryOptions(args, ["--root", "--key"], out var values, "--out")) return 2;
        var root = values["--root"];
        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine("no such folder: " + root);
            return 2;
        }
        // The result is the problem text, so the pattern matches only on failure; past this block
        // key is not null, and the using below owns it.
        if (TryReadKey(values["--key"], out var key) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        using (key)
        {
            var output = values.GetValueOrDefault("--out") ?? Path.Combine(root, UpdateServer.VersionListName);
            // Full paths let the filter recognise the output under another spelling. With "--root
            // up --out up/list.bin", the entry "list.bin" resolves to the same full path and is
            // skipped. The default list name at the top of the folder is skipped even when --out
            // points elsewhere.
            var outputFull = Path.GetFullPath(output);
            // The list never lists itself.
            var entries = VersionList.FromFolder(root, rel => rel != UpdateServer.VersionListName
                && Path.GetFullPath(Path.Combine(root, rel)) != outputFull);
            var bytes = VersionList.EncodeSigned(entries, root, key!);
            try
            {
                // Unlike the key files, an existing list is replaced, so a folder can be signed
                // again after its files change. The bytes are complete before the file is opened.
                File.WriteAllBytes(output, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("cannot write the list: " + e.Message);
                return 1;
            }
            Console.WriteLine($"signed {entries.Count} files into {output}");
            return 0;
        }
    }

    /// <summary>Reads a private key file; the text of the problem, or null.</summary>
    public static string? TryReadKey(string file, out ECDsa? key)
    {
        // Assigned first so that the out parameter also has a value on the failure path. On
        // success the caller must dispose the key.
        key = null;
        try
        {
            key = VersionList.ReadPrivateKey(File.ReadAllText(file));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            return "the signing key " + file + " cannot be used: " + e.Message;
        }
    }

    private static void WriteNew(string path, string text)
    {
        // Taking the full path first gives a bare file name the current directory as its folder.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // CreateNew throws when the file exists. The writer is declared later, so it is disposed
        // first and flushes its text while the stream is still open.
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        using var writer = new StreamWriter(file);
        writer.Write(text);
    }

    private static bool TryOptions(string[] args, string[] required, out Dictionary<string, string> values, params string[] optional)
    {
        // A lambda cannot capture an out parameter, so the required check below uses this local,
        // which refers to the same dictionary as values.
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        values = found;
        for (var i = 0; i < args.Length; i++)
        {
            if ((required.Contains(args[i]) || optional.Contains(args[i])) && i + 1 < args.Length)
            {
                // The index is evaluated before ++i, so the option name is the key and the next
                // argument its value, even if that looks like an option. A repeated option keeps
                // its last value.
                found[args[i]] = args[++i];
                continue;
            }
            Console.Error.WriteLine("unknown or invalid option: " + args[i]);
            Console.Error.WriteLine(Usage);
            return false;
        }
        // The body returns on its first pass, so just the first missing option is reported.
        foreach (var name in required.Where(r => !found.ContainsKey(r)))
        {
            Console.Error.WriteLine(name + " is required");
            Console.Error.WriteLine(Usage);
            return false;
        }
        return true;
    }
}
