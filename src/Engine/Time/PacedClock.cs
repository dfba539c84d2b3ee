using System.Diagnostics;

namespace Engine.Time;

/// <summary>The wall clock, paced by sleeping so a loop without a window does not spin a core.</summary>
public sealed class PacedClock : IFrameClock
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _frameStart = -1;

    public double RealTime() => _clock.Elapsed.TotalSeconds;

    public float NextFrame(int targetFrameRate)
    {
        var now = RealTime();
        if (_frameStart < 0)
        {
            // The first frame has no previous one to measure: it counts as one target frame.
            _frameStart = now;
            return targetFrameRate > 0 ? 1f / targetFrameRate : 0f;
        }
        if (targetFrameRate > 0)
        {
            var wait = _frameStart + 1.0 / targetFrameRate - now;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            now = RealTime();
        }
        var previousStart = _frameStart;
        _frameStart = now;
        return (float)(_frameStart - previousStart);
    }
}
