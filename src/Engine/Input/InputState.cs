using System.Numerics;
using Engine.Logging;

namespace Engine.Input;

/// <summary>
/// The input of the current frame as the engine sees it: held state from the source, plus
/// pressed and released edges worked out against the previous frame.
/// </summary>
public sealed class InputState
{
    private readonly InputFrame _frame = new();
    private readonly bool[] _prevKeys = new bool[InputFrame.KeyCount];
    private readonly bool[] _prevMouse = new bool[3];
    private Vector2 _prevMousePosition;
    private bool _hasPolled;

    internal InputState() => Map = InputMap.CreateDefault();

    /// <summary>Named buttons and axes.</summary>
    public InputMap Map { get; }

    public Vector2 MousePosition => _frame.MousePosition;

    /// <summary>How far the mouse moved since the previous frame, in pixels.</summary>
    public Vector2 MouseDelta { get; private set; }

    public Vector2 Scroll => _frame.Scroll;

    public string TypedText => _frame.TypedText;

    public IReadOnlyList<Touch> Touches => _frame.Touches;

    public int TouchCount => _frame.Touches.Count;

    public Touch GetTouch(int index) => _frame.Touches[index];

    public bool IsKeyHeld(Key key) => (uint)key < InputFrame.KeyCount && _frame.KeyHeld[(int)key];

    public bool WasKeyPressed(Key key) => (uint)key < InputFrame.KeyCount && _frame.KeyHeld[(int)key] && !_prevKeys[(int)key];

    public bool WasKeyReleased(Key key) => (uint)key < InputFrame.KeyCount && !_frame.KeyHeld[(int)key] && _prevKeys[(int)key];

    /// <summary>True while any key is held.</summary>
    public bool AnyKeyHeld
    {
        get
        {
            foreach (var k in _frame.KeyHeld)
                if (k) return true;
            return false;
        }
    }

    public bool IsMouseHeld(MouseButton b) => (uint)b < 3 && _frame.MouseHeld[(int)b];

    public bool WasMousePressed(MouseButton b) => (uint)b < 3 && _frame.MouseHeld[(int)b] && !_prevMouse[(int)b];

    public bool WasMouseReleased(MouseButton b) => (uint)b < 3 && !_frame.MouseHeld[(int)b] && _prevMouse[(int)b];

    // Named forms; an unknown name is logged once per name and reads as not held / zero.

    public bool IsKeyHeld(string keyName) => ParseKey(keyName) is var k && k != Key.None && IsKeyHeld(k);

    public bool WasKeyPressed(string keyName) => ParseKey(keyName) is var k && k != Key.None && WasKeyPressed(k);

    public bool WasKeyReleased(string keyName) => ParseKey(keyName) is var k && k != Key.None && WasKeyReleased(k);

    public bool IsButtonHeld(string name) => Button(name) is { } b && b.AnyHeld(this);

    public bool WasButtonPressed(string name) => Button(name) is { } b && b.AnyPressed(this);

    public bool WasButtonReleased(string name) => Button(name) is { } b && b.AnyReleased(this);

    /// <summary>The named axis, -1..1 for key axes (smoothed when defined so); mouse axes are scaled pixel deltas.</summary>
    public float Axis(string name) => AxisOf(name) is { } a ? a.Value(this) : 0f;

    /// <summary>The named axis without its smoothing.</summary>
    public float AxisRaw(string name) => AxisOf(name) is { } a ? a.Raw(this) : 0f;

    private readonly HashSet<string> _reportedUnknown = [];

    private Key ParseKey(string name)
    {
        if (KeyNames.TryParse(name, out var k)) return k;
        if (_reportedUnknown.Add("key:" + name)) Log.Warning($"Unknown key name \"{name}\".");
        return Key.None;
    }

    private InputMap.ButtonBinding? Button(string name)
    {
        if (Map.TryGetButton(name, out var b)) return b;
        if (_reportedUnknown.Add("button:" + name)) Log.Warning($"Unknown input button \"{name}\".");
        return null;
    }

    private InputMap.AxisBinding? AxisOf(string name)
    {
        if (Map.TryGetAxis(name, out var a)) return a;
        if (_reportedUnknown.Add("axis:" + name)) Log.Warning($"Unknown input axis \"{name}\".");
        return null;
    }

    internal void Poll(IInputSource source, float unscaledDelta = 0f)
    {
        Array.Copy(_frame.KeyHeld, _prevKeys, _prevKeys.Length);
        Array.Copy(_frame.MouseHeld, _prevMouse, _prevMouse.Length);
        _prevMousePosition = _frame.MousePosition;
        _frame.ClearTransient();
        source.Poll(_frame);
        MouseDelta = _hasPolled ? _frame.MousePosition - _prevMousePosition : Vector2.Zero;
        _hasPolled = true;
        Map.Advance(this, unscaledDelta);
    }

    internal List<PlatformEvent> Events => _frame.Events;
}
