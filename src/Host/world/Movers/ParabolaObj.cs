using System.Numerics;
using Engine.Core;
using Engine.Rendering;

/// <summary>
/// Draws a thrown arc from one point to another on its object's line renderer: <see cref="maxCount"/>
/// points <see cref="dTime"/> seconds apart, under <see cref="gravity"/>.
/// </summary>
public class ParabolaObj : Component
{
    /// <summary>Where the last arc started (set by <see cref="DrawParabolaObj"/>).</summary>
    public Vector3 startPos;
    /// <summary>Where the last arc ends (set by <see cref="DrawParabolaObj"/>).</summary>
    public Vector3 endPos;
    /// <summary>Vertical acceleration in world units per second squared (default -35).</summary>
    public float gravity = -35f;
    /// <summary>Seconds between two points of the arc (default 1); zero or less draws nothing.</summary>
    public float dTime = 1f;
    /// <summary>Points of the arc (default 25); zero or less draws nothing.</summary>
    public int maxCount = 25;

    private LineRenderer? _line;
    private float _flightTime = 1f;
    private Vector3 _startVelocity;

    /// <summary>The flight time of the last arc drawn (points times step).</summary>
    public float FlightTime => _flightTime;

    /// <summary>The arc drawer on an object, for scripts; null without one.</summary>
    public static ParabolaObj? Of(SceneObject? obj) => obj is { IsDestroyed: false } ? obj.Get<ParabolaObj>() : null;

    /// <summary>Points of the arc last drawn (0 when nothing is drawn).</summary>
    public int PointCount => _line?.PositionCount ?? 0;

    /// <summary>The arc's point at an index, or the end position when the index is outside the drawn points.</summary>
    public Vector3 PointAt(int index) => _line is { } l && index >= 0 && index < l.PositionCount ? l.GetPosition(index) : endPos;

    /// <summary>Takes the arc away.</summary>
    public void Clear()
    {
        if (_line is not null) _line.PositionCount = 0;
    }

    protected override void OnCreated()
    {
        _line = Owner.Get<LineRenderer>();
        if (_line is not null) _line.PositionCount = Math.Max(0, maxCount);
        _flightTime = maxCount * dTime;
    }

    /// <summary>Draws the arc from one point to another on the object's line renderer; nothing happens without one.</summary>
    /// <param name="sp">The start, in world units.</param>
    /// <param name="ep">The end, in world units; the last point lands on it.</param>
    public void DrawParabolaObj(Vector3 sp, Vector3 ep)
    {
        startPos = sp;
        endPos = ep;
        _line ??= Owner.Get<LineRenderer>();
        if (_line is null) return;
        // The count and the flight time follow the fields as they are now; a zero step or count
        // has no arc (it would divide by zero and fill the line with NaN points).
        if (maxCount <= 0 || !(dTime > 0) || !float.IsFinite(dTime))
        {
            _line.PositionCount = 0;
            return;
        }
        _flightTime = maxCount * dTime;
        var t = _flightTime;
        _startVelocity = new Vector3((ep.X - sp.X) / t, (ep.Y - sp.Y) / t - t * gravity * 0.5f, (ep.Z - sp.Z) / t);
        _line.PositionCount = maxCount;
        var p = sp;
        var time = 0f;
        for (var i = 0; i < maxCount; i++)
        {
            time += dTime;
            p.X += _startVelocity.X * dTime;
            p.Y = p.Y + dTime * _startVelocity.Y + time * gravity * dTime;
            p.Z += _startVelocity.Z * dTime;
            _line.SetPosition(i, p);
        }
    }
}
