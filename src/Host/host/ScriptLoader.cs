using Core.Resource;
using Engine.Files;
using Engine.Logging;

/// <summary>
/// Decides whether a file found in the writable directory may be used in place of the packaged
/// one. Downloaded scripts and bundles land there, so this is where their integrity is checked.
/// </summary>
public static class ScriptFilePolicy
{
    /// <summary>Module name as written in require, full path of the writable copy.</summary>
    public static Func<string, string, bool> MayUseWritable { get; set; } = static (_, _) => true;

    /// <summary>
    /// Why a writable copy (its path relative to the writable directory, its full path) must not be
    /// used, or null. The module loader and the bundle manager ask it; a copy with a problem is set
    /// aside (<see cref="WritableCopy"/>) and the packaged one is used. By default: the signed-update
    /// digest check, which passes everything when the game has no update key.
    /// </summary>
    public static Func<string, string, string?> WritableProblem { get; set; } = SignedUpdates.WritableProblem;
}

/// <summary>
/// Finds the source of a module: the writable copy first (unless the name contains "HotConfig"),
/// otherwise the packaged copy read through the host's request. A module found in neither place
/// gives empty source, which the interpreter runs as an empty chunk.
/// </summary>
internal static class ScriptLoader
{
    // compileError: why a source does not compile, or null; a writable copy that does not is set aside (WritableCopy).
    internal static byte[] Load(string module, string persistentDataPath, string packagedPath, out string filepath,
        Func<byte[], string, string?>? compileError = null)
    {
        var rel = module.Replace('.', '/') + ".lua";

        var writable = new FileRoot(persistentDataPath).Resolve(rel, out var w, opensEntry: true);
        filepath = w;
        if (writable is PathCheck.LinkLeadsOut or PathCheck.EntryLinkLeadsOut)
            Log.Error("[script loader] refused a link that leads out of the writable directory: " + w);
        if (writable == PathCheck.Inside && File.Exists(w) && !module.Contains("HotConfig", StringComparison.Ordinal) && ScriptFilePolicy.MayUseWritable(module, w))
        {
            try
            {
                if (ScriptFilePolicy.WritableProblem(rel, w) is { } refused)
                {
                    WritableCopy.SetAside(w, refused);
                }
                else
                {
                    var bytes = File.ReadAllBytes(w);
                    if (compileError?.Invoke(bytes, "@" + w) is not { } why) return bytes;
                    WritableCopy.SetAside(w, "does not compile (" + why + ")");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone or locked between the test and the read: fall back to the package.
                Log.Warning(e.Message);
            }
        }

        var packaged = new FileRoot(packagedPath).Resolve(rel, out var r, opensEntry: true);
        filepath = r;
        if (packaged == PathCheck.Inside) return ReadBlocking(r);
        // A name that leads out of the folders gives no source, as a missing module does.
        Log.Error("[script loader] refused a module path outside the game's folders: " + r);
        return [];
    }

    /// <summary>
    /// Reads a location and waits for it on this thread; require is synchronous, so the bytes
    /// must be here before the loader returns.
    /// </summary>
    internal static byte[] ReadBlocking(string location)
    {
        using var read = HostRead.Start(location);
        while (!read.isDone) Thread.Sleep(1);
        return read.error == null ? read.bytes : [];
    }
}
