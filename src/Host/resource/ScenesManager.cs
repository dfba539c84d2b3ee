using System.Collections;
using Engine.Assets;
using Engine.Scenes;

namespace Core.Resource;

/// <summary>
/// Switches to a scene that ships in a bundle: loads the bundle through the resource manager, then
/// the scene by name, reporting the scene load's progress every frame. One switch at a time.
/// </summary>
public class ScenesManager : PersistentSingleton<ScenesManager>
{
    /// <summary>The scene load under way, or nil.</summary>
    [NonSerialized] public SceneLoad? async_operation;
    /// <summary>Called with <see cref="ActionParams"/> when the scene has loaded.</summary>
    [NonSerialized] public Action<List<object?>?>? onloaded;
    /// <summary>Called each frame with the scene load's progress, 0 to 1.</summary>
    [NonSerialized] public Action<double>? onProgress;
    /// <summary>Handed to <see cref="onloaded"/>.</summary>
    [NonSerialized] public List<object?>? ActionParams;
    /// <summary>True from a switch's start until its scene has loaded or failed; a second switch meanwhile is refused with a warning.</summary>
    public bool isLoadingScene;

    /// <summary>Loads a scene from its bundle and switches to it.</summary>
    /// <param name="abName">The bundle's name (".ab" is added, lower case).</param>
    /// <param name="sceneName">The scene's name in the bundle.</param>
    /// <param name="loadedCallback">Called with actionParams when the scene has loaded.</param>
    /// <param name="progressCallback">Called each frame with the progress, 0 to 1.</param>
    /// <param name="actionParams">Handed to loadedCallback.</param>
    public void CreateScene(string abName, string sceneName, Action<List<object?>?>? loadedCallback, Action<double>? progressCallback, List<object?>? actionParams)
    {
        if (isLoadingScene)
        {
            XDebug.LogWarning(ResourceTexts.SceneBusy);
            return;
        }
        isLoadingScene = true;
        AssetBundles.For(Owner.World.Context).ReleaseUnusedAssets();
        var bundle = (abName ?? "").ToLowerInvariant() + ".ab";
        onloaded = loadedCallback;
        onProgress = progressCallback;
        ActionParams = actionParams;
        ResourcesManager.Instance.LoadSceneBundle(bundle, sceneName,
            _ => StartRoutine(LoadScene(sceneName)),
            () =>
            {
                // The bundle did not load: the switch is over, so later switches are not refused.
                isLoadingScene = false;
                XDebug.LogError($"Scene \"{sceneName}\" cannot be loaded: its bundle \"{bundle}\" did not load.");
            });
    }

    private IEnumerator LoadScene(string scene_name)
    {
        var op = Owner.World.Context.Scenes.LoadAsync(scene_name);
        async_operation = op;
        try
        {
            yield return op;
        }
        finally
        {
            // Also when the load fails or the routine is stopped: the loading state never sticks.
            isLoadingScene = false;
            async_operation = null;
        }
        if (op.Error is not null) yield break;
        onloaded?.Invoke(ActionParams);
    }

    protected override void OnFrame()
    {
        if (isLoadingScene && async_operation is not null && onProgress is not null) onProgress(async_operation.Progress);
    }
}
