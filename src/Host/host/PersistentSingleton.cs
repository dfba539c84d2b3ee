using Engine;
using Engine.Core;

namespace Core;

/// <summary>
/// A manager component that lives until the process ends. <see cref="Instance"/> finds the one in
/// the loaded scenes or makes one on its own object; a second copy that comes in with a later scene
/// removes its object as soon as it exists. Derived classes that override <see cref="OnCreated"/>
/// call the base first.
/// </summary>
public abstract class PersistentSingleton<T> : Component where T : PersistentSingleton<T>
{
    /// <summary>The start of the name of the object made for a missing instance ("_sm_dont_" plus the class name).</summary>
    public const string ObjectPrefix = "_sm_dont_";

    protected static T? _instance;

    /// <summary>The one instance: the live one, else the first in the loaded scenes, else a new one on its own object that stays across scene loads.</summary>
    public static T Instance
    {
        get
        {
            if (IsCurrent(_instance)) return _instance!;
            _instance = SceneObject.FindFirst<T>();
            if (_instance is null)
            {
                var go = new SceneObject(ObjectPrefix + typeof(T).Name);
                _instance = (T)go.Add(typeof(T));
            }
            return _instance;
        }
    }

    /// <summary>The stored instance when it is alive in the running engine, without making one.</summary>
    public static T? Existing => IsCurrent(_instance) ? _instance : null;

    protected override void OnCreated()
    {
        if (!IsCurrent(_instance))
        {
            _instance = (T)this;
            Owner.KeepAcrossLoads = true;
        }
        else if (!ReferenceEquals(_instance, this))
        {
            SceneObject.Destroy(Owner);
        }
    }

    /// <summary>Logs that the manager has nothing of its own to clear; managers with state override it.</summary>
    public virtual void clearInfo() => XDebug.Log("PersistentSingleton virtual clearInfo: " + ObjectPrefix + typeof(T).Name);

    // A stored instance from a destroyed object or from another engine context is as good as none.
    private static bool IsCurrent(T? c) =>
        c is { IsDestroyed: false } && ReferenceEquals(c.Owner.World.Context, EngineContext.CurrentOrNull);
}
