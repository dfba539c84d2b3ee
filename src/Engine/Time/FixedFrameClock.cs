namespace Engine.Time;

/// <summary>
/// Frames of one fixed length that never wait: for tests and tools that step a context by hand.
/// Real time moves on by <see cref="Delta"/> each frame unless it is held.
/// </summary>
public sealed class FixedFrameClock(float delta = 1f / 32f, bool holdRealTime = false) : IFrameClock
{
    public float Delta { get; set; } = delta;

    /// <summary>When true, real time stays where it was set; frames do not move it.</summary>
    public bool HoldRealTime { get; set; } = holdRealTime;

    /// <summary>The real time the engine reads; settable so a test can jump it.</summary>
    public double Now { get; set; }

    public double RealTime() => Now;

    public float NextFrame(int targetFrameRate)
    {
        if (!HoldRealTime) Now += Delta;
        return Delta;
    }
}
