using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace NR;

/// <summary>
/// Moves its own object (the parent of the background tiles) by <see cref="speed"/> each second and
/// sends the tile that has left <see cref="bounds"/> round to the far side, one tile a frame.
/// </summary>
public class BackGroundRoll : Component
{
    /// <summary>How far the tiles' parent moves each second, in world units.</summary>
    public Vector3 speed;
    /// <summary>The background tiles, in order along the way they move.</summary>
    public Transform[]? bgs;
    /// <summary>The area a tile must stay in; one that has left it is sent round to the far side.</summary>
    public Bounds bounds;

    private int _current;
    private int _last;

    public int CurrentIndex => _current;
    public int LastIndex => _last;

    protected override void OnStart()
    {
        var count = bgs?.Length ?? 0;
        _last = count - 1;
        // The first tile to leave is the one at the far end of the way the tiles move: the last for
        // rightward and (with no sideways speed) upward motion.
        var fromLast = speed.X > 0 || (speed.X == 0 && speed.Y > 0);
        _current = fromLast ? Math.Max(0, _last) : 0;
    }

    protected override void OnFrame()
    {
        Transform.Position += speed * Owner.World.Context.Clock.Delta;
        if (bgs is not { Length: > 0 } tiles || _current >= tiles.Length || !tiles[_current].IsAliveTransform()) return;
        var tile = tiles[_current];
        var p = tile.Position;
        var c = bounds.Center;
        var e = bounds.Extents;
        int next;
        if (speed.X < 0)
        {
            if (!(p.X < c.X - e.X)) return;
            tile.Position = p with { X = c.X + e.X };
            next = _current + 1 >= tiles.Length ? 0 : _current + 1;
        }
        else if (speed.X > 0)
        {
            if (!(p.X > c.X + e.X)) return;
            tile.Position = p with { X = c.X - e.X };
            next = _current - 1 < 0 ? tiles.Length - 1 : _current - 1;
        }
        else if (speed.Y > 0)
        {
            if (!(p.Y > c.Y + e.Y)) return;
            tile.Position = p with { Y = c.Y - e.Y };
            next = _current - 1 < 0 ? tiles.Length - 1 : _current - 1;
        }
        else if (speed.Y < 0)
        {
            if (!(p.Y < c.Y - e.Y)) return;
            tile.Position = p with { Y = c.Y + e.Y };
            next = _current + 1 >= tiles.Length ? 0 : _current + 1;
        }
        else return;
        _last = _current;
        _current = next;
    }
}

internal static class TileChecks
{
    public static bool IsAliveTransform(this Transform? t) => t is not null && !t.Owner.IsDestroyed;
}
