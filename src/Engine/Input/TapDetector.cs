using System.Numerics;
using Engine.Core;
using Engine.Logging;

namespace Engine.Input;

/// <summary>One recognised tap: the finger that made it, where it lifted and where the series began.</summary>
public readonly record struct Tap(int FingerId, Vector2 Position, Vector2 StartPosition, int Count);

/// <summary>
/// The handlers of a tap. Handlers set up with the scene stay; handlers added while running can
/// all be dropped at once with <see cref="RemoveRuntimeHandlers"/>.
/// </summary>
public sealed class TapEvent
{
    private readonly List<Action<Tap>> _persistent = [];
    private readonly List<Action<Tap>> _runtime = [];

    public int PersistentCount => _persistent.Count;

    public int RuntimeCount => _runtime.Count;

    /// <summary>A handler that belongs to the scene: <see cref="RemoveRuntimeHandlers"/> keeps it.</summary>
    public void AddPersistent(Action<Tap> handler) => _persistent.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    /// <summary>Adds a run-time handler; adding the same one twice calls it twice.</summary>
    public void Add(Action<Tap> handler) => _runtime.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    /// <summary>Removes the last added copy of a run-time handler; false when it was not there.</summary>
    public bool Remove(Action<Tap> handler)
    {
        var i = _runtime.LastIndexOf(handler);
        if (i < 0) return false;
        _runtime.RemoveAt(i);
        return true;
    }

    public void RemoveRuntimeHandlers() => _runtime.Clear();

    /// <summary>Scene handlers first, then run-time ones in the order added; a failing handler is logged and the rest still run.</summary>
    public void Raise(Tap tap)
    {
        if (_persistent.Count + _runtime.Count == 0) return;
        // Handlers may add or remove handlers: this tap goes to the ones there when it happened.
        Action<Tap>[] handlers = [.. _persistent, .. _runtime];
        foreach (var h in handlers)
        {
            try { h(tap); }
            catch (Exception e) { Log.Error($"A tap handler failed: {e}"); }
        }
    }
}

/// <summary>
/// Recognises taps in the touch list: a finger that goes down and lifts within
/// <see cref="MaxTime"/> seconds, never straying more than <see cref="MaxMovement"/> pixels from
/// where it went down. <see cref="TapCount"/> taps in a row (each starting within
/// <see cref="MaxTime"/> of the last one's end, near the first) make one <see cref="Tapped"/>.
/// A cancelled finger taps nothing. Timing is real time, so a paused game still takes taps.
/// </summary>
public class TapDetector : Component
{
    /// <summary>The longest a tap may stay down, and the longest gap between taps of a series, in seconds of real time (default 0.3).</summary>
    public float MaxTime = 0.3f;
    /// <summary>How far in pixels a finger may stray from where it went down and still tap (default 20).</summary>
    public float MaxMovement = 20f;
    /// <summary>Taps in a row that make one tapped event (default 1; 2 for a double tap).</summary>
    public int TapCount = 1;

    [NonSerialized] public readonly TapEvent Tapped = new();

    private readonly Dictionary<int, (double Down, Vector2 Start, bool Valid)> _down = [];
    private double _now;
    private int _series;
    private double _seriesEnd;
    private Vector2 _seriesStart;

    protected internal override void OnFrame()
    {
        _now += Owner.World.Context.Clock.UnscaledDelta;
        var touches = Owner.World.Context.Input.Touches;
        for (var i = 0; i < touches.Count; i++) Follow(touches[i]);
    }

    protected internal override void OnDisabled()
    {
        _down.Clear();
        _series = 0;
    }

    private void Follow(Touch t)
    {
        switch (t.Phase)
        {
            case TouchPhase.Began:
                _down[t.Id] = (_now, t.Position, true);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (_down.TryGetValue(t.Id, out var d) && d.Valid && Vector2.Distance(t.Position, d.Start) > MaxMovement)
                    _down[t.Id] = d with { Valid = false };
                break;
            case TouchPhase.Canceled:
                _down.Remove(t.Id);
                _series = 0;
                break;
            case TouchPhase.Ended:
                if (!_down.Remove(t.Id, out var f)) break;
                var ok = f.Valid && Vector2.Distance(t.Position, f.Start) <= MaxMovement && _now - f.Down <= MaxTime;
                if (!ok)
                {
                    _series = 0;
                    break;
                }
                if (_series > 0 && f.Down - _seriesEnd <= MaxTime && Vector2.Distance(f.Start, _seriesStart) <= MaxMovement) _series++;
                else
                {
                    _series = 1;
                    _seriesStart = f.Start;
                }
                _seriesEnd = _now;
                if (_series >= Math.Max(1, TapCount))
                {
                    var count = _series;
                    _series = 0;
                    Tapped.Raise(new Tap(t.Id, t.Position, _seriesStart, count));
                }
                break;
        }
    }
}
