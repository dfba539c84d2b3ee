using Engine.Input;

/// <summary>The engine's named axes, buttons and keys for scripts. An unknown name is logged once and reads as 0 or false.</summary>
public static class InputWaper
{
    public static float GetAxis(string name) => PlayerInput.Axis(name);

    public static bool GetButtonDown(string name) => PlayerInput.WasButtonPressed(name);

    public static bool GetButtonUp(string name) => PlayerInput.WasButtonReleased(name);

    public static bool GetButton(string name) => PlayerInput.IsButtonHeld(name);

    public static bool GetKey(string name) => PlayerInput.IsKeyHeld(name);

    public static bool GetKeyDown(string name) => PlayerInput.WasKeyPressed(name);

    public static bool GetKeyUp(string name) => PlayerInput.WasKeyReleased(name);
}
