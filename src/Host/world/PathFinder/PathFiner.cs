using System.Numerics;

namespace PathFinder;

/// <summary>
/// Base of the path finders: the last path found (start cell first) and a step cursor.
/// </summary>
public class PathFiner
{
    /// <summary>The world the finder asks which cells are walkable.</summary>
    public IPathFinder context;
    /// <summary>The last path found as cells (x, y), start cell first.</summary>
    public List<Vector2> mPathList = [];
    /// <summary>Points after the first still to hand out; counted down by <see cref="nextPathPoint"/>.</summary>
    public int mPathPoint;

    public PathFiner(IPathFinder context)
    {
        this.context = context;
    }

    /// <summary>The last path found, start cell first.</summary>
    public List<Vector2> pathPoint() => mPathList;

    /// <summary>The heading code (0..7) from (x1, y1) toward (x2, y2), by the signs of the two deltas.</summary>
    public int getDirection(int x1, int y1, int x2, int y2) => Heading(x1, y1, x2, y2);

    /// <summary>Plans a path from cell (sx, sy) to cell (ex, ey) into <see cref="mPathList"/>; the base class finds nothing.</summary>
    public virtual void findPath(int sx, int sy, int ex, int ey)
    {
    }

    /// <summary>
    /// The path's first step while the cursor lasts, else (-1, -1). The same point comes back on every
    /// call: callers re-plan after each step.
    /// </summary>
    public Vector2 nextPathPoint()
    {
        if (mPathPoint < 2 || mPathList.Count < 2) return new Vector2(-1, -1);
        mPathPoint--;
        return mPathList[1];
    }

    /// <summary>
    /// (ex, y) for the first walkable y from ey toward sy (sy included); one row beyond sy when none is.
    /// With ey equal to sy the scan goes toward larger rows.
    /// </summary>
    public Vector2 getWalkablePoint(int sx, int sy, int ex, int ey)
    {
        long step = sy >= ey ? 1 : -1;
        for (long y = ey; y != sy + step; y += step)
            if (context.isWalkable(ex, (int)y)) return new Vector2(ex, y);
        return new Vector2(ex, sy + step);
    }

    /// <summary>Plans from one cell to the nearest walkable cell of the target's column.</summary>
    public void DoPath(Vector2 startPoint, Vector2 endPoint)
    {
        int sx = (int)startPoint.X, sy = (int)startPoint.Y;
        var e = getWalkablePoint(sx, sy, (int)endPoint.X, (int)endPoint.Y);
        int ex = (int)e.X, ey = (int)e.Y;
        if ((ex != sx || ey != sy) && context.isWalkable(ex, ey)) findPath(sx, sy, ex, ey);
    }

    internal static int Heading(int x1, int y1, int x2, int y2)
    {
        var sx = Math.Sign((long)x2 - x1);
        var sy = Math.Sign((long)y2 - y1);
        // Indexed by (sx + 1) * 3 + (sy + 1).
        ReadOnlySpan<byte> codes = [3, 2, 1, 4, 0, 0, 5, 6, 7];
        return codes[(sx + 1) * 3 + sy + 1];
    }
}
