using System.Numerics;

namespace Engine.Input;

/// <summary>Static access to the current context's <see cref="InputState"/>.</summary>
public static class PlayerInput
{
    private static InputState S => EngineContext.Current.Input;

    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseDelta => S.MouseDelta;
    public static Vector2 Scroll => S.Scroll;
    public static int TouchCount => S.TouchCount;
    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool IsKeyHeld(Key key) => S.IsKeyHeld(key);
    public static bool WasKeyPressed(Key key) => S.WasKeyPressed(key);
    public static bool WasKeyReleased(Key key) => S.WasKeyReleased(key);
    public static bool IsKeyHeld(string name) => S.IsKeyHeld(name);
    public static bool WasKeyPressed(string name) => S.WasKeyPressed(name);
    public static bool WasKeyReleased(string name) => S.WasKeyReleased(name);
    public static bool IsMouseHeld(MouseButton b) => S.IsMouseHeld(b);
    public static bool WasMousePressed(MouseButton b) => S.WasMousePressed(b);
    public static bool WasMouseReleased(MouseButton b) => S.WasMouseReleased(b);
    public static bool IsButtonHeld(string name) => S.IsButtonHeld(name);
    public static bool WasButtonPressed(string name) => S.WasButtonPressed(name);
    public static bool WasButtonReleased(string name) => S.WasButtonReleased(name);
    public static float Axis(string name) => S.Axis(name);
    public static float AxisRaw(string name) => S.AxisRaw(name);
}
