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

    // Fingers held across polls: id -> (where it is, where it was at the last poll, what happens next).
    private readonly List<Finger> _fingers = [];

    private sealed class Finger(int id, Vector2 position)
    {
        public readonly int Id = id;
        public Vector2 Position = position;
        public Vector2 Reported = position;
        public bool ReportedOnce;
        public TouchPhase? Lifted;
    }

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

    /// <summary>
    /// Puts a finger down; it stays down (Stationary, or Moved after <see cref="FingerMove"/>) until
    /// <see cref="FingerUp"/> or <see cref="FingerCancel"/>. Fingers are listed in the order they went down.
    /// </summary>
    public ScriptedInput FingerDown(int id, Vector2 position)
    {
        if (FindFinger(id) is not null) throw new InvalidOperationException($"Finger {id} is already down.");
        _fingers.Add(new Finger(id, position));
        return this;
    }

    public ScriptedInput FingerMove(int id, Vector2 position)
    {
        var f = FindFinger(id) ?? throw new InvalidOperationException($"Finger {id} is not down.");
        f.Position = position;
        return this;
    }

    /// <summary>Lifts the finger: it is reported Ended (at its last position) at the next poll, then gone.</summary>
    public ScriptedInput FingerUp(int id) => Lift(id, TouchPhase.Ended);

    public ScriptedInput FingerCancel(int id) => Lift(id, TouchPhase.Canceled);

    public int FingersDown => _fingers.Count;

    private ScriptedInput Lift(int id, TouchPhase phase)
    {
        var f = FindFinger(id) ?? throw new InvalidOperationException($"Finger {id} is not down.");
        f.Lifted = phase;
        return this;
    }

    private Finger? FindFinger(int id)
    {
        foreach (var f in _fingers)
            if (f.Id == id && f.Lifted is null) return f;
        return null;
    }

    private void ReportFingers(InputFrame frame)
    {
        for (var i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            var delta = f.Position - f.Reported;
            // A finger lifted before it was ever reported still begins first, then ends a poll later.
            var phase = !f.ReportedOnce ? TouchPhase.Began
                : f.Lifted is { } lifted ? lifted
                : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            frame.Touches.Add(new Touch(f.Id, f.Position, phase == TouchPhase.Began ? Vector2.Zero : delta, phase));
            f.Reported = f.Position;
            f.ReportedOnce = true;
            if (phase is TouchPhase.Ended or TouchPhase.Canceled) _fingers.RemoveAt(i--);
        }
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
        ReportFingers(frame);
        frame.Touches.AddRange(_touches);
        frame.Events.AddRange(_events);
        _touches.Clear();
        _events.Clear();
        _scroll = default;
        _text = "";
    }
}
