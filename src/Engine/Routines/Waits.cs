namespace Engine.Routines;

/// <summary>Yield from a routine to resume after this many seconds of scaled time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to resume after this many seconds of real time (not affected by the time scale).</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to resume at the first routine step where the condition is true.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Yield to resume at the first routine step where the condition is false.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Yield to skip this many frames (1 is the same as the next frame).</summary>
public sealed class WaitFrames(int frames)
{
    public int Frames { get; } = frames;
}

/// <summary>Shared wait markers. Yielding null also means "next frame".</summary>
public static class Wait
{
    public static readonly object NextFrame = new NextFrameMarker();

    /// <summary>Resume in the end-of-frame work, after rendering and the GUI pass.</summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);

    internal sealed class NextFrameMarker
    {
        public override string ToString() => "next frame";
    }

    internal sealed class EndOfFrameMarker
    {
        public override string ToString() => "end of frame";
    }
}
