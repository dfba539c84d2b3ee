namespace Scripting.Marshalling;

/// <summary>A Lua value that cannot become the .NET parameter at stack index <see cref="Index"/>.</summary>
internal sealed class LuaArgException(int index, string expected, string? detail = null) : Exception(detail ?? expected)
{
    public int Index { get; } = index;
    public string Expected { get; } = expected;
    public string? Detail { get; } = detail;
}
