using Engine.Core;
using Engine.Logging;

/// <summary>
/// Keeps scene objects that the scripts want to destroy together later (for example on restart).
/// Registration order is kept, so they go in the order they came.
/// </summary>
public class DontDestroyManager : Core.PersistentSingleton<DontDestroyManager>
{
    /// <summary>The registered objects, in the order they came (the values are always true).</summary>
    public OrderedDictionary<SceneObject, bool> dontObject = new();

    /// <summary>Registers an object; registering one twice is an error.</summary>
    public void addDontObject(SceneObject go)
    {
        if (ReferenceEquals(go, Owner))
        {
            Log.Info("your self dont add    ..............................");
            return;
        }
        dontObject.Add(go, true);
    }

    /// <summary>Takes an object off the list and destroys it; nil is ignored.</summary>
    public void removeDontObject(SceneObject go)
    {
        if (go is null) return;
        dontObject.Remove(go);
        SceneObject.Destroy(go);
    }

    /// <summary>Destroys every registered object, then this manager's own object.</summary>
    public void removeAll()
    {
        foreach (var go in dontObject.Keys.ToArray())
        {
            Log.Info("++++++++++" + go);
            SceneObject.Destroy(go);
        }
        dontObject.Clear();
        SceneObject.Destroy(Owner);
    }
}
