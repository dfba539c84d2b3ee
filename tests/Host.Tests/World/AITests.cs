/*
 * Ticks behaviour trees made of the AI tasks and checks which status comes back and what the
 * scripts were called with. Ai makes a unit's component, Tree puts a task on its object, and
 * AIGlobals.Answering installs recorded globals that stand for the Lua side, which must be in
 * place before the first tick. The script caller and the task counters are process-wide, so the
 * class belongs to a collection that does not run in parallel, and counters are compared with
 * values read at the start of a test.
 */
using AI;
using Engine.Behaviour;
using Engine.Logging;

namespace Host.Tests.World;

/// <summary>Tests that set process-wide state (the script caller, the path manager, log switches) run alone.</summary>
[CollectionDefinition(nameof(WorldStaticsCollection), DisableParallelization = true)]
public sealed class WorldStaticsCollection;

/// <summary>The script side of the AI tasks: both globals they call answer alike.</summary>
internal static class AIGlobals
{
    /// <summary>Installs recorded globals whose two AI functions answer what <paramref name="answer"/> gives for the arguments.</summary>
    public static RecordingGlobals Answering(Func<object?[], object?> answer)
    {
        // The caller owns the returned recorder and must dispose it before another is installed.
        // One delegate serves both names, so any state it captures, such as a queue of answers, is
        // shared by conditions and actions.
        var lua = new RecordingGlobals();
        lua.Functions["AI_CommonCondition_NexoCall"] = answer;
        lua.Functions["AI_CommonAction_NexoCall"] = answer;
        return lua;
    }
}

[Collection(nameof(WorldStaticsCollection))]
public class AITests : WorldTest
{
    /// <summary>
    /// Runs once, before the first test of the class, so that the tree reader can resolve type
    /// names such as "AI.CommonAction".
    /// </summary>
    static AITests() => BehaviourTaskTypes.RegisterAssembly(typeof(CommonAction).Assembly);

    private AIInterface Ai(int idx = 0, int target = 0) => Make<AIInterface>(a => { a.idx = idx; a.target_idx = target; });

    /// <summary>
    /// Without an AIInterface the tree gets a bare object, which is how the tests reach the case of
    /// a unit that has none.
    /// </summary>
    private BehaviourTree Tree(BehaviourNode root, AIInterface? ai) => new(root, ai?.Owner ?? Context.World.Create("bare"));

    /// <summary>
    /// Only 0 to 3 name a status. The values just outside, -1 and 4, and the far ones become
    /// Failure, so an odd script answer cannot hand the tree an undefined status.
    /// </summary>
    [Theory]
    [InlineData(0, BehaviourStatus.Inactive)]
    [InlineData(1, BehaviourStatus.Failure)]
    [InlineData(2, BehaviourStatus.Success)]
    [InlineData(3, BehaviourStatus.Running)]
    [InlineData(4, BehaviourStatus.Failure)]
    [InlineData(7, BehaviourStatus.Failure)]
    [InlineData(-1, BehaviourStatus.Failure)]
    [InlineData(int.MinValue, BehaviourStatus.Failure)]
    public void Status_numbers_map_to_themselves_or_to_failure(int id, BehaviourStatus status) =>
        Assert.Equal(status, AIUtils.getTaskStatusById(id));

    // What the function returned first (the first of several, and no value at all as nil, are
    // checked against real Lua in LuaDecisionTests).
    public static TheoryData<string, object?, BehaviourStatus> Returns => new()
    {
        { "nothing", null, BehaviourStatus.Failure },
        { "integer 3", 3L, BehaviourStatus.Running },
        { "integer 2", 2L, BehaviourStatus.Success },
        { "integer 0", 0L, BehaviourStatus.Inactive },
        { "integer 7", 7L, BehaviourStatus.Failure },
        { "huge integer", long.MaxValue, BehaviourStatus.Failure },
        { "float 2.9", 2.9, BehaviourStatus.Success },
        { "float -0.5", -0.5, BehaviourStatus.Inactive },
        { "float 1e30", 1e30, BehaviourStatus.Failure },
        { "NaN", double.NaN, BehaviourStatus.Failure },
        { "int 1", 1, BehaviourStatus.Failure },
        { "text", "2", BehaviourStatus.Failure },
        { "boolean", true, BehaviourStatus.Failure },
    };

    /// <summary>
    /// Fractions are cut toward zero before the mapping: 2.9 becomes 2, Success, and -0.5 becomes
    /// 0, Inactive. NaN and numbers too large for a status fail, and the text "2" is not converted
    /// to a number.
    /// </summary>
    [Theory]
    [MemberData(nameof(Returns))]
    public void The_first_returned_number_decides_the_status(string what, object? answer, BehaviourStatus status)
    {
        using var lua = AIGlobals.Answering(_ => answer);
        var ai = Ai(4, 9);
        Assert.True(status == Tree(new CommonCondition(), ai).Tick(), what);
        Assert.True(status == Tree(new CommonAction(), ai).Tick(), what);
    }

    [Fact]
    public void Each_tick_calls_the_fixed_global_with_name_and_identifiers()
    {
        using var lua = AIGlobals.Answering(_ => 2L);
        var ai = Ai(12, 30);
        // The answer 2 is Success, which lets the sequence go on from the condition to the action,
        // so one tick makes two calls.
        var tree = Tree(new Sequence { children = { new CommonCondition { ConditionName = "SeeEnemy" }, new CommonAction { ActionName = "Attack" } } }, ai);

        tree.Tick();
        // Changed between ticks on the same tree: the second pair of calls must carry 31, so the
        // identifiers are read at each tick and not kept from the first.
        ai.target_idx = 31;
        tree.Tick();

        Assert.Equal(
            [
                ("AI_CommonCondition_NexoCall", "SeeEnemy", 12, 30), ("AI_CommonAction_NexoCall", "Attack", 12, 30),
                ("AI_CommonCondition_NexoCall", "SeeEnemy", 12, 31), ("AI_CommonAction_NexoCall", "Attack", 12, 31),
            ],
            lua.Calls.Select(c => (c.Name, (string)c.Args[0]!, (int)c.Args[1]!, (int)c.Args[2]!)));
    }

    [Fact]
    public void Names_default_to_Common()
    {
        // The name is the first argument of the script call, so the default is what scripts
        // receive from a task whose name was never set.
        Assert.Equal("Common", new CommonCondition().ConditionName);
        Assert.Equal("Common", new CommonAction().ActionName);
        var ai = Make<AIInterface>();
        Assert.Equal((0, 0, 20f, 1), (ai.idx, ai.target_idx, ai.sight, ai.TargetConditionFrame));
        Assert.Equal((0, false), (ai.conditionFrameCount, ai.canEvaluate));
    }

    [Fact]
    public void A_running_action_is_ticked_again_until_it_answers()
    {
        // 3 is Running and 2 is Success. Each tick takes one answer, and a further call would
        // throw on the empty queue.
        var answers = new Queue<long>([3, 3, 2]);
        using var lua = AIGlobals.Answering(_ => answers.Dequeue());
        var tree = Tree(new CommonAction(), Ai());
        Assert.Equal(
            [BehaviourStatus.Running, BehaviourStatus.Running, BehaviourStatus.Success],
            [tree.Tick(), tree.Tick(), tree.Tick()]);
        Assert.Equal(3, lua.Calls.Count);
    }

    [Fact]
    public void Without_an_AIInterface_every_task_fails_without_calling_scripts_or_counting()
    {
        using var lua = AIGlobals.Answering(_ => 2L);
        // The counters are static and keep growing through the test run, so only the difference
        // from these readings means anything.
        int conditions = CommonCondition.CommonConditionCount, actions = CommonAction.CommonActionCount;
        // A selector tries its next child after a failure, so one tick reaches both tasks.
        var tree = Tree(new Selector { children = { new CommonCondition(), new CommonAction() } }, null);

        Assert.Equal(BehaviourStatus.Failure, tree.Tick());
        Assert.Empty(lua.Calls);
        Assert.Equal((conditions, actions), (CommonCondition.CommonConditionCount, CommonAction.CommonActionCount));
    }

    [Fact]
    public void A_unit_whose_AIInterface_was_destroyed_after_waking_fails_without_calling()
    {
        using var lua = AIGlobals.Answering(_ => 2L);
        var ai = Ai(3, 4);
        var tree = Tree(new CommonAction(), ai);
        // The first tick must succeed, so that the task has already worked with its AIInterface
        // before that is destroyed; a reference kept from this tick must not be used in the next.
        Assert.Equal(BehaviourStatus.Success, tree.Tick());
        Engine.Core.SceneObject.Destroy(ai);
        Assert.Equal(BehaviourStatus.Failure, tree.Tick());
        Assert.Single(lua.Calls);
    }

    [Fact]
    public void Counters_grow_once_per_tick_of_each_kind()
    {
        // 1 is Failure, so the selector runs through all three children: two conditions and one
        // action per tick, which makes 4 and 2 after two ticks.
        using var lua = AIGlobals.Answering(_ => 1L);
        int conditions = CommonCondition.CommonConditionCount, actions = CommonAction.CommonActionCount;
        var tree = Tree(new Selector { children = { new CommonCondition(), new CommonCondition(), new CommonAction() } }, Ai());

        tree.Tick();
        tree.Tick();

        Assert.Equal(conditions + 4, CommonCondition.CommonConditionCount);
        Assert.Equal(actions + 2, CommonAction.CommonActionCount);
    }

    [Fact]
    public void No_script_state_or_a_failing_call_makes_the_task_fail()
    {
        // The block disposes this recorder before the next one is installed below.
        using (var none = new RecordingGlobals())
        {
            // Makes both functions absent, as when the scripts do not define them; the tasks must
            // fail and not throw.
            none.Missing.UnionWith(["AI_CommonCondition_NexoCall", "AI_CommonAction_NexoCall"]);
            Assert.Equal(BehaviourStatus.Failure, Tree(new CommonAction(), Ai()).Tick());
            Assert.Equal(BehaviourStatus.Failure, Tree(new CommonCondition(), Ai()).Tick());
        }

        // An exception inside the script function must end as a Failure with its text in the error
        // log, and must not escape from Tick.
        using var lua = AIGlobals.Answering(_ => throw new InvalidOperationException("script error"));
        using var log = new CapturingSink();
        Assert.Equal(BehaviourStatus.Failure, Tree(new CommonCondition(), Ai()).Tick());
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("script error"));
    }

    [Fact]
    public void AI_tasks_can_be_described_in_a_tree_file()
    {
        // "Far" gets 1, Failure, so the sequence stops before "Run" and the selector moves on to
        // "Fight", which gets 2, Success. The recorded calls are therefore just those two names.
        using var lua = AIGlobals.Answering(args => (string)args[0]! == "Far" ? 1L : 2L);
        var root = BehaviourTreeReader.Read("""
            { "type": "Selector", "children": [
                { "type": "Sequence", "children": [
                    { "type": "AI.CommonCondition", "ConditionName": "Far" },
                    { "type": "AI.CommonAction", "ActionName": "Run" } ] },
                { "type": "AI.CommonAction", "ActionName": "Fight" } ] }
            """);
        Assert.Equal(BehaviourStatus.Success, Tree(root, Ai(1)).Tick());
        Assert.Equal(["Far", "Fight"], lua.Calls.Select(c => (string)c.Args[0]!));
    }
}
