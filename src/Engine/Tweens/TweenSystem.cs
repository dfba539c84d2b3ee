using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Logging;

namespace Engine.Tweens;

/// <summary>
/// The tweens of one engine context, advanced once per frame after the frame callbacks. Starting a
/// tween of a kind on a target that already has one of that kind reuses that tween (restarted from
/// the target's current value), so restarting every frame allocates nothing.
/// </summary>
public sealed class TweenSystem
{
    private static readonly ConditionalWeakTable<EngineContext, TweenSystem> Systems = new();

    private readonly List<Tween> _running = [];
    private readonly Dictionary<(object, TweenKind), Tween> _byTarget = [];
    private readonly Stack<Tween> _spare = new();
    private readonly EngineContext? _context;
    private int _sweepAt = 64;
    // Set when a tween stopped, so a frame where all keep running skips the compaction pass.
    private bool _anyStopped;
    private int _frame;

    /// <summary>A system nobody ticks but the caller (tests, benchmarks).</summary>
    public TweenSystem() { }

    private TweenSystem(EngineContext context)
    {
        _context = context;
        context.AddHook(FramePhase.AfterFrame, Tick);
    }

    /// <summary>The system of <paramref name="context"/>, made (and hooked into its frame) on first use.</summary>
    public static TweenSystem Of(EngineContext context) => Systems.GetValue(context, c => new TweenSystem(c));

    /// <summary>The system of the current context.</summary>
    public static TweenSystem Current => Of(EngineContext.Current);

    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var t in _running) if (t._running) n++;
            return n;
        }
    }

    private void Tick()
    {
        var clock = _context!.Clock;
        Tick(clock.Delta, clock.UnscaledDelta);
    }

    /// <summary>Advances every running tween by one frame's time.</summary>
    public void Tick(float scaledDelta, float unscaledDelta)
    {
        var count = _running.Count;
        // Liveness is read from the target's object, a cache miss per tween: each frame checks an
        // eighth of them (and every one that completes). A tween whose target just died writes a
        // few more frames into the dead object, which nobody reads.
        var slice = (++_frame) & 7;
        for (var i = 0; i < count; i++)
        {
            var t = _running[i];
            if (!t._running) continue;
            if ((i & 7) == slice && t.TargetGone)
            {
                t._running = false;
                _anyStopped = true;
                continue;
            }
            bool done;
            try { done = t.Advance(t.IgnoresTimeScale ? unscaledDelta : scaledDelta); }
            catch (Exception e)
            {
                Log.Error($"Tween of {t._kind} on {t._target} failed: {e.Message}");
                t._running = false;
                _anyStopped = true;
                continue;
            }
            if (!done) continue;
            t._running = false;
            _anyStopped = true;
            if (!t.TargetGone) Complete(t);
        }
        if (_anyStopped) Compact();
    }

    private static void Complete(Tween t)
    {
        var action = t.Completed;
        if (action is null) return;
        try { action(); }
        catch (Exception e) { Log.Error($"Tween completion callback failed: {e}"); }
    }

    // Drops the tweens that stopped, keeping the order of the rest (those started meanwhile included).
    private void Compact()
    {
        _anyStopped = false;
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var t = _running[read];
            if (t._running) _running[write++] = t;
            else
            {
                t._inList = false;
                if (t._target is null) Recycle(t);
            }
        }
        _running.RemoveRange(write, _running.Count - write);
    }

    // Made in blocks, so the tweens a frame walks lie next to each other in memory.
    private void MakeSpares()
    {
        var n = Math.Clamp(_running.Count, 16, 1024);
        var block = new Tween[n];
        for (var i = 0; i < n; i++) block[i] = new Tween(this);
        for (var i = n - 1; i >= 0; i--) _spare.Push(block[i]);
    }

    private void Recycle(Tween t)
    {
        t._setter = null;
        t.OnComplete(null);
        _spare.Push(t);
    }

    private Tween Start(object? target, TweenKind kind, Vector4 to, float duration, Action<float>? setter = null)
    {
        Tween? t = null;
        if (target is not null && _byTarget.TryGetValue((target, kind), out var existing)) t = existing;
        if (t is null)
        {
            if (_spare.Count == 0) MakeSpares();
            t = _spare.Pop();
            if (target is not null)
            {
                if (_byTarget.Count >= _sweepAt) SweepDeadTargets();
                _byTarget[(target, kind)] = t;
            }
        }
        t.Reset(target, kind, to, duration, setter);
        t._running = true;
        if (!t._inList)
        {
            t._inList = true;
            _running.Add(t);
        }
        return t;
    }

    // Targets destroyed long ago would otherwise keep their tween (and themselves) alive.
    private void SweepDeadTargets()
    {
        List<(object, TweenKind)>? dead = null;
        foreach (var (key, t) in _byTarget)
            if (!t._running && t.TargetGone) (dead ??= []).Add(key);
        if (dead is not null) foreach (var key in dead) _byTarget.Remove(key);
        _sweepAt = Math.Max(64, _byTarget.Count * 2);
    }

    public Tween Move(Transform target, Vector3 to, float duration) => Start(Check(target), TweenKind.Position, new Vector4(to, 0), duration);
    public Tween MoveLocal(Transform target, Vector3 to, float duration) => Start(Check(target), TweenKind.LocalPosition, new Vector4(to, 0), duration);
    public Tween MoveAnchored(IAnchored target, Vector2 to, float duration) => Start(Check(target), TweenKind.AnchoredPosition, new Vector4(to, 0, 0), duration);
    public Tween Scale(Transform target, Vector3 to, float duration) => Start(Check(target), TweenKind.Scale, new Vector4(to, 0), duration);
    public Tween Scale(Transform target, float to, float duration) => Scale(target, new Vector3(to), duration);

    /// <summary>Local Euler angles in degrees, interpolated per axis (so 0 to 360 is a full turn).</summary>
    public Tween Rotate(Transform target, Vector3 eulerTo, float duration) => Start(Check(target), TweenKind.Rotation, new Vector4(eulerTo, 0), duration);

    public Tween Tint(IColored target, Color to, float duration) => Start(Check(target), TweenKind.Color, new Vector4(to.r, to.g, to.b, to.a), duration);

    /// <summary>The alpha of a group (<see cref="IFaded"/>) or of a coloured thing.</summary>
    public Tween Fade(object target, float to, float duration)
    {
        if (Check(target) is not (IFaded or IColored))
            throw new ArgumentException($"{target.GetType().Name} has no alpha to fade.", nameof(target));
        return Start(target, TweenKind.Alpha, new Vector4(to, 0, 0, 0), duration);
    }

    /// <summary>A number passed to <paramref name="setter"/> each frame. With a <paramref name="key"/>, a second float tween on that key reuses this one.</summary>
    public Tween Float(Action<float> setter, float from, float to, float duration, object? key = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = Start(key, TweenKind.Float, new Vector4(to, 0, 0, 0), duration, setter);
        // The setter first hears the start value on the first tick, not inside this call.
        t._from = new Vector4(from, 0, 0, 0);
        t._fromSet = true;
        return t;
    }

    /// <summary>Stops every tween on <paramref name="target"/> (of every kind); returns how many ran.</summary>
    public int Kill(object target, bool complete = false)
    {
        if (target is null) return 0;
        var n = 0;
        foreach (var t in _running)
        {
            if (!t._running || !ReferenceEquals(t._target, target)) continue;
            Stop(t, complete);
            n++;
        }
        return n;
    }

    /// <summary>The running tween of <paramref name="kind"/> on <paramref name="target"/>, if any.</summary>
    public Tween? Find(object target, TweenKind kind) =>
        _byTarget.TryGetValue((target, kind), out var t) && t._running ? t : null;

    public bool IsTweening(object target)
    {
        foreach (var t in _running)
            if (t._running && ReferenceEquals(t._target, target)) return true;
        return false;
    }

    internal void Stop(Tween t, bool complete)
    {
        if (!t._running) return;
        t._running = false;
        _anyStopped = true;
        if (!complete) return;
        if (!t._started && !t._fromSet) t._from = t.Read();
        t.Apply(t.EndValue());
        Complete(t);
    }

    private static T Check<T>(T target) where T : class =>
        target ?? throw new ArgumentNullException(nameof(target), "A tween needs a target.");
}

/// <summary>The current context's tweens.</summary>
public static class Tweening
{
    /// <summary>Moves a transform to a world position over a duration in seconds; returns the tween.</summary>
    public static Tween Move(Transform target, Vector3 to, float duration) => TweenSystem.Current.Move(target, to, duration);
    /// <summary>Moves a transform to a position relative to its parent over a duration in seconds.</summary>
    public static Tween MoveLocal(Transform target, Vector3 to, float duration) => TweenSystem.Current.MoveLocal(target, to, duration);
    /// <summary>Moves a UI element's anchored position over a duration in seconds.</summary>
    public static Tween MoveAnchored(IAnchored target, Vector2 to, float duration) => TweenSystem.Current.MoveAnchored(target, to, duration);
    /// <summary>Scales a transform to a local scale over a duration in seconds.</summary>
    public static Tween Scale(Transform target, Vector3 to, float duration) => TweenSystem.Current.Scale(target, to, duration);
    /// <summary>Scales a transform evenly to a local scale over a duration in seconds.</summary>
    public static Tween Scale(Transform target, float to, float duration) => TweenSystem.Current.Scale(target, to, duration);
    /// <summary>Turns a transform to local Euler angles in degrees over a duration, per axis (0 to 360 is a full turn).</summary>
    public static Tween Rotate(Transform target, Vector3 eulerTo, float duration) => TweenSystem.Current.Rotate(target, eulerTo, duration);
    /// <summary>Tints a UI graphic or another coloured thing to a colour over a duration in seconds.</summary>
    public static Tween Tint(IColored target, Color to, float duration) => TweenSystem.Current.Tint(target, to, duration);
    /// <summary>Fades a canvas group's alpha, or a coloured thing's alpha, to a value over a duration in seconds.</summary>
    public static Tween Fade(object target, float to, float duration) => TweenSystem.Current.Fade(target, to, duration);
    /// <summary>Runs a number from one value to another, handing it to a function each frame.</summary>
    /// <param name="setter">Called with the value each frame.</param>
    /// <param name="from">The value at the start.</param>
    /// <param name="to">The value at the end.</param>
    /// <param name="duration">Seconds the run takes.</param>
    /// <param name="key">With a key, a second number tween on the same key replaces this one.</param>
    public static Tween Float(Action<float> setter, float from, float to, float duration, object? key = null) => TweenSystem.Current.Float(setter, from, to, duration, key);
    /// <summary>Stops every tween on a target.</summary>
    /// <param name="target">The object animated.</param>
    /// <param name="complete">True jumps each tween to its end value and calls its completion function first.</param>
    /// <returns>How many tweens were running.</returns>
    public static int Kill(object target, bool complete = false) => TweenSystem.Current.Kill(target, complete);
}
