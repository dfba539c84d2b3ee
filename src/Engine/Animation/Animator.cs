using System.Numerics;
using System.Reflection;
using Engine.Core;
using Engine.Logging;

namespace Engine.Animation;

/// <summary>A transform value a clip can drive.</summary>
public enum ClipProperty
{
    PositionX, PositionY, PositionZ,
    TurnX, TurnY, TurnZ,
    ScaleX, ScaleY, ScaleZ,
}

/// <summary>A curve driving one property of the object at <see cref="Path"/> ("" is the animator's own object; "a/b" a descendant).</summary>
public sealed record ClipCurve(string Path, ClipProperty Property, KeyCurve Curve);

/// <summary>At <see cref="Time"/> seconds into the clip, the method <see cref="Method"/> is called on the animator's object.</summary>
public sealed record ClipEvent(float Time, string Method, string? Argument = null);

/// <summary>Keyed transform values and timed calls.</summary>
public sealed class MotionClip(string name, float length)
{
    public string Name { get; } = name ?? "";
    public float Length { get; set; } = length;
    public bool Looping { get; set; } = true;
    public List<ClipCurve> Curves { get; } = [];
    public List<ClipEvent> Events { get; } = [];
}

public enum ParameterKind { Float, Int, Bool, Trigger }

public enum ConditionTest { IsTrue, IsFalse, Greater, Less, Equal, NotEqual }

public sealed record Condition(string Parameter, ConditionTest Test, float Threshold = 0f);

/// <summary>
/// A way from one state to another. <see cref="From"/> null means from any state. With
/// <see cref="ExitTime"/> set, it is only taken once the state has played that fraction of its clip.
/// </summary>
public sealed record Transition(string? From, string To, IReadOnlyList<Condition> Conditions, float? ExitTime = null);

/// <summary>A state plays a clip (by name: a <see cref="MotionClip"/> of the machine, or a clip some other system plays, such as a skeleton's).</summary>
public sealed record MotionState(string Name, string Clip, float Speed = 1f, bool Looping = true);

/// <summary>States, parameters and transitions, shared by every animator that uses them.</summary>
public sealed class StateMachine
{
    public List<MotionState> States { get; } = [];
    public Dictionary<string, (ParameterKind Kind, float Default)> Parameters { get; } = new(StringComparer.Ordinal);
    public List<Transition> Transitions { get; } = [];
    public Dictionary<string, MotionClip> Clips { get; } = new(StringComparer.Ordinal);
    public string? DefaultState { get; set; }

    /// <summary>Whether animators ask their object to adjust the pose after each update.</summary>
    public bool AdjustPose { get; set; }

    public MotionState? FindState(string? name)
    {
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }
}

/// <summary>Where a character should look, with how strongly each part follows.</summary>
public readonly record struct LookAtGoal(Vector3 Target, float Weight, float Body, float Head, float Eyes, float Clamp);

/// <summary>Components that adjust the pose after the animator posed the object (look-at, reaching).</summary>
public interface IPoseAdjuster
{
    void AdjustPose(Animator animator, int layer);
}

/// <summary>
/// Runs a <see cref="StateMachine"/> on its object: moves between states when their conditions
/// hold (triggers are used up by the transition that takes them), samples the current clip's curves
/// onto transforms, calls clip events on the object's components by method name (a method with one
/// string parameter, or none), then lets <see cref="IPoseAdjuster"/>s adjust the pose.
/// </summary>
public class Animator : Component
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = [];
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);

    /// <summary>The states and transitions run; nil runs nothing.</summary>
    public StateMachine? Machine;
    /// <summary>How fast time passes for the animation: 1 normal, 0 frozen (default 1).</summary>
    public float Speed = 1f;

    /// <summary>The state playing now, or nil before the first state is entered.</summary>
    public MotionState? Current { get; private set; }

    /// <summary>Seconds into the current state (scaled by speeds).</summary>
    public float StateTime { get; private set; }

    /// <summary>Raised when the state changes: (from, to).</summary>
    public event Action<MotionState?, MotionState>? StateChanged;

    /// <summary>Set by pose adjusters; what the pose should look at this frame.</summary>
    public LookAtGoal? LookAt { get; set; }

    /// <summary>Sets a trigger; the next transition that checks it takes it and clears it.</summary>
    public void SetTrigger(string name) => _values[name] = 1f;
    /// <summary>Clears a trigger that no transition has taken yet.</summary>
    public void ResetTrigger(string name) => _values.Remove(name);
    /// <summary>Sets a true/false parameter of the conditions.</summary>
    public void SetBool(string name, bool value) => _values[name] = value ? 1f : 0f;
    /// <summary>Sets a number parameter of the conditions.</summary>
    public void SetFloat(string name, float value) => _values[name] = value;
    /// <summary>Sets an integer parameter of the conditions.</summary>
    public void SetInt(string name, int value) => _values[name] = value;
    /// <summary>A true/false parameter; false when never set.</summary>
    public bool GetBool(string name) => Value(name) != 0f;
    /// <summary>A number parameter; 0 when never set.</summary>
    public float GetFloat(string name) => Value(name);
    /// <summary>An integer parameter (truncated); 0 when never set.</summary>
    public int GetInt(string name) => (int)Value(name);
    /// <summary>True while a trigger is set and no transition has taken it.</summary>
    public bool IsTriggerSet(string name) => _values.TryGetValue(name, out var v) && v != 0f;

    /// <summary>Switches to a state at once; false when the machine has no such state.</summary>
    public bool Play(string state)
    {
        var s = Machine?.FindState(state);
        if (s is null) return false;
        Enter(s);
        return true;
    }

    protected internal override void OnStart()
    {
        if (Current is null && Machine?.FindState(Machine.DefaultState) is { } s) Enter(s);
    }

    protected internal override void OnFrame() => Advance(Engine.Time.Clock.Delta);

    /// <summary>One update of <paramref name="delta"/> seconds (the frame callback does this).</summary>
    public void Advance(float delta)
    {
        var m = Machine;
        if (m is null) return;
        if (Current is null)
        {
            if (m.FindState(m.DefaultState) is not { } first) return;
            Enter(first);
        }
        TakeTransition(m);
        var state = Current!;
        var before = StateTime;
        StateTime += delta * Speed * state.Speed;
        if (m.Clips.TryGetValue(state.Clip, out var clip))
        {
            Sample(clip, state, StateTime);
            FireEvents(clip, state, before, StateTime);
        }
        if (m.AdjustPose)
        {
            foreach (var c in Owner.GetAll<IPoseAdjuster>())
            {
                try { c.AdjustPose(this, 0); }
                catch (Exception e) { Log.Error($"Adjusting the pose of {Owner.Name} failed: {e}"); }
            }
        }
    }

    /// <summary>The length of the current state's clip, when the machine holds it.</summary>
    public float? CurrentLength => Current is { } s && Machine?.Clips.TryGetValue(s.Clip, out var c) == true ? c.Length : null;

    private float Value(string name)
    {
        if (_values.TryGetValue(name, out var v)) return v;
        return Machine?.Parameters.TryGetValue(name, out var p) == true ? p.Default : 0f;
    }

    private void Enter(MotionState s)
    {
        var from = Current;
        Current = s;
        StateTime = 0f;
        StateChanged?.Invoke(from, s);
    }

    private void TakeTransition(StateMachine m)
    {
        foreach (var t in m.Transitions)
        {
            if (t.From is not null && t.From != Current!.Name) continue;
            if (t.From is null && t.To == Current!.Name) continue;
            if (t.ExitTime is { } exit)
            {
                var len = CurrentLength ?? 0f;
                if (len > 0 && StateTime < exit * len) continue;
            }
            var ok = true;
            foreach (var c in t.Conditions)
            {
                var v = Value(c.Parameter);
                ok = c.Test switch
                {
                    ConditionTest.IsTrue => v != 0f,
                    ConditionTest.IsFalse => v == 0f,
                    ConditionTest.Greater => v > c.Threshold,
                    ConditionTest.Less => v < c.Threshold,
                    ConditionTest.Equal => v == c.Threshold,
                    _ => v != c.Threshold,
                };
                if (!ok) break;
            }
            if (!ok || m.FindState(t.To) is not { } to) continue;
            foreach (var c in t.Conditions)
                if (m.Parameters.TryGetValue(c.Parameter, out var p) && p.Kind == ParameterKind.Trigger) _values.Remove(c.Parameter);
            Enter(to);
            return;
        }
    }

    private void Sample(MotionClip clip, MotionState state, float time)
    {
        var t = LocalTime(clip, state, time);
        foreach (var c in clip.Curves)
        {
            var tr = c.Path.Length == 0 ? Transform : Transform.Find(c.Path);
            if (tr is null) continue;
            var v = c.Curve.Evaluate(t);
            switch (c.Property)
            {
                case ClipProperty.PositionX: tr.LocalPosition = tr.LocalPosition with { X = v }; break;
                case ClipProperty.PositionY: tr.LocalPosition = tr.LocalPosition with { Y = v }; break;
                case ClipProperty.PositionZ: tr.LocalPosition = tr.LocalPosition with { Z = v }; break;
                case ClipProperty.TurnX: tr.LocalEulerAngles = tr.LocalEulerAngles with { X = v }; break;
                case ClipProperty.TurnY: tr.LocalEulerAngles = tr.LocalEulerAngles with { Y = v }; break;
                case ClipProperty.TurnZ: tr.LocalEulerAngles = tr.LocalEulerAngles with { Z = v }; break;
                case ClipProperty.ScaleX: tr.LocalScale = tr.LocalScale with { X = v }; break;
                case ClipProperty.ScaleY: tr.LocalScale = tr.LocalScale with { Y = v }; break;
                case ClipProperty.ScaleZ: tr.LocalScale = tr.LocalScale with { Z = v }; break;
            }
        }
    }

    private static float LocalTime(MotionClip clip, MotionState state, float time) =>
        clip.Length <= 0 ? 0f : (state.Looping && clip.Looping) ? time % clip.Length : Math.Min(time, clip.Length);

    /// <summary>Calls the events whose times were passed between <paramref name="from"/> and <paramref name="to"/> (state time), cycles included.</summary>
    private void FireEvents(MotionClip clip, MotionState state, float from, float to)
    {
        if (clip.Events.Count == 0 || to <= from) return;
        var len = clip.Length;
        var looping = state.Looping && clip.Looping && len > 0;
        // An event at the very start fires on the first update of the state.
        bool Passed(float t) => (t > from && t <= to) || (t == 0f && from == 0f);
        foreach (var e in clip.Events)
        {
            if (!looping)
            {
                if (Passed(e.Time)) Call(e);
                continue;
            }
            for (var k = Math.Max(0f, MathF.Floor((from - e.Time) / len)); e.Time + k * len <= to; k++)
                if (Passed(e.Time + k * len)) Call(e);
        }
    }

    private void Call(ClipEvent e)
    {
        foreach (var c in Owner.GetAll<Component>())
        {
            var m = Find(c.GetType(), e.Method);
            if (m is null) continue;
            try { m.Invoke(c, m.GetParameters().Length == 1 ? [e.Argument ?? ""] : null); }
            catch (TargetInvocationException x) { Log.Error($"Clip event {e.Method} on {Owner.Name} failed: {x.InnerException}"); }
        }
    }

    private static MethodInfo? Find(Type type, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name), out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            m = type.GetMethod(name, flags, [typeof(string)]) ?? type.GetMethod(name, flags, Type.EmptyTypes);
            Methods[(type, name)] = m;
            return m;
        }
    }
}
