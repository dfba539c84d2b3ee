using System.Diagnostics;

namespace Engine.Time;

/// <summary>
/// A frame observer that adds up the time spent in each stage: over the last whole frame and
/// since it was attached. Set it as <see cref="EngineContext.Observer"/>.
/// </summary>
public sealed class FrameStageTimes : IFrameObserver
{
    private static readonly int Stages = Enum.GetValues<FrameStage>().Length;

    private readonly Func<long> _timestamp;
    private readonly double _ticksPerSecond;
    private readonly long[] _current = new long[Stages];
    private readonly long[] _last = new long[Stages];
    private readonly long[] _total = new long[Stages];
    private FrameStage? _open;
    private long _openedAt;

    /// <summary>Timed by the high-resolution wall clock.</summary>
    public FrameStageTimes()
        : this(Stopwatch.GetTimestamp, Stopwatch.Frequency)
    {
    }

    /// <summary>Timed by another tick source with <paramref name="ticksPerSecond"/> ticks in a second.</summary>
    public FrameStageTimes(Func<long> timestamp, double ticksPerSecond)
    {
        _timestamp = timestamp;
        _ticksPerSecond = ticksPerSecond;
    }

    /// <summary>Frames completed since attaching.</summary>
    public int Frames { get; private set; }

    /// <summary>Seconds the stage took in the last completed frame.</summary>
    public double LastFrame(FrameStage stage) => _last[(int)stage] / _ticksPerSecond;

    /// <summary>Seconds the stage took over all completed frames.</summary>
    public double Total(FrameStage stage) => _total[(int)stage] / _ticksPerSecond;

    public void StageBegins(FrameStage stage)
    {
        var now = _timestamp();
        if (_open is { } open) _current[(int)open] += now - _openedAt;
        if (stage == FrameStage.Done)
        {
            for (var i = 0; i < Stages; i++)
            {
                _last[i] = _current[i];
                _total[i] += _current[i];
                _current[i] = 0;
            }
            Frames++;
            _open = null;
            return;
        }
        _open = stage;
        _openedAt = now;
    }
}
