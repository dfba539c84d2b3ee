using System.Numerics;

namespace Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger this frame. Positions are screen pixels, origin bottom left, y up.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase, int TapCount = 1);

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

public enum PlatformEventKind
{
    /// <summary>The window gained (Value true) or lost (false) focus.</summary>
    Focus,

    /// <summary>The application was paused, e.g. minimised (Value true), or resumed (false).</summary>
    Pause,

    /// <summary>The user asked to close the application.</summary>
    Quit,
}

public readonly record struct PlatformEvent(PlatformEventKind Kind, bool Value);

/// <summary>Keys, by position on a US layout.</summary>
public enum Key
{
    None = 0,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    Minus, Equals, Comma, Period, Slash, Backslash, Semicolon, Apostrophe, LeftBracket, RightBracket, Grave,
    CapsLock, Menu,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadEnter, KeypadPeriod,
}

/// <summary>
/// What an input source reports for one frame. Held keys and buttons persist from frame to frame:
/// the source keeps them current. Touches, events, scroll and typed text are cleared before each poll.
/// </summary>
public sealed class InputFrame
{
    public const int KeyCount = (int)Key.KeypadPeriod + 1;

    public Vector2 MousePosition;
    public Vector2 Scroll;
    public readonly bool[] MouseHeld = new bool[3];
    public readonly bool[] KeyHeld = new bool[KeyCount];
    public readonly List<Touch> Touches = [];
    public readonly List<PlatformEvent> Events = [];
    public string TypedText = "";

    internal void ClearTransient()
    {
        Scroll = default;
        Touches.Clear();
        Events.Clear();
        TypedText = "";
    }
}

/// <summary>A device (window, test script) that reports input once per frame.</summary>
public interface IInputSource
{
    /// <summary>Called at the start of each frame, on the main thread.</summary>
    void Poll(InputFrame frame);
}

/// <summary>No device: nothing is ever pressed.</summary>
public sealed class NullInput : IInputSource
{
    public void Poll(InputFrame frame) { }
}
