using Engine.Input;

namespace Engine.Raylib;

/// <summary>
/// Turns the window's polled state into the engine's platform events: a focus change is a Focus
/// event, minimising and restoring are Pause events, and the first close request is a Quit.
/// The window starts focused and not minimised, so only changes are reported.
/// </summary>
public sealed class WindowEvents
{
    private bool _focused = true;
    private bool _minimized;
    private bool _quitSent;

    /// <summary>Adds the events for this frame's state; true when focus was lost this frame.</summary>
    public bool Update(bool focused, bool minimized, bool closeRequested, List<PlatformEvent> events)
    {
        var lostFocus = _focused && !focused;
        // Minimising usually takes focus too: pause first, so a game sees the reason before the focus loss.
        if (minimized != _minimized)
        {
            _minimized = minimized;
            events.Add(new PlatformEvent(PlatformEventKind.Pause, minimized));
        }
        if (focused != _focused)
        {
            _focused = focused;
            events.Add(new PlatformEvent(PlatformEventKind.Focus, focused));
        }
        if (closeRequested && !_quitSent)
        {
            _quitSent = true;
            events.Add(new PlatformEvent(PlatformEventKind.Quit, true));
        }
        return lostFocus;
    }
}
