using Engine.Logging;

namespace Scripting.Tests;

/// <summary>
/// Host methods are C functions Lua calls directly; their errors are raised by a return hook as
/// the method returns. The wrapped path (a Lua function in front of every method that raises the
/// error) is the general one: every case runs through both on the same input and must come out
/// the same: results, error messages with their positions, what runs after an error, and the
/// hook left in place.
/// </summary>
[Collection(LogCollection.Name)]
public class DirectMethodTests
{
    private static LuaState Create(bool direct)
    {
        var lua = new LuaState { DirectMethods = direct };
        lua.ExposeDeclared(typeof(DirectMethodTests).Assembly);
        // The memory bound's watch arms a count hook after each collection cycle, and putting a
        // hook back restarts its count: without the bound the hooks left in place compare exactly.
        lua.MemoryLimit = 0;
        lua.DoString("for i = 1, 2000 do end");
        return lua;
    }

    // Each case is one statement on line 4 of the chunk, run under pcall; `after` tells whether the
    // statement that follows it in the same function ran; the hook and its mask show what was left.
    private static object?[] Run(LuaState lua, string statement) => lua.DoString($$"""
        local t, o, e = Fx.Thrower(), Fx.Picker(), Fx.Echo
        local r = table.pack(pcall(function()
          local function f() return 1 end
          do {{statement}} end
          after = true
        end))
        local h, mask = debug.gethook()
        r[r.n + 1], r[r.n + 2], r[r.n + 3] = after or false, h ~= nil, mask
        after = nil
        return table.unpack(r, 1, r.n + 3)
        """, "@case.lua");

    public static TheoryData<string> Statements => new()
    {
        // results: overloads, optional, out, ref and params parameters, statics
        "return o:Pick(), o:Pick(1), o:Pick(1.5), o:Pick('s'), o:Pick(true), o:Pick({ x = 1, y = 2, z = 3 })",
        "return o:Pick('a', 2), o:Pick('a', 'b', 'c', 'd'), o:Opt(1), o:Opt(1, 2, 'q')",
        "return o:TryParse('12'), o:TryParse('x'), o:Swap(1, 2), o:Sum(), o:Sum(1, 2, 3)",
        "return Fx.Picker.Join(',', 1, 'a', true), e.Int32(7), e.String(nil), e.Vector3({ x = 1 }).x",
        "return e.Apply(function(x) return x * 2 end, 4), Fx.Reenter.Depth(3, function(n) return Fx.Reenter.Depth(n, function() return 0 end) end)",
        "return (function() return e.Int32(3) end)()",
        // errors raised by Lua code calling a method
        "t:Throw('boom')",
        "t.Throw(t, 'dot')",
        "local x = t:Divide(1, 0)",
        "t.Throw()",
        "t.Throw(5, 'bad self')",
        "o:Pick({}, {}, {})",
        "o:Pick(f, f)",
        "e.Int32('x')",
        "e.Int32(1e20)",
        "e.Int32()",
        "e.Int32(1, 2, 3)",
        "o:TryParse()",
        "e.Vector3({ x = 'a' })",
        "local v = setmetatable({}, { __index = function(_, k) local r = t:Divide(1, 0) return r end }).x",
        "local s = tostring(setmetatable({}, { __tostring = function() local r = e.Int32('no') return r end }))",
        "return (function() return e.Int32(3) end)()",
        "return select(2, pcall(function() return t:Divide(1, 0) end)) ~= nil",
        // errors through C callers: pcall, xpcall, gsub, sort, coroutines
        "return pcall(t.Throw, t, 'in pcall')",
        "return pcall(t.Divide, t, 1, 0)",
        "return xpcall(t.Throw, function(m) return 'handled: ' .. m end, t, 'in xpcall')",
        "return string.gsub('ab', '%w', e.Int32)",
        "table.sort({ 3, 1, 2 }, function(a, b) return t:Divide(a, 0) > 0 end)",
        "return coroutine.resume(coroutine.create(t.Throw), t, 'in a coroutine')",
        "return coroutine.wrap(t.Throw)(t, 'in wrap')",
        "return coroutine.resume(coroutine.create(function() coroutine.yield(1) t:Throw('after a yield') end))",
        "local co = coroutine.wrap(function() coroutine.yield(1) t:Throw('resumed') end) co() co()",
        // errors crossing host and Lua, and one after another
        "Fx.Thrower.Run(function() error('from the callback', 0) end)",
        "Fx.Thrower.Run(function() t:Throw('nested') end)",
        "return Fx.Thrower.Guard(function() t:Throw('guarded') end)",
        "return pcall(t.Throw, t, 'first'), pcall(t.Throw, t, 'second')",
        "pcall(t.Throw, t, 'caught') t:Throw('then raised')",
        "for i = 1, 3 do pcall(e.Int32, 'x') end return e.Int32(i or 5)",
        // a hook the script set stays in place, before and after an error
        "debug.sethook(f, 'l') local ok = pcall(t.Throw, t, 'hooked') debug.sethook(f, 'l') return ok",
        "debug.sethook(f, 'c', 5) t:Throw('with a call hook')",
        "debug.sethook(f, '', 1000) local a = pcall(e.Int32, 'x') debug.sethook() return a",
    };

    [Theory]
    [MemberData(nameof(Statements))]
    public void DirectAndWrappedMethodsAgree(string statement)
    {
        using var direct = Create(direct: true);
        using var wrapped = Create(direct: false);
        var expected = Run(wrapped, statement);
        var actual = Run(direct, statement);
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("return coroutine.resume(coroutine.create(t.Throw), t, 'in a coroutine')")]
    [InlineData("return coroutine.wrap(t.Throw)(t, 'in wrap')")]
    [InlineData("local co = coroutine.wrap(function() coroutine.yield(1) t:Throw('resumed') end) co() co()")]
    [InlineData("return coroutine.resume(coroutine.create(function() pcall(t.Throw, t, 'a') return e.Int32(4) end))")]
    public void CoroutinesResumedByTheHostAgree(string statement)
    {
        // With a call time limit coroutines are resumed through the host (lua_resume from .NET).
        using var direct = Create(direct: true);
        using var wrapped = Create(direct: false);
        direct.CallTimeLimit = wrapped.CallTimeLimit = TimeSpan.FromSeconds(30);
        Assert.Equal(Run(wrapped, statement), Run(direct, statement));
    }

    public static TheoryData<string, string> Errors => new()
    {
        { "t:Throw('boom')", "case.lua:4: System.InvalidOperationException: boom" },
        { "t.Throw(5, 'x')", "case.lua:4: bad self for 'Throw' (Fx.Thrower expected, got number; call it with ':')" },
        { "e.Int32('x')", "case.lua:4: bad argument #1 to 'Int32' (number expected, got string)" },
        { "o:Pick(f, f)", "case.lua:4: System.InvalidOperationException: no overload of 'Pick' takes (function, function)" },
        { "table.sort({ 3, 1, 2 }, function(a, b) return t:Divide(a, 0) > 0 end)", "case.lua:4: System.DivideByZeroException: Attempted to divide by zero." },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void ErrorsAreRaisedAtTheCallAndStopWhatFollows(string statement, string message)
    {
        using var lua = Create(direct: true);
        var r = Run(lua, statement);
        Assert.Equal(false, r[0]);
        Assert.Equal(message, r[1]);
        Assert.Equal([false, false, null], r[2..]);
    }

    [Fact]
    public void ATailCalledMethodFailsAtItsOwnLine()
    {
        // The wrapper was tail-called and so lost the frame of the function that called it: its
        // error named the line below, or none. The C function runs in that frame.
        const string Code = """
            local t, e = Fx.Thrower(), Fx.Echo
            local function div() return t:Divide(1, 0) end
            local a = select(2, pcall(function() local x = div() end))
            local b = select(2, pcall(tostring, setmetatable({}, { __tostring = function() return e.Int32('no') end })))
            return a, b
            """;
        using var direct = Create(direct: true);
        using var wrapped = Create(direct: false);
        Assert.Equal(["tail.lua:2: System.DivideByZeroException: Attempted to divide by zero.",
            "tail.lua:4: bad argument #1 to 'Int32' (number expected, got string)"], direct.DoString(Code, "@tail.lua"));
        Assert.Equal(["tail.lua:3: System.DivideByZeroException: Attempted to divide by zero.",
            "bad argument #1 to 'Int32' (number expected, got string)"], wrapped.DoString(Code, "@tail.lua"));
    }

    [Fact]
    public void MethodsAreCFunctionsOnlyOnTheDirectPath()
    {
        const string Kinds = "local o = Fx.Picker() return debug.getinfo(o.Pick, 'S').what, debug.getinfo(Fx.Picker.Join, 'S').what";
        using var direct = Create(direct: true);
        using var wrapped = Create(direct: false);
        Assert.Equal(["C", "C"], direct.DoString(Kinds));
        Assert.Equal(["Lua", "Lua"], wrapped.DoString(Kinds));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReleasedStateRaisesOnBothPaths(bool direct)
    {
        using var lua = Create(direct);
        lua.SetGlobal("rel", new Fx.Releaser(lua));
        var r = lua.DoString("""
            local t = Fx.Thrower()
            rel:Release()
            local ok, err = pcall(t.Divide, t, 1, 1)
            local ok2, err2 = pcall(function() local x = Fx.Echo.Int32(1) end)
            return ok, err, ok2, err2
            """, "@rel.lua");
        Assert.Equal([false, "the Lua state was released", false, "rel.lua:4: the Lua state was released"], r);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheMemoryBoundIsCheckedOnTheWayBack(bool direct)
    {
        using var lua = Create(direct);
        lua.MemoryLimit = 8L << 20;
        var r = lua.DoString("""
            local ok, err = pcall(function() keep = Fx.Echo.Block(16 * 1024 * 1024) end)
            keep = nil
            collectgarbage()
            return ok, err, Fx.Echo.Int32(2)
            """, "@mem.lua");
        Assert.Equal([false, "mem.lua:1: not enough memory", 2L], r);
    }

    [Fact]
    public void InAFinalizerTheErrorBecomesTheFinalizersWarning()
    {
        // Lua runs finalizers with hooks off, so the direct path cannot raise there: it gives the
        // warning a failing finalizer gives, with the same text, and the call returns nothing.
        string Warnings(bool direct)
        {
            using var cap = new CapturingSink();
            using var lua = Create(direct);
            lua.DoString("""
                local t = Fx.Thrower()
                setmetatable({}, { __gc = function() t:Throw('in __gc') end })
                collectgarbage()
                collectgarbage()
                """, "@gc.lua");
            Assert.Equal(3L, lua.DoString("return Fx.Echo.Int32(3)")[0]);
            return string.Join("\n", cap.Texts(LogLevel.Warning));
        }
        string direct = Warnings(direct: true);
        Assert.Equal("Lua warning: error in __gc (gc.lua:2: System.InvalidOperationException: in __gc)", direct);
        Assert.Equal(Warnings(direct: false), direct);
    }

    [Fact]
    public void InAHookFunctionTheErrorBecomesAWarningAndTheHookStays()
    {
        using var cap = new CapturingSink();
        using var lua = Create(direct: true);
        var r = lua.DoString("""
            local t = Fx.Thrower()
            local seen = 0
            local function hook() seen = seen + 1 if seen == 1 then t:Throw('in a hook') end end
            debug.sethook(hook, '', 1)
            local x = 1
            x = x + 1
            debug.sethook()
            return seen > 1, x
            """, "@hook.lua");
        Assert.Equal([true, 2L], r);
        Assert.Equal(["Lua warning: error in hook (hook.lua:3: System.InvalidOperationException: in a hook)"], cap.Texts(LogLevel.Warning));
    }
}
