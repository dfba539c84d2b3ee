namespace Engine.Time;

/// <summary>
/// Steps one engine context frame after frame from a clock: the window Player, the headless Player
/// and the tests all run their frames through it. Each frame: the clock paces and measures,
/// <see cref="FrameStarting"/> runs, then the context steps.
/// </summary>
public sealed class FrameHost
{
    /// <summary>A new context on the backend's input, graphics and clock.</summary>
    public FrameHost(IFrameBackend backend)
        : this(new EngineContext(backend.Input, backend.Graphics, backend.Clock.RealTime), backend.Clock)
    {
    }

    public FrameHost(EngineContext context, IFrameClock clock)
    {
        Context = context;
        Clock = clock;
    }

    public EngineContext Context { get; }

    public IFrameClock Clock { get; }

    /// <summary>Frames this host has stepped.</summary>
    public int Frames { get; private set; }

    /// <summary>Frames <see cref="Run"/> stops after, counted from this host's first frame; null: no limit.</summary>
    public int? FrameLimit { get; set; }

    /// <summary>True once quitting was requested or the frame limit is reached.</summary>
    public bool Finished => Context.QuitRequested || Frames >= FrameLimit;

    /// <summary>Runs after the clock paced and before the context steps, with the number of the frame about to run (1 first).</summary>
    public event Action<int>? FrameStarting;

    /// <summary>One frame.</summary>
    public void Step()
    {
        Context.Observer?.StageBegins(FrameStage.Pace);
        var delta = Clock.NextFrame(Context.Clock.TargetFrameRate);
        Frames++;
        FrameStarting?.Invoke(Frames);
        Context.Step(delta);
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until quitting is requested or the frame limit is reached; returns the frames this call ran.</summary>
    public int Run()
    {
        var before = Frames;
        while (!Finished) Step();
        return Frames - before;
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds (checked before each frame), at most
    /// <paramref name="maxFrames"/> frames and, when given, for at most <paramref name="timeLimit"/>
    /// of wall-clock time. <paramref name="afterEachFrame"/> runs after every frame (a short sleep
    /// there lets other threads' work arrive). True if it held.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, TimeSpan? timeLimit = null, Action? afterEachFrame = null)
    {
        var started = timeLimit is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (timeLimit is { } limit && System.Diagnostics.Stopwatch.GetElapsedTime(started) > limit) return false;
            Step();
            afterEachFrame?.Invoke();
        }
        return condition();
    }
}
