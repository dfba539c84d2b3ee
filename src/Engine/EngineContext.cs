using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Time;

namespace Engine;

/// <summary>Points in a frame where other layers (physics, UI, audio, tweens) can hook in.</summary>
public enum FramePhase
{
    /// <summary>After input was read and focus/pause events were sent.</summary>
    AfterInput,

    /// <summary>At each fixed step, before the fixed-step callbacks.</summary>
    BeforeFixedStep,

    /// <summary>At each fixed step, after the fixed-step callbacks.</summary>
    AfterFixedStep,

    /// <summary>After the frame callbacks, before routines.</summary>
    AfterFrame,

    /// <summary>After the late-frame callbacks, before rendering.</summary>
    BeforeRender,

    /// <summary>End-of-frame work, after the GUI pass and before the frame is presented.</summary>
    EndOfFrame,
}

/// <summary>
/// One running engine: the world of scene objects, its clock, scenes, input and backends.
/// Each test makes its own. Static helpers (<see cref="Clock"/>, <see cref="SceneObject.Find"/>,
/// <see cref="Camera.Main"/>...) use <see cref="Current"/>, which is per thread; <see cref="Step"/>
/// makes its context current while it runs.
/// </summary>
public sealed class EngineContext
{
    [ThreadStatic] private static EngineContext? _current;

    private readonly List<Action>[] _hooks;
    private bool _inStep;

    public EngineContext(IInputSource? input = null, IGraphicsBackend? graphics = null, Func<double>? realTimeSource = null)
    {
        InputSource = input ?? new NullInput();
        Graphics = graphics ?? new NullGraphics();
        Clock = new GameClock(realTimeSource);
        Layers = new LayerTable();
        Assets = new AssetRegistry();
        World = new World(this);
        Input = new InputState();
        DebugDraw = new DebugDrawList(this);
        Rendering = new RenderSystem(this);
        Scenes = new SceneDirector(this);
        _hooks = new List<Action>[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < _hooks.Length; i++) _hooks[i] = [];
        Audio = new AudioSystem(this);
    }

    /// <summary>The context of this thread; throws when none was made current.</summary>
    public static EngineContext Current => _current ?? throw new InvalidOperationException(
        "No engine context is current on this thread: create an EngineContext and call MakeCurrent().");

    public static EngineContext? CurrentOrNull => _current;

    public IInputSource InputSource { get; set; }

    public IGraphicsBackend Graphics { get; set; }

    public GameClock Clock { get; }

    public World World { get; }

    public InputState Input { get; }

    public RenderSystem Rendering { get; }

    public DebugDrawList DebugDraw { get; }

    public SceneDirector Scenes { get; }

    /// <summary>Sound sources, the listener and the backend they play through (silent by default).</summary>
    public AudioSystem Audio { get; }

    public LayerTable Layers { get; }

    public AssetRegistry Assets { get; }

    public bool IsFocused { get; private set; } = true;

    public bool IsPaused { get; private set; }

    /// <summary>Set when the platform or a script asked to quit; the window loop ends on it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised once when quitting is first requested.</summary>
    public event Action? Quitting;

    public int ScreenSleepTimeout { get; set; } = -2;

    /// <summary>Always true: there is no editing mode.</summary>
    public bool IsPlaying => true;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Error($"Quit handler failed: {e}"); }
    }

    /// <summary>Makes this the current context of the calling thread until the scope is disposed.</summary>
    public CurrentScope MakeCurrent()
    {
        var previous = _current;
        _current = this;
        return new CurrentScope(this, previous);
    }

    public readonly struct CurrentScope : IDisposable
    {
        private readonly EngineContext _context;
        private readonly EngineContext? _previous;

        internal CurrentScope(EngineContext context, EngineContext? previous)
        {
            _context = context;
            _previous = previous;
        }

        public void Dispose()
        {
            if (ReferenceEquals(_current, _context)) _current = _previous;
        }
    }

    /// <summary>
    /// Told where each stage of a frame begins, for a profiler; null (the default) costs one check
    /// per stage. A frame host reports its pacing to the same observer.
    /// </summary>
    public IFrameObserver? Observer { get; set; }

    public void AddHook(FramePhase phase, Action action) => _hooks[(int)phase].Add(action);

    public bool RemoveHook(FramePhase phase, Action action) => _hooks[(int)phase].Remove(action);

    /// <summary>
    /// Runs one frame: input, fixed steps, frame callbacks, routines, late callbacks, rendering,
    /// the GUI pass, end-of-frame work. <paramref name="unscaledDelta"/> is the real frame time in seconds.
    /// </summary>
    public void Step(float unscaledDelta)
    {
        if (_inStep) throw new InvalidOperationException("A frame cannot be stepped from inside a frame.");
        _inStep = true;
        var previous = _current;
        _current = this;
        try
        {
            var observer = Observer;
            observer?.StageBegins(FrameStage.Input);
            Clock.BeginFrame(unscaledDelta);

            try { Input.Poll(InputSource, Clock.UnscaledDelta); }
            catch (Exception e) { Log.Error($"Input source failed: {e}"); }
            DispatchPlatformEvents();
            RunHooks(FramePhase.AfterInput);
            observer?.StageBegins(FrameStage.Starts);
            World.FlushStarts();

            observer?.StageBegins(FrameStage.FixedSteps);
            while (Clock.NextFixedStep())
            {
                Clock.EnterFixed();
                try
                {
                    RunHooks(FramePhase.BeforeFixedStep);
                    World.RunFixedStep();
                    RunHooks(FramePhase.AfterFixedStep);
                }
                finally
                {
                    Clock.LeaveFixed();
                }
                World.FlushStarts();
            }

            observer?.StageBegins(FrameStage.Frame);
            World.RunFrame();
            RunHooks(FramePhase.AfterFrame);
            observer?.StageBegins(FrameStage.Routines);
            World.Routines.Step();
            observer?.StageBegins(FrameStage.LateFrame);
            World.RunLateFrame();
            RunHooks(FramePhase.BeforeRender);

            observer?.StageBegins(FrameStage.Render);
            try { Rendering.Render(); }
            catch (Exception e) { Log.Error($"Rendering failed: {e}"); }
            observer?.StageBegins(FrameStage.Gui);
            try { Rendering.RunGuiPass(); }
            catch (Exception e) { Log.Error($"GUI pass failed: {e}"); }

            observer?.StageBegins(FrameStage.EndOfFrame);
            World.Routines.StepEndOfFrame();
            RunHooks(FramePhase.EndOfFrame);
            observer?.StageBegins(FrameStage.Present);
            try { Graphics.EndFrame(); }
            catch (Exception e) { Log.Error($"Presenting the frame failed: {e}"); }
            observer?.StageBegins(FrameStage.Cleanup);
            World.RunDelayedDestroys();
            Scenes.EndOfFrame();
            DebugDraw.EndFrame();
            World.Sweep();
            observer?.StageBegins(FrameStage.Done);
        }
        finally
        {
            _current = previous;
            _inStep = false;
        }
    }

    private void DispatchPlatformEvents()
    {
        var events = Input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case PlatformEventKind.Focus:
                    if (IsFocused == e.Value) break;
                    IsFocused = e.Value;
                    World.SendFocus(e.Value);
                    break;
                case PlatformEventKind.Pause:
                    if (IsPaused == e.Value) break;
                    IsPaused = e.Value;
                    World.SendPause(e.Value);
                    break;
                case PlatformEventKind.Quit:
                    Quit();
                    break;
            }
        }
    }

    private void RunHooks(FramePhase phase)
    {
        var list = _hooks[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Error($"{phase} hook failed: {e}"); }
        }
    }
}
