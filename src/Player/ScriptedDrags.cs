using System.Globalization;
using System.Numerics;
using Engine.Input;
using Engine.Logging;

namespace Player;

/// <summary>
/// A press of the left mouse button that the Player makes itself: down at <see cref="From"/> on
/// frame <see cref="Frame"/>, moved evenly to <see cref="To"/> over <see cref="Frames"/> frames,
/// released there on the frame after. Positions are screen pixels, origin bottom left. A tap is a
/// drag that does not move.
/// </summary>
public readonly record struct ScriptedDrag(Vector2 From, Vector2 To, int Frame, int Frames)
{
    /// <summary>"X,Y@FRAME" (a tap: down, one frame held, up) or "X,Y:X2,Y2@FRAME+N"; null when malformed.</summary>
    public static ScriptedDrag? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var at = text.LastIndexOf('@');
        if (at <= 0) return null;
        var points = text[..at].Split(':');
        if (points.Length > 2 || Point(points[0]) is not { } from) return null;
        var to = from;
        if (points.Length == 2)
        {
            if (Point(points[1]) is not { } end) return null;
            to = end;
        }
        var when = text[(at + 1)..].Split('+');
        if (when.Length > 2 || !Whole(when[0], out var frame) || frame < 1) return null;
        var frames = 1;
        if (when.Length == 2 && (!Whole(when[1], out frames) || frames < 1)) return null;
        return new ScriptedDrag(from, to, frame, frames);
    }

    private static Vector2? Point(string text)
    {
        var xy = text.Split(',');
        if (xy.Length != 2) return null;
        if (!float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y)) return null;
        return new Vector2(x, y);
    }

    private static bool Whole(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    /// <summary>Where the button is on <paramref name="frame"/>, and whether it is held; null outside the drag.</summary>
    public (Vector2 Position, bool Held)? At(int frame)
    {
        if (frame < Frame || frame > Frame + Frames + 1) return null;
        if (frame > Frame + Frames) return (To, false);
        var t = (frame - Frame) / (float)Frames;
        return (Vector2.Lerp(From, To, t), true);
    }
}

/// <summary>
/// Another source's input with the Player's own mouse drags laid over it: during a drag the mouse
/// is where the drag says and the left button is the first finger, as on a desktop.
/// </summary>
internal sealed class DraggingMouse(IInputSource inner, IReadOnlyList<ScriptedDrag> drags) : IInputSource
{
    private readonly MouseTouch _touch = new();
    private int _frame;

    public void Poll(InputFrame frame)
    {
        inner.Poll(frame);
        _frame++;
        foreach (var d in drags)
        {
            if (d.At(_frame) is not { } now) continue;
            frame.MousePosition = now.Position;
            frame.MouseHeld[(int)MouseButton.Left] = now.Held;
            frame.Touches.RemoveAll(t => t.Id == 0); // the real mouse's finger gives way
            _touch.Apply(frame);
            if (_frame == d.Frame || !now.Held)
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Player: mouse {0} at ({1}, {2}) at frame {3}",
                    now.Held ? "down" : "up", now.Position.X, now.Position.Y, _frame));
            break;
        }
    }
}
