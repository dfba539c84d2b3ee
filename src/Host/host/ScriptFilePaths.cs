using Core.Resource;
using Engine.Files;
using Engine.Logging;

/// <summary>
/// Maps a path that a script gives to the JSON or protocol-buffer module onto the two file roots:
/// the writable copy when there is one, else the packaged copy when there is one, else the writable
/// location (so a new file is made there, never in the package). A path that could leave the roots
/// (rooted, a ".." segment, a link out of either folder) is refused with an error log.
/// </summary>
public static class ScriptFilePaths
{
    public static string? Resolve(string path)
    {
        var writable = ResolveWrite(path);
        if (writable == null || File.Exists(writable)) return writable;

        var rel = path.Replace('\\', '/');
        if (FileUtil.readOnlyDirectory.Length == 0) return writable;
        var packaged = new FileRoot(FileUtil.readOnlyDirectory).Resolve(rel, out var full, opensEntry: true);
        return packaged == PathCheck.Inside && File.Exists(full) ? full : writable;
    }

    /// <summary>Where a script's file is written: always the writable copy, never the package.</summary>
    public static string? ResolveWrite(string path)
    {
        var rel = (path ?? "").Replace('\\', '/');
        switch (new FileRoot(FileUtil.writeDirectory).Resolve(rel, out var writable, opensEntry: true))
        {
            case PathCheck.Inside:
                return writable;
            case PathCheck.Rooted or PathCheck.ParentStep or PathCheck.NulCharacter:
            case PathCheck.IsRoot when rel.Length == 0:
                Log.Error("[script file] refused a path outside the game's folders: " + path);
                return null;
            case PathCheck.EntryLinkLeadsOut:
                Log.Error("[script file] refused a link that leads out of the writable directory: " + path);
                return null;
            default:
                Log.Error("[FileUtil script file] refused a path outside the writable directory: " + rel);
                return null;
        }
    }
}
