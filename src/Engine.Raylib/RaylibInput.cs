using System.Numerics;
using System.Text;
using Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Window input for the engine: keys, the mouse (and the left button as touch 0, since raylib
/// reports no touches for a desktop mouse), typed text, and focus, minimise and close as events.
/// Positions are converted once, here, to the engine's bottom-left origin.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private readonly MouseTouch _mouseTouch = new();
    private readonly StringBuilder _typed = new();
    private readonly WindowEvents _events = new();

    public void Poll(InputFrame frame)
    {
        foreach (var (key, rk) in KeyMap)
            frame.KeyHeld[(int)key] = RL.IsKeyDown(rk);

        // At a lower rendering resolution raylib scales the mouse to it: flip in that space.
        var height = RaylibGraphics.MouseSpaceHeight > 0 ? RaylibGraphics.MouseSpaceHeight : RL.GetScreenHeight();
        var m = RL.GetMousePosition();
        frame.MousePosition = ToEngineScreen(m, height);
        frame.MouseHeld[(int)Input.MouseButton.Left] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        frame.MouseHeld[(int)Input.MouseButton.Right] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        frame.MouseHeld[(int)Input.MouseButton.Middle] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        frame.Scroll = RL.GetMouseWheelMoveV();

        _typed.Clear();
        for (var c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
            if (Rune.IsValid(c)) _typed.Append(new Rune(c).ToString());
        frame.TypedText = _typed.ToString();

        var lostFocus = _events.Update(RL.IsWindowFocused(), RL.IsWindowMinimized(), RL.WindowShouldClose(), frame.Events);

        _mouseTouch.Apply(frame, focusLost: lostFocus);
    }

    /// <summary>raylib's window pixels (origin top left, y down) to the engine's (origin bottom left, y up).</summary>
    public static Vector2 ToEngineScreen(Vector2 raylib, int screenHeight) => new(raylib.X, screenHeight - raylib.Y);

    /// <summary>The engine's screen pixels back to raylib's.</summary>
    public static Vector2 ToRaylibScreen(Vector2 engine, int screenHeight) => new(engine.X, screenHeight - engine.Y);

    /// <summary>The raylib key for an engine key, or <see cref="KeyboardKey.Null"/>.</summary>
    public static KeyboardKey ToRaylib(Key key)
    {
        foreach (var (k, rk) in KeyMap)
            if (k == key) return rk;
        return KeyboardKey.Null;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftSuper, KeyboardKey.LeftSuper), (Key.RightSuper, KeyboardKey.RightSuper),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Backslash, KeyboardKey.Backslash),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Grave, KeyboardKey.Grave), (Key.CapsLock, KeyboardKey.CapsLock), (Key.Menu, KeyboardKey.KeyboardMenu),
            (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadDivide, KeyboardKey.KpDivide),
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadPeriod, KeyboardKey.KpDecimal),
        };
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++)
        {
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
            map.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return [.. map];
    }
}
