/*
 * Checks how assignments from Lua to members of exposed .NET objects behave when __newindex is
 * native, against the same assignments through the Lua-written __newindex. Create builds a state
 * with one path or the other, and Run executes a statement under pcall and returns the outcome
 * together with the object's values. The Statements cases only require both paths to agree, while
 * the Errors cases fix the exact messages. The remaining tests cover what surrounds an assignment:
 * uncaught errors, coroutines, debug hooks, allocation and a released state.
 */
using System.Numerics;

namespace Scripting.Tests;

/// <summary>
/// Classes without an indexer get a native __newindex; the Lua __newindex stays for the rest and
/// for a released state. Every case runs through both on the same input and must come out the
/// same: values set, error messages with their positions, and what runs after an error.
/// </summary>
[Collection(LogCollection.Name)]
public class NativeSetterTests
{
    /// <summary>
    /// NativeSetters is set in the initializer, so the choice is already in place when
    /// ExposeDeclared registers the classes. The caller owns the returned state and must dispose
    /// it.
    /// </summary>
    private static LuaState Create(bool native)
    {
        var lua = new LuaState { NativeSetters = native };
        lua.ExposeDeclared(typeof(NativeSetterTests).Assembly);
        return lua;
    }

    // Each case is one statement on line 3 of the chunk, run under pcall; `after` tells whether the
    // statement that follows it in the same function ran.
    private static object?[] Run(LuaState lua, string statement) => lua.DoString($$"""
        local o = Fx.Mover()
        local ok, err = pcall(function()
          {{statement}}
          after = true
        end)
        local p, t = o.Position, o.Tint
        local r = { ok, err, after or false, p.x, p.y, p.z, t.r, t.g, t.b, t.a, o.Speed, o.Label, o.Steps, o.Mode, o.Callback ~= nil }
        after = nil
        return table.unpack(r, 1, 15)
        """, "@case.lua");

    public static TheoryData<string> Statements => new()
    {
        // vectors and colours: plain tables, value tables, missing and extra fields
        "o.Position = { x = 1, y = 2, z = 3 }",
        "o.Position = { x = 1.5, y = -2 }",
        "o.Position = { x = 1, y = 2, z = 3, w = 4, name = 'extra', [1] = 9 }",
        "o.Position = { 1, 2, 3 }",
        "o.Position = {}",
        "o.Position = Vector3(4, 5, 6)",
        "o.Position = Vector3(1, 1, 1) * 3",
        "o.Position = { x = '7', y = 2, z = 3 }",
        "o.Tint = { r = 0.5, g = 0.25, b = 1 }",
        "o.Tint = { r = 0.5, g = 0.25, b = 1, a = 0.5 }",
        // wrong types and nil
        "o.Position = { x = 'a', y = 2, z = 3 }",
        "o.Position = { x = 1, y = {}, z = 3 }",
        "o.Position = 5",
        "o.Position = 'text'",
        "o.Position = nil",
        "o.Position = o",
        "o.Tint = { r = true }",
        "o.Speed = 2.5",
        "o.Speed = 7",
        "o.Speed = '3'",
        "o.Speed = 'fast'",
        "o.Speed = nil",
        "o.Speed = {}",
        "o.Label = 'hello'",
        "o.Label = 12",
        "o.Label = nil",
        "o.Label = {}",
        "o.Steps = 3",
        "o.Steps = 2.75",
        "o.Steps = 1e300",
        "o.Mode = 'Blink'",
        "o.Mode = 'Nope'",
        "o.Mode = 1",
        "o.Callback = function() end",
        "o.Callback = 3",
        "o.Callback = nil",
        // members that cannot be written, and a setter that throws
        "o.Area = 1",
        "o.Nope = 1",
        "o[1] = 2",
        "o[2.5] = 2",
        "o[true] = 2",
        "o[o] = 2",
        "o.Fail = 4",
        // several statements: the first error stops the rest
        "o.Speed = 4; o.Area = 1; o.Steps = 9",
        "o.Speed = 4; o.Position = { x = 'bad' }; o.Steps = 9",
        "o.Area = 1 o.Nope = 2",
        // a C function assigning: the first error is the one raised
        "table.move({ 5, 6 }, 1, 2, 1, o)",
    };

    [Theory]
    [MemberData(nameof(Statements))]
    public void NativeAndLuaSettersAgree(string statement)
    {
        // Each path gets a state of its own, so an error or a changed object in one cannot affect
        // the other.
        using var native = Create(native: true);
        using var general = Create(native: false);
        var expected = Run(general, statement);
        var actual = Run(native, statement);
        // Compares all 15 slots that Run returns: success, message, whether the next statement
        // ran, then the object's values. Run unpacks with explicit bounds because nil entries,
        // such as a missing error, would make the table's length unreliable. Callback is reduced
        // to a boolean there, since functions from two states could not be compared.
        Assert.Equal(expected, actual);
    }

    public static TheoryData<string, string> Errors => new()
    {
        { "o.Position = 5", "case.lua:3: bad argument #1 to 'Position' (Vector3 expected, got number)" },
        { "o.Position = nil", "case.lua:3: bad argument #1 to 'Position' (Vector3 expected, got nil)" },
        { "o.Position = { x = 'a', y = 2, z = 3 }", "case.lua:3: bad argument #1 to 'Position' (field 'x' is not a number)" },
        { "o.Speed = 'fast'", "case.lua:3: bad argument #1 to 'Speed' (number expected, got string)" },
        { "o.Area = 1", "case.lua:3: 'Area' of Fx.Mover is read-only" },
        { "o.Nope = 1", "case.lua:3: 'Nope' is not a writable member of Fx.Mover" },
        { "o[2.5] = 2", "case.lua:3: '2.5' is not a writable member of Fx.Mover" },
        { "o.Fail = 4", "case.lua:3: System.InvalidOperationException: no 4" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void ErrorsAreRaisedAtTheAssignmentAndStopWhatFollows(string statement, string message)
    {
        using var lua = Create(native: true);
        var r = Run(lua, statement);
        // The slots are pcall's success flag, the error message, and the flag set by the line
        // after the statement. The last one must be false: an error that surfaced only later would
        // still fail the pcall but let that line run.
        Assert.Equal(false, r[0]);
        Assert.Equal(message, r[1]);
        Assert.Equal(false, r[2]);
    }

    [Theory]
    [InlineData(true, "C")]
    [InlineData(false, "Lua")]
    public void ClassesWithoutIndexerGetTheNativeNewIndex(bool native, string what)
    {
        using var lua = Create(native);
        // getinfo reports "C" for a native function and "Lua" for one written in Lua, which
        // reveals the path in use without assigning anything. debug.getmetatable is used because
        // it ignores a __metatable field that would hide the real table.
        const string Kind = "return debug.getinfo(debug.getmetatable({0}).__newindex, 'S').what";
        Assert.Equal(what, lua.DoString(string.Format(Kind, "Fx.Mover()"))[0]);
        // An indexer keeps the Lua path: its writes take any key.
        Assert.Equal("Lua", lua.DoString(string.Format(Kind, "Fx.Grid()"))[0]);
    }

    [Fact]
    public void ValuesLandOnTheObject()
    {
        using var lua = Create(native: true);
        var m = new Fx.Mover();
        lua.SetGlobal("m", m);
        // The values are read back in C#, so a mistake in the Lua getters cannot hide one in the
        // setters. The integer 4 must arrive as a float, nil as null, and a colour without a gives
        // an alpha of 1.
        lua.DoString("m.Position = { x = 1, y = 2, z = 3 } m.Speed = 4 m.Label = nil m.Steps = 5 m.Tint = { r = 1, g = 0, b = 0 }");
        Assert.Equal(new Vector3(1, 2, 3), m.Position);
        Assert.Equal(4f, m.Speed);
        Assert.Null(m.Label);
        Assert.Equal(5, m.Steps);
        Assert.Equal(new Engine.Color(1, 0, 0, 1), m.Tint);
    }

    [Fact]
    public void UncaughtErrorReachesTheHostWithTraceback()
    {
        using var lua = Create(native: true);
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("""
            local o = Fx.Mover()
            local function place()
              o.Position = 'here'
            end
            place()
            """, "@game/p.lua"));
        Assert.Equal("game/p.lua:3: bad argument #1 to 'Position' (Vector3 expected, got string)", ex.Message);
        Assert.Contains("in local 'place'", ex.LuaTraceback);
        // The state stays usable and the next error is raised again.
        Assert.Equal(2.0, lua.DoString("local o = Fx.Mover() o.Speed = 2 return o.Speed")[0]);
        // A second error in the same state shows that raising is not something that works only
        // once.
        Assert.Throws<LuaScriptException>(() => lua.DoString("Fx.Mover().Area = 3"));
    }

    [Fact]
    public void ErrorsInsideCoroutinesStayInThem()
    {
        using var lua = Create(native: true);
        // The first coroutine yields before it fails, so the error happens after a resume, on a
        // thread other than the main one. resume returns that error as values, while wrap raises
        // it in its caller, where pcall catches it. The final write to Speed shows that the main
        // thread can still assign.
        var r = lua.DoString("""
            local o = Fx.Mover()
            local co = coroutine.create(function()
              coroutine.yield(1)
              o.Area = 5
              return 'not reached'
            end)
            local a, b = coroutine.resume(co)
            local c, d = coroutine.resume(co)
            local w = coroutine.wrap(function() o.Speed = 'x' end)
            local e, f = pcall(w)
            o.Speed = 6
            return a, b, c, d, e, f, o.Speed
            """, "@co.lua");
        Assert.Equal([true, 1L, false, "co.lua:4: 'Area' of Fx.Mover is read-only", false,
            "co.lua:9: bad argument #1 to 'Speed' (number expected, got string)", 6.0], r);
    }

    [Fact]
    public void HooksSetBeforeAnErrorAreKept()
    {
        using var lua = Create(native: true);
        // A script's own count hook keeps ticking after a deferred error was raised.
        var r = lua.DoString("""
            local ticks = 0
            debug.sethook(function() ticks = ticks + 1 end, "", 100)
            local ok = pcall(function() Fx.Mover().Area = 1 end)
            local before = ticks
            for i = 1, 10000 do end
            local f, mask, count = debug.gethook()
            debug.sethook()
            return ok, ticks > before, mask, count
            """);
        // A count of 100 fires the hook once per 100 VM instructions, so the 10000-step loop is
        // long enough to raise ticks. The mask and count must come back exactly as the script set
        // them. The script reads them before it clears its hook, since a Lua thread has only one
        // hook at a time.
        Assert.Equal([false, true, "", 100L], r);

        // The runaway guard's hook still stops a loop that runs after an error.
        lua.CallTimeLimit = TimeSpan.FromMilliseconds(200);
        // pcall swallows the assignment error, so only the time limit can end the endless loop
        // after it. If raising the error had removed the guard's hook, this call would not return.
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString(
            "pcall(function() Fx.Mover().Nope = 1 end) while true do end"));
        Assert.Contains("script ran longer than", ex.Message);
    }

    [Fact]
    public void SettingVectorsDoesNotAllocate()
    {
        using var lua = Create(native: true);
        var m = new Fx.Mover();
        lua.SetGlobal("m", m);
        var loop = (LuaFunction)lua.Eval("""
            return function(n)
              local v = { x = 1, y = 2, z = 3 }
              for i = 1, n do
                m.Position = v
                m.Speed = i
                m.Steps = i
              end
            end
            """)!;
        // A first run takes the one-time costs, such as compiling methods on first use, out of the
        // measurement. The script builds its vector table once per call, outside the loop, so the
        // measured work is the assignments.
        loop.Invoke(2000);
        Assert.Equal(0, Allocations.Least(() => loop.Invoke(10_000)));
        // Shows that the loop really wrote to the object, since zero allocation would also result
        // from doing nothing.
        Assert.Equal(10_000, m.Steps);
    }

    [Fact]
    public void ReleasedStateRefusesWritesThroughTheLuaPath()
    {
        var lua = Create(native: true);
        lua.SetGlobal("m", new Fx.Mover());
        lua.SetGlobal("r", new Fx.Releaser(lua));
        // Release is called from inside the running script, so the write that follows in the same
        // chunk meets a state that is already released. pcall turns the refusal into ordinary
        // results, which DoString must still be able to return.
        var r = lua.DoString("r:Release() return pcall(function() m.Speed = 3 end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("the Lua state was released", (string)r[1]!);
        lua.Dispose();
    }
}
