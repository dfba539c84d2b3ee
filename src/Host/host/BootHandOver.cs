using Engine.Core;
using Engine.Scenes;

/// <summary>
/// For the first scene of a game: asks for the boot scene (build index 1 unless set otherwise) as
/// soon as it starts. The boot scene's <see cref="CsStart"/> then starts the game.
/// </summary>
public class BootHandOver : Component
{
    /// <summary>The build index of the scene asked for (default 1, the boot scene).</summary>
    public int buildIndex = 1;

    protected override void OnStart() => SceneControl.LoadAsync(buildIndex);
}
