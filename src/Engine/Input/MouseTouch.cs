using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Turns the left mouse button into touch 0, for desktops that report no touches:
/// press is Began, held and moved is Moved, held and still is Stationary, release is Ended,
/// and losing focus while held is Canceled.
/// </summary>
public sealed class MouseTouch
{
    private bool _down;
    private Vector2 _last;

    /// <summary>Adds touch 0 to <paramref name="frame"/> from its mouse state, if the button is or was down.</summary>
    public void Apply(InputFrame frame, bool focusLost = false)
    {
        var held = frame.MouseHeld[(int)MouseButton.Left];
        var pos = frame.MousePosition;
        if (_down && focusLost)
        {
            frame.Touches.Add(new Touch(0, pos, pos - _last, TouchPhase.Canceled));
            _down = false;
            return;
        }
        if (held && !_down)
        {
            frame.Touches.Add(new Touch(0, pos, Vector2.Zero, TouchPhase.Began));
            _down = true;
        }
        else if (held)
        {
            var delta = pos - _last;
            frame.Touches.Add(new Touch(0, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        else if (_down)
        {
            frame.Touches.Add(new Touch(0, pos, pos - _last, TouchPhase.Ended));
            _down = false;
        }
        _last = pos;
    }
}
