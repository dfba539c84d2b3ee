using Engine;
using Engine.Input;

/// <summary>
/// Whether a UI event system exists and a pointer is over one of its elements. The touch routers
/// and the orthographic camera rig ask here; until a UI event system is wired in, the answer is
/// "no UI", so every touch reaches the game.
/// </summary>
public static class UiPointer
{
    /// <summary>
    /// The UI's own test: true when an event system exists and the pointer (finger id, or -1 for
    /// the mouse) is over an element that takes pointer events. Null: there is no UI.
    /// </summary>
    public static Func<int, bool>? Query { get; set; }

    public static bool IsOverUI(int pointerId)
    {
        var q = Query;
        if (q is null) return false;
        if (q(pointerId)) return true;
        // On a desktop the first finger is the left mouse button, which the UI follows as the mouse.
        return pointerId == 0 && EngineContext.CurrentOrNull?.Input is { } input
            && (input.IsMouseHeld(MouseButton.Left) || input.WasMousePressed(MouseButton.Left) || input.WasMouseReleased(MouseButton.Left))
            && q(-1);
    }
}
