using System.Collections;
using Engine.Assets;
using Engine.Files;
using Engine.Logging;
using Engine.Routines;

namespace Core.Resource;

/// <summary>
/// Loads asset bundles with their dependencies (the writable copy when one was downloaded, else
/// the packaged one), serves asset requests per bundle in arrival order, and counts references.
/// Every call returns at once; results come later through callbacks on the main loop.
///
/// Reference counting: each served request adds one to its bundle; each real load of a bundle
/// adds one to every dependency it needs, whether that dependency was loaded for it, was already
/// loaded, or was still loading for someone else (then it is awaited). Those references are given
/// back when the bundle itself is unloaded, so a shared dependency stays while anything needs it.
/// </summary>
public class ResourcesManager : PersistentSingleton<ResourcesManager>
{
    /// <summary>The loaded manifests by group ("platform/scene", "platform/ui", "platform/role").</summary>
    [NonSerialized] public OrderedDictionary<string, BundleManifest> m_AssetBundleManifest_map = new(StringComparer.Ordinal);
    /// <summary>The bundle names each loaded manifest lists, by group.</summary>
    [NonSerialized] public OrderedDictionary<string, List<string>> m_AllManifest_map = new(StringComparer.Ordinal);
    /// <summary>The dependencies recorded for each loaded bundle, by key.</summary>
    [NonSerialized] public OrderedDictionary<string, List<string>> m_Dependencies = new(StringComparer.Ordinal);
    /// <summary>The loaded bundles and their reference counts, by key.</summary>
    [NonSerialized] public OrderedDictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    /// <summary>The asset requests waiting for each bundle, by key.</summary>
    [NonSerialized] public OrderedDictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);
    /// <summary>The folder of the bundles under the data folder, set by <see cref="Initialize"/> (default "ios").</summary>
    public string platform_str = "ios";

    // Bundle loads under way, by key, so a second load of the same key waits for the first.
    private readonly Dictionary<string, BundleJob> _loading = new(StringComparer.Ordinal);

    static ResourcesManager() => ResourceComponents.Register();

    public class LoadAssetRequest
    {
        public Type assetType = typeof(SceneTemplate);
        public List<string> assetNames = [];
        public Action<List<Asset?>>? sharpFunc;
        public bool isScene;

        /// <summary>Told when the bundle could not be loaded and the request is dropped.</summary>
        internal Action? dropped;
    }

    /// <summary>One bundle load in progress; nested loads of dependencies point at the load that needs them.</summary>
    private sealed class BundleJob(string key, BundleJob? parent)
    {
        public readonly string Key = key;
        public readonly BundleJob? Parent = parent;
        public BundleJob? Child;        // a nested dependency load running now
        public BundleJob? WaitingFor;   // another routine's load this one waits for
        public bool Done;
    }

    // ---- public ----

    /// <summary>Loads a bundle manifest; a known manifest's bundle list is kept by group.</summary>
    /// <param name="platform">The folder of the bundles, such as "android".</param>
    /// <param name="mfName">The manifest bundle: "scene_mf", "ui_mf" or "role_mf".</param>
    /// <param name="initOK">Called with the manifest's name once its bundle is loaded (also when it holds no readable manifest); not called when the bundle cannot be loaded, which is logged.</param>
    public void Initialize(string platform, string mfName, Action<string>? initOK)
    {
        platform_str = platform;
        LoadAsset(typeof(BundleManifest), mfName, [ResourceTexts.ManifestAsset], objs =>
        {
            if (objs.Count > 0 && objs[0] is BundleManifest manifest)
            {
                var group = mfName switch
                {
                    "scene_mf" => platform + "/scene",
                    "ui_mf" => platform + "/ui",
                    "role_mf" => platform + "/role",
                    _ => "",
                };
                m_AssetBundleManifest_map[group] = manifest;
                m_AllManifest_map[group] = [.. manifest.GetAllAssetBundles()];
            }
            initOK?.Invoke(mfName);
        }, isScene: false);
    }

    /// <summary>Loads a bundle with its dependencies ahead of use, then calls back with its key ("platform/name"); at once when it is loaded already.</summary>
    public void PreLoadAssetsBundle(string abName, Action<string>? onCallback)
    {
        var key = platform_str + "/" + abName;
        if (GetLoadedAssetBundle(key) is not null)
        {
            onCallback?.Invoke(key);
            return;
        }
        var call = new InCall();
        StartRoutine(PreLoad(key, onCallback, call));
        call.Over = true;
    }

    /// <summary>Loads a template from a bundle and calls back with a list of the asset (nil in the list when it was not found).</summary>
    public void LoadTemplate(string abName, string assetName, Action<List<Asset?>>? func = null, bool isScene = false) =>
        LoadAsset(typeof(SceneTemplate), abName, [assetName], func, isScene);

    /// <summary>Loads several templates from a bundle and calls back with them in the order named.</summary>
    public void LoadTemplate(string abName, List<string> assetNames, Action<List<Asset?>>? func) =>
        LoadAsset(typeof(SceneTemplate), abName, assetNames, func, isScene: false);

    /// <summary>Loads several templates from a bundle without a callback (to have them ready).</summary>
    public void LoadTemplate(string abName, List<string> assetNames) =>
        LoadAsset(typeof(SceneTemplate), abName, assetNames, null, isScene: false);

    /// <summary>A scene request that also says when its bundle could not be loaded (the scene manager needs to know).</summary>
    internal void LoadSceneBundle(string abName, string sceneName, Action<List<Asset?>> loaded, Action dropped) =>
        LoadAsset(typeof(SceneTemplate), abName, [sceneName], loaded, isScene: true, dropped);

    /// <summary>Unloads a bundle and gives back its references to its dependencies.</summary>
    /// <param name="abName">The bundle's name.</param>
    /// <param name="isThorough">Whether the assets loaded from it are destroyed too.</param>
    /// <param name="isRealAssetPath">True when abName already holds the platform folder.</param>
    /// <returns>Whether the bundle was loaded.</returns>
    public bool UnloadAssetBundle(string abName, bool isThorough, bool isRealAssetPath)
    {
        var key = isRealAssetPath ? abName : GetRealAssetPath(abName);
        var result = UnloadAssetBundleInternal(key, isThorough);
        UnloadDependencies(key, isThorough);
        return result;
    }

    /// <summary>Unloads the three manifests, every manifest group and what they hold; every unload is thorough whatever is passed.</summary>
    public void UnloadAllAssetBundle(bool isThorough)
    {
        _ = isThorough; // every unload here is thorough
        foreach (var name in new[] { "scene_mf", "ui_mf", "role_mf" })
        {
            var r = UnloadAssetBundle(name, true, false);
            Log.Info(ResourceTexts.UnloadOk111 + Text(r));
        }
        foreach (var g in m_AssetBundleManifest_map.Keys.ToArray())
        {
            Log.Info(ResourceTexts.Unload33333 + g);
            var r = UnloadAssetBundleInternal(g, true);
            UnloadDependencies(g, true);
            Log.Info(ResourceTexts.UnloadOk + Text(r));
        }
        foreach (var g in m_AllManifest_map.Keys.ToArray())
        {
            Log.Info(ResourceTexts.Unload4444444444 + g);
            var r = UnloadAssetBundleInternal(g, true);
            UnloadDependencies(g, true);
            Log.Info(ResourceTexts.UnloadOk + Text(r));
        }
        var keys = m_LoadedAssetBundles.Keys.ToArray();
        foreach (var k in keys) Log.Info(ResourceTexts.Unload55555555 + k);
        foreach (var k in keys)
        {
            var r = UnloadAssetBundleInternal(k, true);
            UnloadDependencies(k, true);
            Log.Info(ResourceTexts.UnloadOk + k + "  " + Text(r));
        }
    }

    // ---- loading ----

    private string GetRealAssetPath(string abName) => platform_str + "/" + abName;

    private static string Text(bool b) => b ? "True" : "False";

    private void LoadAsset(Type kind, string mfName, List<string> assetNames, Action<List<Asset?>>? action, bool isScene, Action? dropped = null)
    {
        var key = GetRealAssetPath(mfName);
        var request = new LoadAssetRequest { assetType = kind, assetNames = [.. assetNames ?? []], sharpFunc = action, isScene = isScene, dropped = dropped };
        if (m_LoadRequests.TryGetValue(key, out var waiting))
        {
            waiting.Add(request);
            return;
        }
        m_LoadRequests[key] = [request];
        var call = new InCall();
        StartRoutine(OnLoadAsset(key, call));
        call.Over = true;
    }

    /// <summary>Tells a routine whether the call that started it has returned yet.</summary>
    private sealed class InCall
    {
        public bool Over;
    }

    private IEnumerator OnLoadAsset(string abName, InCall call)
    {
        var info = GetLoadedAssetBundle(abName);
        if (info is null)
        {
            var kind = m_LoadRequests.TryGetValue(abName, out var first) && first.Count > 0 ? first[0].assetType : typeof(SceneTemplate);
            yield return LoadOrJoin(abName, kind, null);
            info = GetLoadedAssetBundle(abName);
            if (info is null)
            {
                m_LoadRequests.Remove(abName, out var dropped);
                Log.Error(ResourceTexts.OnLoadAssetFailed + abName);
                foreach (var r in dropped ?? [])
                    Safely(r.dropped);
                yield break;
            }
        }
        if (!m_LoadRequests.TryGetValue(abName, out var list)) yield break;
        for (var i = 0; i < list.Count; i++)
        {
            var request = list[i];
            var result = new List<Asset?>();
            foreach (var name in request.assetNames)
            {
                if (request.isScene) continue;
                var op = info.m_AssetBundle.LoadAssetAsync(name);
                yield return op;
                result.Add(op.Asset);
            }
            // Results always come after the call that asked for them, never inside it.
            if (!call.Over) yield return null;
            var func = request.sharpFunc;
            if (func is not null)
            {
                request.sharpFunc = null;
                try { func(result); }
                catch (Exception e) { Log.Error($"Asset callback for \"{abName}\" failed: {e}"); }
            }
            info.m_ReferencedCount += 1;
        }
        m_LoadRequests.Remove(abName);
    }

    private IEnumerator PreLoad(string key, Action<string>? onCallback, InCall call)
    {
        yield return LoadOrJoin(key, typeof(SceneTemplate), null);
        // A load that ends without waiting (a refused name) still answers after the call.
        if (!call.Over) yield return null;
        onCallback?.Invoke(key);
    }

    /// <summary>Waits for a load of the key already under way, or runs one.</summary>
    private IEnumerator LoadOrJoin(string key, Type kind, BundleJob? parent)
    {
        if (_loading.TryGetValue(key, out var running))
        {
            yield return new WaitUntil(() => running.Done);
            yield break;
        }
        yield return OnLoadAssetBundle(key, kind, null, parent);
    }

    private IEnumerator OnLoadAssetBundle(string abName, Type type, Action<string>? onCallback, BundleJob? parent = null)
    {
        var job = new BundleJob(abName, parent);
        if (parent is not null) parent.Child = job;
        _loading[abName] = job;
        var held = new List<string>();
        try
        {
            // A downloaded copy that may not be used (a digest the signed list does not vouch for) is set
            // aside before anything reads it, so the packaged one is loaded.
            if (FileUtil.FileExist(abName, FileUtil.DirectoryType.WritePath) && StaysInside(abName)
                && ScriptFilePolicy.WritableProblem(abName, FileUtil.GetWritePath(abName)) is { } refused)
                WritableCopy.SetAside(FileUtil.GetWritePath(abName), refused);
            var url = FileUtil.GetWWWFixPath(abName);
            m_LoadedAssetBundles.TryGetValue(abName, out var existing);
            if (existing is not null) held.AddRange(existing.heldDependencies.Where(m_LoadedAssetBundles.ContainsKey));

            if (type != typeof(BundleManifest))
            {
                foreach (var dep in GetAllDependenciesByName(abName))
                {
                    if (held.Contains(dep) || dep == abName) continue;
                    if (m_LoadedAssetBundles.TryGetValue(dep, out var loaded))
                    {
                        loaded.m_ReferencedCount += 1;
                        held.Add(dep);
                        continue;
                    }
                    if (_loading.TryGetValue(dep, out var other))
                    {
                        // A cycle of bundles that need each other would wait forever; the link that closes it is skipped.
                        if (WouldWaitOnItself(job, other))
                        {
                            Log.Warning($"Bundles \"{abName}\" and \"{dep}\" need each other; \"{dep}\" is not waited for.");
                            continue;
                        }
                        job.WaitingFor = other;
                        yield return new WaitUntil(() => other.Done);
                        job.WaitingFor = null;
                    }
                    else
                    {
                        yield return OnLoadAssetBundle(dep, type, null, job);
                        job.Child = null;
                    }
                    if (m_LoadedAssetBundles.TryGetValue(dep, out var now))
                    {
                        now.m_ReferencedCount += 1;
                        held.Add(dep);
                    }
                }
            }

            if (existing is not null && m_LoadedAssetBundles.TryGetValue(abName, out var still) && ReferenceEquals(still, existing) && !existing.m_AssetBundle.IsUnloaded)
            {
                // Loaded already (its dependencies had gone and are back now): the engine bundle is kept.
                existing.heldDependencies = held;
            }
            else
            {
                // Keys come from scripts and downloads: one that would leave the content roots is refused.
                var request = StaysInside(abName)
                    ? AssetBundles.For(Owner.World.Context).LoadAsync(url)
                    : null;
                if (request is null) Log.Error($"The bundle name \"{abName}\" leaves the content folders; refused.");
                else yield return request;
                if (request is not null && FileUtil.FileExist(abName, FileUtil.DirectoryType.WritePath) && WritableProblem(request, type) is { } problem)
                {
                    // The downloaded copy fails its check: out of the way with it, and the packaged one in its place.
                    request.Bundle?.Unload(true);
                    WritableCopy.SetAside(FileUtil.GetWritePath(abName), problem);
                    request = StaysInside(abName) ? AssetBundles.For(Owner.World.Context).LoadAsync(FileUtil.GetWWWReadOnlyPath(abName)) : null;
                    if (request is not null) yield return request;
                }
                if (request?.Bundle is not null)
                {
                    var info = new AssetBundleInfo(request!.Bundle) { heldDependencies = held };
                    m_LoadedAssetBundles[abName] = info;
                }
                else
                {
                    // No bundle: the references taken for it go back.
                    foreach (var dep in held) UnloadAssetBundleInternal(dep, false);
                }
            }
        }
        finally
        {
            job.Done = true;
            if (_loading.TryGetValue(abName, out var j) && ReferenceEquals(j, job)) _loading.Remove(abName);
        }
        onCallback?.Invoke(abName);
    }

    /// <summary>Why a loaded writable copy may not be used: it does not open, or a manifest bundle holds no readable manifest.</summary>
    private static string? WritableProblem(BundleLoad request, Type type)
    {
        if (request.Bundle is not { } bundle) return "does not open as a bundle (" + (request.Error ?? "no bundle") + ")";
        if (type == typeof(BundleManifest) && bundle.LoadAsset(ResourceTexts.ManifestAsset) is not BundleManifest)
            return "holds no readable " + ResourceTexts.ManifestAsset;
        return null;
    }

    /// <summary>The key must stay inside the folder whose copy is loaded, links included.</summary>
    private static bool StaysInside(string key)
    {
        var root = FileUtil.FileExist(key, FileUtil.DirectoryType.WritePath) ? FileUtil.writeDirectory : FileUtil.readOnlyDirectory;
        return new FileRoot(root).Resolve(key, out _, opensEntry: true) == PathCheck.Inside;
    }

    private static bool WouldWaitOnItself(BundleJob me, BundleJob target)
    {
        var mine = new HashSet<BundleJob>(ReferenceEqualityComparer.Instance);
        for (var j = me; j is not null; j = j.Parent) mine.Add(j);
        var seen = new HashSet<BundleJob>(ReferenceEqualityComparer.Instance);
        for (var t = target; t is not null && seen.Add(t); t = t.WaitingFor ?? t.Child)
            if (mine.Contains(t)) return true;
        return false;
    }

    private List<string> GetAllDependenciesByName(string abName)
    {
        foreach (var (group, manifest) in m_AssetBundleManifest_map)
        {
            if (!abName.StartsWith(group, StringComparison.Ordinal)) continue;
            // A manifest whose bundle was unloaded thoroughly is gone: that group has no manifest.
            if (manifest.IsDestroyed) continue;
            var deps = new List<string>(manifest.GetAllDependencies(abName));
            m_Dependencies[abName] = deps;
            return deps;
        }
        return [];
    }

    private AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var info)) return null;
        if (m_Dependencies.TryGetValue(abName, out var deps))
            foreach (var d in deps)
                if (!m_LoadedAssetBundles.ContainsKey(d)) return null;
        return info;
    }

    // ---- unloading ----

    /// <summary>Forgets the dependency list of a bundle that is no longer loaded; its references went back when it was unloaded.</summary>
    private void UnloadDependencies(string abName, bool isThorough)
    {
        _ = isThorough;
        if (!m_LoadedAssetBundles.ContainsKey(abName)) m_Dependencies.Remove(abName);
    }

    private bool UnloadAssetBundleInternal(string abName, bool isThorough)
    {
        // The record itself, even when a dependency has gone: such a bundle must still be releasable.
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var info)) return false;
        info.m_ReferencedCount -= 1;
        if (info.m_ReferencedCount > 0) return false;
        if (m_LoadRequests.ContainsKey(abName)) return false;
        info.m_AssetBundle.Unload(isThorough);
        m_LoadedAssetBundles.Remove(abName);
        m_Dependencies.Remove(abName);
        foreach (var dep in info.heldDependencies) UnloadAssetBundleInternal(dep, isThorough);
        return true;
    }

    private static void Safely(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"Resource callback failed: {e}"); }
    }
}
