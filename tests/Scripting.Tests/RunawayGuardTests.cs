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
        { "coroutine inside a coroutine", "coroutine.wrap(function() coroutine.wrap(function() while true do end end)() end)()" },
        { "resuming a yielding coroutine for ever", "local co = coroutine.wrap(function() while true do coroutine.yield() end end) while true do co() end" },
        { "catching each resume", "local co = coroutine.create(function() while true do end end) while true do pcall(coroutine.resume, co) end" },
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

    [Fact]
    public void No_hook_runs_while_a_call_is_inside_its_limit()
    {
        using var lua = TestLua.Create();
        lua.CallTimeLimit = TimeSpan.FromSeconds(60);
        // Without a memory bound: its watch arms a hook for a while after each collection cycle,
        // wherever the cycle happens to end; a hook one armed during setup checks once and goes.
        lua.MemoryLimit = 0;
        lua.DoString("for i = 1, 2000 do end");
        // The watchdog arms the hook only past the deadline: a call inside it runs without one,
        // on the main thread and in coroutines alike.
        var r = lua.DoString("""
            local co = coroutine.create(function() coroutine.yield(debug.gethook()) end)
            local _, inside = coroutine.resume(co)
            return debug.gethook(), inside, coroutine.wrap(function() return debug.gethook() end)()
            """, "=probe");
        Assert.Equal(new object?[] { null, null, null }, r);
        Assert.False(lua.MainHookSet);
    }

    [Fact]
    public void A_nested_call_from_a_host_callback_counts_toward_the_outermost_one()
    {
        using var lua = TestLua.Create();
        lua.CallTimeLimit = Limit;
        lua.DoString("function spin() while true do end end", "@nested.lua");
        var spin = lua.GetFunction("spin")!;
        bool innerOk = true;
        lua.SetGlobal("host_spin", new Action(() => innerOk = spin.TryInvoke()));
        lua.DoString("function outer() host_spin() reached = true end", "@outer.lua");
        using var log = new ThreadLog();

        bool ok = lua.GetFunction("outer")!.TryInvoke();

        // The inner call is stopped, and so is the outer one the moment it runs on.
        Assert.False(innerOk);
        Assert.False(ok);
        Assert.Null(lua.GetGlobal("reached"));
        Assert.All(log.Of(LogLevel.Error), e => Assert.StartsWith("script ran longer than 0.2 s", e));
        Assert.Equal(2, log.Of(LogLevel.Error).Length);
        Assert.False(lua.MainHookSet);
        Assert.Equal(7L, lua.Eval("local n = 0 for i = 1, 7 do n = n + 1 end return n"));
    }

    [Fact]
    public void Calls_that_end_as_the_watchdog_fires_leave_no_hook_for_the_next_call()
    {
        using var lua = TestLua.Create();
        lua.MemoryLimit = 0; // the memory bound's own hook stays out of the picture
        var limit = TimeSpan.FromMilliseconds(4);
        lua.CallTimeLimit = limit;
        // Each call spins for about the limit, some a little less and some a little more, inside a
        // coroutine that yields back every time, so calls end on both sides of the watchdog's check.
        lua.DoString("""
            worker = coroutine.create(function(seconds)
              while true do
                local stop = os.clock() + seconds
                while os.clock() < stop do end
                seconds = coroutine.yield()
              end
            end)
            function near_limit(seconds) coroutine.resume(worker, seconds) local stop = os.clock() + seconds while os.clock() < stop do end end
            function probe() return debug.gethook(), debug.gethook(worker) end
            """, "@race.lua");
        var call = lua.GetFunction("near_limit")!;
        var probe = lua.GetFunction("probe")!;
        int stopped = 0;
        using var log = new ThreadLog();
        for (int i = 0; i < 300; i++)
        {
            double seconds = limit.TotalSeconds * (0.6 + (i % 7) * 0.2) / 2;
            bool done = call.TryInvoke(seconds);
            // Checked before any Lua runs again: a hook left set would fire into the next call.
            Assert.False(lua.MainHookSet);
            if (!done)
            {
                stopped++;
                // A stopped coroutine is dead: start a fresh one for the next round.
                Quick(() => lua.DoString("worker = coroutine.create(function(seconds) while true do local stop = os.clock() + seconds while os.clock() < stop do end seconds = coroutine.yield() end end)"));
            }
            object?[]? hooks = null;
            stopped += Quick(() => Assert.True(probe.TryCall(out hooks)));
            Assert.Equal(new object?[] { null, null }, hooks);
        }
        Assert.All(log.Of(LogLevel.Error), e => Assert.StartsWith("script ran longer than 0.004 s", e));
        Assert.Equal(stopped, log.Of(LogLevel.Error).Length);

        // The probes are short, but a loaded machine can hold the thread past the 4 ms limit inside
        // one, and then the guard rightly stops it. Such a round is asked again; a probe that saw a
        // hook within the limit is the fault looked for. Answers how many tries were stopped (each
        // stopped call made through TryCall logs its error).
        int Quick(Action probeOnce)
        {
            for (int attempt = 0; ; attempt++)
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                try
                {
                    probeOnce();
                    return attempt;
                }
                catch (Exception) when (clock.Elapsed >= limit && attempt < 50)
                {
                    Assert.False(lua.MainHookSet);
                }
            }
        }
    }

    [Fact]
    public void The_guard_still_stops_a_loop_after_a_native_setter_raised_its_error_through_the_hook()
    {
        using var lua = new LuaState { NativeSetters = true };
        lua.ExposeDeclared(typeof(RunawayGuardTests).Assembly);
        lua.CallTimeLimit = Limit;
        // The setter's error borrows the hook for one instruction and must leave the guard's in place,
        // on the main thread and in a coroutine.
        lua.DoString("""
            function spin_after_setter()
              pcall(function() Fx.Mover().Area = 1 end)
              while true do end
            end
            function spin_in_coroutine()
              coroutine.wrap(function() pcall(function() Fx.Mover().Area = 1 end) while true do end end)()
            end
            """, "@setter.lua");

        foreach (var name in new[] { "spin_after_setter", "spin_in_coroutine" })
        {
            var e = Assert.Throws<LuaScriptException>(() => lua.DoString(name + "()", "=" + name));
            Assert.Equal("script ran longer than 0.2 s", e.Message);
            Assert.False(lua.MainHookSet);
        }
    }
}
