using Xunit;

namespace TestKit;

/// <summary>A test that makes symbolic links: shown as skipped, not passed, on Windows, where that needs rights.</summary>
public sealed class LinkFactAttribute : FactAttribute
{
    public LinkFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "making links needs rights on Windows";
    }
}

/// <summary>The table form of <see cref="LinkFactAttribute"/>.</summary>
public sealed class LinkTheoryAttribute : TheoryAttribute
{
    public LinkTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "making links needs rights on Windows";
    }
}
