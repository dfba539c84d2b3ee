/*
 * Checks how failures travel between .NET and Lua: host exceptions turn into Lua errors, and Lua
 * errors reach .NET callers as LuaScriptException or, through the Try forms, as log entries.
 * Scripts are loaded under fixed chunk names so that positions in messages can be compared. A long
 * loop also checks that caught exceptions leave no growing memory or host objects behind. The
 * collection defined at the end groups the tests that depend on the engine log.
 */
using Engine.Logging;

namespace Scripting.Tests;

/// <summary>
/// TryFormsLogTheErrorAndReportFailure counts log entries exactly, so another test logging an error
/// at the same time would upset it. Sharing a collection keeps these classes from running in
/// parallel.
/// </summary>
[Collection(LogCollection.Name)]
public class ErrorTests
{
    [Fact]
    public void HostExceptionBecomesLuaErrorWithTypeMessageAndPosition()
    {
        using var lua = TestLua.Create();
        var r = lua.DoString("""
            local t = Fx.Thrower()
            local ok, err = pcall(t.Throw, t, 'boom')
            local ok2, err2 = pcall(function()
              t:Throw('at line 4')
            end)
            local ok3, err3 = pcall(function() return t:Divide(1, 0) end)
            return ok, err, ok2, err2, ok3, err3
            """, "@game/x.lua");
        Assert.Equal(false, r[0]);
        Assert.Contains("System.InvalidOperationException: boom", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Equal("game/x.lua:4: System.InvalidOperationException: at line 4", r[3]);
        Assert.Contains("System.DivideByZeroException", (string)r[5]!);
    }

    [Fact]
    public void LuaErrorFromHostCallIsAScriptExceptionWithTraceback()
    {
        using var lua = TestLua.Create();
        // outer calls inner as a statement, not as `return inner()`. A tail call would replace
        // outer's frame, and the traceback would no longer name it.
        lua.DoString("""
            function inner() error('deep trouble') end
            function outer() inner() end
            """, "@game/m.lua");
        var f = lua.GetFunction("outer")!;
        var ex = Assert.Throws<LuaScriptException>(() => f.Call());
        Assert.Equal("game/m.lua:1: deep trouble", ex.Message);
        Assert.StartsWith("stack traceback:", ex.LuaTraceback);
        Assert.Contains("in function 'inner'", ex.LuaTraceback);
        Assert.Contains("in function 'outer'", ex.LuaTraceback);
        Assert.Throws<LuaScriptException>(() => f.Invoke());
        Assert.Throws<LuaScriptException>(() => f.InvokeFunc<int>());
    }

    [Fact]
    public void TryFormsLogTheErrorAndReportFailure()
    {
        using var cap = new CapturingSink();
        using var lua = TestLua.Create();
        lua.DoString("function bad(x) error('bad ' .. tostring(x)) end function good(x) return x + 1 end", "@h.lua");
        var bad = lua.GetFunction("bad")!;
        Assert.False(bad.TryInvoke(3));
        Assert.False(bad.TryCall(out var none, "y"));
        Assert.Empty(none);
        // The two failing calls must give exactly two entries, in call order, with the traceback
        // following the message. TryCall also hands back an empty result array on failure.
        var errors = cap.Texts(LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("h.lua:1: bad 3\nstack traceback:", errors[0]);
        Assert.StartsWith("h.lua:1: bad y", errors[1]);
        Assert.True(lua.GetFunction("good")!.TryCall(out var results, 1));
        Assert.Equal([2L], results);
        // The stack is balanced after failures: later calls still work.
        Assert.Equal(6L, lua.GetFunction("good")!.Call(5)[0]);
    }

    [Fact]
    public void ErrorsCrossHostAndLuaInBothDirections()
    {
        using var lua = TestLua.Create();
        // Lua -> host -> Lua error -> host sees a script exception.
        Assert.StartsWith("caught: ", (string)lua.Eval("return Fx.Thrower.Guard(function() error('inner') end)")!);
        // Lua -> host -> Lua error not caught by the host -> back to Lua as an error with the message.
        var r = lua.DoString("return pcall(Fx.Thrower.Run, function() error('from the callback', 0) end)");
        // Level 0 tells Lua's error function to add no position, which is why the message can be
        // compared whole.
        Assert.Equal(false, r[0]);
        Assert.Equal("from the callback", r[1]);
    }

    [Fact]
    public void SyntaxErrorsAndNonStringErrors()
    {
        using var lua = TestLua.Create();
        // A syntax error is found while compiling, before any function of the chunk runs, so the
        // traceback is empty rather than null.
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("local = 1", "@s.lua"));
        Assert.StartsWith("s.lua:1:", ex.Message);
        Assert.Equal("", ex.LuaTraceback);
        ex = Assert.Throws<LuaScriptException>(() => lua.DoString("error({ code = 7 })"));
        // A table without __tostring is shown in Lua's default form, which ends in an address that
        // varies, so only the prefix is checked. With __tostring, its result becomes the message.
        Assert.StartsWith("table: ", ex.Message);
        ex = Assert.Throws<LuaScriptException>(() => lua.DoString("error(setmetatable({}, { __tostring = function() return 'custom' end }))"));
        Assert.Equal("custom", ex.Message);
    }

    [Fact]
    public void AMillionHostExceptionsCaughtByPcallStayBounded()
    {
        using var lua = TestLua.Create();
        lua.SetGlobal("t", new Fx.Thrower());
        var loop = (LuaFunction)lua.Eval("""
            return function(n)
              local caught = 0
              for i = 1, n do
                local ok, err = pcall(t.Throw, t, 'x')
                if not ok then caught = caught + 1 end
              end
              return caught
            end
            """)!;
        // This warm-up lets one-time allocations happen before the baseline is measured. Lua is
        // collected first so that .NET objects only Lua was holding can go in the .NET collection
        // that follows.
        Assert.Equal(20_000L, loop.Call(20_000)[0]);
        lua.FullGc();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long managedBefore = GC.GetTotalMemory(forceFullCollection: true);
        long luaBefore = lua.MemoryBytes;
        int objectsBefore = lua.HostObjectCount;

        Assert.Equal(1_000_000L, loop.Call(1_000_000)[0]);

        lua.FullGc();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long managedAfter = GC.GetTotalMemory(forceFullCollection: true);
        // Only growth is limited; shrinking by any amount passes. The limits are 4 MiB managed and
        // 64 KiB in Lua, about 4 bytes and 0.07 bytes per exception, so keeping even one small
        // object per call would fail.
        Assert.InRange(managedAfter - managedBefore, long.MinValue, 4L << 20);
        Assert.InRange(lua.MemoryBytes - luaBefore, long.MinValue, 64L << 10);
        Assert.Equal(objectsBefore, lua.HostObjectCount);
        Assert.Equal(3L, lua.Eval("return 1 + 2"));
    }
}

/// <summary>
/// DisableParallelization also keeps this collection from running beside other collections, not
/// just its own classes beside each other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class LogCollection
{
    /// <summary>
    /// Attribute arguments must be compile-time constants, so this has to stay const.
    /// </summary>
    public const string Name = "engine log";
}
