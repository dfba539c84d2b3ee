/*
 * Checks how MapInfo turns a JSON configuration into grid size, origin, cell types and marked
 * sets, through LoadByCfg, Reload and CreateOrLoad. The text and its scalar members are checked
 * first, and a failure there leaves the old map intact. The lists are then applied entry by entry,
 * unable cells before grass and shelters before waters, and a bad entry stops the load with the
 * earlier ones kept. Tests make a map, load a text and compare the map's public state.
 */
using GridMaps;

namespace Host.Tests.World;

public class MapInfoLoadTests : WorldTest
{
    // A 3x2 map at (4.5, -2): cell 1 is in both type lists, shelter 3 comes twice, water 99 lies
    // outside the grid (marked sets are not range-tested); unknown members are ignored.
    private const string Fixture = """
        {
          "name": "forest", "cameraParams": "1,2,3", "enableBrokens": ["1"], "scenePos": ["2"],
          "grasses": ["0"], "somethingElse": [1, 2],
          "mapGridX": "3", "mapGridY": "2", "mapGridSize": "1.5",
          "mapOffsetX": "4.5", "mapOffsetY": "-2",
          "unableGrids": ["0", "1", "5"],
          "grassGrids": ["1", "2"],
          "shelters": ["3", "4", "3"],
          "waters": ["99", "-1"]
        }
        """;

    [Fact]
    public void The_configuration_sets_size_origin_cells_and_marked_sets()
    {
        var map = Make<MapInfo>();
        map.LoadByCfg(Fixture);

        Assert.Equal((3, 2, 1.5f), (map.gridX, map.gridY, map.gridSize));
        // Index i is column i / 2, row i % 2; the grid is stored row by row.
        Assert.Equal(
            new[]
            {
                new[] { MapGridType.Walk_Unable, MapGridType.Grass, MapGridType.Walk_Able },
                new[] { MapGridType.Grass, MapGridType.Walk_Able, MapGridType.Walk_Unable },
            },
            map.gridInfo);
        // The grass list is applied after the unable list and overwrites its entry.
        Assert.Equal(MapGridType.Grass, map.getGridInfo(0, 1)); // index 1, in both lists
        // The repeated 3 is kept once.
        Assert.Equal([3, 4], map.shelters);
        Assert.Equal([99, -1], map.waters);
        // The origin moved to the offset: the first cell's centre is at (4.5 + 0.75, -2 + 0.75).
        Assert.Equal(5.25f, map.getWorldXByGridX(0));
        Assert.Equal(-1.25f, map.getWorldZByGridY(0));
        // (4.6 - 4.5) / 1.5 is about 0.07, column 0; (2.9 - 4.5) / 1.5 is about -1.07, which
        // truncates to -1.
        Assert.Equal(0, map.getGridXByWorldX(4.6f));
        Assert.Equal(-1, map.getGridXByWorldX(2.9f));
    }

    /// <summary>
    /// Zero and negative values become 1, but a tiny positive size such as 0.000001 is kept. Spaces
    /// around a number, a leading plus and an exponent are accepted.
    /// </summary>
    [Theory]
    // mapGridX, mapGridY, mapGridSize, expected columns, rows, size
    [InlineData("0", "2", "0", 1, 2, 1f)]
    [InlineData("-4", "-1", "-2.5", 1, 1, 1f)]
    [InlineData(" 7 ", "+3", "2.5e-1", 7, 3, 0.25f)]
    [InlineData("3", "3", "0.000001", 3, 3, 0.000001f)]
    public void Scalars_below_their_minimum_fall_back_to_one(string x, string y, string size,
        int columns, int rows, float cellSize)
    {
        var map = Make<MapInfo>();
        map.LoadByCfg(MapFixtures.Json(("mapGridX", x), ("mapGridY", y), ("mapGridSize", size),
            ("mapOffsetX", "0"), ("mapOffsetY", "0")));
        Assert.Equal((columns, rows, cellSize), (map.gridX, map.gridY, map.gridSize));
        Assert.Equal(rows, map.gridInfo!.Length);
        Assert.All(map.gridInfo, row => Assert.Equal(columns, row.Length));
    }

    [Fact]
    public void Bare_JSON_numbers_are_read_as_their_text()
    {
        var map = Make<MapInfo>();
        map.LoadByCfg("""{"mapGridX": 4, "mapGridY": 2, "mapGridSize": 0.5, "mapOffsetX": -1, "mapOffsetY": 2, "unableGrids": [7]}""");
        Assert.Equal((4, 2, 0.5f), (map.gridX, map.gridY, map.gridSize));
        // With 2 rows, index 7 is column 7 / 2 = 3, row 7 % 2 = 1, the last of the eight cells.
        Assert.Equal(MapGridType.Walk_Unable, map.getGridInfo(3, 1));
    }

    [Fact]
    public void Loading_twice_accumulates_the_marked_sets_but_Reload_starts_afresh()
    {
        var map = Make<MapInfo>();
        map.LoadByCfg(Fixture);
        // The second text lists 5 and 3; 3 is already present, so the set grows by 5 alone.
        map.LoadByCfg(Fixture.Replace("\"3\", \"4\", \"3\"", "\"5\", \"3\""));
        Assert.Equal([3, 4, 5], map.shelters);

        map.mapInfoCfg = new TextAsset("forest", Fixture);
        // Reload empties the sets first, so 3 and 4 are gone; it reads the passed text, not the
        // attached one, which it drops.
        map.Reload(Fixture.Replace("\"3\", \"4\", \"3\"", "\"5\""));
        Assert.Equal([5], map.shelters);
        Assert.Equal([99, -1], map.waters);
        Assert.Null(map.mapInfoCfg);
    }

    [Fact]
    public void CreateOrLoad_empties_the_sets_then_loads_the_attached_text_or_creates()
    {
        // No text is attached yet, so CreateOrLoad builds a grid from these two fields, with gridY
        // giving the number of rows.
        var map = Make<MapInfo>(m => { m.gridX = 2; m.gridY = 4; });
        map.shelters.Add(7);
        map.CreateOrLoad();
        Assert.Empty(map.shelters);
        Assert.Equal(4, map.gridInfo!.Length);

        map.mapInfoCfg = new TextAsset("forest", Fixture);
        map.CreateOrLoad();
        map.CreateOrLoad();
        Assert.Equal((3, 2), (map.gridX, map.gridY));
        Assert.Equal([3, 4], map.shelters);
    }

    /// <summary>
    /// Pairs a case name with a text that must be refused before the map changes. 65536 * 65536 is
    /// 4294967296 cells, more than an int index can name, although both counts fit on their own.
    /// Decimals use a point, so "1,5" is not a number.
    /// </summary>
    public static TheoryData<string, string> Unparsable => new()
    {
        { "not json", "{" },
        { "an array", "[1, 2]" },
        { "a string", "\"text\"" },
        { "null", "null" },
        { "missing mapGridY", """{"mapGridX":"3","mapGridSize":"1","mapOffsetX":"0","mapOffsetY":"0"}""" },
        { "missing offset", """{"mapGridX":"3","mapGridY":"3","mapGridSize":"1","mapOffsetX":"0"}""" },
        { "letters", """{"mapGridX":"abc","mapGridY":"3","mapGridSize":"1","mapOffsetX":"0","mapOffsetY":"0"}""" },
        { "a fraction for a count", """{"mapGridX":"2.5","mapGridY":"3","mapGridSize":"1","mapOffsetX":"0","mapOffsetY":"0"}""" },
        { "a comma decimal", """{"mapGridX":"3","mapGridY":"3","mapGridSize":"1,5","mapOffsetX":"0","mapOffsetY":"0"}""" },
        { "a count beyond int", """{"mapGridX":"99999999999","mapGridY":"3","mapGridSize":"1","mapOffsetX":"0","mapOffsetY":"0"}""" },
        { "NaN offset", """{"mapGridX":"3","mapGridY":"3","mapGridSize":"1","mapOffsetX":"NaN","mapOffsetY":"0"}""" },
        { "infinite size", """{"mapGridX":"3","mapGridY":"3","mapGridSize":"Infinity","mapOffsetX":"0","mapOffsetY":"0"}""" },
        { "an object for a count", """{"mapGridX":{},"mapGridY":"3","mapGridSize":"1","mapOffsetX":"0","mapOffsetY":"0"}""" },
        { "more cells than an index names", """{"mapGridX":"65536","mapGridY":"65536","mapGridSize":"1","mapOffsetX":"0","mapOffsetY":"0"}""" },
    };

    [Theory]
    [MemberData(nameof(Unparsable))]
    public void A_text_that_does_not_parse_fails_and_leaves_the_map_as_it_was(string what, string text)
    {
        // Gives the map a state unlike the defaults, so that a part overwritten by a failed load
        // shows up. The shelter at column 0, row 1 has index 0 * 2 + 1 = 1.
        var map = Map(columns: 2, rows: 2, size: 3f, originX: 1f);
        map.setGridInfo(1, 1, MapGridType.Grass);
        map.addSelter(0, 1);
        var before = map.gridInfo;

        var error = Record.Exception(() => map.LoadByCfg(text));

        Assert.True(error is FormatException, $"{what}: {error?.GetType().Name ?? "no error"}");
        // The same instance, not merely equal content: the grid was not rebuilt.
        Assert.Same(before, map.gridInfo);
        Assert.Equal((2, 2, 3f), (map.gridX, map.gridY, map.gridSize));
        Assert.Equal(MapGridType.Grass, map.getGridInfo(1, 1));
        Assert.Equal(1f + 1.5f, map.getWorldXByGridX(0));
        Assert.Equal([1], map.shelters);
    }

    /// <summary>
    /// The 3 by 2 grid has indices 0 to 5, so 6 and -1 are out of range, and "x" is no integer. The
    /// bad entry sits between two valid ones to show where the load stops.
    /// </summary>
    [Theory]
    [InlineData("unableGrids", "[\"1\", \"6\", \"2\"]")]
    [InlineData("unableGrids", "[\"1\", \"-1\", \"2\"]")]
    [InlineData("unableGrids", "[\"1\", \"x\", \"2\"]")]
    public void A_bad_cell_index_stops_the_load_where_it_is(string member, string list)
    {
        var map = Make<MapInfo>();
        var text = MapFixtures.Json(("mapGridX", "3"), ("mapGridY", "2"), ("mapGridSize", "1"),
            ("mapOffsetX", "0"), ("mapOffsetY", "0"), (member, list), ("grassGrids", "[\"0\"]"),
            ("shelters", "[\"1\"]"), ("waters", "[\"2\"]"));

        var error = Record.Exception(() => map.LoadByCfg(text));

        // An index out of range and one that does not parse may raise different exceptions, but
        // the state left behind must be the same.
        Assert.True(error is IndexOutOfRangeException or FormatException, error?.GetType().Name);
        Assert.Equal(MapGridType.Walk_Unable, map.getGridInfo(0, 1)); // index 1, before the bad entry
        Assert.Equal(MapGridType.Walk_Able, map.getGridInfo(1, 0)); // index 2, after it
        Assert.Equal(MapGridType.Walk_Able, map.getGridInfo(0, 0)); // the grass list never ran
        Assert.Empty(map.shelters);
        Assert.Empty(map.waters);
    }

    [Fact]
    public void An_index_just_past_the_last_cell_is_out_of_range()
    {
        var map = Make<MapInfo>();
        Assert.Throws<IndexOutOfRangeException>(() => map.LoadByCfg(MapFixtures.Json(
            ("mapGridX", "3"), ("mapGridY", "2"), ("mapGridSize", "1"), ("mapOffsetX", "0"), ("mapOffsetY", "0"),
            ("grassGrids", "[\"5\", \"6\"]"))));
        // Index 5 is the last cell, column 5 / 2 = 2, row 5 % 2 = 1, and was written before 6
        // threw.
        Assert.Equal(MapGridType.Grass, map.getGridInfo(2, 1));
    }

    [Fact]
    public void A_marked_cell_that_is_not_an_integer_stops_the_load()
    {
        var map = Make<MapInfo>();
        Assert.Throws<FormatException>(() => map.LoadByCfg(MapFixtures.Json(
            ("mapGridX", "3"), ("mapGridY", "2"), ("mapGridSize", "1"), ("mapOffsetX", "0"), ("mapOffsetY", "0"),
            ("shelters", "[\"4\", \"four\", \"5\"]"), ("waters", "[\"1\"]"))));
        // The 4 was added before "four" failed; the 5 and the waters list were not reached.
        Assert.Equal([4], map.shelters);
        Assert.Empty(map.waters);
    }
}
