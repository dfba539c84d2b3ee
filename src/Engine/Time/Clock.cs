namespace Engine.Time;

/// <summary>Static access to the current context's <see cref="GameClock"/>.</summary>
public static class Clock
{
    private static GameClock C => EngineContext.Current.Clock;

    /// <summary>Seconds of game time the last frame took (scaled by <see cref="Scale"/>; 0 while paused by a scale of 0).</summary>
    public static float Delta => C.Delta;
    /// <summary>Seconds the last frame took, not scaled.</summary>
    public static float UnscaledDelta => C.UnscaledDelta;
    /// <summary>Seconds of game time since the start (scaled).</summary>
    public static double Time => C.Time;
    /// <summary>Seconds since the start, not scaled.</summary>
    public static double UnscaledTime => C.UnscaledTime;
    /// <summary>Seconds of real time since the start, whatever the scale or a pause.</summary>
    public static double RealTime => C.RealTime;
    /// <summary>Seconds of game time since the current scene was loaded.</summary>
    public static double SceneTime => C.SceneTime;
    /// <summary>Frames run since the start.</summary>
    public static int FrameCount => C.FrameCount;
    /// <summary>Seconds between two physics steps.</summary>
    public static float FixedStep
    {
        get => C.FixedStep;
        set => C.FixedStep = value;
    }
    /// <summary>How fast game time runs: 1 normal, 0.5 half speed, 0 stopped.</summary>
    public static float Scale
    {
        get => C.Scale;
        set => C.Scale = value;
    }
    /// <summary>The frame rate the window loop aims for (default 60); -1 runs as fast as the backend allows.</summary>
    public static int TargetFrameRate
    {
        get => C.TargetFrameRate;
        set => C.TargetFrameRate = value;
    }
}
