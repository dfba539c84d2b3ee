using Core.Resource;
using Engine.Assets;

/// <summary>
/// The scripts' face of the resource and scene managers. Callbacks are named by Lua global
/// function; a name that holds no function means the result is dropped.
/// </summary>
public static class ResourceWaper
{
    public static void init(string platform, string mfName, string onInitStr) =>
        ResourcesManager.Instance.Initialize(platform, mfName, name => ScriptGlobals.Call(onInitStr, name));

    public static void PreLoadAB(string abName, string onCallbackStr) =>
        ResourcesManager.Instance.PreLoadAssetsBundle(abName, key => ScriptGlobals.Call(onCallbackStr, key));

    /// <summary>Loads a template and makes a copy of it in the current scene; other assets are handed over as they are.</summary>
    public static void Instantiate(string abName, string assetName, string onInstantiateStr, string argParam)
    {
        ResourcesManager.Instance.LoadTemplate(abName, assetName, objs =>
        {
            if (objs.Count == 0) return;
            object? obj = objs[0];
            if (obj is SceneTemplate t && !t.IsDestroyed) obj = t.Instantiate();
            ScriptGlobals.Call(onInstantiateStr, obj, argParam, abName);
        }, false);
    }

    /// <summary>The completion function is looked up now, once; the progress function is passed in directly.</summary>
    public static void InstantiateScene(string abName, string sceneName, string onInstantiateStr, Action<double>? onProgressStr)
    {
        var done = ScriptGlobals.Capture(onInstantiateStr);
        ScenesManager.Instance.CreateScene(abName, sceneName, done is null ? null : _ => done(), onProgressStr, null);
    }

    public static bool UnloadAssetBundle(string abName, bool isThorough) =>
        ResourcesManager.Instance.UnloadAssetBundle(abName, isThorough, false);
}
