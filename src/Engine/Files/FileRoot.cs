namespace Engine.Files;

/// <summary>What <see cref="FileRoot.Resolve"/> found for a relative path.</summary>
public enum PathCheck
{
    /// <summary>The path names something inside the root.</summary>
    Inside,

    /// <summary>The path names the root itself ("", "./"); each caller decides whether that is allowed.</summary>
    IsRoot,

    /// <summary>Rooted: a leading slash or backslash, a drive letter, or anything the system reads as rooted.</summary>
    Rooted,

    /// <summary>A ".." segment, with either kind of slash around it.</summary>
    ParentStep,

    /// <summary>A NUL character, which no file name may hold.</summary>
    NulCharacter,

    /// <summary>The path resolves to a place outside the root.</summary>
    Outside,

    /// <summary>A folder on the way is a link that leads out of the root.</summary>
    LinkLeadsOut,

    /// <summary>The entry itself is a link that leads out of the root (checked only when it is opened).</summary>
    EntryLinkLeadsOut,
}

/// <summary>
/// A folder that relative paths from outside input (scripts, downloads, server lists) are resolved
/// against. The one rule: a path may not be rooted, hold a ".." segment (backslashes count as
/// slashes), hold a NUL, or reach outside the root through a link. The full path is the root
/// followed by the relative path as given; nothing is normalised.
/// </summary>
public readonly record struct FileRoot(string Directory)
{
    // Case-insensitive where the usual file systems are.
    private static readonly StringComparison Comparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The root with one "/" after it (an empty root stays empty): what relative paths are appended to.</summary>
    public string Prefix
    {
        get
        {
            var d = Directory ?? "";
            return d.Length == 0 || d[^1] is '/' or '\\' ? d : d + "/";
        }
    }

    /// <summary>The rule on the text alone, without looking at the disk.</summary>
    public static PathCheck CheckText(string? relative)
    {
        relative ??= "";
        if (relative.Contains('\0')) return PathCheck.NulCharacter;
        if (relative.Length > 0 && relative[0] is '/' or '\\') return PathCheck.Rooted;
        if (relative.Length >= 2 && relative[1] == ':' && char.IsAsciiLetter(relative[0])) return PathCheck.Rooted;
        if (Path.IsPathRooted(relative)) return PathCheck.Rooted;
        foreach (var segment in relative.Split('/', '\\'))
        {
            if (segment == "..") return PathCheck.ParentStep;
        }
        return PathCheck.Inside;
    }

    /// <summary>
    /// Resolves <paramref name="relative"/> against the root: <paramref name="full"/> is the root's
    /// <see cref="Prefix"/> followed by the path. Folders on the way may be links that stay inside.
    /// With <paramref name="opensEntry"/> the entry itself is checked as well, for callers that read
    /// or write through it; callers that only replace or remove the entry leave it unchecked, as a
    /// link there is never followed.
    /// </summary>
    public PathCheck Resolve(string? relative, out string full, bool opensEntry = false)
    {
        relative ??= "";
        full = Prefix + relative;
        var text = CheckText(relative);
        if (text != PathCheck.Inside) return text;

        string root, resolved;
        try
        {
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Directory is { Length: > 0 } d ? d : "."));
            resolved = Path.TrimEndingDirectorySeparator(Path.GetFullPath(full));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return PathCheck.Outside;
        }
        if (string.Equals(resolved, root, Comparison)) return PathCheck.IsRoot;
        var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!resolved.StartsWith(rootWithSeparator, Comparison)) return PathCheck.Outside;

        var parts = resolved[rootWithSeparator.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var current = root;
        var checkedParts = opensEntry ? parts.Length : parts.Length - 1;
        for (var i = 0; i < checkedParts; i++)
        {
            current = Path.Combine(current, parts[i]);
            if (!StaysInside(current, root, rootWithSeparator, out var exists))
                return i == parts.Length - 1 ? PathCheck.EntryLinkLeadsOut : PathCheck.LinkLeadsOut;
            // Nothing further on exists, so nothing further can be a link.
            if (!exists) break;
        }
        return PathCheck.Inside;
    }

    /// <summary>True unless the entry is a link whose final target is outside the root.</summary>
    private static bool StaysInside(string entry, string root, string rootWithSeparator, out bool exists)
    {
        exists = false;
        try
        {
            var info = new FileInfo(entry);
            if (info.LinkTarget == null)
            {
                exists = info.Exists || System.IO.Directory.Exists(entry);
                return true;
            }
            exists = true;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null) return false;
            var path = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target.FullName));
            return string.Equals(path, root, Comparison) || path.StartsWith(rootWithSeparator, Comparison);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
