/*
 * Runs calls across the Lua boundary in both directions, first to warm up and then inside
 * Allocations.Least, and expects no allocation. One test goes from host to Lua with typed
 * TryInvoke calls and Tick, the other from Lua to host through properties, an indexer and a static
 * method.
 */
namespace Scripting.Tests;

/// <summary>The per-frame paths must not allocate once warm (counted, not timed).</summary>
public class HotPathTests
{
    [Fact]
    public void TypedHostToLuaCallsDoNotAllocate()
    {
        using var lua = TestLua.Create();
        lua.DoString("total = 0 function update(dt) total = total + dt end function focus(b) last = b end");
        var update = lua.GetFunction("update")!;
        var focus = lua.GetFunction("focus")!;
        for (int i = 0; i < 2000; i++) { update.TryInvoke(0.5f); focus.TryInvoke(true); }
        var allocated = Allocations.Least(() =>
        {
            for (int i = 0; i < 10_000; i++) { update.TryInvoke(0.5f); focus.TryInvoke(true); lua.Tick(); }
        });
        Assert.Equal(0, allocated);
        // Proves the calls really ran: 1000 from the warm-up plus 5000 for each of three measured
        // runs.
        Assert.Equal(1000.0 + 3 * 5000.0, lua.GetGlobal("total"));
    }

    [Fact]
    public void LuaToHostMethodAndPropertyCallsDoNotAllocate()
    {
        using var lua = TestLua.Create();
        var grid = new Fx.Grid();
        lua.SetGlobal("g", grid);
        // The loop lives in Lua, so a measured run enters Lua once and then crosses to the host
        // many times.
        var loop = (LuaFunction)lua.Eval("""
            return function(n)
              local s = 0
              for i = 1, n do
                g.Width = i
                s = s + g.Area + g.Scale + g[1] + Fx.Echo.Double(1.5)
              end
              return s
            end
            """)!;
        loop.InvokeFunc<int, double>(2000);
        var allocated = Allocations.Least(() => loop.InvokeFunc<int, double>(10_000));
        Assert.Equal(0, allocated);
    }
}
