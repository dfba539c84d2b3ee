using System.Diagnostics;

namespace Engine.Time;

/// <summary>One named span of a frame (a script hook, say), in seconds since the observer was made.</summary>
public readonly record struct FrameSpan(string Name, FrameStage Stage, double Start, double Seconds, int Depth);

/// <summary>
/// A frame observer that adds up the time spent in each stage: over the last whole frame and
/// since it was attached; it also keeps where each stage and each named span of the last frame
/// began, for a trace. Set it as <see cref="EngineContext.Observer"/>.
/// </summary>
public sealed class FrameStageTimes : IFrameObserver
{
    private static readonly int Stages = Enum.GetValues<FrameStage>().Length;

    private readonly Func<long> _timestamp;
    private readonly double _ticksPerSecond;
    private readonly long _origin;
    private readonly long[] _current = new long[Stages];
    private readonly long[] _last = new long[Stages];
    private readonly long[] _total = new long[Stages];
    private readonly long[] _startedAt = new long[Stages];
    private readonly long[] _lastStartedAt = new long[Stages];
    private List<(string Name, FrameStage Stage, long Start, long End, int Depth)> _spans = [];
    private List<(string Name, FrameStage Stage, long Start, long End, int Depth)> _lastSpans = [];
    private readonly Stack<int> _openSpans = new();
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
        _origin = timestamp();
        Array.Fill(_startedAt, -1);
        Array.Fill(_lastStartedAt, -1);
    }

    /// <summary>Frames completed since attaching.</summary>
    public int Frames { get; private set; }

    /// <summary>Runs at the end of every frame, once the last frame's figures are in place.</summary>
    public event Action<FrameStageTimes>? FrameEnded;

    /// <summary>Seconds the stage took in the last completed frame.</summary>
    public double LastFrame(FrameStage stage) => _last[(int)stage] / _ticksPerSecond;

    /// <summary>Seconds the stage took over all completed frames.</summary>
    public double Total(FrameStage stage) => _total[(int)stage] / _ticksPerSecond;

    /// <summary>Seconds from this observer's making to where the stage first began in the last frame; null when it did not run.</summary>
    public double? LastFrameStageStart(FrameStage stage)
    {
        var at = _lastStartedAt[(int)stage];
        return at < 0 ? null : (at - _origin) / _ticksPerSecond;
    }

    /// <summary>The named spans of the last completed frame, in the order they began.</summary>
    public int LastFrameSpanCount => _lastSpans.Count;

    public FrameSpan LastFrameSpan(int index)
    {
        var (name, stage, start, end, depth) = _lastSpans[index];
        return new FrameSpan(name, stage, (start - _origin) / _ticksPerSecond, (end - start) / _ticksPerSecond, depth);
    }

    /// <summary>Seconds of the last frame spent in outermost spans (nested ones count once), in one stage or in all.</summary>
    public double LastFrameSpanSeconds(FrameStage? stage = null)
    {
        long sum = 0;
        foreach (var s in _lastSpans)
            if (s.Depth == 0 && (stage is null || s.Stage == stage)) sum += s.End - s.Start;
        return sum / _ticksPerSecond;
    }

    public void StageBegins(FrameStage stage)
    {
        var now = _timestamp();
        if (_open is { } open) _current[(int)open] += now - _openedAt;
        if (stage == FrameStage.Done)
        {
            while (_openSpans.Count > 0) SpanEnds(now);
            for (var i = 0; i < Stages; i++)
            {
                _last[i] = _current[i];
                _total[i] += _current[i];
                _current[i] = 0;
                _lastStartedAt[i] = _startedAt[i];
                _startedAt[i] = -1;
            }
            (_lastSpans, _spans) = (_spans, _lastSpans);
            _spans.Clear();
            Frames++;
            _open = null;
            FrameEnded?.Invoke(this);
            return;
        }
        if (_startedAt[(int)stage] < 0) _startedAt[(int)stage] = now;
        _open = stage;
        _openedAt = now;
    }

    public void SpanBegins(string name)
    {
        _openSpans.Push(_spans.Count);
        _spans.Add((name, _open ?? FrameStage.Pace, _timestamp(), 0, _openSpans.Count - 1));
    }

    public void SpanEnds()
    {
        if (_openSpans.Count > 0) SpanEnds(_timestamp());
    }

    private void SpanEnds(long now)
    {
        var i = _openSpans.Pop();
        var s = _spans[i];
        _spans[i] = (s.Name, s.Stage, s.Start, now, s.Depth);
    }
}
