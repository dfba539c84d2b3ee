/*
 * Pins down SimplePathFinder on small drawn grids: its heading codes, the exact paths it takes
 * round walls, its limits and its step cursor. In a drawing the last string is row 0, S marks the
 * start and T the target. A search walks toward the target and, when the way ahead is blocked,
 * compares the step counts of a probe to the left and one to the right. AsciiGrid counts
 * walkability queries, so the tests can also bound the work done. Random grids then check
 * properties that hold for any returned path.
 */
using System.Numerics;
using PathFinder;

namespace Host.Tests.World;

public class SimplePathFinderTests
{
    /// <summary>
    /// Runs one search from S to the given target, or to T when none is given, and returns the path
    /// as integer cells.
    /// </summary>
    private static List<(int x, int y)> Find(AsciiGrid grid, (int x, int y)? target = null)
    {
        var finder = new SimplePathFinder(grid);
        var (ex, ey) = target ?? grid.Target;
        finder.findPath(grid.Start.x, grid.Start.y, ex, ey);
        // After a search the cursor equals the number of moves, and it is 0 for an empty path as
        // well as for one holding just the start.
        Assert.Equal(Math.Max(finder.mPathList.Count - 1, 0), finder.mPathPoint);
        return finder.pathPoint().Select(p => ((int)p.X, (int)p.Y)).ToList();
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(-1, 1, 1)]
    [InlineData(-1, 0, 2)]
    [InlineData(-1, -1, 3)]
    [InlineData(0, -1, 4)]
    [InlineData(1, -1, 5)]
    [InlineData(1, 0, 6)]
    [InlineData(1, 1, 7)]
    [InlineData(0, 0, 0)]
    public void The_heading_follows_the_signs_only(int dx, int dy, int code)
    {
        var finder = new SimplePathFinder(new AsciiGrid("."));
        Assert.Equal(code, finder.getDirection(5, 5, 5 + dx, 5 + dy));
        // Unequal factors keep the signs but change the slope: (1,1) becomes (37,3) and must still
        // give code 7.
        Assert.Equal(code, finder.getDirection(5, 5, 5 + dx * 37, 5 + dy * 3));
        // Codes run counter-clockwise from 0 = up, so adding one turns left. Two equal cells also
        // give 0, whose advance is (0,1) and not a standstill, hence the special cases here and
        // below.
        Assert.Equal((dx == 0 && dy == 0 ? 0 : dx), SimplePathFinder.X_ADVANCE_AT[code]);
        Assert.Equal((dx == 0 && dy == 0 ? 1 : dy), SimplePathFinder.Y_ADVANCE_AT[code]);
    }

    [Fact]
    public void The_heading_does_not_overflow_across_the_whole_range()
    {
        var finder = new SimplePathFinder(new AsciiGrid("."));
        // A 32-bit subtraction would wrap to -1 here and report left (2) instead of right (6).
        Assert.Equal(6, finder.getDirection(int.MinValue, 0, int.MaxValue, 0));
        Assert.Equal(3, finder.getDirection(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue));
    }

    /// <summary>
    /// Two kinds of failure look different here: a walled-in start returns a path with just the
    /// start cell, while a search that hits the move limit returns an empty path.
    /// </summary>
    public static TheoryData<string, string[], (int, int)[]> Paths => new()
    {
        {
            "two cells straight",
            ["..T..", ".....", "..S.."],
            [(2, 0), (2, 1), (2, 2)]
        },
        {
            "one cell away",
            ["...T.", "..S.."],
            [(2, 0), (3, 1)]
        },
        {
            "walled in",
            ["..T..", ".###.", ".#S#.", ".###."],
            [(2, 1)]
        },
        {
            "a wall whose left side is shorter",
            ["....T.....", "..........", "..######..", "..........", "..........", "....S....."],
            [(4, 0), (4, 1), (4, 2), (3, 2), (2, 2), (1, 3), (2, 4), (3, 5), (4, 5)]
        },
        {
            "a symmetric wall turns right",
            ["....T....", ".........", "..#####..", ".........", "....S...."],
            [(4, 0), (4, 1), (5, 1), (6, 1), (7, 2), (6, 3), (5, 4), (4, 4)]
        },
        {
            "a gap in a wall",
            ["..T...", "..#...", "#.####", "......", "S....."],
            [(0, 0), (1, 1), (1, 2), (1, 3), (2, 4)]
        },
        {
            "a blocked target is circled until the move limit",
            [".....", ".....", "..#..", ".....", "..S.."],
            []
        },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Paths_on_small_fixtures(string what, string[] drawing, (int, int)[] expected)
    {
        var grid = new AsciiGrid(drawing);
        // That drawing has no T because its target is the blocked cell itself. The case is
        // recognised by its name, so renaming it breaks this lookup.
        var target = what.StartsWith("a blocked target") ? (2, 2) : grid.Target;
        Assert.True(expected.SequenceEqual(Find(grid, target)), $"{what}: {string.Join(" ", Find(grid, target))}");
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(60, 61)]
    [InlineData(98, 99)]
    [InlineData(99, 0)]
    [InlineData(150, 0)]
    public void A_kept_path_has_at_most_98_moves(int distance, int points)
    {
        var grid = new AsciiGrid("S");
        // The path leaves the one-cell drawing, since cells outside it are walkable. Diagonal
        // moves cover the smaller distance, so the move count equals the larger one: 98 moves give
        // 99 points, and 99 moves give none.
        var path = Find(grid, (distance, distance / 2));
        Assert.Equal(points, path.Count);
        if (points > 0) Assert.Equal((distance, distance / 2), path[^1]);
    }

    [Fact]
    public void A_U_shaped_trap_yields_no_path()
    {
        // The walls are open only at the bottom edge, away from T, so heading for the target leads
        // back under the closed top.
        var grid = new AsciiGrid(
            "......T......",
            ".............",
            "..#########..",
            "..#.......#..",
            "..#.......#..",
            "..#...S...#..",
            "..#.......#..",
            "..#.......#..",
            "..#.......#..",
            "..#.......#..",
            "..#.......#..",
            "..#.......#..",
            "..#.......#..");
        grid.ResetQueries();
        Assert.Empty(Find(grid));
        // The upper bound checks that a failing search still ends after a limited number of
        // queries.
        Assert.InRange(grid.Queries, 99, 100 * 208);
    }

    [Fact]
    public void A_target_beyond_the_edge_leads_the_path_off_the_grid()
    {
        var grid = new AsciiGrid(
            "...#.",
            ".S.#.",
            "...#.");
        var path = Find(grid, (8, 1));
        Assert.Equal((8, 1), path[^1]);
        // The wall fills column 3 in all three rows, so the only way past it is above or below the
        // drawing.
        Assert.Contains(path, p => p.y is < 0 or > 2);
        Assert.DoesNotContain(path, p => grid.Blocked(p.x, p.y));
    }

    [Fact]
    public void The_cursor_hands_out_the_first_step_until_it_runs_out()
    {
        var finder = new SimplePathFinder(new AsciiGrid("."));
        Assert.Empty(finder.pathPoint());
        Assert.Equal(new Vector2(-1, -1), finder.nextPathPoint());

        finder.findPath(0, 0, 0, 4);
        Assert.Equal(5, finder.mPathList.Count);
        // Five points put the cursor at 4. Three calls bring it down to 1 while returning the
        // point at index 1 each time, and from then on the sentinel comes back and the cursor
        // stays put.
        for (var i = 0; i < 3; i++) Assert.Equal(new Vector2(0, 1), finder.nextPathPoint());
        Assert.Equal(new Vector2(-1, -1), finder.nextPathPoint());
        Assert.Equal(1, finder.mPathPoint);

        finder.findPath(0, 0, 1, 1);
        // Two points put the cursor at 1 straight away, which is where the hand-out stops, so even
        // the first call returns the sentinel.
        Assert.Equal(new Vector2(-1, -1), finder.nextPathPoint());

        // A cursor set by hand past the path's end must not read beyond it.
        finder.mPathList = [new Vector2(3, 3)];
        finder.mPathPoint = 5;
        Assert.Equal(new Vector2(-1, -1), finder.nextPathPoint());
    }

    [Fact]
    public void Each_search_replaces_the_list_object()
    {
        var finder = new SimplePathFinder(new AsciiGrid("."));
        finder.findPath(0, 0, 0, 3);
        var first = finder.pathPoint();
        finder.findPath(0, 0, 3, 0);
        Assert.NotSame(first, finder.pathPoint());
        // A caller that kept the earlier list still sees its old end point, so a new search must
        // not clear or refill that list.
        Assert.Equal(new Vector2(0, 3), first[^1]);
        Assert.Equal(new Vector2(3, 0), finder.pathPoint()[^1]);
    }

    [Fact]
    public void Probe_counts_on_a_closed_cell_give_up_after_nine_left_and_sixteen_right()
    {
        var grid = new AsciiGrid("###..", "#S#..", "###..");
        var finder = new SimplePathFinder(grid);
        // The counter is reset before each probe so that the two sides are counted separately.
        grid.ResetQueries();
        Assert.Equal(SimplePathFinder.MAX_VALUE, finder.getStepCountOnLeft(1, 1, 4, 4));
        Assert.Equal(9, grid.Queries);
        grid.ResetQueries();
        Assert.Equal(SimplePathFinder.MAX_VALUE, finder.getStepCountOnRight(1, 1, 4, 4));
        Assert.Equal(16, grid.Queries);
        // With MAX_VALUE on both sides there is no direction to choose, and -1 reports that.
        Assert.Equal(-1, finder.getStepDirection(1, 1, 4, 4));
    }

    [Fact]
    public void Probe_counts_stop_at_one_hundred_at_the_target_and_for_the_no_point_target()
    {
        var grid = new AsciiGrid(".....", "..#..", "..S..");
        var finder = new SimplePathFinder(grid);
        // The target is far out of reach, so the probe is cut off at 100 steps. That differs from
        // MAX_VALUE, which means no step was possible at all.
        Assert.Equal(100, finder.getStepCountOnLeft(2, 0, 500, 0));
        Assert.Equal(100, finder.getStepCountOnRight(2, 0, -500, 3));
        Assert.Equal(1, finder.getStepCountOnLeft(2, 0, 2, 1));
        Assert.Equal(1, finder.getStepCountOnRight(2, 0, 2, 1));
        Assert.Equal(3, finder.getStepCountOnLeft(2, 0, 2, 2));
        // (-1,-1) is the point nextPathPoint returns when it has run out; as a target it costs 0
        // steps on both sides.
        Assert.Equal(0, finder.getStepCountOnLeft(2, 0, -1, -1));
        Assert.Equal(0, finder.getStepCountOnRight(2, 0, -1, -1));
    }

    [Fact]
    public void The_step_choice_turns_to_the_cheaper_side()
    {
        // Heading up is blocked; the left side is open at once, the right is a long wall.
        var grid = new AsciiGrid(
            "..T.....",
            ".#######",
            "..S.....");
        var finder = new SimplePathFinder(grid);
        var left = finder.getStepCountOnLeft(2, 0, 2, 2);
        var right = finder.getStepCountOnRight(2, 0, 2, 2);
        Assert.True(left < right, $"{left} {right}");
        // From (2,0), code 0 leads to (2,1) and code 1 to (1,1), both blocked; code 2 leads to
        // (1,0), which is open.
        Assert.Equal(2, finder.getStepDirection(2, 0, 2, 2)); // the first open code turning left from 0
    }

    [Fact]
    public void Random_grids_give_paths_of_single_open_steps()
    {
        var random = new Random(9);
        for (var round = 0; round < 300; round++)
        {
            var blocked = new bool[32, 32];
            for (var x = 0; x < 32; x++)
            for (var y = 0; y < 32; y++)
                blocked[x, y] = random.NextDouble() < 0.3;
            // Even rounds let paths leave the grid, odd rounds close its edge.
            var grid = new AsciiGrid(blocked) { OutsideWalkable = round % 2 == 0 };
            int sx = random.Next(32), sy = random.Next(32);
            // Targets range from -8 to 39 on a 32-cell side, so some lie outside the grid and
            // others on blocked cells.
            int ex = random.Next(-8, 40), ey = random.Next(-8, 40);
            var finder = new SimplePathFinder(grid);

            grid.ResetQueries();
            finder.findPath(sx, sy, ex, ey);
            var path = finder.pathPoint();

            Assert.InRange(grid.Queries, 1, 100 * 208);
            Assert.InRange(path.Count, 0, 99);
            if (path.Count == 0) continue;
            Assert.Equal(new Vector2(sx, sy), path[0]);
            // Starts at 1 because the random start cell may itself be blocked; only cells stepped
            // onto must be open.
            for (var i = 1; i < path.Count; i++)
            {
                var step = path[i] - path[i - 1];
                Assert.True(step != Vector2.Zero && MathF.Abs(step.X) <= 1 && MathF.Abs(step.Y) <= 1, $"step {step}");
                Assert.False(grid.Blocked((int)path[i].X, (int)path[i].Y), $"onto a blocked cell {path[i]}");
            }
            var end = path[^1];
            // A non-empty path may stop short of the target only where the finder can choose no
            // further step.
            Assert.True(end == new Vector2(ex, ey) || finder.getStepDirection((int)end.X, (int)end.Y, ex, ey) == -1,
                "a short path ends where no step exists");
        }
    }

    [Fact]
    public void A_search_allocates_only_the_path_list()
    {
        var grid = new AsciiGrid(
            "....T.....", "..........", "..######..", "..........", "..........", "....S.....");
        var finder = new SimplePathFinder(grid);
        // Two searches run before the measurement so that one-time allocations are not counted.
        finder.findPath(4, 0, 4, 5);
        finder.findPath(4, 0, 4, 5);

        var before = GC.GetAllocatedBytesForCurrentThread();
        finder.findPath(4, 0, 4, 5);
        var used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(9, finder.mPathList.Count);
        // One list object and one array of exactly nine points.
        Assert.InRange(used, 1, 32 + 24 + 9 * 8 + 16);
    }
}
