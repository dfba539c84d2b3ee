using System.Globalization;
using Engine;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Time;

namespace Host.Workbench;

/// <summary>The phases the profiler shows, each the stages (less the script hooks inside them) it covers.</summary>
public enum ProfilePhase
{
    Input,
    FixedSteps,
    FrameCallbacks,
    LuaHooks,
    Routines,
    LateCallbacks,
    Rendering,
    Gui,
    Other,
}

/// <summary>What one frame cost, as the profiler reads it at the frame's end.</summary>
public sealed class ProfileSample
{
    private readonly double[] _phases = new double[Enum.GetValues<ProfilePhase>().Length];

    public int Frame { get; internal set; }

    /// <summary>Seconds from start to end of the frame, pacing included.</summary>
    public double FrameSeconds { get; internal set; }

    /// <summary>Seconds of the phase in the frame.</summary>
    public double Phase(ProfilePhase phase) => _phases[(int)phase];

    internal void SetPhase(ProfilePhase phase, double seconds) => _phases[(int)phase] = seconds;

    /// <summary>Each script hook of the frame by name, with its seconds (a hook run twice adds up).</summary>
    public List<(string Name, double Seconds)> Hooks { get; } = [];

    public long LuaBytes { get; internal set; }
    public long LuaCycles { get; internal set; }
    public long LuaCyclesInFrame { get; internal set; }
    public int LuaHostObjects { get; internal set; }
    public int[] DotNetCollections { get; } = new int[3];
    public long DotNetAllocated { get; internal set; }
    public DrawCounts? Draws { get; internal set; }
    public int ObjectsAlive { get; internal set; }
}

/// <summary>
/// The frame profiler: per-frame times of each phase, the Lua heap and its collector, .NET
/// collections, draw calls and batches, and the objects alive; shown over the game with F3 and,
/// when a trace is given, written to it every frame. It times frames through the engine's stage
/// observer (<see cref="FrameStageTimes"/>), attached only while the panel shows or a trace is
/// written: hidden, it costs one key check a frame.
/// </summary>
public sealed class FrameProfiler : IDisposable
{
    public const Key ToggleKey = Key.F3;

    private static readonly string[] PhaseNames =
        ["input", "fixed steps", "frame callbacks", "Lua hooks", "routines", "late callbacks", "rendering", "GUI", "other"];

    private readonly EngineContext _context;
    private readonly IFrameObserver? _previous;
    private readonly bool _keys;
    private readonly Func<Scripting.LuaState?> _lua;
    private readonly ProfileSample _sample = new();
    private FrameTrace? _trace;
    private long _allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    private long _cyclesBefore;
    private int _frame;
    private bool _disposed;
    private bool _visible;

    /// <param name="context">The engine whose frames are measured; the profiler becomes its stage observer.</param>
    /// <param name="keys">Whether <see cref="ToggleKey"/> shows and hides the panel (off in release runs).</param>
    /// <param name="trace">Where every frame is written as trace events, if anywhere; the profiler closes it.</param>
    /// <param name="lua">The Lua state to read (default: the host's current one).</param>
    public FrameProfiler(EngineContext context, bool keys = true, FrameTrace? trace = null, Func<Scripting.LuaState?>? lua = null)
    {
        _context = context;
        _keys = keys;
        _trace = trace;
        _lua = lua ?? (() => LuaEnvSingleton.Live);
        _previous = context.Observer;
        Times = new FrameStageTimes();
        Times.FrameEnded += FrameEnded;
        // Hidden and not tracing, the profiler costs a key check: the stages are timed only while it is needed.
        if (trace is not null) Attach();
    }

    private void Attach()
    {
        if (!_disposed) _context.Observer = Times;
    }

    private void Detach()
    {
        if (ReferenceEquals(_context.Observer, Times)) _context.Observer = _previous;
    }

    /// <summary>The stage observer the profiler reads.</summary>
    public FrameStageTimes Times { get; }

    public bool Visible
    {
        get => _visible;
        set
        {
            _visible = value;
            if (value || _trace is not null) Attach();
            else Detach();
        }
    }

    /// <summary>The last frame read (only while visible or tracing); null before the first.</summary>
    public ProfileSample? Last { get; private set; }

    /// <summary>False once writing the trace failed (the error is logged once).</summary>
    public bool TraceHealthy { get; private set; } = true;

    /// <summary>Per frame: the toggle key.</summary>
    public void Update(InputState input)
    {
        if (_keys && input.WasKeyPressed(ToggleKey)) Visible = !Visible;
    }

    private void FrameEnded(FrameStageTimes times)
    {
        _frame++;
        if (!Visible && _trace is null) return;
        Read(times, _sample);
        Last = _sample;
        if (_trace is null) return;
        try
        {
            _trace.Write(times, _sample);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            TraceHealthy = false;
            Log.Error($"Profiler: the trace {_trace.Path} could not be written, tracing stopped: {e.Message}");
            _trace.Abandon();
            _trace = null;
            if (!_visible) Detach();
        }
    }

    private void Read(FrameStageTimes t, ProfileSample s)
    {
        s.Frame = _frame;
        double hooksFrame = t.LastFrameSpanSeconds(FrameStage.Frame), hooksLate = t.LastFrameSpanSeconds(FrameStage.LateFrame);
        double hooks = t.LastFrameSpanSeconds();
        s.SetPhase(ProfilePhase.Input, t.LastFrame(FrameStage.Input) + t.LastFrame(FrameStage.Starts));
        s.SetPhase(ProfilePhase.FixedSteps, t.LastFrame(FrameStage.FixedSteps));
        s.SetPhase(ProfilePhase.FrameCallbacks, Math.Max(0, t.LastFrame(FrameStage.Frame) - hooksFrame));
        s.SetPhase(ProfilePhase.LuaHooks, hooks);
        s.SetPhase(ProfilePhase.Routines, t.LastFrame(FrameStage.Routines));
        s.SetPhase(ProfilePhase.LateCallbacks, Math.Max(0, t.LastFrame(FrameStage.LateFrame) - hooksLate));
        s.SetPhase(ProfilePhase.Rendering, t.LastFrame(FrameStage.Render));
        s.SetPhase(ProfilePhase.Gui, t.LastFrame(FrameStage.Gui));
        double total = 0;
        foreach (var stage in Enum.GetValues<FrameStage>()) total += t.LastFrame(stage);
        s.FrameSeconds = total;
        double named = 0;
        for (int i = 0; i < (int)ProfilePhase.Other; i++) named += s.Phase((ProfilePhase)i);
        // Hooks outside the frame and late stages are inside some other stage's time already.
        named -= hooks - hooksFrame - hooksLate;
        s.SetPhase(ProfilePhase.Other, Math.Max(0, total - named));

        s.Hooks.Clear();
        for (int i = 0; i < t.LastFrameSpanCount; i++)
        {
            var span = t.LastFrameSpan(i);
            if (span.Depth != 0) continue;
            int at = s.Hooks.FindIndex(h => h.Name == span.Name);
            if (at < 0) s.Hooks.Add((span.Name, span.Seconds));
            else s.Hooks[at] = (span.Name, s.Hooks[at].Seconds + span.Seconds);
        }

        var lua = _lua();
        long cycles = lua?.CollectorCycles ?? 0;
        s.LuaBytes = lua?.MemoryBytes ?? 0;
        s.LuaCycles = cycles;
        s.LuaCyclesInFrame = cycles >= _cyclesBefore ? cycles - _cyclesBefore : cycles;
        _cyclesBefore = cycles;
        s.LuaHostObjects = lua?.HostObjectCount ?? 0;
        for (int g = 0; g < 3; g++) s.DotNetCollections[g] = GC.CollectionCount(g);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        s.DotNetAllocated = allocated - _allocatedBefore;
        _allocatedBefore = allocated;
        s.Draws = _context.Graphics is IDrawCounting counting ? counting.LastFrameDraws : null;
        s.ObjectsAlive = _context.World.ObjectsAlive;
    }

    /// <summary>The panel's text, line by line, for the last frame read.</summary>
    public IReadOnlyList<string> Lines()
    {
        var s = Last;
        if (s is null) return ["Profiler   " + ToggleKey + ": hide", "(the next frame is being measured)"];
        var c = CultureInfo.InvariantCulture;
        var lines = new List<string>
        {
            string.Format(c, "Profiler   {0}: hide   frame {1}: {2:F2} ms", ToggleKey, s.Frame, s.FrameSeconds * 1000),
        };
        for (int i = 0; i < PhaseNames.Length; i++)
        {
            string line = string.Format(c, "{0,-16}{1,8:F3} ms", PhaseNames[i], s.Phase((ProfilePhase)i) * 1000);
            if ((ProfilePhase)i == ProfilePhase.LuaHooks && s.Hooks.Count > 0)
                line += "   " + string.Join(", ", s.Hooks.Select(h => string.Format(c, "{0} {1:F3}", h.Name, h.Seconds * 1000)));
            lines.Add(line);
        }
        lines.Add(string.Format(c, "Lua memory      {0:N0} KB, collector {1} cycles ({2} this frame)", s.LuaBytes / 1024, s.LuaCycles, s.LuaCyclesInFrame));
        lines.Add(string.Format(c, ".NET            {0:N0} KB allocated this frame, collections {1}/{2}/{3}",
            s.DotNetAllocated / 1024, s.DotNetCollections[0], s.DotNetCollections[1], s.DotNetCollections[2]));
        lines.Add(s.Draws is { } d
            ? string.Format(c, "draw calls      {0} in {1} batches", d.DrawCalls, d.Batches)
            : "draw calls      (not counted by this backend)");
        lines.Add(string.Format(c, "objects alive   {0} (Lua holds {1} host objects)", s.ObjectsAlive, s.LuaHostObjects));
        return lines;
    }

    /// <summary>Draws the panel in the top right corner (run in the GUI pass).</summary>
    public void Draw()
    {
        if (!Visible) return;
        var lines = Lines();
        const int size = 16, step = 20, width = 560;
        float x = Math.Max(10, Screen.Width - width - 10);
        Gui.Box(new Rect(x, 10, width, lines.Count * step + 16), new Color(0f, 0.05f, 0.12f, 0.85f));
        float y = 18;
        for (int i = 0; i < lines.Count; i++)
        {
            Gui.Label(new Rect(x + 10, y, width - 20, step), lines[i], i == 0 ? new Color(0.4f, 0.85f, 1f) : Color.white, size);
            y += step;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Times.FrameEnded -= FrameEnded;
        Detach();
        try { _trace?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TraceHealthy = false;
            Log.Error($"Profiler: the trace {_trace!.Path} could not be finished: {e.Message}");
        }
        _trace = null;
    }
}
