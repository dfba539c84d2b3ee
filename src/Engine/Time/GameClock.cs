namespace Engine.Time;

/// <summary>
/// Frame timing of one engine context. Times are seconds. Scaled values follow
/// <see cref="Scale"/>; unscaled and real ones do not.
/// </summary>
public sealed class GameClock
{
    public const float DefaultFixedStep = 0.02f;

    private readonly Func<double>? _realTimeSource;
    private double _realTimeSum;
    private double _accumulator;
    private float _scale = 1f;
    private float _delta;
    private bool _inFixedStep;

    internal GameClock(Func<double>? realTimeSource) => _realTimeSource = realTimeSource;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public float Delta => _inFixedStep ? FixedStep : _delta;

    /// <summary>Real seconds of this frame, ignoring the time scale.</summary>
    public float UnscaledDelta { get; private set; }

    /// <summary>Multiplier applied to frame time; 0 pauses scaled time and fixed steps.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled seconds since start (at the beginning of this frame, or of the fixed step running).</summary>
    public double Time => _inFixedStep ? FixedTime : _time;

    private double _time;
    private double _fixedClock;

    /// <summary>Unscaled seconds since start, summed over frames.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start. Without a wall-clock source it is the sum of the frame deltas.</summary>
    public double RealTime => _realTimeSource is null ? _realTimeSum : _realTimeSource();

    /// <summary>Scaled seconds since the current scene finished loading.</summary>
    public double SceneTime => Time - SceneStartTime;

    internal double SceneStartTime { get; set; }

    /// <summary>The number of the current frame: 1 during the first frame, 0 before any.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Frames per second the window loop aims for; -1 means as fast as the backend allows.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Seconds of scaled time per fixed step.</summary>
    public float FixedStep { get; set; } = DefaultFixedStep;

    /// <summary>Scaled time at the start of the current (or last) fixed step.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Longest scaled frame delta, so a stall does not trigger a burst of fixed steps.</summary>
    public float MaximumDelta { get; set; } = 1f / 3f;

    public bool InFixedStep => _inFixedStep;

    internal void BeginFrame(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        FrameCount++;
        UnscaledDelta = unscaledDelta;
        _realTimeSum += unscaledDelta;
        UnscaledTime += unscaledDelta;
        var d = Math.Min(unscaledDelta, MaximumDelta) * _scale;
        _delta = d;
        _time += d;
        _accumulator += d;
    }

    /// <summary>True while another fixed step is due this frame; consumes it.</summary>
    internal bool NextFixedStep()
    {
        var step = FixedStep;
        if (step <= 0 || _accumulator < step) return false;
        _accumulator -= step;
        FixedTime = _fixedClock;
        _fixedClock += step;
        return true;
    }

    internal void EnterFixed() => _inFixedStep = true;

    internal void LeaveFixed() => _inFixedStep = false;
}
