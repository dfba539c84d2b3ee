/*
 * Checks MapInfo2D: conversions between world points, cells and indices, access to cells, and
 * loading from a JSON configuration. Tests take a map from Map2D, which loads a generated
 * configuration, or from Make when they need the bare component. An index counts through the rows
 * of one column before the next, index = column * rows + row, while gridInfo is stored row by row.
 * Text that does not parse must leave the map untouched, but a bad cell index leaves the cells
 * already written.
 */
using Engine;
using Engine.Logging;
using GridMaps;
using Map2D;

namespace Host.Tests.World;

public class MapInfo2DTests : WorldTest
{
    /// <summary>
    /// Pins the defaults and the numbers behind the cell types; Enable being zero means a newly
    /// allocated grid is all Enable.
    /// </summary>
    [Fact]
    public void A_fresh_map_has_the_documented_defaults()
    {
        var map = Make<MapInfo2D>();
        Assert.Equal((3, 3, 1f, 2f), (map.gridX, map.gridY, map.gridSizeX, map.gridSizeY));
        Assert.True(map.isEditor);
        Assert.Equal(new Color(0, 0.5f, 1, 0.5f), map.buildColor);
        Assert.Equal((0, 1, 2), (MapGridType2D.Enable, MapGridType2D.Unable, MapGridType2D.Builded));
    }

    /// <summary>
    /// The origin is subtracted, then the result is divided by the cell size and truncated toward
    /// zero. So -0.5 still lands in column 0, -2.5 / 2 = -1.25 gives row -1, and (-0.1 + 4) / 2 =
    /// 1.95 gives row 1.
    /// </summary>
    [Theory]
    // origin, world x, world y, column, row
    [InlineData(0f, 0f, 2.5f, 3.9f, 2, 1)]
    [InlineData(0f, 0f, -0.5f, 0f, 0, 0)]
    [InlineData(0f, 0f, -1.5f, -2.5f, -1, -1)]
    [InlineData(10f, -4f, 12.25f, -0.1f, 2, 1)]
    public void World_points_truncate_into_cells_of_one_by_two(float ox, float oy, float x, float y, int column, int row)
    {
        var map = Map2D(originX: ox, originY: oy);
        Assert.Equal(column, map.getGridXByWorldX(x));
        Assert.Equal(row, map.getGridYByWorldY(y));
        Assert.Equal(row + column * 3, map.getIndexByWorldXY(x, y));
    }

    /// <summary>
    /// The edge is origin + cell * size, and the centre lies half a cell further. For origin -3 and
    /// cell -1, y gives -3 - 2 = -5 and then -4.
    /// </summary>
    [Theory]
    // origin, cell, left edge, centre (x); lower edge, centre (y)
    [InlineData(0f, 1, 1f, 1.5f, 2f, 3f)]
    [InlineData(0f, 0, 0f, 0.5f, 0f, 1f)]
    [InlineData(-3f, -1, -4f, -3.5f, -5f, -4f)]
    public void Cell_to_world_gives_edges_and_centres(float origin, int cell, float edgeX, float centreX, float edgeY, float centreY)
    {
        var map = Map2D(originX: origin, originY: origin);
        Assert.Equal(edgeX, map.getWorldXByGridX(cell));
        Assert.Equal(centreX, map.getWorldXByGridXCenter(cell));
        Assert.Equal(edgeY, map.getWorldYByGridY(cell));
        Assert.Equal(centreY, map.getWorldYByGridYCenter(cell));
    }

    /// <summary>
    /// With 3 rows, 5 = 1 * 3 + 2 is column 1, row 2. Negative indices follow integer division and
    /// remainder: -4 gives -1 and -1, and -1 * 3 - 1 is -4 again.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 1, 2)]
    [InlineData(3, -4, -1, -1)]
    [InlineData(4, 11, 2, 3)]
    public void Index_and_cell_convert_both_ways(int rows, int index, int column, int row)
    {
        var map = Map2D(columns: 3, rows: rows);
        Assert.Equal(column, map.getGridXByIndex(index));
        Assert.Equal(row, map.getGridYByIndex(index));
        Assert.Equal(index, map.getIndexByGridYX(row, column));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(3, 0)]
    [InlineData(0, 3)]
    [InlineData(0, -1)]
    public void Reading_outside_is_minus_one_and_writing_outside_is_an_error(int gx, int gy)
    {
        var map = Map2D();
        Assert.Equal(-1, map.getGridInfo(gx, gy));
        Assert.Throws<IndexOutOfRangeException>(() => map.setGridInfo(gx, gy, MapGridType2D.Builded));
    }

    [Fact]
    public void Cells_store_any_value_and_read_back_by_world_point()
    {
        var map = Map2D(originX: 5f, originY: 5f);
        map.setGridInfo(2, 1, MapGridType2D.Builded);
        map.setGridInfo(0, 0, 9);
        Assert.Equal(MapGridType2D.Builded, map.getGridInfoByWorldXY(7.5f, 8.9f));
        Assert.Equal(9, map.getGridInfo(0, 0));
        Assert.Equal(-1, map.getGridInfoByWorldXY(4f, 5f + 6f));
    }

    [Fact]
    public void A_map_whose_size_changed_without_Create_answers_as_outside_and_refuses_writes()
    {
        using var log = new CapturingSink();
        // The text is attached before the object becomes active, so the creation callback tries to
        // load it, logs the failure and leaves gridInfo null.
        var never = Make<MapInfo2D>(m => m.mapInfoCfg = new TextAsset("broken", "{ not json"));
        Assert.Null(never.gridInfo);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("MapInfo2D") && t.Contains("did not load"));
        Assert.Equal(-1, never.getGridInfo(0, 0));
        Assert.Throws<IndexOutOfRangeException>(() => never.setGridInfo(0, 0, 1));

        var grown = Map2D();
        // Now gridY claims 8 rows while the array still has 3, so row 5 passes a test against
        // gridY but has no cells behind it.
        grown.gridY = 8;
        Assert.Equal(-1, grown.getGridInfo(0, 5));
        Assert.Throws<IndexOutOfRangeException>(() => grown.setGridInfo(0, 5, 1));

        // Converting an index divides by the row count; with zero rows it has to answer -1 instead
        // of failing.
        grown.gridY = 0;
        Assert.Equal(-1, grown.getGridXByIndex(4));
        Assert.Equal(-1, grown.getGridYByIndex(4));
        Assert.Empty(grown.getSurroundGrids(4, 1));
    }

    /// <summary>
    /// With two rows, index i is column i / 2, row i % 2: 3 is (1, 1), 5 is (2, 1) and 6 is (3, 0).
    /// Cell 3 is in both lists and ends as Builded, because the built list is applied last. The
    /// cell height of 0 falls back to 1.
    /// </summary>
    private const string Fixture = """
        {
          "name": "town", "cameraParams": "x",
          "mapGridX": "4", "mapGridY": "2", "mapGridSizeX": "0.5", "mapGridSizeY": "0",
          "mapOffsetX": "-1.25", "mapOffsetY": "3",
          "unableGrids": ["0", "3", "3", "6"],
          "buildedGrids": ["3", "5"]
        }
        """;

    [Fact]
    public void The_configuration_sets_size_origin_and_cells()
    {
        var map = Make<MapInfo2D>();
        map.LoadByCfg(Fixture);
        Assert.Equal((4, 2, 0.5f, 1f), (map.gridX, map.gridY, map.gridSizeX, map.gridSizeY));
        Assert.Equal(
            new[]
            {
                new[] { MapGridType2D.Unable, MapGridType2D.Enable, MapGridType2D.Enable, MapGridType2D.Unable },
                new[] { MapGridType2D.Enable, MapGridType2D.Builded, MapGridType2D.Builded, MapGridType2D.Enable },
            },
            map.gridInfo);
        Assert.Equal(-1.25f, map.getWorldXByGridX(0));
        Assert.Equal(3f, map.getWorldYByGridY(0));
        Assert.Equal(1, map.getGridYByWorldY(4.5f));
    }

    [Fact]
    public void Reload_and_NewCreate_drop_the_attached_text()
    {
        var map = Make<MapInfo2D>(m => { m.mapInfoCfg = new TextAsset("town", Fixture); });
        map.CreateOrLoad();
        Assert.Equal(4, map.gridX);
        // The text passed in wins over the attached one: without a built list, cell (1, 1) stays
        // Unable.
        map.Reload(Fixture.Replace("\"buildedGrids\": [\"3\", \"5\"]", "\"buildedGrids\": []"));
        Assert.Null(map.mapInfoCfg);
        Assert.Equal(MapGridType2D.Unable, map.getGridInfo(1, 1));

        map.mapInfoCfg = new TextAsset("town", Fixture);
        // NewCreate takes the gridX set here and ignores the attached text, giving rows of two
        // zero cells.
        map.gridX = 2;
        map.NewCreate();
        Assert.Null(map.mapInfoCfg);
        Assert.All(map.gridInfo!, row => Assert.Equal(new int[2], row));
    }

    [Theory]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("""{"mapGridX":"4","mapGridY":"2","mapGridSizeX":"1","mapOffsetX":"0","mapOffsetY":"0"}""")]
    [InlineData("""{"mapGridX":"4","mapGridY":"2","mapGridSizeX":"1","mapGridSizeY":"y","mapOffsetX":"0","mapOffsetY":"0"}""")]
    [InlineData("""{"mapGridX":"4","mapGridY":"2","mapGridSizeX":"1","mapGridSizeY":"1","mapOffsetX":"0","mapOffsetY":"-Infinity"}""")]
    public void A_text_that_does_not_parse_fails_and_leaves_the_map_as_it_was(string text)
    {
        var map = Map2D(columns: 2, rows: 2, originX: 7f);
        map.setGridInfo(1, 0, MapGridType2D.Builded);
        var before = map.gridInfo;
        Assert.Throws<FormatException>(() => map.LoadByCfg(text));
        Assert.Same(before, map.gridInfo);
        Assert.Equal((2, 2), (map.gridX, map.gridY));
        Assert.Equal(7f, map.getWorldXByGridX(0));
        Assert.Equal(MapGridType2D.Builded, map.getGridInfo(1, 0));
    }

    [Fact]
    public void A_cell_index_outside_stops_the_load_where_it_is()
    {
        var map = Make<MapInfo2D>();
        // The unable list becomes 0, 3, 3, 8, 6. The 4 by 2 grid ends at index 7, so 8 throws
        // after 0 and 3 were written and before 6 is reached.
        Assert.Throws<IndexOutOfRangeException>(() => map.LoadByCfg(Fixture.Replace("\"6\"]", "\"8\", \"6\"]")));
        Assert.Equal(MapGridType2D.Unable, map.getGridInfo(1, 1)); // index 3
        Assert.Equal(MapGridType2D.Enable, map.getGridInfo(3, 0)); // index 6, after the bad one
        Assert.Equal(MapGridType2D.Enable, map.getGridInfo(2, 1)); // built list never ran
    }
}
