/*
 * Runs Lua snippets against the world classes to check that scripts can reach them, read and write
 * their members, and receive their errors. Each test has its own LuaState, into which the
 * constructor exposes the types declared in the MapInfo assembly. Objects come either from static
 * members such as PathManager.Instance or from globals the test sets.
 */
using Map2D;
using PathFinder;
using Scripting;

namespace Host.Tests.World;

/// <summary>The world classes as the scripts see them.</summary>
[Collection(nameof(WorldStaticsCollection))]
public sealed class WorldScriptTests : WorldTest
{
    private readonly LuaState _lua = new();

    public WorldScriptTests() => _lua.ExposeDeclared(typeof(MapInfo).Assembly);

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Scripts_plan_paths_and_read_cell_types()
    {
        // The map must exist before the script first reads PathManager.Instance, because the
        // manager takes its map when it is created.
        var map = Map(columns: 5, rows: 5, size: 1f);
        // Blocks the straight way up column 0. A diagonal step out and one back cost no extra
        // move, so the path still has 5 points.
        map.setGridInfo(0, 2, MapGridType.Walk_Unable);
        var results = _lua.DoString("""
            local pm = PathFinder.PathManager.Instance
            pm:findPath(0.5, 0.5, 0.5, 4.5)
            local p = pm:nextPos()
            local m = pm.mapInfo
            return p.x, p.y, m:getGridInfo(0, 2) == MapGridType.Walk_Unable, #pm:pathFinder():pathPoint(),
                   AI.AIUtils.getTaskStatusById(7), #m:getSurroundGrids(12, 1)
            """, "paths");
        // Floats are widened to double because a boxed float never equals a boxed double, even
        // with the same value.
        Assert.Equal([0.5, 1.5, true, 5L, 1L, 5L], results.Select(r => r is float f ? (double)f : r));
        Assert.Same(map, PathManager.Instance.mapInfo);
    }

    [Fact]
    public void Scene_markers_and_the_walkability_interface_are_reachable()
    {
        var marker = Make<ScenePos>();
        _lua.SetGlobal("marker", marker);
        var results = _lua.DoString("""
            local before = marker.radius
            marker.radius = 4.5
            return before, ScenePos ~= nil, PathFinder.IPathFinder ~= nil,
                   PathFinder.PathManager.Instance:isWalkable(-1, -1)
            """, "markers");
        Assert.Equal([1.0, true, true, true], results.Select(r => r is float f ? (double)f : r));
        // The script's write must reach the C# object itself and not a copy held by Lua.
        Assert.Equal(4.5f, marker.radius);
    }

    [Fact]
    public void Load_and_range_errors_reach_the_calling_script()
    {
        var map2 = Make<MapInfo2D>();
        var map = Make<MapInfo>();
        _lua.SetGlobal("map", map);
        _lua.SetGlobal("map2", map2);
        // pcall turns a .NET exception into false plus a message containing the exception's type
        // name.
        var results = _lua.DoString("""
            local ok1, e1 = pcall(function() map:LoadByCfg("{ broken") end)
            local ok2, e2 = pcall(function() map2:setGridInfo(9, 9, 1) end)
            local ok3 = pcall(function() map:setGridInfo(9, 9, 1) end)
            return ok1, e1, ok2, e2, ok3
            """, "errors");
        Assert.Equal(false, results[0]);
        Assert.Contains("FormatException", (string)results[1]!);
        Assert.Equal(false, results[2]);
        Assert.Contains("IndexOutOfRangeException", (string)results[3]!);
        // MapInfo takes the same out-of-range call without an error, whereas MapInfo2D throws.
        Assert.Equal(true, results[4]);
    }
}
