using Engine;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Time;
using Xunit;

namespace TestKit;

/// <summary>
/// A fresh engine context made current on the test's thread and stepped through a frame host.
/// By default it runs on scripted input, recorded drawing and fixed frames whose real time moves
/// on with each frame; a window test hands in its own backend, which the rig then owns.
/// </summary>
public sealed class EngineRig : IDisposable
{
    private readonly EngineContext.CurrentScope _scope;
    private readonly ScriptedInput? _input;
    private readonly RecordingGraphics? _graphics;
    private readonly FixedFrameClock? _clock;

    /// <summary>Fixed frames of <paramref name="delta"/> seconds; with <paramref name="holdRealTime"/> real time moves only when set.</summary>
    public EngineRig(float delta = 1f / 32f, int width = 800, int height = 600, bool holdRealTime = false)
        : this(new FrameBackend(new ScriptedInput(), new RecordingGraphics(width, height), new FixedFrameClock(delta, holdRealTime)))
    {
    }

    public EngineRig(IFrameBackend backend)
    {
        Backend = backend;
        _input = backend.Input as ScriptedInput;
        _graphics = backend.Graphics as RecordingGraphics;
        _clock = backend.Clock as FixedFrameClock;
        Host = new FrameHost(backend);
        _scope = Context.MakeCurrent();
    }

    public IFrameBackend Backend { get; }

    public FrameHost Host { get; }

    public EngineContext Context => Host.Context;

    public World World => Context.World;

    public ScriptedInput Input => _input ?? throw new InvalidOperationException("This rig reads another backend's input.");

    public RecordingGraphics Graphics => _graphics ?? throw new InvalidOperationException("This rig draws through another backend.");

    /// <summary>The fixed frame length.</summary>
    public float Delta
    {
        get => FixedClock.Delta;
        set => FixedClock.Delta = value;
    }

    /// <summary>What the engine reads as real time since start-up.</summary>
    public double RealTime
    {
        get => Host.Clock.RealTime();
        set => FixedClock.Now = value;
    }

    /// <summary>Frames stepped so far through this rig.</summary>
    public int Frames => Host.Frames;

    private FixedFrameClock FixedClock => _clock ?? throw new InvalidOperationException("This rig runs on another backend's clock.");

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Steps until the condition holds (checked before each frame) or <paramref name="maxFrames"/>
    /// frames ran; with <paramref name="sleepBetweenFrames"/> it sleeps a moment after each frame
    /// so work on other threads can arrive. True if it held.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, bool sleepBetweenFrames = false) =>
        Host.StepUntil(condition, maxFrames, afterEachFrame: sleepBetweenFrames ? SleepAMoment : null);

    /// <summary>
    /// Steps until the condition holds or <paramref name="within"/> of wall-clock time passed,
    /// sleeping a moment after each frame; <paramref name="afterEachFrame"/> runs after every frame.
    /// </summary>
    public bool StepUntil(Func<bool> condition, TimeSpan within, Action? afterEachFrame = null) =>
        Host.StepUntil(condition, int.MaxValue, within, () =>
        {
            afterEachFrame?.Invoke();
            SleepAMoment();
        });

    public SceneObject Make(string name = "Object", Transform? parent = null) => World.Create(name, parent);

    /// <summary>Registers a scene from JSON under <paramref name="name"/> and loads it now.</summary>
    public SceneLoad Load(string name, string json)
    {
        Context.Scenes.Register(name, SceneDocument.Parse(json, name));
        var load = Context.Scenes.LoadNow(name);
        Assert.True(load.Succeeded, load.Error);
        return load;
    }

    public void Dispose()
    {
        _scope.Dispose();
        Backend.Dispose();
    }

    private static void SleepAMoment() => Thread.Sleep(1);
}
