using Engine.Scenes;

namespace Engine.Core;

/// <summary>
/// A named thing in a scene: a transform, an active switch, a layer, a tag and a list of components.
/// </summary>
public sealed class SceneObject : ILifetime
{
    internal readonly World _world;
    internal readonly List<Component> _components = [];
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy = true;
    internal bool _awake = true; // false while a clone or scene load is still being wired up
    internal bool _destroyed;
    internal bool _keepAcrossLoads;
    internal Scene? _scene;
    private string _name;
    private int _layer;
    private string _tag = Tags.Untagged;

    /// <summary>Creates an object at the root of the current context's active scene.</summary>
    public SceneObject(string name = "Object") : this(EngineContext.Current.World, name, awake: true)
    {
    }

    internal SceneObject(World world, string name, bool awake)
    {
        _world = world;
        _name = name ?? "";
        _awake = awake;
        InstanceId = InstanceIds.Next();
        Transform = new Transform(this);
        world.ObjectsAlive++;
        world.AddRoot(this);
    }

    /// <summary>A number unique to this object in the process.</summary>
    public int InstanceId { get; }

    /// <summary>The world the object lives in.</summary>
    public World World => _world;

    /// <summary>The object's position, rotation, scale and place in the hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The object's name; nil becomes "".</summary>
    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>The object's tag; nil or "" becomes "Untagged".</summary>
    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
    }

    /// <summary>True when the object's tag equals the given text.</summary>
    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>Layer 0..31; values outside are refused.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value >= LayerTable.Count) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0..31.");
            _layer = value;
        }
    }

    /// <summary>The object's own active switch (its parents may still be inactive).</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !_destroyed;

    /// <summary>True once the object was destroyed.</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>The scene the object belongs to (its root's scene).</summary>
    public Scene? Scene => Transform.Root.Owner._scene;

    /// <summary>Marks the object (and so its whole subtree) to be kept when a scene is loaded.</summary>
    public bool KeepAcrossLoads
    {
        get => _keepAcrossLoads;
        set => _keepAcrossLoads = value;
    }

    /// <summary>True when this object or one of its ancestors is marked to be kept across loads.</summary>
    public bool IsKeptAcrossLoads
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.Owner._keepAcrossLoads) return true;
            return false;
        }
    }

    /// <summary>Switches the object on or off, with its children; a destroyed object is ignored.</summary>
    public void SetActive(bool active)
    {
        if (_destroyed || _activeSelf == active) return;
        _activeSelf = active;
        _world.PropagateActive(this);
    }

    // ---- components ----

    /// <summary>The number of components on the object.</summary>
    public int ComponentCount => _components.Count;

    /// <summary>The components on the object, in the order added.</summary>
    public IReadOnlyList<Component> Components => _components;

    public T Add<T>() where T : Component, new() => (T)_world.AttachComponent(this, new T());

    /// <summary>Adds a component of a runtime type (it needs a public parameterless constructor).</summary>
    public Component Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        return _world.AttachComponent(this, (Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// Attaches a component made by the caller, so its fields can be set before its creation
    /// callback runs. A component can be attached once.
    /// </summary>
    public T Attach<T>(T component) where T : Component => (T)_world.AttachComponent(this, component ?? throw new ArgumentNullException(nameof(component)));

    public T GetOrAdd<T>() where T : Component, new() => Get<T>() ?? Add<T>();

    /// <summary>The first component that is (or derives from, or implements) <typeparamref name="T"/>.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (!c._destroyed && c is T t) return t;
        return null;
    }

    /// <summary>The first live component that is of the given type (or derives from it), or nil.</summary>
    public Component? Get(Type type)
    {
        foreach (var c in _components)
            if (!c._destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    public T[] GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c._destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Depth first from this object; inactive objects are skipped unless asked for.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var child in Transform._children)
        {
            var found = child.Owner.GetInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (!c._destroyed && c is T t) into.Add(t);
        foreach (var child in Transform._children) child.Owner.CollectInChildren(into, includeInactive);
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.Owner.Get<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Destroys the component at once (same as <see cref="World.Destroy(Component)"/>).</summary>
    public void Remove(Component component)
    {
        if (component._owner == this) _world.Destroy(component);
    }

    // ---- static helpers on the current context ----

    /// <summary>The first active object with this name in the loaded scenes, or null.</summary>
    public static SceneObject? Find(string name) => EngineContext.Current.World.Find(name);

    /// <summary>The first active object with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => EngineContext.Current.World.FindWithTag(tag);

    /// <summary>Every active object with this tag in the loaded scenes.</summary>
    public static SceneObject[] FindAllWithTag(string tag) => EngineContext.Current.World.FindAllWithTag(tag);

    /// <summary>The first component of type T on an active object in the loaded scenes, or null.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => EngineContext.Current.World.FindFirst<T>(includeInactive);

    public static T[] FindAll<T>(bool includeInactive = false) where T : class => EngineContext.Current.World.FindAll<T>(includeInactive);

    /// <summary>Makes a copy of an object with its children and components.</summary>
    /// <param name="original">The object copied.</param>
    /// <param name="parent">Where the copy goes; nil puts it at the scene root.</param>
    public static SceneObject Clone(SceneObject original, Transform? parent = null) => original._world.Clone(original, parent);

    /// <summary>Makes a copy of an object at a world position and rotation.</summary>
    /// <param name="original">The object copied.</param>
    /// <param name="position">The copy's world position.</param>
    /// <param name="rotation">The copy's world rotation.</param>
    /// <param name="parent">Where the copy goes; nil puts it at the scene root.</param>
    public static SceneObject Clone(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        original._world.Clone(original, position, rotation, parent);

    /// <summary>Makes a copy of a component's object and gives back the copy's component of the same kind.</summary>
    public static T Clone<T>(T original, Transform? parent = null) where T : Component => original.Owner._world.Clone(original, parent);

    /// <summary>Destroys the object with its children and components at once.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is not null) obj._world.Destroy(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component?._owner is { } o) o._world.Destroy(component);
    }

    /// <summary>Destroys after <paramref name="seconds"/> of scaled time (0: at the end of this frame).</summary>
    public static void Destroy(SceneObject? obj, float seconds)
    {
        if (obj is not null) obj._world.DestroyLater(obj, seconds);
    }

    public static void Destroy(Component? component, float seconds)
    {
        if (component?._owner is { } o) o._world.DestroyLater(component, seconds);
    }

    public override string ToString() => _name;
}

public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
}
