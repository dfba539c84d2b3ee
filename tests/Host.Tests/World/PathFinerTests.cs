using System.Numerics;
using PathFinder;

namespace Host.Tests.World;

public class PathFinerTests
{
    private sealed class RecordingFinder(IPathFinder context) : PathFiner(context)
    {
        public readonly List<(int, int, int, int)> Calls = [];

        public override void findPath(int sx, int sy, int ex, int ey) => Calls.Add((sx, sy, ex, ey));
    }

    // Column 1 of this drawing, rows 0..5 from the bottom: open, blocked, blocked, open, blocked, blocked.
    private static readonly AsciiGrid Column = new(".#.", ".#.", "...", ".#.", ".#.", "...") { OutsideWalkable = false };

    [Theory]
    // sy, ey, expected row
    [InlineData(0, 3, 3)] // target open
    [InlineData(0, 5, 3)] // down toward the start, first open row
    [InlineData(3, 5, 3)] // the start row itself counts
    [InlineData(4, 5, 3)] // none open down to row 4: one row beyond it
    [InlineData(5, 1, 3)] // up toward the start
    [InlineData(2, 1, 3)] // up, nothing open up to row 2: one row beyond
    [InlineData(1, 1, 2)] // equal rows and blocked: toward larger rows, and it ends
    [InlineData(3, 3, 3)] // equal rows and open
    [InlineData(-3, 2, 0)]
    public void The_walkable_point_scans_the_target_column_toward_the_start_row(int sy, int ey, int row)
    {
        var finder = new RecordingFinder(Column);
        Assert.Equal(new Vector2(1, row), finder.getWalkablePoint(-50, sy, 1, ey));
    }

    [Fact]
    public void The_base_finder_searches_nothing_and_starts_empty()
    {
        var finder = new PathFiner(Column);
        finder.findPath(0, 0, 2, 2);
        Assert.Empty(finder.pathPoint());
        Assert.Equal(0, finder.mPathPoint);
        Assert.Same(Column, finder.context);
    }

    [Theory]
    // start, end, expected search (or none)
    [InlineData(0f, 0f, 1.9f, 5.2f, true, 1, 3)]  // (1,5) blocked: adjusted down to (1,3)
    [InlineData(1f, 3f, 1f, 5f, false, 0, 0)]     // adjusted onto the start cell
    [InlineData(0f, 4f, 1f, 5f, true, 1, 3)]      // (1,5),(1,4) blocked: one row beyond the start row
    [InlineData(0f, 5f, 1f, 4f, false, 0, 0)]     // (1,4),(1,5) blocked: row 6 beyond is off the grid
    [InlineData(2f, 2f, 2f, 2f, false, 0, 0)]     // same cell
    [InlineData(0f, 0f, 2.7f, 4.9f, true, 2, 4)]  // already open
    public void DoPath_searches_toward_the_adjusted_target_only_when_it_moved_and_is_open(
        float sx, float sy, float ex, float ey, bool searched, int tx, int ty)
    {
        var finder = new RecordingFinder(Column);
        finder.DoPath(new Vector2(sx, sy), new Vector2(ex, ey));
        if (searched) Assert.Equal([((int)sx, (int)sy, tx, ty)], finder.Calls);
        else Assert.Empty(finder.Calls);
    }
}
