using Core.Resource;
using Engine.Assets;

/// <summary>
/// The scripts' face of the resource and scene managers. Callbacks are named by Lua global
/// function; a name that holds no function means the result is dropped.
/// </summary>
public static class ResourceWaper
{
    /// <summary>Loads a bundle manifest and calls a Lua global when done.</summary>
    /// <param name="platform">The folder of the bundles under the data folder, such as "android".</param>
    /// <param name="mfName">The manifest bundle: "scene_mf", "ui_mf" or "role_mf".</param>
    /// <param name="onInitStr">The Lua global called with the manifest's name once its bundle is loaded; not called when the bundle cannot be loaded, which is logged.</param>
    public static void init(string platform, string mfName, string onInitStr) =>
        ResourcesManager.Instance.Initialize(platform, mfName, name => ScriptGlobals.Call(onInitStr, name));

    /// <summary>Loads a bundle with its dependencies ahead of use, then calls a Lua global with the bundle's key ("platform/name").</summary>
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

    /// <summary>Unloads a bundle and its dependencies' references.</summary>
    /// <param name="abName">The bundle's name under the platform folder.</param>
    /// <param name="isThorough">Whether the assets loaded from it are destroyed too.</param>
    /// <returns>Whether the bundle was loaded.</returns>
    public static bool UnloadAssetBundle(string abName, bool isThorough) =>
        ResourcesManager.Instance.UnloadAssetBundle(abName, isThorough, false);
}
