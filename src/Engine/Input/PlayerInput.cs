using System.Numerics;

namespace Engine.Input;

/// <summary>Static access to the current context's <see cref="InputState"/>.</summary>
public static class PlayerInput
{
    private static InputState S => EngineContext.Current.Input;

    /// <summary>The mouse pointer in window pixels, y counted from the bottom.</summary>
    public static Vector2 MousePosition => S.MousePosition;
    /// <summary>How far the mouse moved since the previous frame, in pixels.</summary>
    public static Vector2 MouseDelta => S.MouseDelta;
    /// <summary>The scroll wheel's movement this frame (y for the usual wheel).</summary>
    public static Vector2 Scroll => S.Scroll;
    /// <summary>The number of touches this frame; the mouse's left button counts as one finger.</summary>
    public static int TouchCount => S.TouchCount;
    /// <summary>The touches of this frame.</summary>
    public static IReadOnlyList<Touch> Touches => S.Touches;
    /// <summary>The touch at an index, 0 to TouchCount-1.</summary>
    public static Touch GetTouch(int index) => S.GetTouch(index);
    /// <summary>True while a key is held.</summary>
    public static bool IsKeyHeld(Key key) => S.IsKeyHeld(key);
    /// <summary>True in the frame a key went down.</summary>
    public static bool WasKeyPressed(Key key) => S.WasKeyPressed(key);
    /// <summary>True in the frame a key went up.</summary>
    public static bool WasKeyReleased(Key key) => S.WasKeyReleased(key);
    /// <summary>True while a key is held; keys are named in text such as "space", "a", "left shift", "1", "f5" (an unknown name is logged once and reads false).</summary>
    public static bool IsKeyHeld(string name) => S.IsKeyHeld(name);
    /// <summary>True in the frame a named key went down.</summary>
    public static bool WasKeyPressed(string name) => S.WasKeyPressed(name);
    /// <summary>True in the frame a named key went up.</summary>
    public static bool WasKeyReleased(string name) => S.WasKeyReleased(name);
    /// <summary>True while a mouse button is held.</summary>
    public static bool IsMouseHeld(MouseButton b) => S.IsMouseHeld(b);
    /// <summary>True in the frame a mouse button went down.</summary>
    public static bool WasMousePressed(MouseButton b) => S.WasMousePressed(b);
    /// <summary>True in the frame a mouse button went up.</summary>
    public static bool WasMouseReleased(MouseButton b) => S.WasMouseReleased(b);
    /// <summary>True while a named button ("Fire1", "Fire2", "Jump", "Submit", "Cancel") is held; an unknown name is logged once and reads false.</summary>
    public static bool IsButtonHeld(string name) => S.IsButtonHeld(name);
    /// <summary>True in the frame a named button went down.</summary>
    public static bool WasButtonPressed(string name) => S.WasButtonPressed(name);
    /// <summary>True in the frame a named button went up.</summary>
    public static bool WasButtonReleased(string name) => S.WasButtonReleased(name);
    /// <summary>The named axis ("Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel"): -1 to 1 for key axes, smoothed; scaled pixel movement for mouse axes. An unknown name is logged once and reads 0.</summary>
    public static float Axis(string name) => S.Axis(name);
    /// <summary>The named axis without its smoothing.</summary>
    public static float AxisRaw(string name) => S.AxisRaw(name);
}
