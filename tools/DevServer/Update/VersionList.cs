using System.Buffers.Binary;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;

namespace DevServer;

/// <summary>One record of a version list.</summary>
public sealed record VersionEntry(int Crc, int DevId, string Path, int FileSize, int OpType, int OpId);

/// <summary>
/// Writes version lists: a little-endian 32-bit record count, then per record crc, devid (32-bit),
/// the path as a 16-bit byte count and UTF-8 bytes, then fileSize, opType and opId (32-bit).
/// </summary>
public static class VersionList
{
    public static byte[] Encode(IEnumerable<VersionEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var list = entries.ToList();
        using var ms = new MemoryStream();
        Span<byte> four = stackalloc byte[4];
        Span<byte> two = stackalloc byte[2];
        BinaryPrimitives.WriteInt32LittleEndian(four, list.Count);
        ms.Write(four);
        foreach (var e in list)
        {
            var path = Encoding.UTF8.GetBytes(e.Path ?? "");
            if (path.Length > short.MaxValue) throw new ArgumentException("a path is longer than 32767 bytes: " + e.Path);
            BinaryPrimitives.WriteInt32LittleEndian(four, e.Crc);
            ms.Write(four);
            BinaryPrimitives.WriteInt32LittleEndian(four, e.DevId);
            ms.Write(four);
            BinaryPrimitives.WriteInt16LittleEndian(two, (short)path.Length);
            ms.Write(two);
            ms.Write(path);
            BinaryPrimitives.WriteInt32LittleEndian(four, e.FileSize);
            ms.Write(four);
            BinaryPrimitives.WriteInt32LittleEndian(four, e.OpType);
            ms.Write(four);
            BinaryPrimitives.WriteInt32LittleEndian(four, e.OpId);
            ms.Write(four);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// A record for every file below <paramref name="root"/> (paths with "/", in ordinal order):
    /// the file's CRC-32, devid 0, its size, opType 1 and a running opId from 1.
    /// </summary>
    public static List<VersionEntry> FromFolder(string root, Func<string, bool>? include = null)
    {
        var full = Path.GetFullPath(root);
        var files = Directory.Exists(full)
            ? Directory.GetFiles(full, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(full, f).Replace('\\', '/'))
                .Where(rel => include?.Invoke(rel) ?? true)
                .Order(StringComparer.Ordinal)
                .ToList()
            : [];
        var result = new List<VersionEntry>(files.Count);
        var id = 1;
        foreach (var rel in files)
        {
            var bytes = File.ReadAllBytes(Path.Combine(full, rel));
            var crc = unchecked((int)Crc32.HashToUInt32(bytes));
            result.Add(new VersionEntry(crc, 0, rel, bytes.Length, 1, id++));
        }
        return result;
    }

    /// <summary>
    /// A signed list: the records of <see cref="Encode"/>, then "#sha256\n", a line "HEX PATH\n" with
    /// the SHA-256 of every listed file (read from <paramref name="root"/>), and "#signature BASE64\n":
    /// ECDSA P-256 over SHA-256 (64 bytes, r then s) of everything before that line.
    /// </summary>
    public static byte[] EncodeSigned(IEnumerable<VersionEntry> entries, string root, ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(root);
        var list = entries.ToList();
        var digests = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var e in list)
            digests[e.Path] = SHA256.HashData(File.ReadAllBytes(Path.Combine(Path.GetFullPath(root), e.Path)));
        return EncodeSigned(list, digests, key);
    }

    /// <summary>A signed list with the digests given (for tests that list what is not on disk).</summary>
    public static byte[] EncodeSigned(IEnumerable<VersionEntry> entries, IReadOnlyDictionary<string, byte[]> digests, ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(digests);
        ArgumentNullException.ThrowIfNull(key);
        var text = new StringBuilder("#sha256\n");
        foreach (var (path, digest) in digests.OrderBy(d => d.Key, StringComparer.Ordinal))
            text.Append(Convert.ToHexStringLower(digest)).Append(' ').Append(path).Append('\n');
        var signed = Encode(entries).Concat(Encoding.UTF8.GetBytes(text.ToString())).ToArray();
        var signature = key.SignData(signed, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return [.. signed, .. Encoding.ASCII.GetBytes("#signature " + Convert.ToBase64String(signature) + "\n")];
    }

    /// <summary>A new P-256 key pair as PEM texts: the private key (PKCS#8) and the public key (SubjectPublicKeyInfo).</summary>
    public static (string PrivatePem, string PublicPem) NewKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>Reads a private key PEM (PKCS#8 or EC) for signing; it must be P-256.</summary>
    public static ECDsa ReadPrivateKey(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256) throw new CryptographicException("the key is not a P-256 key");
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}
