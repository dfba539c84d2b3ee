/*
 * Checks that a LuaState with a MemoryLimit turns an oversized heap into an ordinary Lua error and
 * stays usable afterwards. Bounded builds a state with a 48 MiB limit, and the tests run Lua
 * chunks in it that either catch the error with pcall or let it escape from a function called by
 * C#. Other tests cover how near the limit the heap is stopped, changing the limit on a live
 * state, and wrapped coroutines under a limit.
 */
using Scripting.Modules;

namespace Scripting.Tests;

/// <summary>Heaps of hundreds of megabytes: run alone, so they do not crowd tests that count allocations.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MemoryBoundCollection
{
    public const string Name = "Lua memory bound";
}

/// <summary>The bound on Lua memory: a catchable "not enough memory" at a safe point, and the state goes on.</summary>
[Collection(MemoryBoundCollection.Name)]
public class MemoryBoundTests
{
    /// <summary>
    /// 48 MiB is 50,331,648 bytes; three 16 MiB strings already fill it, so the string.rep rows
    /// fail early in their twelve steps.
    /// </summary>
    private const long Limit = 48L << 20;

    private static LuaState Bounded()
    {
        var lua = TestLua.Create();
        lua.AddBuiltin("rapidjson", RapidJsonModule.Open);
        lua.MemoryLimit = Limit;
        return lua;
    }

    /// <summary>
    /// The label doubles as the chunk name. In the separator row each string has 4 * 4 Mi - 3
    /// bytes, about 16 MiB. In the decode row the JSON text is only 6.4 million bytes, so the
    /// decoded tables must cause the overrun. The coroutine.resume row raises the error again,
    /// because resume catches it and the outer pcall would otherwise see success.
    /// </summary>
    public static TheoryData<string, string> Overruns() => new()
    {
        // where the heap goes over, and a chunk that returns pcall's results for it
        { "tables in a loop (count hook)", "local t = {} for i = 1, 1e8 do t[i] = { i } end" },
        { "strings in a loop (count hook)", "local t = {} for i = 1, 1e8 do t[i] = tostring(i) .. 'padding padding padding' end" },
        { "twelve string.rep calls", "local t = {} for i = 1, 12 do t[i] = string.rep('x', 16 << 20) end" },
        { "string.rep with a separator", "local t = {} for i = 1, 12 do t[i] = string.rep('x', 4 << 20, 'yyy') end" },
        { "inside a coroutine", "local co = coroutine.create(function() local t = {} for i = 1, 1e8 do t[i] = { i } end end) local ok, e = coroutine.resume(co) error(e, 0)" },
        { "inside coroutine.wrap", "coroutine.wrap(function() local t = {} for i = 1, 1e8 do t[i] = { i } end end)()" },
        { "a host function's result", "local t = {} for i = 1, 12 do t[i] = Fx.Echo.Block(8 << 20) end" },
        { "a decode", "local big = '[' .. string.rep('{\"a\":[1,2,3,4]},', 400000) .. '0]' local t = {} for i = 1, 8 do t[i] = rapidjson.decode(big) end" },
    };

    [Theory]
    [MemberData(nameof(Overruns))]
    public void Going_over_the_bound_raises_a_catchable_error_and_the_state_goes_on(string what, string code)
    {
        using var lua = Bounded();
        lua.DoString("rapidjson = require 'rapidjson'", "=setup");

        var r = lua.DoString("return pcall(function() " + code + " end)", "=" + what);

        Assert.Equal(false, r[0]);
        Assert.Contains("not enough memory", (string)r[1]!);
        // What the failed chunk built is garbage now: the state works and is back under the bound.
        lua.FullGc();
        // This holds only because t was local to the failed function; a global would survive the
        // collection.
        Assert.True(lua.MemoryBytes < Limit, $"{what}: {lua.MemoryBytes} bytes still held");
        Assert.Equal(2L, lua.Eval("return 1 + 1"));
        Assert.Equal(3L, lua.Eval("local t = {} for i = 1, 1000 do t[i] = { i } end return #t[3] + 2"));
    }

    [Theory]
    [InlineData("t[i] = { i }")]
    [InlineData("t[i] = tostring(i) .. 'padding padding padding'")]
    [InlineData("t[i] = string.rep('y', 1000 + i % 7)")]
    public void The_heap_is_stopped_near_the_bound_not_long_after_it(string grow)
    {
        using var lua = Bounded();
        // peak is a global sampled every 500 steps, so the last reading outlives the failed
        // function. It is in kilobytes, hence the factor of 1024 in the range check.
        var r = lua.DoString($$"""
            peak = 0
            local ok, e = pcall(function()
              local t = {}
              for i = 1, 1e8 do
                {{grow}}
                if i % 500 == 0 then peak = math.max(peak, collectgarbage("count")) end
              end
            end)
            return ok, e, peak
            """, "=peak");

        Assert.Equal(false, r[0]);
        Assert.EndsWith("not enough memory", (string)r[1]!);
        // The range is 24 to 60 MiB: the lower end catches an error raised far too early, the
        // upper end one raised too late.
        Assert.InRange((double)r[2]! * 1024, Limit * 0.5, Limit * 1.25);
    }

    [Fact]
    public void An_uncaught_overrun_fails_only_that_call_and_the_next_frame_runs()
    {
        using var lua = Bounded();
        lua.DoString("""
            frames, hoard = 0, {}
            function update(dt)
              frames = frames + 1
              if frames == 2 then for i = 1, 1e8 do hoard[i] = { i } end end
              hoard = {}
            end
            """, "=game");
        var update = lua.GetFunction("update")!;

        // The sink is opened before the calls, because TryInvoke reports the error through the log
        // and a false result, not an exception.
        using var log = new Engine.Logging.CapturingSink();
        Assert.True(update.TryInvoke(0.02f));
        Assert.False(update.TryInvoke(0.02f));
        // hoard still holds the second frame's tables until the next frame drops them.
        Assert.True(update.TryInvoke(0.02f));
        Assert.True(update.TryInvoke(0.02f));

        // frames is raised before the overrun, so the failed second call counts too.
        Assert.Equal(4L, lua.Eval("return frames"));
        Assert.Contains(log.Texts(Engine.Logging.LogLevel.Error), t => t.Contains("not enough memory"));
    }

    [Fact]
    public void Under_the_bound_nothing_is_refused_and_the_bound_can_be_raised()
    {
        using var lua = Bounded();
        Assert.Equal(Limit, lua.MemoryLimit);
        Assert.Equal(LuaState.DefaultMemoryLimit, new LuaState().MemoryLimit);

        // Twelve strings of 8 MiB make 96 MiB: too much for the 48 MiB limit, but within 256 MiB.
        const string grow = "local t = {} for i = 1, 12 do t[i] = string.rep('x', 8 << 20) end return #t";
        Assert.Equal(false, lua.DoString("return pcall(function() " + grow + " end)", "=small")[0]);
        lua.MemoryLimit = 256L << 20;
        Assert.Equal(12L, lua.Eval(grow));
        // With 0 the same 96 MiB chunk passes, so 0 does not act as a limit of no bytes.
        lua.MemoryLimit = 0;
        Assert.Equal(0L, lua.MemoryLimit);
        Assert.Equal(12L, lua.Eval(grow));
    }

    [Fact]
    public void Wrapped_coroutines_still_yield_resume_and_report_errors_where_they_were_called()
    {
        using var lua = Bounded();
        // gen(1) yields 1 + 1 = 2, then gen(10) makes b 10 and returns 20. The second pcall(bad)
        // calls a coroutine that its first error already ended.
        var r = lua.DoString("""
            local gen = coroutine.wrap(function(a) local b = coroutine.yield(a + 1) return b * 2 end)
            local first = gen(1)
            local second = gen(10)
            local bad = coroutine.wrap(function() error("boom") end)
            local ok, e = pcall(bad)
            local ok2, e2 = pcall(bad)
            return first, second, ok, e, ok2, e2
            """, "=co");
        Assert.Equal(2L, r[0]);
        Assert.Equal(20L, r[1]);
        Assert.Equal(false, r[2]);
        Assert.EndsWith("boom", (string)r[3]!);
        Assert.Equal(false, r[4]);
        Assert.Contains("dead coroutine", (string)r[5]!);
    }
}
