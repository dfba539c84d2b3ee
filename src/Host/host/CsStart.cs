using Engine.Core;

/// <summary>Placed in the boot scene: keeps the start screen across loads and starts the game.</summary>
public class CsStart : Component
{
    /// <summary>The object holding the start-up screen; set in the scene.</summary>
    public SceneObject? startCanvas;

    protected override void OnStart()
    {
        if (startCanvas.IsAlive()) startCanvas!.KeepAcrossLoads = true;
        CsMain.Instance.startGame(Owner);
    }
}
