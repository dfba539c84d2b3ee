/*
 * Exercises the basic traffic between host and script on a bare LuaState: results, an exposed
 * class, a Lua function called from C#, and modules. Unlike TestLua.Create, each test registers
 * just what it needs, with Expose or with AddBuiltin and SetLoader.
 */
using System.Numerics;

namespace Scripting.Tests;

public class Counter
{
    public int Value { get; set; }
    /// <summary>
    /// Lua passes the integers 1 and 2, which must convert to double; the result must stay a float,
    /// 3.0, on the way back.
    /// </summary>
    public double Add(double a, double b) => a + b;
    public static string Hello(string who) => "hi " + who;
}

public class SmokeTests
{
    [Fact]
    public void Basics()
    {
        using var lua = new LuaState();
        Assert.Equal(3L, lua.DoString("return 1 + 2")[0]);
        lua.Expose(typeof(Counter));
        var r = lua.DoString("local c = Scripting.Tests.Counter() c.Value = 5 return c:Add(1, 2), c.Value, Scripting.Tests.Counter.Hello('x')");
        Assert.Equal("float", lua.DoString("return math.type(Scripting.Tests.Counter():Add(1, 2))")[0]);
        Assert.Equal(typeof(double), r[0]!.GetType());
        Assert.Equal(5L, r[1]);
        Assert.Equal("hi x", r[2]);
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("local c = Scripting.Tests.Counter() c:Add('a', 2)", "t"));
        // The count leaves out the receiver: 'a' is argument 1 although the colon call passes c
        // first.
        Assert.Contains("bad argument #1 to 'Add'", ex.Message);
        var f = lua.DoString("return function(v) return v * 2 end")[0] as LuaFunction;
        Assert.NotNull(f);
        // The multiplication runs inside Lua on the host's struct, doubling each component.
        var v = f!.Call(new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(2, 4, 6), v[0]);
    }

    private static int OpenMod(IntPtr l)
    {
        var k = KeraLua.Lua.FromIntPtr(l);
        k.NewTable();
        k.PushString("yes");
        // The string is on top and the table at -2; SetField pops the string, leaving the table as
        // the one result.
        k.SetField(-2, "ok");
        return 1;
    }

    [Fact]
    public void BuiltinAndLoader()
    {
        using var lua = new LuaState();
        lua.AddBuiltin("mymod", OpenMod);
        // Knows only a.b, so mymod has to come from the builtin.
        lua.SetLoader(name => name == "a.b"
            ? new LoadResult(System.Text.Encoding.UTF8.GetBytes("return { name = ..., path = select(2, ...) }"), "@a/b.lua", "/x/a/b.lua")
            : LoadResult.NotFound("/x/" + name));
        var r = lua.DoString("local m = require('mymod') local ab = require('a.b') return m.ok, ab.name, ab.path");
        Assert.Equal(["yes", "a.b", "/x/a/b.lua"], r);
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("require('nope')"));
        Assert.Contains("no file '/x/nope'", ex.Message);
    }
}
