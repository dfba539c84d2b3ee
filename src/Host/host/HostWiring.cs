using Core.Resource;
using Engine.Behaviour;
using Engine.Scenes;
using Scripting.Modules;
using Engine.Logging;

/// <summary>
/// Connects the host's pieces to each other: the component and task types scene files may name,
/// and the file roots that the JSON and protocol-buffer modules read from.
/// </summary>
public static class HostWiring
{
    /// <summary>
    /// Lets scene files create the host's components, behaviour trees and the host's behaviour
    /// tasks. Registration is process-wide and may be repeated.
    /// </summary>
    public static void RegisterTypes()
    {
        ComponentTypes.RegisterAssembly(typeof(CsMain).Assembly);
        ComponentTypes.Register<BehaviourTreeComponent>();
        ComponentTypes.Register<Engine.Physics.BoxCollider3D>();
        ComponentTypes.Register<Engine.Physics.SphereCollider3D>();
        ComponentTypes.Register<Engine.Physics.BoxCollider2D>();
        ComponentTypes.Register<Engine.Physics.CircleCollider2D>();
        BehaviourTaskTypes.RegisterAssembly(typeof(AI.CommonAction).Assembly);
    }

    /// <summary>Points the file roots of the JSON and protocol-buffer modules at the host's.</summary>
    internal static void Wire()
    {
        RegisterTypes();
        RapidJsonModule.PathResolver = ScriptFilePaths.Resolve;
        RapidJsonModule.WritePathResolver = ScriptFilePaths.ResolveWrite;
        PbModule.PathResolver = ScriptFilePaths.Resolve;
    }
}

/// <summary>
/// Maps a path that a script gives to the JSON or protocol-buffer module onto the two file roots:
/// the writable copy when there is one, else the packaged copy when there is one, else the writable
/// location (so a new file is made there, never in the package). A path that could leave the roots
/// (rooted, a ".." segment, a link out of the writable folder) is refused with an error log.
/// </summary>
public static class ScriptFilePaths
{
    public static string? Resolve(string path)
    {
        var writable = ResolveWrite(path);
        if (writable == null || File.Exists(writable)) return writable;

        var rel = path.Replace('\\', '/');
        var packaged = FileUtil.GetReadOnlyPath(rel);
        return File.Exists(packaged) && IsUnder(packaged, FileUtil.readOnlyDirectory) ? packaged : writable;
    }

    /// <summary>Where a script's file is written: always the writable copy, never the package.</summary>
    public static string? ResolveWrite(string path)
    {
        var rel = (path ?? "").Replace('\\', '/');
        if (!IsPlainRelative(rel))
        {
            Log.Error("[script file] refused a path outside the game's folders: " + path);
            return null;
        }
        if (!FileUtil.TryWritablePath(rel, allowRoot: false, "script file", out var writable)) return null;
        if (!LinkStaysInside(writable, FileUtil.writeDirectory))
        {
            Log.Error("[script file] refused a link that leads out of the writable directory: " + path);
            return null;
        }
        return writable;
    }

    private static bool IsPlainRelative(string rel)
    {
        if (rel.Length == 0 || rel.Contains('\0') || rel[0] == '/') return false;
        if (rel.Length >= 2 && rel[1] == ':' && char.IsAsciiLetter(rel[0])) return false;
        if (Path.IsPathRooted(rel)) return false;
        foreach (var segment in rel.Split('/'))
        {
            if (segment == "..") return false;
        }
        return true;
    }

    /// <summary>A file that is a link is used only when its final target is inside the root too.</summary>
    private static bool LinkStaysInside(string file, string root)
    {
        try
        {
            var info = new FileInfo(file);
            if (info.LinkTarget == null) return true;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            return target != null && IsUnder(target.FullName, root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private static bool IsUnder(string path, string root)
    {
        if (root.Length == 0) return false;
        try
        {
            var full = Path.GetFullPath(path);
            var top = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
            return full.StartsWith(top, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
