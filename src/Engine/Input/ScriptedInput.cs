using System.Numerics;

namespace Engine.Input;

/// <summary>
/// An input source driven by code, for tests and for replays. Held keys and buttons stay held
/// until released; touches, scroll, text and platform events set now are reported at the next poll only.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] _keys = new bool[InputFrame.KeyCount];
    private readonly bool[] _mouse = new bool[3];
    private readonly List<Touch> _touches = [];
    private readonly List<PlatformEvent> _events = [];
    private Vector2 _mousePosition;
    private Vector2 _scroll;
    private string _text = "";

    public ScriptedInput Press(Key key)
    {
        _keys[(int)key] = true;
        return this;
    }

    public ScriptedInput Release(Key key)
    {
        _keys[(int)key] = false;
        return this;
    }

    public ScriptedInput MoveMouse(Vector2 position)
    {
        _mousePosition = position;
        return this;
    }

    public ScriptedInput PressMouse(MouseButton button = MouseButton.Left)
    {
        _mouse[(int)button] = true;
        return this;
    }

    public ScriptedInput ReleaseMouse(MouseButton button = MouseButton.Left)
    {
        _mouse[(int)button] = false;
        return this;
    }

    public ScriptedInput ScrollBy(Vector2 amount)
    {
        _scroll += amount;
        return this;
    }

    public ScriptedInput Type(string text)
    {
        _text += text;
        return this;
    }

    /// <summary>Reports a touch at the next poll only.</summary>
    public ScriptedInput Touch(int id, Vector2 position, TouchPhase phase, Vector2 delta = default)
    {
        _touches.Add(new Touch(id, position, delta, phase));
        return this;
    }

    public ScriptedInput Focus(bool focused)
    {
        _events.Add(new PlatformEvent(PlatformEventKind.Focus, focused));
        return this;
    }

    public ScriptedInput Pause(bool paused)
    {
        _events.Add(new PlatformEvent(PlatformEventKind.Pause, paused));
        return this;
    }

    public ScriptedInput RequestQuit()
    {
        _events.Add(new PlatformEvent(PlatformEventKind.Quit, true));
        return this;
    }

    public void Poll(InputFrame frame)
    {
        Array.Copy(_keys, frame.KeyHeld, _keys.Length);
        Array.Copy(_mouse, frame.MouseHeld, _mouse.Length);
        frame.MousePosition = _mousePosition;
        frame.Scroll = _scroll;
        frame.TypedText = _text;
        frame.Touches.AddRange(_touches);
        frame.Events.AddRange(_events);
        _touches.Clear();
        _events.Clear();
        _scroll = default;
        _text = "";
    }
}
