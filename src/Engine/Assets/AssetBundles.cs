using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Rendering;
using Engine.Requests;
using Engine.Routines;
using Engine.Scenes;
using Engine.Logging;

namespace Engine.Assets;

/// <summary>
/// The asset bundles of one engine context: loading archives off the main thread, the loaded set
/// (one bundle per name), scenes of loaded bundles for the scene director, and releasing unused
/// assets. Loads end on the main thread at the start of a frame, after input.
/// </summary>
public sealed class AssetBundles
{
    private static readonly ConditionalWeakTable<EngineContext, AssetBundles> Table = new();

    private readonly EngineContext _context;
    private readonly List<IPendingLoad> _pending = [];
    private volatile AssetBundle[] _loaded = [];

    private AssetBundles(EngineContext context)
    {
        _context = context;
        context.AddHook(FramePhase.AfterInput, Pump);
        context.Scenes.AddSource(new BundleScenes(this));
    }

    public static AssetBundles For(EngineContext context) => Table.GetValue(context ?? throw new ArgumentNullException(nameof(context)), c => new AssetBundles(c));

    /// <summary>The bundles of the current context.</summary>
    public static AssetBundles Current => For(EngineContext.Current);

    /// <summary>Loaded bundles in load order. Safe to read from any thread.</summary>
    public IReadOnlyList<AssetBundle> Loaded => _loaded;

    /// <summary>Loads still running.</summary>
    public int PendingCount => _pending.Count;

    public AssetBundle? Find(string name)
    {
        foreach (var b in _loaded)
            if (b.Name == name) return b;
        return null;
    }

    /// <summary>
    /// Starts reading a bundle from a file location (a path or "file://" and an absolute path). A
    /// missing, truncated or damaged file, or a bundle whose name is already loaded, ends the load
    /// with a logged error and no bundle.
    /// </summary>
    public BundleLoad LoadAsync(string location)
    {
        var load = new BundleLoad(this, location ?? "");
        var where = RequestLocation.Parse(location);
        if (where.Kind != LocationKind.File)
        {
            load.Fail(where.Kind == LocationKind.Http ? "bundles are read from files only; download it first" : where.Problem ?? "the location is not valid");
            return load;
        }
        var path = where.Target;
        load.Work = Task.Run(() => BundleReader.ReadFile(path));
        _pending.Add(load);
        return load;
    }

    internal void Track(IPendingLoad load) => _pending.Add(load);

    internal void Register(BundleLoad load, BundleData data)
    {
        if (Find(data.Toc.Name) is { } other)
        {
            load.Fail($"a bundle named \"{data.Toc.Name}\" is already loaded (from \"{other.Location}\")");
            return;
        }
        var bundle = new AssetBundle(this, data, load.Location);
        _loaded = [.. _loaded, bundle];
        load.Succeed(bundle);
    }

    internal void Removed(AssetBundle bundle) => _loaded = _loaded.Where(b => !ReferenceEquals(b, bundle)).ToArray();

    /// <summary>Unloads every loaded bundle.</summary>
    public void UnloadAll(bool destroyLoadedObjects)
    {
        foreach (var b in _loaded) b.Unload(destroyLoadedObjects);
    }

    /// <summary>
    /// Forgets cached bundle assets that no scene object refers to, so memory goes back once nobody
    /// else holds them. Nothing is destroyed: a script may still hold what was released. Done when it returns.
    /// </summary>
    public ReleaseOperation ReleaseUnusedAssets()
    {
        var used = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var o in _context.World.AllObjects(includeInactive: true))
            foreach (var c in o.Components)
                foreach (var f in StoredFields.Of(c.GetType()))
                    MarkUsed(f.GetValue(c), used, 0);
        var n = 0;
        foreach (var b in _loaded) n += b.ReleaseUnused(used);
        return new ReleaseOperation(n);
    }

    private static void MarkUsed(object? v, HashSet<object> used, int depth)
    {
        if (v is null || depth > 8) return;
        switch (v)
        {
            case Sprite s:
                used.Add(s);
                used.Add(s.Texture);
                return;
            case SceneTemplate t:
                if (!used.Add(t)) return;
                foreach (var h in t.HeldAssets) MarkUsed(h, used, depth + 1);
                return;
            case Asset a:
                used.Add(a);
                return;
            case string or SceneObject or Component or Transform:
                return;
            case System.Collections.IEnumerable list:
                foreach (var x in list) MarkUsed(x, used, depth + 1);
                return;
        }
        var t2 = v.GetType();
        if (!t2.IsPrimitive && !t2.IsEnum && t2.IsDefined(typeof(SerializableAttribute), inherit: false))
            foreach (var f in StoredFields.Of(t2)) MarkUsed(f.GetValue(v), used, depth + 1);
    }

    /// <summary>Blocks until the background part of every load started so far is over (they still end at the next frame).</summary>
    public bool WaitForBackgroundWork(TimeSpan timeout)
    {
        var tasks = _pending.Select(p => p.Work).OfType<Task>().ToArray();
        try
        {
            return Task.WaitAll(tasks, timeout);
        }
        catch (AggregateException)
        {
            return tasks.All(t => t.IsCompleted);
        }
    }

    private void Pump()
    {
        if (_pending.Count == 0) return;
        // Finishing may start new loads (handlers); those wait for a later frame.
        var ready = new List<IPendingLoad>();
        foreach (var p in _pending.ToArray())
            if (p.Work is { IsCompleted: true }) ready.Add(p);
        foreach (var p in ready)
        {
            _pending.Remove(p);
            try { p.TryFinish(); }
            catch (Exception e) { Log.Error($"Finishing a bundle load failed: {e}"); }
        }
    }

    /// <summary>Scenes of the loaded bundles, for the scene director.</summary>
    private sealed class BundleScenes(AssetBundles owner) : ISceneSource
    {
        public bool Contains(string sceneName) => Holder(sceneName) is not null;

        public SceneDocument Read(string sceneName) =>
            (Holder(sceneName) ?? throw new InvalidOperationException($"No loaded bundle holds the scene \"{sceneName}\".")).ReadScene(sceneName);

        private AssetBundle? Holder(string sceneName)
        {
            var loaded = owner._loaded;
            for (var i = loaded.Length - 1; i >= 0; i--)
                if (loaded[i].ContainsScene(sceneName)) return loaded[i];
            return null;
        }
    }
}

/// <summary>The result of releasing unused assets: already done.</summary>
public sealed class ReleaseOperation(int released) : IAsyncOperation
{
    /// <summary>How many cached assets were let go.</summary>
    public int Released { get; } = released;

    public bool IsDone => true;

    public float Progress => 1f;
}
