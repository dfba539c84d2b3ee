namespace Engine.Time;

/// <summary>Steps a context with a fixed frame delta, for tests and the headless player.</summary>
public sealed class HeadlessLoop(EngineContext context, float delta = 1f / 32f)
{
    public EngineContext Context { get; } = context;

    public float Delta { get; set; } = delta;

    public void Step() => Context.Step(Delta);

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Context.Step(Delta);
    }

    /// <summary>Steps until the condition holds (checked before each frame) or the frame limit is hit; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, bool sleepBetweenFrames = false)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Context.Step(Delta);
            if (sleepBetweenFrames && !condition()) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs until quit is requested or <paramref name="maxFrames"/> frames (negative: no limit).</summary>
    public int Run(int maxFrames = -1)
    {
        var n = 0;
        while (!Context.QuitRequested && (maxFrames < 0 || n < maxFrames))
        {
            Context.Step(Delta);
            n++;
        }
        return n;
    }
}
