using Engine;
using Engine.Core;

namespace NR;

/// <summary>
/// A manager component that lives with its scene. <see cref="Instance"/> finds the one in the loaded
/// scenes or makes one on a new object; the newest copy to be created is the instance. Derived
/// classes that override <see cref="OnCreated"/> call the base first.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    protected static T? _instance;

    /// <summary>The one instance: the live one, else the first in the loaded scenes, else a new one on a new object.</summary>
    public static T Instance
    {
        get
        {
            if (IsCurrent(_instance)) return _instance!;
            _instance = SceneObject.FindFirst<T>();
            _instance ??= (T)new SceneObject().Add(typeof(T));
            return _instance;
        }
    }

    /// <summary>The stored instance when it is alive in the running engine, without making one.</summary>
    public static T? Existing => IsCurrent(_instance) ? _instance : null;

    protected override void OnCreated() => _instance = (T)this;

    private static bool IsCurrent(T? c) =>
        c is { IsDestroyed: false } && ReferenceEquals(c.Owner.World.Context, EngineContext.CurrentOrNull);
}
