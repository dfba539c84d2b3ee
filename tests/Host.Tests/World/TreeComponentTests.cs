/*
 * Runs behaviour trees as components: built from a JSON description or from stored entries, ticked
 * by the frame loop, and finally loaded from a scene file together with a map. The component
 * builds its tree during the first frame, so the tests set its fields through Make and then step
 * the rig. Task and component types are found by name and must be registered first, which the
 * static constructors do. The closing scene test joins map, path manager, unit identifiers and
 * script calls.
 */
using AI;
using Engine.Behaviour;
using Engine.Core;
using Engine.Logging;
using Engine.Scenes;
using GridMaps;
using PathFinder;

namespace Host.Tests.World;

public class TreeComponentTests : WorldTest
{
    static TreeComponentTests()
    {
        // Registered once before the first test of this class; without it the names in the
        // descriptions below could not be resolved.
        BehaviourTaskTypes.Register<BehaviourTreeTests.Scripted>();
        BehaviourTaskTypes.Register<BehaviourTreeTests.Probe>();
    }

    private static readonly string Scripted = typeof(BehaviourTreeTests.Scripted).FullName!;

    [Fact]
    public void The_frame_loop_ticks_the_tree_once_per_frame()
    {
        // In this raw string double braces insert a value and single braces are plain JSON. The
        // letters of answers are used one per tick: running, running, success.
        var tree = Make<BehaviourTreeComponent>(c => c.description =
            $$"""{ "type": "Sequence", "children": [ { "type": "{{Scripted}}", "answers": "RRS" } ] }""");
        Assert.Null(tree.Tree);

        Rig.Step();
        Assert.Equal(BehaviourStatus.Running, tree.Status);
        Assert.Same(tree.Owner, tree.Tree!.Owner);
        Rig.Step(2);
        Assert.Equal(BehaviourStatus.Success, tree.Status);
        // One frame plus two frames make three ticks, so the first frame both builds the tree and
        // ticks it.
        Assert.Equal(3, tree.Tree.TickCount);

        tree.Enabled = false;
        Rig.Step(2);
        // A disabled component gets no ticks, so the count stays at 3.
        Assert.Equal(3, tree.Tree.TickCount);
    }

    [Fact]
    public void A_tree_stored_as_entries_gets_its_values_from_text()
    {
        // Stored entries hold their values as strings, so the reader has to convert them to the
        // type of the member: "1.5e1" becomes the float 15 and "a, b" stays one string.
        var tree = Make<BehaviourTreeComponent>(c => c.root = new BehaviourNodeEntry
        {
            type = "Selector",
            children =
            [
                new BehaviourNodeEntry
                {
                    type = nameof(BehaviourTreeTests.Probe),
                    values =
                    [
                        new BehaviourValueEntry { name = "threshold", value = "-12" },
                        new BehaviourValueEntry { name = "ratio", value = "1.5e1" },
                        new BehaviourValueEntry { name = "flag", value = "true" },
                        new BehaviourValueEntry { name = "text", value = "a, b" },
                        new BehaviourValueEntry { name = "expected", value = "Running" },
                    ],
                },
            ],
        });

        Rig.Step();

        var probe = Assert.IsType<BehaviourTreeTests.Probe>(Assert.IsType<Selector>(tree.Tree!.Root).children[0]);
        Assert.Equal((-12, 15f, true, "a, b"), (probe.threshold, probe.ratio, probe.flag, probe.text));
        Assert.Equal(BehaviourStatus.Running, tree.Status);
    }

    /// <summary>
    /// The cases cover a word and a fraction for an integer, a number too large for 32 bits, a
    /// non-boolean word, an unknown enum name, an enum number with no member, and a member that
    /// does not exist.
    /// </summary>
    [Theory]
    [InlineData("threshold", "seven")]
    [InlineData("threshold", "2.5")]
    [InlineData("threshold", "99999999999")]
    [InlineData("flag", "yes")]
    [InlineData("expected", "Sometimes")]
    [InlineData("expected", "9")]
    [InlineData("missing", "1")]
    public void A_bad_stored_value_leaves_the_object_without_a_tree(string member, string text)
    {
        using var log = new CapturingSink();
        var tree = Make<BehaviourTreeComponent>(c => c.root = new BehaviourNodeEntry
        {
            type = nameof(BehaviourTreeTests.Probe),
            values = [new BehaviourValueEntry { name = member, value = text }],
        });
        // A failed build does not throw out of the frame loop; it logs an error naming the member,
        // and later frames leave the object without a tree.
        Rig.Step(2);
        Assert.Null(tree.Tree);
        Assert.Equal(BehaviourStatus.Inactive, tree.Status);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("behaviour tree was not built") && t.Contains(member));
    }

    [Fact]
    public void Stored_composites_take_no_values_and_tasks_no_children()
    {
        var composite = new BehaviourNodeEntry { type = "Sequence", values = [new BehaviourValueEntry { name = "x", value = "1" }] };
        var task = new BehaviourNodeEntry { type = Scripted, children = [new BehaviourNodeEntry { type = "Sequence" }] };
        Assert.Throws<FormatException>(() => BehaviourTreeReader.Build(composite));
        Assert.Throws<FormatException>(() => BehaviourTreeReader.Build(task));
        // An entry without a type is refused in the same way.
        Assert.Throws<FormatException>(() => BehaviourTreeReader.Build(new BehaviourNodeEntry()));
    }

    [Fact]
    public void A_tree_that_does_not_restart_stops_after_its_answer()
    {
        var tree = Make<BehaviourTreeComponent>(c =>
        {
            c.restartWhenComplete = false;
            c.description = $$"""{ "type": "{{Scripted}}", "answers": "RF" }""";
        });
        // Two answers use up two of the five frames; the tree then keeps Failure and its task is
        // not ticked again.
        Rig.Step(5);
        Assert.Equal(BehaviourStatus.Failure, tree.Status);
        Assert.Equal(2, ((BehaviourTreeTests.Scripted)tree.Tree!.Root).ticks);
    }
}

[Collection(nameof(WorldStaticsCollection))]
public class WorldSceneTests : WorldTest
{
    /// <summary>
    /// The scene text names components and tasks as strings, some with their namespace and some
    /// without, so these types must be registered before it is loaded.
    /// </summary>
    static WorldSceneTests()
    {
        ComponentTypes.Register<MapInfo>();
        ComponentTypes.Register<AIInterface>();
        ComponentTypes.Register<BehaviourTreeComponent>();
        BehaviourTaskTypes.RegisterAssembly(typeof(CommonAction).Assembly);
    }

    /// <summary>
    /// The tree component is listed before AIInterface on the same object. That order makes the
    /// test meaningful, because a tree that looked for its identifiers too early would not find 7
    /// and 8.
    /// </summary>
    private const string Scene = """
        { "name": "World", "objects": [
          { "name": "Ground", "components": [ { "type": "MapInfo", "fields": { "mapInfoCfg": { "asset": "forest" } } } ] },
          { "name": "Unit", "components": [
            { "type": "Engine.Behaviour.BehaviourTreeComponent", "fields": { "root":
              { "type": "Selector", "children": [
                { "type": "Sequence", "children": [
                  { "type": "AI.CommonCondition", "values": [ { "name": "ConditionName", "value": "SeeEnemy" } ] },
                  { "type": "CommonAction", "values": [ { "name": "ActionName", "value": "Attack" } ] } ] },
                { "type": "CommonAction", "values": [ { "name": "ActionName", "value": "Patrol" } ] } ] } } },
            { "type": "AI.AIInterface", "fields": { "idx": 7, "target_idx": 8 } } ] } ] }
        """;

    /// <summary>
    /// Numbers are stored as strings in this format. With 4 rows, cell 13 is 3 * 4 + 1, that is
    /// (3,1).
    /// </summary>
    private const string Forest = """
        { "mapGridX": "6", "mapGridY": "4", "mapGridSize": "1", "mapOffsetX": "-3", "mapOffsetY": "-2",
          "unableGrids": ["13"] }
        """;

    [Fact]
    public void A_scene_file_brings_a_loaded_map_and_a_unit_whose_tree_asks_the_scripts()
    {
        // The answers act as task results: 1 for SeeEnemy fails the Sequence, so Attack is not
        // asked, and 3 for Patrol keeps the tree running.
        using var lua = AIGlobals.Answering(args => (string)args[0]! == "SeeEnemy" ? 1L : 3L);
        // The asset has to be there before the scene loads, because the Ground object refers to it
        // by name.
        Context.Assets.Add(new TextAsset("forest", Forest));
        Context.Scenes.Register("World", SceneDocument.Parse(Scene));
        Context.Scenes.LoadNow("World");

        var map = SceneObject.FindFirst<MapInfo>()!;
        Assert.Equal((6, 4, 1f), (map.gridX, map.gridY, map.gridSize));
        Assert.Equal(MapGridType.Walk_Unable, map.getGridInfo(3, 1));
        Assert.Equal(new System.Numerics.Vector3(-3, 0, -2), map.Transform.Position);
        // The manager binds its map on creation, so Instance is read only after the scene has
        // loaded.
        Assert.Same(map, PathManager.Instance.mapInfo);

        // The first frame asks SeeEnemy and then Patrol. Patrol is still running in the second
        // frame, so it is asked again without the condition, which makes three calls.
        Rig.Step(2);

        // The tree woke after the whole object was built, so it found the unit's identifiers.
        Assert.Equal(
            [
                ("AI_CommonCondition_NexoCall", "SeeEnemy", 7, 8), ("AI_CommonAction_NexoCall", "Patrol", 7, 8),
                ("AI_CommonAction_NexoCall", "Patrol", 7, 8),
            ],
            lua.Calls.Select(c => (c.Name, (string)c.Args[0]!, (int)c.Args[1]!, (int)c.Args[2]!)));
        Assert.Equal(BehaviourStatus.Running, SceneObject.FindFirst<BehaviourTreeComponent>()!.Status);
    }
}
