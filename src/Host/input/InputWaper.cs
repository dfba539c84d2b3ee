using Engine.Input;

/// <summary>The engine's named axes, buttons and keys for scripts. An unknown name is logged once and reads as 0 or false.</summary>
public static class InputWaper
{
    /// <summary>The named axis ("Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel"): -1 to 1 for key axes, scaled pixel movement for mouse axes.</summary>
    public static float GetAxis(string name) => PlayerInput.Axis(name);

    /// <summary>True in the frame a named button ("Fire1", "Fire2", "Jump", "Submit", "Cancel") went down.</summary>
    public static bool GetButtonDown(string name) => PlayerInput.WasButtonPressed(name);

    /// <summary>True in the frame a named button went up.</summary>
    public static bool GetButtonUp(string name) => PlayerInput.WasButtonReleased(name);

    /// <summary>True while a named button is held.</summary>
    public static bool GetButton(string name) => PlayerInput.IsButtonHeld(name);

    /// <summary>True while a key is held; keys are named in text such as "space", "a", "left shift", "1", "f5".</summary>
    public static bool GetKey(string name) => PlayerInput.IsKeyHeld(name);

    /// <summary>True in the frame a key went down.</summary>
    public static bool GetKeyDown(string name) => PlayerInput.WasKeyPressed(name);

    /// <summary>True in the frame a key went up.</summary>
    public static bool GetKeyUp(string name) => PlayerInput.WasKeyReleased(name);
}
