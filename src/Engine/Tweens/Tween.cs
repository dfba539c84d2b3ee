using System.Numerics;
using Engine.Core;

namespace Engine.Tweens;

/// <summary>What a tween drives.</summary>
public enum TweenKind
{
    Position,
    LocalPosition,
    AnchoredPosition,
    Scale,
    Rotation,
    Color,
    Alpha,
    Float,
}

/// <summary>How a tween that plays several runs goes on after each run.</summary>
public enum LoopMode
{
    /// <summary>Each run starts again from the start value.</summary>
    Restart,

    /// <summary>Runs go forth and back.</summary>
    Yoyo,
}

/// <summary>
/// One running animation of one value. Made and recycled by <see cref="TweenSystem"/>: starting a
/// tween of the same kind on the same target reuses the object, so keep a tween only while it runs
/// (or stop it through its target). The setters return the tween so calls can be chained.
/// </summary>
/// <remarks>
/// While it is in its system's running list, the values a frame reads (start and end values, time,
/// duration, ease, loops) live in the system's packed array, and this object is the handle to them.
/// </remarks>
public sealed class Tween
{
    internal readonly TweenSystem System;
    internal object? _target;
    internal TweenKind _kind;
    internal Action<float>? _setter;
    // The place of its values in the system's array while it is in the running list, else -1.
    internal int _slot = -1;
    // Its values while it is out of the running list (kept from the last run, for the getters).
    internal Vector4 _from, _to;
    internal bool _fromSet, _started;
    internal double _elapsed;
    // Typed copies of the target, so a frame casts nothing.
    internal Transform? _transform;
    private SceneObject? _owner;
    private ILifetime? _life;

    internal Tween(TweenSystem system) => System = system;

    /// <summary>The object the tween animates, or nil for a number tween without a key.</summary>
    public object? Target => _target;
    /// <summary>Which value of the target the tween animates.</summary>
    public TweenKind Kind => _kind;
    /// <summary>Seconds one run takes.</summary>
    public float Duration { get; private set; }
    /// <summary>Seconds the tween waits before it starts.</summary>
    public float Delay { get; private set; }
    /// <summary>The shape of progress over a run.</summary>
    public Ease Ease { get; private set; }

    /// <summary>Runs to play; -1 plays forever.</summary>
    public int Loops { get; private set; } = 1;
    /// <summary>How the runs follow each other.</summary>
    public LoopMode LoopMode { get; private set; }

    /// <summary>Driven by real frame time instead of the scaled clock.</summary>
    public bool IgnoresTimeScale { get; private set; }

    /// <summary>The function called when the last run ends, or nil.</summary>
    public Action? Completed { get; private set; }

    /// <summary>True from the start until it completes or is stopped.</summary>
    public bool IsRunning => _slot >= 0 && System.SlotOf(this).Running;

    /// <summary>Seconds run so far, delay included.</summary>
    public double Elapsed => _slot >= 0 ? System.SlotOf(this).Time + Delay : _elapsed;

    /// <summary>Sets the shape of progress over a run; returns the tween for chaining.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        if (_slot >= 0) System.SlotOf(this).Ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds before starting (not a positive number: no wait); returns the tween.</summary>
    public Tween SetDelay(float seconds)
    {
        var delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        // The slot's time runs from minus the delay.
        if (_slot >= 0) System.SlotOf(this).Time -= delay - Delay;
        Delay = delay;
        return this;
    }

    /// <summary><paramref name="count"/> runs (-1 or below: forever; 0 counts as 1).</summary>
    public Tween SetLoops(int count, LoopMode mode = LoopMode.Restart)
    {
        Loops = count < 0 ? -1 : Math.Max(1, count);
        LoopMode = mode;
        if (_slot >= 0)
        {
            ref var s = ref System.SlotOf(this);
            s.Looping = Loops != 1;
            s.Yoyo = mode == LoopMode.Yoyo;
        }
        return this;
    }

    /// <summary>Drives the tween by real time, so a time scale of 0 does not stop it; returns the tween.</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        IgnoresTimeScale = ignore;
        if (_slot >= 0) System.SlotOf(this).Unscaled = ignore;
        return this;
    }

    /// <summary>Called once when the last run ends (not when stopped without completing).</summary>
    public Tween OnComplete(Action? action) { Completed = action; return this; }

    /// <summary>Starts from this value instead of the target's value when the tween first runs; applied at once.</summary>
    public Tween From(Vector4 value)
    {
        SetFrom(value);
        Apply(value);
        return this;
    }

    public Tween From(Vector3 value) => From(new Vector4(value, 0));
    public Tween From(Vector2 value) => From(new Vector4(value, 0, 0));
    public Tween From(float value) => From(new Vector4(value, 0, 0, 0));
    public Tween From(Color value) => From(new Vector4(value.r, value.g, value.b, value.a));

    /// <summary>Stops it; with <paramref name="complete"/> it first jumps to its end value and reports completion.</summary>
    public void Stop(bool complete = false) => System.Stop(this, complete);

    internal void SetFrom(Vector4 value)
    {
        _from = value;
        _fromSet = true;
        if (_slot < 0) return;
        ref var s = ref System.SlotOf(this);
        s.From = value;
        s.FromSet = true;
    }

    internal void Reset(object? target, TweenKind kind, Vector4 to, float duration, Action<float>? setter)
    {
        _target = target;
        _kind = kind;
        _to = to;
        _setter = setter;
        _fromSet = false;
        _started = false;
        _elapsed = 0;
        // Negative or NaN durations finish at once instead of never.
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0;
        _transform = target as Transform;
        _owner = _transform?.Owner ?? target as SceneObject;
        _life = _owner is null ? target as ILifetime : null;
        Delay = 0;
        Ease = Ease.Linear;
        Loops = 1;
        LoopMode = LoopMode.Restart;
        IgnoresTimeScale = false;
        Completed = null;
    }

    internal bool TargetGone => _owner is not null ? _owner.IsDestroyed : _life is { IsDestroyed: true };

    internal Vector4 Read()
    {
        switch (_kind)
        {
            case TweenKind.Position: return new Vector4(((Transform)_target!).Position, 0);
            case TweenKind.LocalPosition: return new Vector4(((Transform)_target!).LocalPosition, 0);
            case TweenKind.Scale: return new Vector4(((Transform)_target!).LocalScale, 0);
            case TweenKind.Rotation: return new Vector4(((Transform)_target!).LocalEulerAngles, 0);
            case TweenKind.AnchoredPosition: return new Vector4(((IAnchored)_target!).AnchoredPosition, 0, 0);
            case TweenKind.Color:
                {
                    var c = ((IColored)_target!).Color;
                    return new Vector4(c.r, c.g, c.b, c.a);
                }
            case TweenKind.Alpha:
                return new Vector4(_target is IFaded f ? f.Alpha : ((IColored)_target!).Color.a, 0, 0, 0);
            default: return _slot >= 0 ? System.SlotOf(this).From : _from;
        }
    }

    internal void Apply(Vector4 v)
    {
        switch (_kind)
        {
            case TweenKind.Position: _transform!.Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalPosition: _transform!.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.Scale: _transform!.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.Rotation: _transform!.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.AnchoredPosition: ((IAnchored)_target!).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.Color: ((IColored)_target!).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.Alpha:
                if (_target is IFaded f) f.Alpha = v.X;
                else
                {
                    var g = (IColored)_target!;
                    var c = g.Color;
                    c.a = v.X;
                    g.Color = c;
                }
                break;
            case TweenKind.Float: _setter?.Invoke(v.X); break;
        }
    }
}
