/*
 * Checks how the host calls a Lua global by name through CallGlobal and CallGlobalForValue, which
 * report Done, NotCalled or Failed instead of throwing. Most tests load the same Lua script, whose
 * functions append what they received to the table seen; the test calls from C# and then reads
 * seen back with Eval. The rest cover the first result, a released state, a function that releases
 * its own state, and memory use once warm. A test creates its own state with TestLua.Create, so
 * seen starts empty and its first entry belongs to the first call.
 */
using Engine.Logging;

namespace Scripting.Tests;

/// <summary>Calling a global function by name: found at the moment of the call, never thrown out of.</summary>
public class GlobalCallTests
{
    private const string Script = """
        seen = {}
        function none() seen[#seen + 1] = "none" end
        function one(a) seen[#seen + 1] = tostring(a) end
        function two(a, b) seen[#seen + 1] = tostring(a) .. "," .. tostring(b) end
        function three(a, b, c) seen[#seen + 1] = tostring(a) .. "," .. tostring(b) .. "," .. tostring(c) end
        function broken() error("kaput") end
        notAFunction = 42
        """;

    /// <summary>
    /// The last value of a row is what seen[1] must hold after the call. It is null where no
    /// function recorded anything: 42 is not callable, nobody does not exist, and broken raises.
    /// The row that passes a null argument spells out its type arguments because the compiler
    /// cannot infer one from null.
    /// </summary>
    public static TheoryData<string, Func<LuaState, GlobalCall>, GlobalCall, string?> Calls => new()
    {
        { "no arguments", l => l.CallGlobal("none"), GlobalCall.Done, "none" },
        { "one number", l => l.CallGlobal("one", 1.5), GlobalCall.Done, "1.5" },
        { "two of mixed types", l => l.CallGlobal("two", "x", true), GlobalCall.Done, "x,true" },
        { "three with nil", l => l.CallGlobal<int, object?, long>("three", 7, null, 9L), GlobalCall.Done, "7,nil,9" },
        { "name holds a number", l => l.CallGlobal("notAFunction", 1), GlobalCall.NotCalled, null },
        { "name holds nothing", l => l.CallGlobal("nobody"), GlobalCall.NotCalled, null },
        { "Lua error", l => l.CallGlobal("broken"), GlobalCall.Failed, null },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_by_name_runs_the_function_or_says_why_not(string what, Func<LuaState, GlobalCall> call, GlobalCall outcome, string? seen)
    {
        using var lua = TestLua.Create();
        lua.DoString(Script);
        // The row's name serves as the failure message, so a failing case can be told from its
        // neighbours.
        Assert.True(outcome == call(lua), what);
        Assert.Equal(seen, lua.Eval("return seen[1]"));
        Assert.Equal(1L, lua.Eval("return 1")); // the stack is balanced: the state still works
    }

    [Fact]
    public void A_Lua_error_is_logged_with_its_traceback_and_the_next_call_works()
    {
        using var lua = TestLua.Create();
        // The leading @ makes Lua treat the chunk name as a file name, which gives the
        // globals.lua:6: prefix checked below.
        lua.DoString(Script, "@globals.lua");
        using var log = new CapturingSink();
        Assert.Equal(GlobalCall.Failed, lua.CallGlobal("broken"));
        var error = Assert.Single(log.Texts(LogLevel.Error));
        Assert.Contains("globals.lua:6: kaput", error);
        Assert.Contains("stack traceback", error);
        Assert.Equal(GlobalCall.Done, lua.CallGlobal("one", 2));
    }

    [Fact]
    public void The_global_is_looked_up_at_each_call_and_not_through_a_metatable_of_the_globals()
    {
        using var lua = TestLua.Create();
        lua.DoString(Script);
        // Replaces the global before the call. The old body would have recorded "3", so "new 3"
        // shows that the current function ran.
        lua.DoString("""function one(a) seen[#seen + 1] = "new " .. a end""");
        Assert.Equal(GlobalCall.Done, lua.CallGlobal("one", 3));
        Assert.Equal("new 3", lua.Eval("return seen[1]"));

        // With this metatable an ordinary read of any missing global yields a function, so
        // NotCalled proves the lookup is raw. The check of hit needs rawget for the same reason: a
        // plain read would itself return a function and never be null.
        lua.DoString("setmetatable(_G, { __index = function() return function() hit = true end end })");
        Assert.Equal(GlobalCall.NotCalled, lua.CallGlobal("invented"));
        Assert.Null(lua.Eval("return rawget(_G, 'hit')"));
    }

    [Fact]
    public void The_first_result_comes_back_and_none_or_an_error_gives_null()
    {
        using var lua = TestLua.Create();
        lua.DoString("""
            function pick(a, b, c) return b, "more" end
            function lang() return "zh" end
            function quiet(x) end
            function bad(x) error("no") end
            """);
        using var log = new CapturingSink();

        // pick returns its second argument and then "more", and only the first result comes out. A
        // null value alone is ambiguous: quiet gives null with Done, bad with Failed and absent
        // with NotCalled, so a caller must look at the outcome.
        Assert.Equal(GlobalCall.Done, lua.CallGlobalForValue("pick", 1, "second", 3, out var picked));
        Assert.Equal("second", picked);
        Assert.Equal(GlobalCall.Done, lua.CallGlobalForValue("lang", out var lang));
        Assert.Equal("zh", lang);
        Assert.Equal(GlobalCall.Done, lua.CallGlobalForValue("quiet", 1, out var nothing));
        Assert.Null(nothing);
        Assert.Equal(GlobalCall.Failed, lua.CallGlobalForValue("bad", 1, out var failed));
        Assert.Null(failed);
        Assert.Equal(GlobalCall.NotCalled, lua.CallGlobalForValue("absent", 1, out var absent));
        Assert.Null(absent);
    }

    [Fact]
    public void A_released_state_calls_nothing()
    {
        var lua = TestLua.Create();
        lua.DoString(Script);
        lua.Dispose();
        // A released state answers NotCalled here, whereas DoString on one throws
        // ObjectDisposedException.
        Assert.Equal(GlobalCall.NotCalled, lua.CallGlobal("one", 1));
        Assert.Equal(GlobalCall.NotCalled, lua.CallGlobalForValue("one", 1, out var value));
        Assert.Null(value);
    }

    [Fact]
    public void A_call_that_releases_its_own_state_returns_and_closes_it_afterwards()
    {
        var lua = TestLua.Create();
        lua.SetGlobal("host", new Fx.Releaser(lua));
        lua.DoString("function quit() host:Release() seen = true end");
        // The state is released while quit is still running. The call must still finish as Done,
        // and only a later call finds the state gone.
        Assert.Equal(GlobalCall.Done, lua.CallGlobal("quit"));
        Assert.True(lua.IsReleased);
        Assert.Equal(GlobalCall.NotCalled, lua.CallGlobal("quit"));
    }

    [Fact]
    public void Calls_by_name_leave_no_reference_behind_and_do_not_allocate_once_warm()
    {
        using var lua = TestLua.Create();
        lua.DoString("total = 0 function add(dt, n) total = total + dt * n end");
        // Warm-up, so that one-time costs fall outside the measured calls. It also adds 2000 * 0.5
        // = 1000 to total.
        for (int i = 0; i < 2000; i++) lua.CallGlobal("add", 0.5f, 1);
        var allocated = Allocations.Least(() =>
        {
            for (int i = 0; i < 10_000; i++) lua.CallGlobal("add", 0.5f, 1);
        });
        Assert.Equal(0, allocated);
        // One measured run adds 10,000 * 0.5 = 5000, so the sum relies on Allocations.Least
        // running its action three times. 0.5 is exact in binary, which allows an exact
        // comparison.
        Assert.Equal(1000.0 + 3 * 5000.0, lua.GetGlobal("total"));
        // The registry's array part holds every reference ever taken: calls by name take none.
        var registry = lua.Eval("return #debug.getregistry()");
        for (int i = 0; i < 100; i++) lua.CallGlobal("add", 0f, 0);
        Assert.Equal(registry, lua.Eval("return #debug.getregistry()"));
    }
}
