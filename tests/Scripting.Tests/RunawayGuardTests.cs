using Engine.Logging;

namespace Scripting.Tests;

/// <summary>The runaway-script guard: a call from the host that runs past its limit is stopped, and the state goes on.</summary>
[Collection(MemoryBoundCollection.Name)]
public class RunawayGuardTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(200);

    public static TheoryData<string, string> Runaways() => new()
    {
        { "plain loop", "while true do end" },
        { "loop that catches errors", "while true do pcall(function() while true do end end) end" },
        { "inside a coroutine", "local co = coroutine.create(function() while true do end end) local ok, e = coroutine.resume(co) error(e, 0)" },
        { "inside coroutine.wrap", "coroutine.wrap(function() while true do end end)()" },
        { "loop calling functions", "local function f(x) return x + 1 end local n = 0 while true do n = f(n) end" },
    };

    [Theory]
    [MemberData(nameof(Runaways))]
    public void An_endless_call_is_stopped_with_the_guard_error_and_the_next_call_runs(string what, string body)
    {
        using var lua = TestLua.Create();
        lua.CallTimeLimit = Limit;
        lua.DoString("function update_lua() " + body + " end function next_frame() return 42 end", "@" + what + ".lua");
        using var log = new ThreadLog();

        bool ok = lua.GetFunction("update_lua")!.TryInvoke();

        Assert.False(ok);
        string error = Assert.Single(log.Of(LogLevel.Error));
        Assert.StartsWith("script ran longer than 0.2 s", error);
        Assert.Contains("stack traceback", error);
        Assert.Contains(what + ".lua:", error);
        // A fresh deadline for the next call: it runs to the end.
        Assert.Equal(42L, lua.Eval("return next_frame()"));
        Assert.Equal(GlobalCall.Done, lua.CallGlobal("next_frame"));
    }

    [Fact]
    public void The_guard_error_text_names_the_limit_and_an_unlimited_state_runs_long_calls()
    {
        Assert.Equal("script ran longer than 5 s", LuaState.GuardMessage(TimeSpan.FromSeconds(5)));
        Assert.Equal("script ran longer than 1.5 s", LuaState.GuardMessage(TimeSpan.FromSeconds(1.5)));

        using var lua = TestLua.Create();
        lua.CallTimeLimit = Limit;
        lua.CallTimeLimit = TimeSpan.Zero;
        Assert.Equal(TimeSpan.Zero, lua.CallTimeLimit);
        // Some hundred million instructions, past 200 ms on this kind of machine, with the guard off.
        Assert.Equal(200_000_000L, lua.Eval("local n = 0 for i = 1, 200000000 do n = n + 1 end return n"));
    }

    [Fact]
    public void The_guard_and_the_memory_bound_share_the_hook()
    {
        using var lua = TestLua.Create();
        lua.MemoryLimit = 32L << 20;
        // Long enough that the memory bound is what stops the first chunk, even on a busy machine.
        lua.CallTimeLimit = TimeSpan.FromSeconds(60);
        var r = lua.DoString("return pcall(function() local t = {} for i = 1, 1e8 do t[i] = { i } end end)", "=grow");
        Assert.Equal(false, r[0]);
        Assert.Contains("not enough memory", (string)r[1]!);
        lua.FullGc();
        lua.CallTimeLimit = Limit;
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("while true do end", "=spin"));
        Assert.Equal("script ran longer than 0.2 s", e.Message);
    }
}
