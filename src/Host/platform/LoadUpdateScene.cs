using Engine.Core;
using Engine.Scenes;

/// <summary>
/// The first scene's component: asks for the boot scene (build index 1), then initialises the SDK
/// bridge. It is the one place the host calls <see cref="SDKManagerWraper.init"/>.
/// </summary>
public class LoadUpdateScene : Component
{
    public const int BootSceneIndex = 1;

    protected override void OnStart()
    {
        SceneControl.LoadAsync(BootSceneIndex);
        SDKManagerWraper.init();
    }
}
