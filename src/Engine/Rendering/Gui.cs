using System.Numerics;
using Engine.Input;
using Engine.Logging;

namespace Engine.Rendering;

/// <summary>
/// Immediate GUI state of one context. Draw calls only work inside a component's GUI callback.
/// Rectangles are pixels with the origin at the top left of the screen, y down.
/// </summary>
public sealed class GuiState
{
    private readonly RenderSystem _system;
    private bool _warned;

    internal GuiState(RenderSystem system) => _system = system;

    public Color Color { get; set; } = Color.white;
    public int FontSize { get; set; } = 14;
    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;

    internal void ResetForPass()
    {
        Color = Color.white;
        FontSize = 14;
        Anchor = TextAnchor.UpperLeft;
    }

    private bool Ready()
    {
        if (_system.InGuiPass) return true;
        if (!_warned)
        {
            _warned = true;
            Log.Warning("GUI drawing is only possible inside the GUI pass.");
        }
        return false;
    }

    public void Label(Rect rect, string text)
    {
        if (Ready()) _system.Graphics.DrawGuiText(rect, text ?? "", new GuiTextStyle(Color, FontSize, Anchor));
    }

    public void Label(Rect rect, string text, Color color, int fontSize)
    {
        if (Ready()) _system.Graphics.DrawGuiText(rect, text ?? "", new GuiTextStyle(color, fontSize, Anchor));
    }

    public void DrawTexture(Rect rect, Texture texture)
    {
        if (Ready() && texture is { IsDestroyed: false }) _system.Graphics.DrawGuiTexture(rect, texture, Color);
    }

    public void Box(Rect rect, Color color)
    {
        if (Ready()) _system.Graphics.DrawGuiRect(rect, color);
    }

    /// <summary>A box with a centred label; true in the frame the left mouse button is released over it.</summary>
    public bool Button(Rect rect, string text)
    {
        if (!Ready()) return false;
        var input = _system.Context.Input;
        var m = ToGui(input.MousePosition);
        var over = m.X >= rect.x && m.X < rect.xMax && m.Y >= rect.y && m.Y < rect.yMax;
        var held = over && input.IsMouseHeld(MouseButton.Left);
        _system.Graphics.DrawGuiRect(rect, held ? new Color(0.35f, 0.35f, 0.35f, 0.9f) : new Color(0.2f, 0.2f, 0.2f, 0.8f));
        _system.Graphics.DrawGuiText(rect, text ?? "", new GuiTextStyle(Color, FontSize, TextAnchor.MiddleCenter));
        return over && input.WasMouseReleased(MouseButton.Left);
    }

    /// <summary>Screen pixels (origin bottom left) to GUI pixels (origin top left).</summary>
    public Vector2 ToGui(Vector2 screen) => new(screen.X, _system.Graphics.Height - screen.Y);
}

/// <summary>Static access to the current context's GUI.</summary>
public static class Gui
{
    private static GuiState G => EngineContext.Current.Rendering.Gui;

    public static Color Color
    {
        get => G.Color;
        set => G.Color = value;
    }

    public static int FontSize
    {
        get => G.FontSize;
        set => G.FontSize = value;
    }

    public static TextAnchor Anchor
    {
        get => G.Anchor;
        set => G.Anchor = value;
    }

    public static void Label(Rect rect, string text) => G.Label(rect, text);
    public static void Label(Rect rect, string text, Color color, int fontSize) => G.Label(rect, text, color, fontSize);
    public static void DrawTexture(Rect rect, Texture texture) => G.DrawTexture(rect, texture);
    public static void Box(Rect rect, Color color) => G.Box(rect, color);
    public static bool Button(Rect rect, string text) => G.Button(rect, text);
}

/// <summary>Static access to the current context's screen size.</summary>
public static class Screen
{
    /// <summary>The rendering resolution (the window's size unless one was set).</summary>
    public static int Width => EngineContext.Current.Graphics.Width;
    /// <summary>The rendering height in pixels (the window's unless a resolution was set).</summary>
    public static int Height => EngineContext.Current.Graphics.Height;

    /// <summary>The full-screen flag last asked for; the window itself does not change.</summary>
    public static bool FullScreen => EngineContext.Current.Rendering.FullScreen;

    /// <summary>
    /// Renders at width x height from now on, scaled to the window (the window keeps its size on a
    /// desktop); the full-screen flag and refresh rate are kept for scripts that read them.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullScreen, int refreshRate = 0)
    {
        var r = EngineContext.Current.Rendering;
        r.FullScreen = fullScreen;
        r.RefreshRate = refreshRate;
        r.SetResolution(width, height);
    }

    /// <summary>Seconds of inactivity before the screen dims; -1 never. Kept for scripts; desktops ignore it.</summary>
    public static int SleepTimeout
    {
        get => EngineContext.Current.ScreenSleepTimeout;
        set => EngineContext.Current.ScreenSleepTimeout = value;
    }
}
