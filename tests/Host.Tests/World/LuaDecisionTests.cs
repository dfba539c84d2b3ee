/*
 * Checks how the value returned by a Lua function becomes the status of a CommonCondition or
 * CommonAction task. The constructor defines the condition function and installs its state in the
 * static LuaEnvSingleton.instance; Dispose puts the earlier one back. Tests then tick a one-task
 * tree whose owner carries an AIInterface and look at the status, the log or the arguments Lua
 * recorded.
 */
using AI;
using Engine.Behaviour;
using Engine.Logging;
using Scripting;

namespace Host.Tests.World;

/// <summary>The AI tasks against a real Lua state, through the caller the host installs.</summary>
[Collection(nameof(WorldStaticsCollection))]
public sealed class LuaDecisionTests : WorldTest
{
    private readonly LuaState _lua = new();
    /// <summary>
    /// Captured by the field initializer, before the constructor body replaces the shared instance.
    /// </summary>
    private readonly LuaState? _previous = LuaEnvSingleton.instance;

    public LuaDecisionTests()
    {
        _lua.DoString("""
            seen = {}
            function AI_CommonCondition_NexoCall(name, idx, target)
              seen[#seen + 1] = name .. ":" .. idx .. ":" .. target
              if name == "nothing" then return end
              if name == "text" then return "2" end
              if name == "fraction" then return 2.75 end
              if name == "nil first" then return nil, 2 end
              if name == "2 then more" then return 2, "extra", 9 end
              if name == "broken" then error("boom") end
              return tonumber(name)
            end
            """, "ai");
        LuaEnvSingleton.instance = _lua;
    }

    public override void Dispose()
    {
        // Restored before the state is released, so the static does not point at a disposed state.
        LuaEnvSingleton.instance = _previous;
        _lua.Dispose();
        base.Dispose();
    }

    private BehaviourStatus Condition(string name)
    {
        var ai = Make<AIInterface>(a => { a.idx = 5; a.target_idx = 6; });
        return new BehaviourTree(new CommonCondition { ConditionName = name }, ai.Owner).Tick();
    }

    /// <summary>
    /// The first returned value decides, and it must be a number: the string "2" fails. 2.75 is cut
    /// to 2, Success, where rounding would give 3, Running.
    /// </summary>
    [Theory]
    [InlineData("0", BehaviourStatus.Inactive)]
    [InlineData("1", BehaviourStatus.Failure)]
    [InlineData("2", BehaviourStatus.Success)]
    [InlineData("3", BehaviourStatus.Running)]
    [InlineData("7", BehaviourStatus.Failure)]
    [InlineData("-2", BehaviourStatus.Failure)]
    [InlineData("fraction", BehaviourStatus.Success)]
    [InlineData("nothing", BehaviourStatus.Failure)]
    [InlineData("text", BehaviourStatus.Failure)]
    [InlineData("nil first", BehaviourStatus.Failure)]
    [InlineData("2 then more", BehaviourStatus.Success)]
    public void Lua_answers_become_statuses(string name, BehaviourStatus status)
    {
        Assert.Equal(status, Condition(name));
        // Lua arrays start at 1 and the state is new for this case, so entry 1 is this call, with
        // idx 5 and target_idx 6.
        Assert.Equal($"{name}:5:6", ((LuaTable)_lua.GetGlobal("seen")!)[1L]);
    }

    [Fact]
    public void A_Lua_error_fails_the_task_and_is_logged()
    {
        using var log = new CapturingSink();
        Assert.Equal(BehaviourStatus.Failure, Condition("broken"));
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("boom"));
    }

    [Fact]
    public void A_missing_global_or_a_released_state_fails_the_task()
    {
        var ai = Make<AIInterface>();
        // The same tree is ticked throughout, so a function defined after the first failure has to
        // be found by a later tick.
        var action = new BehaviourTree(new CommonAction(), ai.Owner);
        Assert.Equal(BehaviourStatus.Failure, action.Tick());

        _lua.DoString("function AI_CommonAction_NexoCall() return 2 end", "late");
        Assert.Equal(BehaviourStatus.Success, action.Tick());

        _lua.Dispose();
        Assert.Equal(BehaviourStatus.Failure, action.Tick());
    }
}
