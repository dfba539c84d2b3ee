/*
 * Checks a grid map: how world positions, cells and flat indices convert into one another, how
 * cells are read and written, and how the grid is built and rebuilt. A test gets its map from
 * Make, which runs a setup over the fields, or from Map, which takes counts, cell size and origin.
 * Two numberings run side by side: the grid array is row first, while the flat index is column *
 * rows + row, and the shelter and water lists hold that index. Cells outside the grid answer -1
 * instead of throwing.
 */
using Engine;
using Engine.Logging;
using GridMaps;

namespace Host.Tests.World;

public class MapInfoTests : WorldTest
{
    [Fact]
    public void A_fresh_map_has_the_documented_defaults()
    {
        var map = Make<MapInfo>();
        Assert.Equal((3, 3, 2f), (map.gridX, map.gridY, map.gridSize));
        Assert.True(map.isEditor);
        Assert.False(map.showShelters || map.showWaters);
        Assert.Equal(new Color(0, 1, 0, 1), map.gridColor);
        Assert.Equal(new Color(1, 0, 0, 0.5f), map.unableColor);
        Assert.Equal(new Color(0, 1, 0, 0.6f), map.grassColor);
        Assert.Empty(map.shelters);
        Assert.Empty(map.waters);
    }

    /// <summary>
    /// The column is (worldX - origin) / size with the fraction cut off, so column 0 also covers
    /// the cell's width before the origin. With size 2 and origin 0, -1.5 gives -0.75 and so 0,
    /// while -2.5 gives -1.25 and so -1. Switching to floor would change these answers.
    /// </summary>
    [Theory]
    // origin X, size, world X, expected column
    [InlineData(0f, 2f, -1.5f, 0)]
    [InlineData(0f, 2f, -2.5f, -1)]
    [InlineData(0f, 2f, 3.9f, 1)]
    [InlineData(0f, 2f, 4f, 2)]
    [InlineData(10f, 2f, 9.5f, 0)]
    [InlineData(10f, 2f, 7.9f, -1)]
    [InlineData(-3f, 0.5f, -1.6f, 2)]
    public void World_X_truncates_toward_zero_into_columns(float originX, float size, float worldX, int column)
    {
        var map = Map(size: size, originX: originX, originZ: originX);
        Assert.Equal(column, map.getGridXByWorldX(worldX));
        Assert.Equal(column, map.getGridYByWorldZ(worldX));
    }

    /// <summary>
    /// The centre is origin + (cell + 0.5) * size: cell 4 of size 0.5 from -3 gives -3 + 2.25 =
    /// -0.75. Negative cells follow the same formula without a range test.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0, 1f)]
    [InlineData(0f, 2f, 2, 5f)]
    [InlineData(10f, 2f, -1, 9f)]
    [InlineData(-3f, 0.5f, 4, -0.75f)]
    public void Cell_to_world_gives_the_cell_centre(float origin, float size, int cell, float world)
    {
        var map = Map(size: size, originX: origin, originZ: origin);
        Assert.Equal(world, map.getWorldXByGridX(cell), 5);
        Assert.Equal(world, map.getWorldZByGridY(cell), 5);
    }

    [Fact]
    public void World_Y_plays_no_part_and_the_offset_moves_the_origin()
    {
        var map = Map(columns: 4, rows: 5, size: 1f, originX: 10f, originZ: -20f);
        map.setGridInfo(2, 3, MapGridType.Grass);
        Assert.Equal(MapGridType.Grass, map.getGridInfoByWorldXZ(12.5f, -16.5f));
        Assert.Equal(2 * 5 + 3, map.getIndexByWorldXZ(12.5f, -16.5f));
        // X 8.5 lies 1.5 cells before the origin and truncates to column -1, which is outside. X
        // 9.5 would not do here, as it truncates to column 0.
        Assert.Equal(-1, map.getGridInfoByWorldXZ(9.5f - 1f, -16.5f));
    }

    /// <summary>
    /// Column is index / rows and row is index % rows, with C# signs: for 3 rows, -4 gives column
    /// -1 and row -1, and -1 * 3 - 1 restores -4. The remainder keeps the sign of the index, which
    /// is why the way back also works below zero.
    /// </summary>
    [Theory]
    // rows, index, column, row
    [InlineData(3, 5, 1, 2)]
    [InlineData(3, 0, 0, 0)]
    [InlineData(3, 8, 2, 2)]
    [InlineData(3, -4, -1, -1)]
    [InlineData(3, -2, 0, -2)]
    [InlineData(7, 20, 2, 6)]
    public void Index_and_cell_convert_both_ways(int rows, int index, int column, int row)
    {
        var map = Map(columns: 3, rows: rows);
        Assert.Equal(column, map.getGridXByIndex(index));
        Assert.Equal(row, map.getGridYByIndex(index));
        Assert.Equal(index, map.getIndexByGridYX(row, column));
    }

    [Fact]
    public void Index_of_a_world_point_has_no_range_test()
    {
        var map = Map(columns: 3, rows: 3, size: 1f);
        // The point falls in column 5, row 4 of a 3 by 3 grid, and the index is still computed as
        // 19. A caller must check the cell itself before using such an index.
        Assert.Equal(4 + 5 * 3, map.getIndexByWorldXZ(5.5f, 4.5f));
        Assert.Equal(-1, map.getGridInfoByWorldXZ(5.5f, 4.5f));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(3, 0)]
    [InlineData(0, -1)]
    [InlineData(0, 3)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Cells_outside_read_as_minus_one_and_ignore_writes(int gx, int gy)
    {
        var map = Map();
        map.setGridInfo(gx, gy, 5);
        Assert.Equal(-1, map.getGridInfo(gx, gy));
        // Scans the whole grid, so a write that was clamped or wrapped into some other cell would
        // show up too.
        Assert.All(map.gridInfo!, row => Assert.All(row, cell => Assert.Equal(MapGridType.Walk_Able, cell)));
    }

    [Fact]
    public void Any_integer_is_stored_as_it_is()
    {
        var map = Map();
        map.setGridInfo(2, 1, -7);
        map.setGridInfo(0, 2, 42);
        Assert.Equal(-7, map.getGridInfo(2, 1));
        // The raw array takes the row first, the reverse of the (column, row) order of the
        // accessors.
        Assert.Equal(-7, map.gridInfo![1][2]);
        Assert.Equal(42, map.getGridInfo(0, 2));
    }

    [Fact]
    public void Create_makes_rows_of_walkable_cells_and_keeps_the_marked_sets()
    {
        var map = Make<MapInfo>(m => { m.gridX = 4; m.gridY = 2; });
        map.addSelter(1, 1);
        map.addWater(0, 1);
        map.Create();
        Assert.Equal(2, map.gridInfo!.Length);
        // Comparing with a fresh int array also pins the walkable value to 0.
        Assert.All(map.gridInfo, row => Assert.Equal(new int[4], row));
        // With 2 rows, cell (1, 1) has index 1 * 2 + 1 = 3. Create replaces the grid but leaves
        // both lists alone.
        Assert.Equal([3], map.shelters);
        Assert.Equal([1], map.waters);
    }

    /// <summary>
    /// Negative counts act like zero. Without columns the rows still exist but are empty, so a read
    /// has to check the row's own length as well as the number of rows.
    /// </summary>
    [Theory]
    // gridX, gridY, rows expected, cells per row
    [InlineData(0, 3, 3, 0)]
    [InlineData(-5, 3, 3, 0)]
    [InlineData(3, 0, 0, 0)]
    [InlineData(3, -2, 0, 0)]
    public void Create_with_counts_of_zero_or_less_makes_an_empty_grid(int gridX, int gridY, int rows, int cells)
    {
        var map = Make<MapInfo>(m => { m.gridX = gridX; m.gridY = gridY; });
        map.Create();
        Assert.Equal(rows, map.gridInfo!.Length);
        Assert.All(map.gridInfo, row => Assert.Equal(cells, row.Length));
        Assert.Equal(-1, map.getGridInfo(0, 0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_map_without_rows_answers_minus_one_and_an_empty_neighbourhood(int rows)
    {
        var map = Make<MapInfo>(m => { m.gridY = rows; });
        map.Create();
        // The row count is the divisor of the index conversion, so zero rows need an answer of
        // their own, here -1.
        Assert.Equal(-1, map.getGridXByIndex(5));
        Assert.Equal(-1, map.getGridYByIndex(5));
        Assert.Empty(map.getSurroundGrids(0, 3));
    }

    [Fact]
    public void A_map_whose_configuration_failed_at_creation_or_resized_without_Create_answers_as_outside()
    {
        using var log = new CapturingSink();
        // "x" is not a number, so loading fails: an error is logged, the counts keep their default
        // of 3 and no grid is made. Reads and writes must then cope with a null grid.
        var never = Make<MapInfo>(m => m.mapInfoCfg = new TextAsset("broken", "{\"mapGridX\": \"x\"}"));
        Assert.Null(never.gridInfo);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("MapInfo") && t.Contains("did not load"));
        Assert.Equal((3, 3), (never.gridX, never.gridY));
        Assert.Equal(-1, never.getGridInfo(1, 1));
        never.setGridInfo(1, 1, MapGridType.Grass);
        Assert.Null(never.gridInfo);

        var grown = Map();
        grown.gridX = 10;
        grown.gridY = 10;
        Assert.Equal(MapGridType.Walk_Able, grown.getGridInfo(2, 2));
        // The bounds come from the array as it was built, not from gridX and gridY, which already
        // say 10. Cell (5, 5) exists once Create has run.
        Assert.Equal(-1, grown.getGridInfo(5, 5));
        grown.setGridInfo(5, 5, MapGridType.Grass);
        grown.Create();
        Assert.Equal(10, grown.gridInfo!.Length);
        Assert.Equal(MapGridType.Walk_Able, grown.getGridInfo(5, 5));
    }

    [Fact]
    public void Shelters_and_waters_keep_one_entry_per_cell()
    {
        var map = Map(columns: 4, rows: 3);
        map.addSelter(1, 2);
        map.addSelter(1, 2);
        map.addSelter(0, 0);
        map.removeSelter(3, 3);
        // Cell (1, 2) is 1 * 3 + 2 = 5. Entries stay in the order they were added, the repeated
        // add leaves no second 5, and removing the unlisted cell (3, 3) does nothing.
        Assert.Equal([5, 0], map.shelters);
        map.removeSelter(1, 2);
        Assert.Equal([0], map.shelters);

        map.addWater(2, 1);
        map.addWater(2, 1);
        map.removeWater(0, 0);
        Assert.Equal([7], map.waters);
        map.removeWater(2, 1);
        Assert.Empty(map.waters);
    }

    [Fact]
    public void NewCreate_drops_the_attached_configuration()
    {
        var map = Map(columns: 2, rows: 2);
        map.mapInfoCfg = new TextAsset("five", MapFixtures.Json(("mapGridX", "5"), ("mapGridY", "5"), ("mapGridSize", "1"),
            ("mapOffsetX", "0"), ("mapOffsetY", "0")));
        map.setGridInfo(1, 1, MapGridType.Walk_Unable);
        map.NewCreate();
        Assert.Null(map.mapInfoCfg);
        // The grid keeps its 2 rows, not the 5 of the configuration, because NewCreate lets go of
        // the asset instead of reading it. The cell marked above is walkable again.
        Assert.Equal(2, map.gridInfo!.Length);
        Assert.Equal(MapGridType.Walk_Able, map.getGridInfo(1, 1));
    }
}
