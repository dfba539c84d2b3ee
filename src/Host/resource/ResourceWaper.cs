using Core.Resource;
using Engine.Assets;

/// <summary>
/// The scripts' face of the resource and scene managers. Callbacks are named by Lua global
/// function; a name that holds no function means the result is dropped.
/// </summary>
public static class ResourceWaper
{
    /// <summary>Finds script functions by global name: the live Lua state, or a fake in tests.</summary>
    internal static IScriptFunctions Functions { get; set; } = new LuaGlobals();

    public static void init(string platform, string mfName, string onInitStr) =>
        ResourcesManager.Instance.Initialize(platform, mfName, name => Functions.Find(onInitStr)?.Invoke([name]));

    public static void PreLoadAB(string abName, string onCallbackStr) =>
        ResourcesManager.Instance.PreLoadAssetsBundle(abName, key => Functions.Find(onCallbackStr)?.Invoke([key]));

    /// <summary>Loads a template and makes a copy of it in the current scene; other assets are handed over as they are.</summary>
    public static void Instantiate(string abName, string assetName, string onInstantiateStr, string argParam)
    {
        ResourcesManager.Instance.LoadTemplate(abName, assetName, objs =>
        {
            if (objs.Count == 0) return;
            object? obj = objs[0];
            if (obj is SceneTemplate t && !t.IsDestroyed) obj = t.Instantiate();
            Functions.Find(onInstantiateStr)?.Invoke([obj, argParam, abName]);
        }, false);
    }

    /// <summary>The completion function is looked up now, once; the progress function is passed in directly.</summary>
    public static void InstantiateScene(string abName, string sceneName, string onInstantiateStr, Action<double>? onProgressStr)
    {
        var done = Functions.Find(onInstantiateStr);
        ScenesManager.Instance.CreateScene(abName, sceneName, done is null ? null : _ => done([]), onProgressStr, null);
    }

    public static bool UnloadAssetBundle(string abName, bool isThorough) =>
        ResourcesManager.Instance.UnloadAssetBundle(abName, isThorough, false);

    private sealed class LuaGlobals : IScriptFunctions
    {
        public Action<object?[]>? Find(string globalName)
        {
            if (string.IsNullOrEmpty(globalName)) return null;
            // No live state (an answer that came after the state was released, or a finalizer
            // running during the release): no callback, rather than a new empty state.
            if (LuaEnvSingleton.Live is not { } lua) return null;
            var fn = lua.GetFunction(globalName);
            return fn is null ? null : args => fn.TryCall(out _, args);
        }
    }
}

namespace Core.Resource
{
    /// <summary>Looks up a script function by its global name at the moment of the call; null when there is none.</summary>
    internal interface IScriptFunctions
    {
        Action<object?[]>? Find(string globalName);
    }
}
