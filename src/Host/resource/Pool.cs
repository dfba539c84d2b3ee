using System.Globalization;
using Core.Resource;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;

/// <summary>How a pool grows when it runs low.</summary>
public enum PoolInflationType
{
    /// <summary>By one copy.</summary>
    INCREMENT = 0,

    /// <summary>By as many copies as the pool has in all.</summary>
    DOUBLE = 1,
}

/// <summary>Marks a pooled copy: the pool it belongs to and whether it sits in the pool now.</summary>
public class PoolObject : Component
{
    /// <summary>The name of the pool the copy belongs to.</summary>
    public string poolName = "";
    /// <summary>True while the copy sits in its pool.</summary>
    public bool isPooled;
}

/// <summary>
/// Inactive copies of one template, kept under a root object and handed out last in, first out.
/// The pool never hands out its last copy: it keeps it to make more from, so the template itself
/// need not stay loaded.
/// </summary>
public class Pool
{
    public Stack<PoolObject>? availableObjStack;
    public SceneObject? rootObj;
    public PoolInflationType inflationType;
    public string poolName = "";
    public int objectsInUse;

    /// <summary>True while copies are out (a negative count counts as in use too).</summary>
    public bool Be_in_use => objectsInUse != 0;

    /// <remarks><c>template</c> is a scene object, a component (its object is copied) or a scene-object template.</remarks>
    public Pool(string poolName, object? template, SceneObject rootPoolObj, int initialCount, PoolInflationType type)
    {
        availableObjStack = new Stack<PoolObject>();
        if (template is null || template is ILifetime { IsDestroyed: true }) return;
        inflationType = type;
        this.poolName = poolName;
        rootObj = new SceneObject(poolName + "Pool");
        rootObj.Transform.SetParent(rootPoolObj.Transform, keepWorld: false);

        var first = Copy(template);
        if (first is null) return;
        var po = first.Get<PoolObject>() ?? first.Add<PoolObject>();
        po.poolName = poolName;
        AddObjectToPool(po);
        populatePool(Math.Max(initialCount, 1));
    }

    /// <summary>A new copy of a template, at the root of the current scene.</summary>
    internal static SceneObject? Copy(object template) => template switch
    {
        SceneObject go => SceneObject.Clone(go),
        Component c => SceneObject.Clone(c.Owner),
        SceneTemplate t => t.Instantiate(),
        _ => null,
    };

    public SceneObject? NextAvailableObject(bool autoActive)
    {
        var stack = availableObjStack;
        if (stack is null) return null;
        PoolObject? po = null;
        DropDestroyed(stack);
        if (stack.Count >= 2) po = stack.Pop();
        else if (inflationType == PoolInflationType.INCREMENT)
        {
            populatePool(1);
            if (stack.Count > 0) po = stack.Pop();
        }
        else
        {
            var n = stack.Count + Math.Max(objectsInUse, 0);
            if (n > 0)
            {
                populatePool(n);
                if (stack.Count > 0) po = stack.Pop();
            }
        }
        if (po is null) return null;
        objectsInUse += 1;
        po.isPooled = false;
        if (autoActive) po.Owner.SetActive(true);
        return po.Owner;
    }

    public void ReturnObjectToPool(PoolObject po)
    {
        if (po.poolName != poolName)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, ResourceTexts.WrongPool, po.poolName, poolName));
            return;
        }
        // A copy given back twice is counted once: the count stays the number really out.
        if (po.isPooled) return;
        objectsInUse -= 1;
        AddObjectToPool(po);
    }

    public bool Destroy()
    {
        if (objectsInUse > 0) return false;
        availableObjStack?.Clear();
        availableObjStack = null;
        if (rootObj is not null)
        {
            // Copies handed out stay under the root until the caller moves them; they are not the pool's to destroy.
            foreach (var child in Enumerable.Range(0, rootObj.Transform.ChildCount).Select(rootObj.Transform.GetChild).ToArray())
                if (child.Owner.Get<PoolObject>() is { isPooled: false }) child.SetParent(null, keepWorld: true);
            SceneObject.Destroy(rootObj);
        }
        rootObj = null;
        return true;
    }

    private void AddObjectToPool(PoolObject po)
    {
        if (availableObjStack is null || rootObj is null || po.IsDestroyed) return;
        var go = po.Owner;
        go.SetActive(false);
        go.Name = poolName;
        availableObjStack.Push(po);
        po.isPooled = true;
        go.Transform.SetParent(rootObj.Transform, keepWorld: false);
    }

    private void populatePool(int initialCount)
    {
        var stack = availableObjStack;
        if (stack is null) return;
        for (var i = 0; i < initialCount; i++)
        {
            DropDestroyed(stack);
            if (stack.Count == 0) return;
            var copy = SceneObject.Clone(stack.Peek().Owner);
            var po = copy.Get<PoolObject>() ?? copy.Add<PoolObject>();
            po.poolName = poolName;
            AddObjectToPool(po);
        }
    }

    // A copy destroyed by someone else while pooled is gone for good.
    private static void DropDestroyed(Stack<PoolObject> stack)
    {
        while (stack.Count > 0 && (stack.Peek().IsDestroyed || stack.Peek().Owner.IsDestroyed)) stack.Pop();
    }
}

/// <summary>Owns the named pools; one for the whole process, made on first use.</summary>
public class EzResourceManager : Component
{
    /// <summary>The pools by name.</summary>
    [NonSerialized] public Dictionary<string, Pool> poolDict = new(StringComparer.Ordinal);

    /// <summary>The manager made last; use <see cref="Instance"/>.</summary>
    public static EzResourceManager? mInstance;

    /// <summary>The one manager of the running engine, made (and kept across scene loads) on first use.</summary>
    public static EzResourceManager Instance
    {
        get
        {
            if (mInstance is { IsDestroyed: false } m && ReferenceEquals(m.Owner.World.Context, Engine.EngineContext.CurrentOrNull)) return m;
            var go = new SceneObject("EzResourceManager");
            mInstance = go.Add<EzResourceManager>();
            if (go.World.Context.IsPlaying) go.KeepAcrossLoads = true;
            else Log.Warning(ResourceTexts.EditorMode);
            return mInstance;
        }
    }

    /// <summary>Makes a named pool of copies of a template; a name in use already is left as it is.</summary>
    /// <param name="poolName">The pool's name.</param>
    /// <param name="size">How many copies to make now.</param>
    /// <param name="template">A scene object or template to copy; nil or destroyed is logged and no pool is made.</param>
    /// <param name="type">How the pool grows when it runs low.</param>
    public void InitPool(string poolName, int size, object? template, PoolInflationType type)
    {
        if (poolDict.ContainsKey(poolName)) return;
        if (template is null || template is ILifetime { IsDestroyed: true })
        {
            Log.Error(ResourceTexts.InvalidPrefab + poolName);
            return;
        }
        poolDict[poolName] = new Pool(poolName, template, Owner, size, type);
    }

    /// <summary>Takes a copy out of a named pool.</summary>
    /// <param name="poolName">The pool's name.</param>
    /// <param name="template">The template, used only to make the pool when autoCreate is above 0.</param>
    /// <param name="autoActive">Whether the copy comes out active.</param>
    /// <param name="autoCreate">When above 0 and the pool does not exist, it is made with this many copies.</param>
    /// <returns>The copy, or nil without such a pool.</returns>
    public SceneObject? GetObjectFromPool(string poolName, object? template, bool autoActive, int autoCreate)
    {
        if (autoCreate > 0 && !poolDict.ContainsKey(poolName)) InitPool(poolName, autoCreate, template, PoolInflationType.INCREMENT);
        return poolDict.TryGetValue(poolName, out var pool) ? pool.NextAvailableObject(autoActive) : null;
    }

    /// <summary>Puts a pooled copy back into its pool; objects that did not come from a pool are ignored.</summary>
    public void ReturnObjectToPool(SceneObject? go)
    {
        if (go is null || go.IsDestroyed) return;
        var po = go.Get<PoolObject>();
        if (po is null) return;
        if (poolDict.TryGetValue(po.poolName, out var pool)) pool.ReturnObjectToPool(po);
    }

    /// <summary>Switches an object off, moves it to the root and puts it back into its pool.</summary>
    public void ReturnTransformToPool(Transform? t)
    {
        if (t is null || t.Owner.IsDestroyed) return;
        t.Owner.SetActive(false);
        t.SetParent(null, keepWorld: false);
        ReturnObjectToPool(t.Owner);
    }

    /// <summary>Destroys the pool an object belongs to, with its copies.</summary>
    /// <returns>False when the object is not pooled, a copy is still handed out, or the pool could not be destroyed.</returns>
    public bool CheckAndDestroyPool(SceneObject? obj)
    {
        var po = obj is { IsDestroyed: false } ? obj.Get<PoolObject>() : null;
        if (po is null) return false;
        if (!poolDict.TryGetValue(po.poolName, out var pool)) return false;
        if (pool.Be_in_use || !pool.Destroy()) return false;
        poolDict.Remove(po.poolName);
        return true;
    }
}
