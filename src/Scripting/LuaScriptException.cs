namespace Scripting;

/// <summary>A Lua error seen from .NET: the Lua message and, when there was one, the Lua traceback.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, string? luaTraceback = null)
        : base(message)
    {
        LuaTraceback = luaTraceback ?? "";
    }

    /// <summary>The "stack traceback:" part Lua produced, or empty (syntax errors have none).</summary>
    public string LuaTraceback { get; }

    /// <summary>Message and traceback as one text, the way the error log shows it.</summary>
    public string FullText => LuaTraceback.Length == 0 ? Message : Message + "\n" + LuaTraceback;

    public override string ToString() => $"{GetType().FullName}: {FullText}";

    internal static LuaScriptException FromHandlerText(string text)
    {
        const string marker = "\nstack traceback:";
        int at = text.IndexOf(marker, StringComparison.Ordinal);
        return at < 0
            ? new LuaScriptException(text)
            : new LuaScriptException(text[..at], text[(at + 1)..]);
    }
}

/// <summary>
/// What the host's module loader hands back for a module name: the chunk's bytes (null when the
/// loader has no such module), the chunk name Lua reports in errors, and the file path it tried.
/// </summary>
public readonly record struct LoadResult(byte[]? Bytes, string ChunkName, string Path)
{
    public static LoadResult NotFound(string path) => new(null, path, path);
}
