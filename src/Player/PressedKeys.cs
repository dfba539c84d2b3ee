using System.Globalization;
using Engine.Input;
using Engine.Logging;

namespace Player;

/// <summary>Another source's input with the given keys held for one frame each (frame 1 is the first poll).</summary>
internal sealed class PressedKeys(IInputSource inner, IReadOnlyList<KeyPress> presses) : IInputSource
{
    private int _frame;

    public void Poll(InputFrame frame)
    {
        inner.Poll(frame);
        _frame++;
        foreach (var p in presses)
        {
            if (p.Frame != _frame) continue;
            frame.KeyHeld[(int)p.Key] = true;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Player: pressed {0} at frame {1}", p.Key, _frame));
        }
    }
}
