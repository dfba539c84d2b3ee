using Engine.Time;

namespace Player;

/// <summary>
/// Frames paced by the wall clock as usual, but each one counts as <see cref="Step"/> seconds of
/// game and real time: the game sees the same times at each frame however slow the machine is.
/// </summary>
public sealed class SteppedClock(IFrameClock paced, float step) : IFrameClock
{
    private long _frames;

    public float Step { get; } = step;

    public double RealTime() => _frames * (double)Step;

    public float NextFrame(int targetFrameRate)
    {
        // The wait keeps the real pace, so work on other threads gets its usual time per frame.
        paced.NextFrame(targetFrameRate);
        _frames++;
        return Step;
    }
}
