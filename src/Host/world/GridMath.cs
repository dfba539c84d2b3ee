namespace GridMaps;

/// <summary>
/// Cell arithmetic shared by both grid maps. Cells are column-major: index = gx * rows + gy.
/// </summary>
internal static class GridMath
{
    /// <summary>Column of an index, or -1 when the grid has no rows (nothing to divide by).</summary>
    public static int ColumnOf(int index, int rows) => rows <= 0 ? -1 : index / rows;

    /// <summary>Row of an index, or -1 when the grid has no rows.</summary>
    public static int RowOf(int index, int rows) => rows <= 0 ? -1 : index % rows;

    /// <summary>Rows of <paramref name="columns"/> cells; a count below zero is read as zero.</summary>
    public static int[][] NewCells(int columns, int rows)
    {
        var cells = new int[Math.Max(rows, 0)][];
        var width = Math.Max(columns, 0);
        for (var y = 0; y < cells.Length; y++) cells[y] = new int[width];
        return cells;
    }

    /// <summary>True when (gx, gy) is inside both the declared size and the array actually held.</summary>
    public static bool Holds(int[][]? cells, int columns, int rows, int gx, int gy)
    {
        if (cells is null || gx < 0 || gy < 0 || gx >= columns || gy >= rows) return false;
        if (gy >= cells.Length) return false;
        var row = cells[gy];
        return row is not null && gx < row.Length;
    }

    /// <summary>
    /// The cells of the disc of radius <paramref name="range"/> around <paramref name="index"/>, columns
    /// ascending then rows ascending. The loops are clipped to the grid and to the disc and the squares
    /// are taken in 64 bits, so a huge range costs no more than the cells it returns.
    /// </summary>
    public static int[] Surround(int index, int range, int columns, int rows)
    {
        if (rows <= 0 || columns <= 0 || range < 0) return [];
        long cx = index / rows, cy = index % rows, r = range, r2 = r * r;
        var iFrom = Math.Max(-r, -cx);
        var iTo = Math.Min(r, columns - 1 - cx);
        if (iFrom > iTo) return [];
        var kept = new List<int>();
        for (var i = iFrom; i <= iTo; i++)
        {
            var reach = ISqrt(r2 - i * i);
            var jFrom = Math.Max(-reach, -cy);
            var jTo = Math.Min(reach, rows - 1 - cy);
            var column = (cx + i) * rows;
            for (var j = jFrom; j <= jTo; j++) kept.Add((int)(column + cy + j));
        }
        return kept.ToArray();
    }

    /// <summary>The largest k with k * k &lt;= n, for 0 &lt;= n &lt; 2^63.</summary>
    private static long ISqrt(long n)
    {
        var k = (long)Math.Sqrt(n);
        while (k * k > n) k--;
        while ((k + 1) * (k + 1) <= n) k++;
        return k;
    }
}
