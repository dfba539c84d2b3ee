using System.Security.Cryptography;
using Engine.Logging;

namespace Core.Resource;

/// <summary>
/// Signed updates, on when the game folder holds the public key <see cref="KeyFile"/>. Then a
/// version list is taken only with a valid signature (<see cref="SignedVersionList"/>), the list
/// last taken is kept in the data folder as <see cref="AcceptedListName"/>, and a writable copy of a
/// listed file is used only when its SHA-256 matches that list. Without the key nothing changes.
/// </summary>
public static class SignedUpdates
{
    /// <summary>The public key's place in the game folder.</summary>
    public const string KeyFile = "keys/update.pub";

    /// <summary>The last accepted list, in the data folder; checked again at every boot.</summary>
    public const string AcceptedListName = "versions.signed";

    private const string Tag = "[signed update] ";

    private static readonly Lock Gate = new();
    private static State? _state;

    private sealed class State(string writableRoot, ECDsa? key, string? keyProblem)
    {
        public string WritableRoot { get; } = writableRoot;
        public ECDsa? Key { get; } = key;
        public string? KeyProblem { get; } = keyProblem;
        public IReadOnlyDictionary<string, byte[]>? Digests { get; set; }
    }

    /// <summary>Whether the game in the configured folders signs its updates.</summary>
    public static bool Enabled
    {
        get { lock (Gate) return _state is not null; }
    }

    /// <summary>
    /// Reads the key from the game folder and the last accepted list from the data folder (at every
    /// boot: the data folder is writable, so its list is trusted only after its signature checks).
    /// A key file that is not a key is one logged error; then every list and every writable copy is refused.
    /// </summary>
    public static void Configure(string packagedRoot, string writableRoot)
    {
        ArgumentNullException.ThrowIfNull(packagedRoot);
        ArgumentNullException.ThrowIfNull(writableRoot);
        State? next = null;
        var keyPath = Path.Combine(packagedRoot, KeyFile);
        if (File.Exists(keyPath))
        {
            try
            {
                next = new State(Full(writableRoot), SignedVersionList.ReadPublicKey(File.ReadAllBytes(keyPath)), null);
            }
            catch (Exception e) when (e is SignedListException or IOException or UnauthorizedAccessException)
            {
                var why = KeyFile + " in the game folder cannot be used: " + e.Message;
                Log.Error(Tag + why + "; updates are refused and downloaded copies are not used");
                next = new State(Full(writableRoot), null, why);
            }
        }
        State? old;
        lock (Gate)
        {
            old = _state;
            _state = next;
        }
        old?.Key?.Dispose();
        if (next?.Key is not null) next.Digests = ReadAccepted(next);
    }

    /// <summary>Turns signing off (the boot of a game without a key does the same).</summary>
    public static void Reset()
    {
        State? old;
        lock (Gate)
        {
            old = _state;
            _state = null;
        }
        old?.Key?.Dispose();
    }

    /// <summary>
    /// Where a version list is read: without a key, nothing happens. With one, a list whose signature
    /// does not check throws <see cref="SignedListException"/> (the update is refused); a good list is
    /// kept in the data folder and its digests are the ones writable copies are checked against from now on.
    /// </summary>
    public static void Accept(ReadOnlySpan<byte> list)
    {
        State? state;
        lock (Gate) state = _state;
        if (state is null) return;
        if (state.Key is null) throw new SignedListException(Tag + state.KeyProblem + "; the update is refused");
        IReadOnlyDictionary<string, byte[]> digests;
        try
        {
            digests = SignedVersionList.Verify(list, state.Key);
        }
        catch (SignedListException e)
        {
            throw new SignedListException(Tag + e.Message + "; the update is refused");
        }
        var path = Path.Combine(state.WritableRoot, AcceptedListName);
        try
        {
            Directory.CreateDirectory(state.WritableRoot);
            var temp = path + ".part";
            File.WriteAllBytes(temp, list);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The list still holds for this run; the next boot finds the older one.
            Log.Error(Tag + "the accepted version list cannot be kept in " + path + ": " + e.Message);
        }
        lock (Gate) state.Digests = digests;
    }

    /// <summary>
    /// Why the writable copy <paramref name="full"/> (at <paramref name="relative"/> under the data
    /// folder) may not be used, or null: always null without a key, and for files outside the data folder
    /// the signing was configured for.
    /// </summary>
    public static string? WritableProblem(string relative, string full)
    {
        ArgumentNullException.ThrowIfNull(relative);
        ArgumentNullException.ThrowIfNull(full);
        State? state;
        lock (Gate) state = _state;
        if (state is null || !Full(full).StartsWith(state.WritableRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return FileProblem(state, relative, full);
    }

    /// <summary>
    /// Where a download is checked before it replaces anything: why the file at <paramref name="file"/>
    /// (the body, arrived) is not the one the signed list gives for <paramref name="relative"/>, or null.
    /// Always null without a key.
    /// </summary>
    public static string? DownloadProblem(string relative, string file)
    {
        ArgumentNullException.ThrowIfNull(relative);
        ArgumentNullException.ThrowIfNull(file);
        State? state;
        lock (Gate) state = _state;
        return state is null ? null : FileProblem(state, relative, file);
    }

    /// <summary>The same check for a body held in memory.</summary>
    public static string? DownloadProblem(string relative, ReadOnlySpan<byte> body)
    {
        ArgumentNullException.ThrowIfNull(relative);
        State? state;
        lock (Gate) state = _state;
        return state is null ? null : DigestProblem(state, relative, SHA256.HashData(body));
    }

    private static string? FileProblem(State state, string relative, string file)
    {
        if (state.Key is null) return "is not checked: " + state.KeyProblem;
        byte[] actual;
        try
        {
            using var stream = File.OpenRead(file);
            actual = SHA256.HashData(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read for its digest (" + e.Message + ")";
        }
        return DigestProblem(state, relative, actual);
    }

    private static string? DigestProblem(State state, string relative, byte[] actual)
    {
        if (state.Key is null) return "is not checked: " + state.KeyProblem;
        IReadOnlyDictionary<string, byte[]>? digests;
        lock (Gate) digests = state.Digests;
        if (digests is null || !digests.TryGetValue(relative.Replace('\\', '/'), out var listed)) return "is not in the signed version list";
        return CryptographicOperations.FixedTimeEquals(actual, listed)
            ? null
            : "has SHA-256 " + Convert.ToHexStringLower(actual) + ", the signed version list says " + Convert.ToHexStringLower(listed);
    }

    private static IReadOnlyDictionary<string, byte[]>? ReadAccepted(State state)
    {
        var path = Path.Combine(state.WritableRoot, AcceptedListName);
        if (!File.Exists(path)) return null;
        try
        {
            return SignedVersionList.Verify(File.ReadAllBytes(path), state.Key!);
        }
        catch (Exception e) when (e is SignedListException or IOException or UnauthorizedAccessException)
        {
            Log.Error(Tag + "the kept version list " + path + " is refused (" + e.Message + "); downloaded copies are not used until a good list arrives");
            return null;
        }
    }

    private static string Full(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
}
