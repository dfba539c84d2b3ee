/*
 * Exercises PathManager, which turns world positions into map cells, has its finder search between
 * them and hands steps back as world positions of cell centres. The manager takes its map when it
 * is created, so the tests build the map first unless they check the case without one. Steps carry
 * the map's X and Z in the vector's X and Y, with Z left at 0. The last test drives PathTest
 * through frames and key presses and reads its log and position.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using PathFinder;

namespace Host.Tests.World;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// AppConst.isCanLog and PathManager.Instance are static.
/// </summary>
[Collection(nameof(WorldStaticsCollection))]
public class PathManagerTests : WorldTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this captures the flag before the test body
    /// can change it, and Dispose puts it back.
    /// </summary>
    private readonly bool _canLog = AppConst.isCanLog;

    public override void Dispose()
    {
        AppConst.isCanLog = _canLog;
        base.Dispose();
    }

    // A 10x10 map of 2-unit cells with its origin at (10, 20) on X/Z: cell (c, r) has its centre at
    // (11 + 2c, 21 + 2r).
    private MapInfo TenByTen() => Map(columns: 10, rows: 10, size: 2f, originX: 10f, originZ: 20f);

    /// <summary>
    /// Centre of a column: 10 + 2 * (column + 0.5), so column 0 is at 11 and column -1 would be at
    /// 9.
    /// </summary>
    private static float X(int column) => 11 + 2 * column;
    private static float Z(int row) => 21 + 2 * row;

    [Fact]
    public void Without_a_map_the_manager_is_idle()
    {
        var manager = Make<PathManager>();
        manager.findPath(0, 0, 50, 50);
        Assert.Null(manager.mapInfo);
        Assert.Empty(manager.pathFinder().pathPoint());
        // With no map there is no cell-to-world conversion, so the raw sentinel comes back; with
        // the map of TenByTen the same sentinel becomes (9, 19, 0).
        Assert.Equal(new Vector3(-1, -1, 0), manager.nextPos());
        Assert.True(manager.isWalkable(3, 3));
    }

    [Fact]
    public void Paths_go_from_world_positions_to_cell_centres_and_then_to_the_sentinel()
    {
        TenByTen();
        var manager = Make<PathManager>();
        // The offsets stay inside cell (1,1): (13.7 - 10) / 2 = 1.85 and (22.1 - 20) / 2 = 1.05,
        // both cut down to 1.
        manager.findPath(X(1) + 0.7f, Z(1) - 0.9f, X(1), Z(4));

        Assert.Equal([new(1, 1), new(1, 2), new(1, 3), new(1, 4)], manager.pathFinder().pathPoint());
        Assert.Equal(new Vector3(X(1), Z(2), 0), manager.nextPos());
        Assert.Equal(new Vector3(X(1), Z(2), 0), manager.nextPos());
        // Out of steps: the centre of cell (-1, -1), half a cell before the origin.
        Assert.Equal(new Vector3(10 - 1, 20 - 1, 0), manager.nextPos());
    }

    [Fact]
    public void A_target_in_the_same_cell_keeps_the_previous_path()
    {
        TenByTen();
        var manager = Make<PathManager>();
        manager.findPath(X(0), Z(0), X(3), Z(0));
        var path = manager.pathFinder().pathPoint();
        Assert.Equal(new Vector3(X(1), Z(0), 0), manager.nextPos());

        // Both ends fall in cell (5,5), since 20.1 and 21.9 on X give 5.05 and 5.95, so no search
        // runs.
        manager.findPath(X(5) - 0.9f, Z(5) - 0.9f, X(5) + 0.9f, Z(5) + 0.9f);

        Assert.Same(path, manager.pathFinder().pathPoint());
        // A four-point path yields its first step twice; the second of these is still available,
        // so the cursor was left alone as well.
        Assert.Equal(new Vector3(X(1), Z(0), 0), manager.nextPos());
    }

    [Fact]
    public void Only_unwalkable_cells_block_grass_and_the_outside_do_not()
    {
        var map = TenByTen();
        map.setGridInfo(2, 2, MapGridType.Walk_Unable);
        map.setGridInfo(3, 3, MapGridType.Grass);
        var manager = Make<PathManager>();

        Assert.False(manager.isWalkable(2, 2));
        Assert.True(manager.isWalkable(3, 3));
        Assert.True(manager.isWalkable(-1, -1));
        Assert.True(manager.isWalkable(10, 0));

        // The straight line up column 2 runs into the blocked cell (2,2), so the path has to go
        // round it and still end on (2,4).
        manager.findPath(X(2), Z(0), X(2), Z(4));
        var path = manager.pathFinder().pathPoint();
        Assert.Equal(new Vector2(2, 4), path[^1]);
        Assert.DoesNotContain(new Vector2(2, 2), path);
    }

    [Fact]
    public void The_map_is_bound_at_creation_and_a_destroyed_map_counts_as_none()
    {
        var manager = Make<PathManager>();
        var late = TenByTen();
        // This manager was created before the map and does not look for one again, so the search
        // does nothing.
        manager.findPath(X(0), Z(0), X(0), Z(3));
        Assert.Empty(manager.pathFinder().pathPoint());

        var second = Make<PathManager>();
        Assert.Same(late, second.mapInfo);
        // The manager still refers to the map after this, but a destroyed map is treated like a
        // missing one, down to the unconverted sentinel.
        SceneObject.Destroy(late.Owner);
        second.findPath(X(0), Z(0), X(0), Z(3));
        Assert.Empty(second.pathFinder().pathPoint());
        Assert.Equal(new Vector3(-1, -1, 0), second.nextPos());
    }

    [Fact]
    public void Instance_is_the_last_created_then_one_found_in_the_scene_then_a_new_one()
    {
        var placed = Make<PathManager>();
        Assert.Same(placed, PathManager.Instance);

        var newer = Make<PathManager>();
        Assert.Same(newer, PathManager.Instance);

        // Once the last created manager is gone, the getter falls back to a living one in the
        // scene.
        SceneObject.Destroy(newer.Owner);
        Assert.Same(placed, PathManager.Instance);

        SceneObject.Destroy(placed.Owner);
        var made = PathManager.Instance;
        Assert.True(made.IsAlive());
        Assert.NotSame(placed, made);
        // A second read must return the manager just made and not create another.
        Assert.Same(made, PathManager.Instance);
        Assert.Same(Context.World, made.Owner.World);
    }

    [Fact]
    public void The_harness_logs_its_path_and_steps_one_cell_per_space_press()
    {
        AppConst.isCanLog = true;
        Map(columns: 10, rows: 10, size: 1f);
        using var log = new CapturingSink();
        var harness = Make<PathTest>(t =>
        {
            t.startPos = new Vector2(0.5f, 0.5f);
            t.endPos = new Vector2(0.5f, 4.5f);
        });

        Rig.Step();
        Assert.Equal(["(0, 0)", "(0, 1)", "(0, 2)", "(0, 3)", "(0, 4)"], log.Texts(LogLevel.Info));
        // The harness stands on the ground plane, so the second coordinate of a cell position goes
        // into Z and Y stays 0.
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), harness.Transform.Position);

        log.Clear();
        Input.Press(Key.Space);
        Rig.Step();
        Rig.Step(); // still held: no second step
        Input.Release(Key.Space);
        Rig.Step();
        Assert.Equal(["(0.5, 1.5, 0)"], log.Texts(LogLevel.Info));
        Assert.Equal(new Vector3(0.5f, 0, 1.5f), harness.Transform.Position);

        Input.Press(Key.Space);
        Rig.Step();
        // Repeated nextPos calls on one unchanged path return the same first step, which would
        // leave the harness at 1.5; reaching 2.5 shows that it moved on from its new cell.
        Assert.Equal(new Vector3(0.5f, 0, 2.5f), harness.Transform.Position);
    }
}
