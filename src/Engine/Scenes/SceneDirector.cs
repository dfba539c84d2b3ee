using Engine.Core;
using Engine.Logging;

namespace Engine.Scenes;

/// <summary>
/// The scenes of one context: the build list (index to scene file), scenes registered by name,
/// extra sources (bundles), the active scene, and single-mode loads that replace every object
/// not kept across loads.
/// </summary>
public sealed class SceneDirector
{
    private readonly EngineContext _context;
    private readonly List<string> _buildList = [];
    private readonly Dictionary<string, Entry> _named = new(StringComparer.Ordinal);
    private readonly List<ISceneSource> _sources = [];
    private readonly List<SceneLoad> _loads = [];

    private sealed record Entry(string Name, string? Path, SceneDocument? Document);

    internal SceneDirector(EngineContext context)
    {
        _context = context;
        Active = new Scene(context.World, "Untitled", -1, null);
        Kept = new Scene(context.World, "KeptAcrossLoads", -1, null);
        context.World.TargetScene = Active;
    }

    /// <summary>The scene new objects join.</summary>
    public Scene Active { get; private set; }

    /// <summary>Where objects kept across loads live once a load has replaced their scene.</summary>
    public Scene Kept { get; }

    /// <summary>Folder that asset names in file scenes resolve against; null: the scene file's folder.</summary>
    public string? AssetFolder { get; set; }

    /// <summary>
    /// When true, a scene read still running at the end of the frame is waited for, so a load
    /// always switches on the frame that asked for it, however long the read takes (scripted runs).
    /// </summary>
    public bool FinishReadsInFrame { get; set; }

    /// <summary>Raised on the main thread after a new scene is in place.</summary>
    public event Action<Scene>? Loaded;

    public int BuildCount => _buildList.Count;

    public void SetBuildList(IEnumerable<string> scenePaths)
    {
        _buildList.Clear();
        _buildList.AddRange(scenePaths);
    }

    public string? BuildPath(int index) => (uint)index < _buildList.Count ? _buildList[index] : null;

    /// <summary>Registers a scene file under a name.</summary>
    public void Register(string name, string path) => _named[name] = new Entry(name, path, null);

    /// <summary>Registers an in-memory scene under a name.</summary>
    public void Register(string name, SceneDocument document) => _named[name] = new Entry(name, null, document);

    public void AddSource(ISceneSource source) => _sources.Add(source);

    public void RemoveSource(ISceneSource source) => _sources.Remove(source);

    /// <summary>True when a load by this name would find a scene.</summary>
    public bool Exists(string name) =>
        _named.ContainsKey(name) || IndexOfName(name) >= 0 || _sources.Any(s => SafeContains(s, name));

    public SceneLoad LoadAsync(int buildIndex)
    {
        var path = BuildPath(buildIndex);
        if (path is null) return Fail(new SceneLoad($"#{buildIndex}"), $"No scene at build index {buildIndex}.");
        var load = new SceneLoad(NameOfPath(path)) { BuildIndex = buildIndex, Path = path };
        load.Reading = ReadFileAsync(path, load.SceneName);
        return Queue(load);
    }

    public SceneLoad LoadAsync(string name)
    {
        if (_named.TryGetValue(name, out var e))
        {
            var load = new SceneLoad(name) { Path = e.Path, BuildIndex = e.Path is null ? -1 : _buildList.IndexOf(e.Path) };
            load.Reading = e.Document is not null ? Task.FromResult(e.Document) : ReadFileAsync(e.Path!, name);
            return Queue(load);
        }
        var index = IndexOfName(name);
        if (index >= 0) return LoadAsync(index);
        foreach (var s in _sources)
        {
            if (!SafeContains(s, name)) continue;
            var load = new SceneLoad(name);
            var source = s;
            load.Reading = Task.Run(() => source.Read(name));
            return Queue(load);
        }
        return Fail(new SceneLoad(name), $"No scene named \"{name}\".");
    }

    /// <summary>Reads and switches at once, outside the frame order; for start-up and tests.</summary>
    public SceneLoad LoadNow(int buildIndex) => Finish(LoadAsync(buildIndex));

    public SceneLoad LoadNow(string name) => Finish(LoadAsync(name));

    private SceneLoad Finish(SceneLoad load)
    {
        if (load.IsDone) return load;
        _loads.Remove(load);
        WaitQuietly(load.Reading!);
        Complete(load);
        return load;
    }

    // A failed read is reported by Complete; here it only has to be over.
    private static void WaitQuietly(Task reading)
    {
        try
        {
            reading.Wait();
        }
        catch (AggregateException)
        {
        }
    }

    private SceneLoad Queue(SceneLoad load)
    {
        _loads.Add(load);
        return load;
    }

    private static SceneLoad Fail(SceneLoad load, string error)
    {
        Log.Error(error);
        load.Error = error;
        load.IsDone = true;
        load.Progress = 1f;
        return load;
    }

    private int IndexOfName(string name)
    {
        for (var i = 0; i < _buildList.Count; i++)
            if (NameOfPath(_buildList[i]) == name) return i;
        return -1;
    }

    private static string NameOfPath(string path) => System.IO.Path.GetFileNameWithoutExtension(path);

    private static bool SafeContains(ISceneSource s, string name)
    {
        try { return s.Contains(name); }
        catch (Exception e)
        {
            Log.Error($"Scene source failed: {e.Message}");
            return false;
        }
    }

    private Task<SceneDocument> ReadFileAsync(string path, string name)
    {
        var folder = AssetFolder ?? System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) ?? ".";
        var assets = new FolderAssets(folder);
        return Task.Run(async () =>
        {
            var text = await File.ReadAllTextAsync(path).ConfigureAwait(false);
            return SceneDocument.Parse(text, name, assets);
        });
    }

    /// <summary>End-of-frame work: switch to scenes that finished reading, in request order.</summary>
    internal void EndOfFrame()
    {
        while (_loads.Count > 0)
        {
            var load = _loads[0];
            if (FinishReadsInFrame) WaitQuietly(load.Reading!);
            if (!load.Reading!.IsCompleted) break;
            if (load.Reading.IsCompletedSuccessfully)
            {
                load.Progress = 0.9f;
                if (!load.AllowActivation) break;
            }
            _loads.RemoveAt(0);
            Complete(load);
        }
    }

    private void Complete(SceneLoad load)
    {
        var reading = load.Reading!;
        if (!reading.IsCompletedSuccessfully)
        {
            var why = reading.Exception?.InnerException?.Message ?? "the read was cancelled";
            Fail(load, $"Cannot load scene \"{load.SceneName}\": {why}");
            load.RaiseCompleted();
            return;
        }
        var doc = reading.Result;
        var world = _context.World;

        ReplaceObjects(world);

        Active.IsLoaded = false;
        var scene = new Scene(world, string.IsNullOrEmpty(doc.Name) ? load.SceneName : doc.Name, load.BuildIndex, load.Path);
        Active = scene;
        world.TargetScene = scene;
        try
        {
            new SceneBuilder(world, doc).Build();
        }
        catch (Exception e)
        {
            Log.Error($"Building scene \"{scene.Name}\" failed: {e}");
        }
        _context.Clock.SceneStartTime = _context.Clock.Time;
        load.Scene = scene;
        load.Progress = 1f;
        load.IsDone = true;
        try { Loaded?.Invoke(scene); }
        catch (Exception e) { Log.Error($"Scene loaded handler failed: {e}"); }
        load.RaiseCompleted();
    }

    /// <summary>Destroys every object that is not kept; kept objects under a destroyed root move to the root first.</summary>
    private void ReplaceObjects(World world)
    {
        foreach (var root in world.Roots.ToArray())
        {
            if (root.IsDestroyed) continue;
            if (root.KeepAcrossLoads)
            {
                root._scene = Kept;
                continue;
            }
            var kept = new List<SceneObject>();
            FindKept(root, kept);
            foreach (var k in kept)
            {
                k.Transform.SetParent(null, keepWorld: true);
                k._scene = Kept;
            }
            world.Destroy(root);
        }
    }

    private static void FindKept(SceneObject o, List<SceneObject> into)
    {
        foreach (var c in o.Transform.Children)
        {
            if (c.Owner.KeepAcrossLoads) into.Add(c.Owner);
            else FindKept(c.Owner, into);
        }
    }
}
