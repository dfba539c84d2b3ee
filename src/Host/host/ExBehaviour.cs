using Engine.Core;

/// <summary>A component base; its static helper makes objects that outlive scene loads.</summary>
public class ExBehaviour : Component
{
    /// <summary>Where <see cref="CreateSceneObject"/> puts new objects; none means at the root.</summary>
    public static Transform? parentTransform;

    /// <summary>Makes an object that stays when another scene loads, under <see cref="parentTransform"/> when that is set.</summary>
    /// <param name="name">The object's name; empty or nil gives the default name.</param>
    public static SceneObject CreateSceneObject(string name)
    {
        var go = string.IsNullOrEmpty(name) ? new SceneObject() : new SceneObject(name);
        if (parentTransform is { } parent && !parent.Owner.IsDestroyed && ReferenceEquals(parent.Owner.World, go.World))
            go.Transform.SetParent(parent);
        go.KeepAcrossLoads = true;
        return go;
    }
}

/// <summary>An empty component that scripts attach to an object to host routines.</summary>
public class RoutineRunner : Component
{
}
