using System.Collections;
using Engine.Routines;

namespace Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Override the callbacks you need; the engine finds out
/// once per type which ones are overridden and calls only those.
/// </summary>
public abstract class Component : ILifetime
{
    internal SceneObject? _owner;
    internal CallbackMask _mask;
    internal bool _enabled = true;
    internal bool _created;      // OnCreated has run
    internal bool _enabledState; // OnEnabled ran and OnDisabled not yet
    internal bool _started;
    internal bool _startQueued;
    internal bool _destroyed;
    internal bool _live;         // enabled, active, started: gets frame callbacks
    internal List<Routine>? _routines;
    internal int _order;

    protected Component()
    {
        InstanceId = InstanceIds.Next();
        _mask = CallbackTable.MaskOf(GetType());
    }

    /// <summary>A number unique to this component in the process.</summary>
    public int InstanceId { get; }

    /// <summary>The object this component sits on.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>The transform of the object the component sits on.</summary>
    public Transform Transform => Owner.Transform;

    /// <summary>The name of the object the component sits on.</summary>
    public string Name
    {
        get => Owner.Name;
        set => Owner.Name = value;
    }

    /// <summary>The tag of the object the component sits on.</summary>
    public string Tag
    {
        get => Owner.Tag;
        set => Owner.Tag = value;
    }

    /// <summary>True once the component (or its object) was destroyed.</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>The component's own switch; it runs only while enabled and its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is { } o && !_destroyed) o.World.RefreshComponent(this);
        }
    }

    /// <summary>Enabled, on an active object, and its enable callback has run.</summary>
    public bool IsActiveAndEnabled => _enabledState;

    /// <summary>True when the object's tag equals the given text.</summary>
    public bool CompareTag(string tag) => Owner.Tag == tag;

    public T? Get<T>() where T : class => Owner.Get<T>();
    public bool TryGet<T>(out T component) where T : class => Owner.TryGet(out component);
    public T[] GetAll<T>() where T : class => Owner.GetAll<T>();
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => Owner.GetInChildren<T>(includeInactive);
    public T[] GetAllInChildren<T>(bool includeInactive = false) where T : class => Owner.GetAllInChildren<T>(includeInactive);
    public T? GetInParent<T>() where T : class => Owner.GetInParent<T>();
    public T Add<T>() where T : Component, new() => Owner.Add<T>();

    // ---- routines ----

    /// <summary>
    /// Starts a routine owned by this component. It runs at once up to its first wait, then
    /// resumes on the main thread. It stops when this component is destroyed or its object deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => Owner.World.Routines.Start(this, body);

    /// <summary>Stops a routine this component started; nil or another component's routine is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this)) routine.Stop();
    }

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines()
    {
        if (_routines is null) return;
        // Stopping removes entries, so walk a copy.
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    // ---- callbacks ----

    /// <summary>Once, when the component first exists on an active object.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Each time it becomes enabled on an active object.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Once, before its first frame callback.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Every frame.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Every frame, after all frame callbacks and routines.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>At each fixed step (zero or more per frame).</summary>
    protected internal virtual void OnFixedStep() { }

    protected internal virtual void OnDisabled() { }

    /// <summary>Once, when destroyed (only if <see cref="OnCreated"/> ran).</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>The application gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnFocus(bool focused) { }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected internal virtual void OnPause(bool paused) { }

    /// <summary>The immediate GUI pass, after rendering; draw with <see cref="Engine.Rendering.Gui"/>.</summary>
    protected internal virtual void OnGui() { }

    /// <summary>A 2D collider of this object and <paramref name="other"/> began touching (at least one is a trigger).</summary>
    protected internal virtual void OnTrigger2DBegin(Engine.Physics.Collider2D other) { }

    /// <summary>At each later fixed step while they still touch.</summary>
    protected internal virtual void OnTrigger2DContinue(Engine.Physics.Collider2D other) { }

    /// <summary>They stopped touching, or one side was disabled or destroyed.</summary>
    protected internal virtual void OnTrigger2DEnd(Engine.Physics.Collider2D other) { }

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";
}
