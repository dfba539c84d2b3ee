/*
 * Checks that Lua coroutines and calls into the .NET host can be nested in each other. Each test
 * runs a script in a new state and compares what it returns with numbers worked out from the small
 * helpers under `Fx`. The cases cover yields between host calls, host calls back into Lua from a
 * coroutine, errors held by a coroutine, a yield the runtime must refuse, and deep recursion.
 */
namespace Scripting.Tests;

public class CoroutineTests
{
    [Fact]
    public void CoroutinesCallTheHostAcrossYields()
    {
        // Hits starts at 0, so the first resume yields 5 + 0 = 5. Resuming with 3 makes Hits 3 and
        // yields 'co3'. Resuming with 10 doubles it to 20, and Reenter.Call adds 1, giving 21.
        using var lua = TestLua.Create();
        var r = lua.DoString("""
            local t = Fx.Thing('co')
            local co = coroutine.create(function(a)
              local first = Fx.Echo.Int32(a) + t.Hits
              local x = coroutine.yield(first)
              t.Hits = t.Hits + x
              local y = coroutine.yield(t.Name .. t.Hits)
              return Fx.Reenter.Call(function(v) return Fx.Echo.Int32(v) * 2 end, y)
            end)
            local _, r1 = coroutine.resume(co, 5)
            local _, r2 = coroutine.resume(co, 3)
            local ok, r3 = coroutine.resume(co, 10)
            return r1, r2, ok, r3, coroutine.status(co)
            """);
        Assert.Equal([5L, "co3", true, 21L, "dead"], r);
    }

    [Fact]
    public void HostCallsMadeInsideACoroutineRunOnItsStack()
    {
        using var lua = TestLua.Create();
        lua.DoString("function twice(v) return v * 2 end");
        // CallRef adds 100 to twice(i), so i = 1 gives 102. Each result is stored before the
        // yield, so three calls fill all three slots although the loop never finishes.
        var r = lua.DoString("""
            local results = {}
            local co = coroutine.wrap(function()
              for i = 1, 3 do
                -- the host calls back into Lua from inside this coroutine
                results[i] = Fx.Reenter.CallRef(twice, i)
                coroutine.yield()
              end
            end)
            co() co() co()
            return table.concat(results, ',')
            """);
        Assert.Equal("102,104,106", r[0]);
    }

    [Fact]
    public void ErrorsInsideCoroutinesStayInThem()
    {
        using var lua = TestLua.Create();
        var r = lua.DoString("""
            local co = coroutine.create(function() Fx.Thrower():Throw('in co') end)
            local ok, err = coroutine.resume(co)
            local wrapped = coroutine.wrap(function() coroutine.yield(Fx.Echo.Int32(7)) end)
            return ok, err, wrapped()
            """, "=t");
        Assert.Equal(false, r[0]);
        Assert.Contains("System.InvalidOperationException: in co", (string)r[1]!);
        Assert.Equal(7L, r[2]);
    }

    [Fact]
    public void YieldingAcrossAHostCallIsAnErrorNotACrash()
    {
        // Apply's .NET frame sits between the yield and the resume, and Lua cannot suspend through
        // it. The failure comes back as resume's false, and the last call shows the state still
        // works.
        using var lua = TestLua.Create();
        var r = lua.DoString("""
            local co = coroutine.create(function()
              return Fx.Echo.Apply(function(x) coroutine.yield(x) return x end, 1)
            end)
            return coroutine.resume(co)
            """, "=t");
        Assert.Equal(false, r[0]);
        Assert.Contains("yield across a C-call boundary", (string)r[1]!);
        Assert.Equal(2L, lua.Eval("return Fx.Echo.Int32(2)"));
    }

    [Fact]
    public void DeepReentrancyLuaHostLuaHost()
    {
        // Depth adds 1 per level, so 60 levels give 60. In the nested calls z is 1, giving 10, and
        // each of the three Reenter.Call frames adds 1, giving 13.
        using var lua = TestLua.Create();
        var r = lua.DoString("""
            local function down(n) return Fx.Reenter.Depth(n, down) end
            local ok, depth = pcall(down, 60)
            local inner = Fx.Reenter.Call(function(v)
              return Fx.Reenter.Call(function(w) return Fx.Reenter.Call(function(z) return z * 10 end, w) end, v)
            end, 1)
            return depth, inner
            """);
        Assert.Equal([60L, 13L], r);

        // Host -> Lua -> host -> Lua from the .NET side.
        var f = (LuaFunction)lua.Eval("return function(n) return Fx.Reenter.Call(function(v) return v + n end, 100) end")!;
        // The callback returns 100 + 5 and Reenter.Call adds 1.
        Assert.Equal(106L, f.Call(5)[0]);
    }
}
