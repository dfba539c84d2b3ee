/*
 * Gives a test its own engine: scripted input and recording graphics go into a new context, which
 * is made current before the loop is built on it. Step drives that loop by a number of frames, and
 * a Probe added to an object reports the callbacks it gets on the way. Disposing ends the current
 * scope, so hold an instance in a using statement.
 */
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Time;

namespace Engine.Tests;

/// <summary>A fresh context made current on the test's thread, with scripted input and recorded drawing.</summary>
public sealed class TestEngine : IDisposable
{
    private readonly EngineContext.CurrentScope _scope;

    /// <summary>
    /// The default delta of 1/32 is a power of two, which a float holds exactly, so 32 frames add
    /// up to one second without rounding.
    /// </summary>
    public TestEngine(float delta = 1f / 32f, int width = 800, int height = 600)
    {
        Input = new ScriptedInput();
        Graphics = new RecordingGraphics(width, height);
        Context = new EngineContext(Input, Graphics);
        _scope = Context.MakeCurrent();
        Loop = new HeadlessLoop(Context, delta);
    }

    public EngineContext Context { get; }
    public ScriptedInput Input { get; }
    public RecordingGraphics Graphics { get; }
    public HeadlessLoop Loop { get; }
    public World World => Context.World;

    public void Step(int frames = 1) => Loop.Step(frames);

    public SceneObject Make(string name = "Object", Transform? parent = null) => World.Create(name, parent);

    public void Dispose() => _scope.Dispose();
}

/// <summary>Records callbacks into a shared list as "name:Callback".</summary>
public class Probe : Component
{
    public List<string>? Journal;
    public string Label = "p";
    public Action<Probe, string>? OnCallback;

    private void Note(string what)
    {
        // The entry is written before the delegate runs, so callbacks that the delegate sets off
        // are listed after the one that caused them.
        Journal?.Add($"{Label}:{what}");
        OnCallback?.Invoke(this, what);
    }

    protected override void OnCreated() => Note("Created");
    protected override void OnEnabled() => Note("Enabled");
    protected override void OnStart() => Note("Start");
    protected override void OnFrame() => Note("Frame");
    protected override void OnLateFrame() => Note("Late");
    protected override void OnFixedStep() => Note("Fixed");
    protected override void OnDisabled() => Note("Disabled");
    protected override void OnDestroyed() => Note("Destroyed");
    protected override void OnFocus(bool focused) => Note($"Focus({focused})");
    protected override void OnPause(bool paused) => Note($"Pause({paused})");
    protected override void OnGui() => Note("Gui");
}
