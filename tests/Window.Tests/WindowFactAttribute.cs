namespace Window.Tests;

/// <summary>A fact that needs a screen: skipped, with the reason, when no X display is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Available)
            Skip = "No display (DISPLAY is unset): window tests need a screen; run them under xvfb-run.";
    }
}

/// <summary>A theory that needs a screen: skipped, with the reason, when no X display is set.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Display.Available)
            Skip = "No display (DISPLAY is unset): window tests need a screen; run them under xvfb-run.";
    }
}

public static class Display
{
    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
