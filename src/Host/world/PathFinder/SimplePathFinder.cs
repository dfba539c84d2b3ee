using System.Numerics;

namespace PathFinder;

/// <summary>
/// A greedy eight-direction walk toward the target. When the next cell is blocked it turns left or
/// right, taking the side whose short simulated walk around the obstacle needs fewer probes.
/// Paths are short (at most 98 moves) and meant to be asked for again after every step.
/// </summary>
public class SimplePathFinder : PathFiner
{
    /// <summary>Column step of each heading code; code c + 1 is one eighth of a turn to the left of c.</summary>
    public static readonly int[] X_ADVANCE_AT = [0, -1, -1, -1, 0, 1, 1, 1];
    /// <summary>Row step of each heading code.</summary>
    public static readonly int[] Y_ADVANCE_AT = [1, 1, 0, -1, -1, -1, 0, 1];
    /// <summary>The probe count of a side that offers no way on.</summary>
    public const int MAX_VALUE = 9999;

    private const int MaxMoves = 99;
    private const int MaxProbes = 100;

    // Private copies: the public tables are script-visible and must not steer the search.
    private static ReadOnlySpan<sbyte> Dx => [0, -1, -1, -1, 0, 1, 1, 1];
    private static ReadOnlySpan<sbyte> Dy => [1, 1, 0, -1, -1, -1, 0, 1];

    private readonly Vector2[] _scratch = new Vector2[MaxMoves + 1];

    public SimplePathFinder(IPathFinder context) : base(context)
    {
    }

    /// <summary>Walks from cell (sx, sy) toward cell (ex, ey), at most 98 moves, into <see cref="PathFiner.mPathList"/>.</summary>
    public override void findPath(int sx, int sy, int ex, int ey)
    {
        var walk = context;
        var points = _scratch;
        int count = 1, moves = 0, cx = sx, cy = sy;
        points[0] = new Vector2(sx, sy);
        var d = StepDirection(walk, cx, cy, ex, ey);
        while (d >= 0 && (cx != ex || cy != ey))
        {
            cx += Dx[d];
            cy += Dy[d];
            points[count++] = new Vector2(cx, cy);
            if (++moves == MaxMoves) break;
            d = StepDirection(walk, cx, cy, ex, ey);
        }

        if (moves == MaxMoves)
        {
            // Too far or circling: no path rather than a wrong one.
            mPathList = [];
            mPathPoint = 0;
            return;
        }
        var list = new List<Vector2>(count);
        list.AddRange(points.AsSpan(0, count));
        mPathList = list;
        mPathPoint = count - 1;
    }

    /// <summary>Probes needed on the left-turning side, or <see cref="MAX_VALUE"/> when it is shut.</summary>
    public int getStepCountOnLeft(int sx, int sy, int ex, int ey) => CountLeft(context, sx, sy, ex, ey);

    /// <summary>Probes needed on the right-turning side, or <see cref="MAX_VALUE"/> when it is shut.</summary>
    public int getStepCountOnRight(int sx, int sy, int ex, int ey) => CountRight(context, sx, sy, ex, ey);

    /// <summary>The heading code of the next step from (sx, sy) toward (ex, ey), or -1 when there is none.</summary>
    public int getStepDirection(int sx, int sy, int ex, int ey) => StepDirection(context, sx, sy, ex, ey);

    private static int StepDirection(IPathFinder walk, int sx, int sy, int ex, int ey)
    {
        var d = Heading(sx, sy, ex, ey);
        if (walk.isWalkable(sx + Dx[d], sy + Dy[d])) return d;

        var left = CountLeft(walk, sx, sy, ex, ey);
        var right = CountRight(walk, sx, sy, ex, ey);
        if (left == MAX_VALUE && right == MAX_VALUE) return -1;
        if (left < right)
        {
            // d itself was just found blocked.
            for (var k = 1; k < 8; k++)
            {
                var c = (d + k) & 7;
                if (walk.isWalkable(sx + Dx[c], sy + Dy[c])) return c;
            }
        }
        else
        {
            for (var k = 1; k < 8; k++)
            {
                var c = (d - k) & 7;
                if (walk.isWalkable(sx + Dx[c], sy + Dy[c])) return c;
            }
        }
        return -1;
    }

    private static int CountLeft(IPathFinder walk, int sx, int sy, int ex, int ey)
    {
        if (ex == -1 && ey == -1) return 0;
        int d = Heading(sx, sy, ex, ey), n = 0, cx = sx, cy = sy;
        while (true)
        {
            var c = d & 7;
            int px = cx + Dx[c], py = cy + Dy[c];
            if (walk.isWalkable(px, py))
            {
                cx = px;
                cy = py;
                d = Heading(cx, cy, ex, ey);
            }
            else if (++d > 15)
            {
                return MAX_VALUE;
            }
            if (++n >= MaxProbes || (px == ex && py == ey)) return n;
        }
    }

    private static int CountRight(IPathFinder walk, int sx, int sy, int ex, int ey)
    {
        if (ex == -1 && ey == -1) return 0;
        int d = Heading(sx, sy, ex, ey), n = 0, cx = sx, cy = sy;
        while (true)
        {
            var c = d < 0 ? d + 8 : d;
            int px = cx + Dx[c], py = cy + Dy[c];
            if (walk.isWalkable(px, py))
            {
                cx = px;
                cy = py;
                d = Heading(cx, cy, ex, ey);
            }
            else if (--d < -8)
            {
                return MAX_VALUE;
            }
            if (++n >= MaxProbes || (px == ex && py == ey)) return n;
        }
    }
}
