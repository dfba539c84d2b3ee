namespace Engine.Time;

/// <summary>Static access to the current context's <see cref="GameClock"/>.</summary>
public static class Clock
{
    private static GameClock C => EngineContext.Current.Clock;

    public static float Delta => C.Delta;
    public static float UnscaledDelta => C.UnscaledDelta;
    public static double Time => C.Time;
    public static double UnscaledTime => C.UnscaledTime;
    public static double RealTime => C.RealTime;
    public static double SceneTime => C.SceneTime;
    public static int FrameCount => C.FrameCount;
    public static float FixedStep
    {
        get => C.FixedStep;
        set => C.FixedStep = value;
    }
    public static float Scale
    {
        get => C.Scale;
        set => C.Scale = value;
    }
    public static int TargetFrameRate
    {
        get => C.TargetFrameRate;
        set => C.TargetFrameRate = value;
    }
}
