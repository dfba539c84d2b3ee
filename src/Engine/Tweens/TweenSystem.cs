using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Logging;

namespace Engine.Tweens;

/// <summary>
/// What a frame reads of one running tween, packed into one cache line so the running tweens lie
/// side by side. The delay is folded into the time, which runs from minus the delay; the loop
/// count, the target of other kinds and the callbacks stay on the handle.
/// </summary>
internal struct TweenSlot
{
    public Transform? Transform; // the target of the transform kinds
    public Vector4 From, To;
    public double Time;
    public double InvDuration;
    public float Duration;
    public TweenKind Kind;
    public Ease Ease;
    private byte _flags;

    private const byte RunningFlag = 1, StartedFlag = 2, FromSetFlag = 4, YoyoFlag = 8, UnscaledFlag = 16, LoopingFlag = 32;

    public bool Running { readonly get => (_flags & RunningFlag) != 0; set => Set(RunningFlag, value); }
    public bool Started { readonly get => (_flags & StartedFlag) != 0; set => Set(StartedFlag, value); }
    public bool FromSet { readonly get => (_flags & FromSetFlag) != 0; set => Set(FromSetFlag, value); }
    public bool Yoyo { readonly get => (_flags & YoyoFlag) != 0; set => Set(YoyoFlag, value); }
    public bool Unscaled { readonly get => (_flags & UnscaledFlag) != 0; set => Set(UnscaledFlag, value); }

    /// <summary>Runs more than once (the count is on the handle).</summary>
    public bool Looping { readonly get => (_flags & LoopingFlag) != 0; set => Set(LoopingFlag, value); }

    private void Set(byte flag, bool on) => _flags = (byte)(on ? _flags | flag : _flags & ~flag);

    public readonly Vector4 EndValue(int loops) => Yoyo && loops > 0 && (loops & 1) == 0 ? From : To;
}

/// <summary>
/// The tweens of one engine context, advanced once per frame after the frame callbacks. Starting a
/// tween of a kind on a target that already has one of that kind reuses that tween (restarted from
/// the target's current value), so restarting every frame allocates nothing.
/// </summary>
public sealed class TweenSystem
{
    private static readonly ConditionalWeakTable<EngineContext, TweenSystem> Systems = new();

    // The running list, in start order: a frame walks this array, not the tween objects. The
    // handles lie in the same places of their own array.
    private TweenSlot[] _slots = new TweenSlot[16];
    private Tween[] _handles = new Tween[16];
    private int _count;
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
            for (var i = 0; i < _count; i++) if (_slots[i].Running) n++;
            return n;
        }
    }

    internal ref TweenSlot SlotOf(Tween t) => ref _slots[t._slot];

    // Liveness: a transform's owner is read anyway when the transform is written.
    private bool TargetGone(int i) => _slots[i].Transform is { } tr ? tr.Owner.IsDestroyed : _handles[i].TargetGone;

    private void Tick()
    {
        var clock = _context!.Clock;
        Tick(clock.Delta, clock.UnscaledDelta);
    }

    /// <summary>Advances every running tween by one frame's time.</summary>
    public void Tick(float scaledDelta, float unscaledDelta)
    {
        var count = _count;
        // Liveness is read from the target's object, a cache miss per tween: each frame checks an
        // eighth of them (and every one that completes). A tween whose target just died writes a
        // few more frames into the dead object, which nobody reads.
        var slice = (++_frame) & 7;
        for (var i = 0; i < count;) i = Run(i, count, slice, scaledDelta, unscaledDelta);
        if (_anyStopped) Compact();
    }

    // Advances the tweens from slot i on and returns where to go on: the count, or the slot after
    // one that failed (it is stopped and logged). One guarded stretch instead of one per tween.
    private int Run(int i, int count, int slice, float scaledDelta, float unscaledDelta)
    {
        try
        {
            for (; i < count; i++)
            {
                ref var s = ref _slots[i];
                if (!s.Running) continue;
                if ((i & 7) == slice && TargetGone(i))
                {
                    s.Running = false;
                    _anyStopped = true;
                    continue;
                }
                // Setters and callbacks may start tweens and so move the array: it is indexed
                // afresh after each call out.
                if (!Advance(i, s.Unscaled ? unscaledDelta : scaledDelta)) continue;
                _slots[i].Running = false;
                _anyStopped = true;
                if (!TargetGone(i)) Complete(_handles[i]);
            }
            return count;
        }
        catch (Exception e)
        {
            var failed = _handles[i];
            Log.Error($"Tween of {failed._kind} on {failed._target} failed: {e.Message}");
            _slots[i].Running = false;
            _anyStopped = true;
            return i + 1;
        }
    }

    // Moves time on for the tween in slot i; returns true when it has just completed.
    private bool Advance(int i, float dt)
    {
        ref var s = ref _slots[i];
        var t = s.Time += dt;
        if (t < 0) return false;
        if (!s.Started)
        {
            s.Started = true;
            if (!s.FromSet)
            {
                var from = _handles[i].Read();
                s = ref _slots[i];
                s.From = from;
            }
        }
        if (s.Duration <= 0)
        {
            Apply(ref s, s.EndValue(_handles[i].Loops), _handles[i]);
            return true;
        }
        float p;
        if (!s.Looping)
        {
            var q = t * s.InvDuration;
            if (q >= 1)
            {
                Apply(ref s, s.To, _handles[i]);
                return true;
            }
            p = (float)q;
        }
        else
        {
            var cycle = Math.Floor(t * s.InvDuration);
            var loops = _handles[i].Loops;
            if (loops > 0 && cycle >= loops)
            {
                Apply(ref s, s.EndValue(loops), _handles[i]);
                return true;
            }
            p = (float)((t - cycle * s.Duration) * s.InvDuration);
            if (s.Yoyo && ((long)cycle & 1) == 1) p = 1f - p;
        }
        var v = Vector4.Lerp(s.From, s.To, s.Ease == Ease.Linear ? p : Eases.Evaluate(s.Ease, p));
        if (s.Kind == TweenKind.Position) s.Transform!.Position = new Vector3(v.X, v.Y, v.Z);
        else Apply(ref s, v, _handles[i]);
        return false;
    }

    // The last thing done with a slot in a step: what it calls may move the array.
    private static void Apply(ref TweenSlot s, Vector4 v, Tween handle)
    {
        switch (s.Kind)
        {
            case TweenKind.Position: s.Transform!.Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalPosition: s.Transform!.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.Scale: s.Transform!.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            default: handle.Apply(v); break;
        }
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
        for (var read = 0; read < _count; read++)
        {
            ref var s = ref _slots[read];
            var t = _handles[read];
            if (s.Running)
            {
                if (write != read)
                {
                    _slots[write] = s;
                    _handles[write] = t;
                    t._slot = write;
                }
                write++;
                continue;
            }
            // Out of the list, the handle keeps what the getters show.
            t._slot = -1;
            t._elapsed = s.Time + t.Delay;
            t._from = s.From;
            t._fromSet = s.FromSet;
            t._started = s.Started;
            if (t._target is null) Recycle(t);
        }
        Array.Clear(_slots, write, _count - write);
        Array.Clear(_handles, write, _count - write);
        _count = write;
    }

    // Made in blocks, so the handles lie next to each other in memory.
    private void MakeSpares()
    {
        var n = Math.Clamp(_count, 16, 1024);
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
        if (t._slot < 0)
        {
            if (_count == _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
                Array.Resize(ref _handles, _slots.Length);
            }
            t._slot = _count++;
        }
        _handles[t._slot] = t;
        _slots[t._slot] = new TweenSlot
        {
            Transform = t._transform,
            To = to,
            Duration = t.Duration,
            InvDuration = t.Duration > 0 ? 1.0 / t.Duration : 0,
            Kind = kind,
            Ease = Ease.Linear,
            Running = true,
        };
        return t;
    }

    // Targets destroyed long ago would otherwise keep their tween (and themselves) alive.
    private void SweepDeadTargets()
    {
        List<(object, TweenKind)>? dead = null;
        foreach (var (key, t) in _byTarget)
            if (!t.IsRunning && t.TargetGone) (dead ??= []).Add(key);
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
        t.SetFrom(new Vector4(from, 0, 0, 0));
        return t;
    }

    /// <summary>Stops every tween on <paramref name="target"/> (of every kind); returns how many ran.</summary>
    public int Kill(object target, bool complete = false)
    {
        if (target is null) return 0;
        var n = 0;
        // Tweens that completion callbacks start meanwhile are not this call's.
        var count = _count;
        for (var i = 0; i < count && i < _count; i++)
        {
            if (!_slots[i].Running || !ReferenceEquals(_handles[i]._target, target)) continue;
            Stop(_handles[i], complete);
            n++;
        }
        return n;
    }

    /// <summary>The running tween of <paramref name="kind"/> on <paramref name="target"/>, if any.</summary>
    public Tween? Find(object target, TweenKind kind) =>
        _byTarget.TryGetValue((target, kind), out var t) && t.IsRunning ? t : null;

    public bool IsTweening(object target)
    {
        for (var i = 0; i < _count; i++)
            if (_slots[i].Running && ReferenceEquals(_handles[i]._target, target)) return true;
        return false;
    }

    internal void Stop(Tween t, bool complete)
    {
        if (t._slot < 0) return;
        ref var s = ref SlotOf(t);
        if (!s.Running) return;
        s.Running = false;
        _anyStopped = true;
        if (!complete) return;
        if (!s.Started && !s.FromSet)
        {
            var from = t.Read();
            SlotOf(t).From = from;
        }
        t.Apply(SlotOf(t).EndValue(t.Loops));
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
