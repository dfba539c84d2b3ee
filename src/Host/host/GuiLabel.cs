using Engine;
using Engine.Core;
using Engine.Rendering;

/// <summary>
/// A line of text drawn in the immediate GUI pass: words on the start screen before any script
/// runs, and a line the scripts can rewrite each frame. <see cref="Area"/> is a fraction of the
/// screen, origin bottom left like viewports, so the label follows window resizes.
/// </summary>
public class GuiLabel : Component
{
    /// <summary>The label on the active object of that name, or null (for scripts: a label placed in the scene).</summary>
    public static GuiLabel? Find(string objectName) =>
        string.IsNullOrEmpty(objectName) ? null : SceneObject.Find(objectName)?.Get<GuiLabel>();

    /// <summary>The text drawn; empty draws nothing.</summary>
    public string Text = "";
    /// <summary>The text colour (default white).</summary>
    public Color Color = Color.white;
    /// <summary>The font size in pixels (default 20).</summary>
    public int FontSize = 20;
    /// <summary>Where the text sits in the area (default MiddleCenter).</summary>
    public TextAnchor Anchor = TextAnchor.MiddleCenter;
    /// <summary>The area as fractions of the screen [x, y, width, height], y counted from the bottom (default the whole screen).</summary>
    public Rect Area = new(0, 0, 1, 1);
    /// <summary>A colour filled over the whole area behind the text, so it reads over a busy scene (default clear: none).</summary>
    public Color Backdrop = Color.clear;

    protected override void OnGui()
    {
        if (string.IsNullOrEmpty(Text)) return;
        var w = Screen.Width;
        var h = Screen.Height;
        // GUI rectangles are top-left based: flip the area's bottom-left origin once here.
        var rect = new Rect(Area.x * w, (1f - Area.yMax) * h, Area.width * w, Area.height * h);
        var gui = EngineContext.Current.Rendering.Gui;
        if (Backdrop.a > 0) gui.Box(rect, Backdrop);
        var anchor = gui.Anchor;
        gui.Anchor = Anchor;
        gui.Label(rect, Text, Color, FontSize);
        gui.Anchor = anchor;
    }
}
