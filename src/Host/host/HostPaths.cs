/// <summary>
/// The two folders the host boots with: the packaged content (read-only) and the persistent data
/// (writable). The Player sets them from its options; tests point them at temporary folders. They
/// are kept without a trailing separator, as the boot and the loader add "/" themselves.
/// </summary>
public static class HostPaths
{
    private static string _packaged = Trim(AppContext.BaseDirectory);
    private static string _persistent = DefaultPersistent();

    public static string packagedAssetsPath
    {
        get => _packaged;
        set => _packaged = Trim(value);
    }

    public static string persistentDataPath
    {
        get => _persistent;
        set => _persistent = Trim(value);
    }

    private static string Trim(string? path)
    {
        var p = Path.GetFullPath(string.IsNullOrEmpty(path) ? "." : path).Replace('\\', '/');
        // Keep a bare root ("/" or "C:/") whole.
        while (p.Length > 1 && p[^1] == '/' && !(p.Length == 3 && p[1] == ':')) p = p[..^1];
        return p;
    }

    private static string DefaultPersistent()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(AppContext.BaseDirectory, "data");
        else baseDir = Path.Combine(baseDir, "LuaHost");
        return Trim(baseDir);
    }
}
