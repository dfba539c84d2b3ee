using System.Globalization;
using Engine.Input;
using Engine.Logging;

namespace Player;

/// <summary>Another source's input with the given keys held for one frame each (frame 1 is the first poll).</summary>
internal sealed class PressedKeys(IInputSource inner, IReadOnlyList<KeyPress> presses) : IInputSource
{
    private int _frame;
    private readonly List<Key> _down = [];

    public void Poll(InputFrame frame)
    {
        // Let go of last frame's keys first: a source that writes no keys (the headless one) would
        // leave them held, and the same key could not be pressed again.
        foreach (var k in _down) frame.KeyHeld[(int)k] = false;
        _down.Clear();
        inner.Poll(frame);
        _frame++;
        foreach (var p in presses)
        {
            if (p.Frame != _frame) continue;
            frame.KeyHeld[(int)p.Key] = true;
            _down.Add(p.Key);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Player: pressed {0} at frame {1}", p.Key, _frame));
        }
    }
}
