/*
 * Checks getSurroundGrids on MapInfo and MapInfo2D against lists worked out by hand and against a
 * brute-force version of the same rule. Surround builds a map of the requested kind and hands back
 * its bound method, so one test body serves both. Cell indices are column-major: index = x * rows
 * + y, which makes cell (2,1) of a map with 5 rows number 11. The last test compares random inputs
 * with Reference, which visits the whole square around the centre.
 */
using Map2D;

namespace Host.Tests.World;

/// <summary>Both map kinds share the neighbourhood rule; every case runs on each.</summary>
public class NeighbourhoodTests : WorldTest
{
    public static TheoryData<string> Kinds => new() { "3D", "2D" };

    private Func<int, int, int[]> Surround(string kind, int columns, int rows)
    {
        if (kind == "3D")
        {
            var map = Make<MapInfo>(m => { m.gridX = columns; m.gridY = rows; });
            map.Create();
            return map.getSurroundGrids;
        }
        var map2 = Make<MapInfo2D>(m => { m.gridX = columns; m.gridY = rows; });
        map2.Create();
        return map2.getSurroundGrids;
    }

    /// <summary>The rule written out literally: the whole square, filtered.</summary>
    private static int[] Reference(int index, int range, int columns, int rows)
    {
        var kept = new List<int>();
        // Division truncates toward zero and the remainder keeps the sign, so index -1 with 3 rows
        // becomes centre (0,-1), outside the grid.
        int cx = index / rows, cy = index % rows;
        // The long counters let the loop end even at int.MaxValue. A negative range starts above
        // its end, so nothing is visited and the result is empty.
        for (long i = -range; i <= range; i++)
        for (long j = -range; j <= range; j++)
        {
            long x = cx + i, y = cy + j;
            if (x >= 0 && x < columns && y >= 0 && y < rows && i * i + j * j <= (long)range * range)
                kept.Add((int)(x * rows + y));
        }
        return kept.ToArray();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Counts_and_order_around_an_inner_cell(string kind)
    {
        var around = Surround(kind, 5, 5);
        Assert.Equal([12], around(12, 0));
        // Columns ascending, then rows: (1,2) (2,1) (2,2) (2,3) (3,2).
        Assert.Equal([7, 11, 12, 13, 17], around(12, 1));
        // Distance is Euclidean: (1,1) from the centre gives 2 <= 4 and stays, (2,1) gives 5 and
        // drops out, leaving 13 cells.
        Assert.Equal([2, 6, 7, 8, 10, 11, 12, 13, 14, 16, 17, 18, 22], around(12, 2));
        Assert.Empty(around(12, -1));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Corners_and_edges_are_clipped(string kind)
    {
        var around = Surround(kind, 4, 3);
        Assert.Equal([0, 1, 3], around(0, 1));
        Assert.Equal([8, 10, 11], around(11, 1)); // (3,2): (2,2) (3,1) (3,2)
        Assert.Equal([0, 1, 2, 3, 4, 6], around(0, 2));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_huge_range_returns_the_whole_grid_in_order_without_hanging(string kind)
    {
        var around = Surround(kind, 6, 4);
        var all = Enumerable.Range(0, 24).ToArray();
        Assert.Equal(all, around(9, int.MaxValue));
        // In 32 bits the square of 1 << 20 would wrap to 0 and leave only the centre cell.
        Assert.Equal(all, around(0, 1 << 20));
        Assert.Equal(all, around(23, 46341)); // its square overflows 32 bits
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Centres_outside_the_grid_keep_only_cells_inside(string kind)
    {
        var around = Surround(kind, 3, 3);
        Assert.Equal([0, 1, 3], around(-1, 2)); // centre (0,-1)
        Assert.Equal([6], around(9, 1)); // centre (3,0), one column past the edge
        Assert.Empty(around(100, 3)); // centre (33,1)
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Matches_the_literal_rule_on_many_cases(string kind)
    {
        // The fixed seed repeats the same cases on every run, so a failure can be reproduced.
        var random = new Random(11);
        for (var n = 0; n < 400; n++)
        {
            int columns = random.Next(1, 9), rows = random.Next(1, 9);
            // Indices reach up to 20 below zero and 19 past the last cell, and ranges start at -2,
            // so outside centres and empty results are covered too.
            var index = random.Next(-20, columns * rows + 20);
            var range = random.Next(-2, 12);
            Assert.Equal(Reference(index, range, columns, rows), Surround(kind, columns, rows)(index, range));
        }
    }
}
