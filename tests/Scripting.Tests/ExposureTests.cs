/*
 * Checks what a script sees of exposed .NET types: overload choice, out and ref results, members
 * and indexers, enums, nested types, interfaces, structs and operators. Most tests run a short
 * script against the `Fx` fixture types and compare the returned values, where Lua integers arrive
 * as long and floats as double. Failed lookups and writes must surface as LuaScriptException with
 * a message naming the member or argument types. The last tests check that exposure respects
 * existing globals and that several states can expose the same types at once.
 */
namespace Scripting.Tests;

public class ExposureTests
{
    /// <summary>
    /// The fixture methods return the name of the signature that ran. 2.0 picks double because Lua
    /// keeps it a float although its value is whole. A nil for an optional parameter counts as left
    /// out, so Opt(1, nil, 'q') keeps b at 7. 'params:4' is two fixed strings plus two in the
    /// params array.
    /// </summary>
    [Theory]
    [InlineData("p:Pick()", "none")]
    [InlineData("p:Pick(1)", "long")]
    [InlineData("p:Pick(1.5)", "double")]
    [InlineData("p:Pick(2.0)", "double")]
    [InlineData("p:Pick('x')", "string")]
    [InlineData("p:Pick(true)", "bool")]
    [InlineData("p:Pick(System.Numerics.Vector3(1, 2, 3))", "Vector3")]
    [InlineData("p:Pick(Fx.Thing('a'))", "Thing")]
    [InlineData("p:Pick({ 1, 2 })", "table")]
    [InlineData("p:Pick(function() end)", "function")]
    [InlineData("p:Pick(1, 2)", "long,long")]
    [InlineData("p:Pick('a', 2)", "string,long")]
    [InlineData("p:Pick('a', 'b')", "params:2")]
    [InlineData("p:Pick('a', 'b', 'c', 'd')", "params:4")]
    [InlineData("p:Opt(1)", "1,7,z")]
    [InlineData("p:Opt(1, 2)", "1,2,z")]
    [InlineData("p:Opt(1, nil, 'q')", "1,7,q")]
    [InlineData("p:Sum()", "0")]
    [InlineData("p:Sum(1, 2, 3, 4)", "10")]
    [InlineData("Fx.Picker.Join('-', 1, 'b', true)", "1-b-True")]
    public void OverloadsAreChosenByCountThenLuaTypes(string call, string expected)
    {
        using var lua = TestLua.Create();
        // tostring lets methods that return numbers, such as Sum, share the string column of
        // expected values.
        Assert.Equal(expected, lua.Eval($"local p = Fx.Picker() return tostring({call})"));
    }

    [Fact]
    public void NoMatchingOverloadNamesTheArguments()
    {
        using var lua = TestLua.Create();
        // No Pick overload takes a number and a table, and the message lists the Lua type names.
        // Opt() lacks its one required argument, and an empty call is worded by count instead.
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("Fx.Picker():Pick(1, {})", "=t"));
        Assert.Contains("no overload of 'Pick' takes (number, table)", ex.Message);
        ex = Assert.Throws<LuaScriptException>(() => lua.DoString("Fx.Picker():Opt()", "=t"));
        Assert.Contains("no overload of 'Opt' takes 0 arguments", ex.Message);
    }

    [Fact]
    public void OutAndRefParametersComeBackAsExtraResults()
    {
        using var lua = TestLua.Create();
        // The script leaves out the `out` argument; its value follows the normal return value.
        // Swap returns void, so only its two ref values come back. A failed int.TryParse sets its
        // out value to 0, hence z.
        var r = lua.DoString("local p = Fx.Picker() local ok, v = p:TryParse('42') local bad, z = p:TryParse('x') local a, b = p:Swap(1, 2) return ok, v, bad, z, a, b");
        Assert.Equal([true, 42L, false, 0L, 2L, 1L], r);
    }

    [Fact]
    public void FieldsPropertiesIndexersAndStatics()
    {
        using var lua = TestLua.Create();
        // Created is static and outlives the state, so it is reset before the script's single
        // constructor call is counted, and again after the test writes 40 to it.
        Fx.Grid.Created = 0;
        var r = lua.DoString("""
            local G = Fx.Grid
            local g = G()
            g.Width = 3
            g.Scale = 2.5
            g[1] = 10
            g.color = 'red'
            return g.Width, g.Area, g.Scale, g[1], g[0], g.color, g.missing, G.Size, G.Created, g.Id
            """);
        // Area is 3 * 3 from the Width just written. 'color' and 'missing' are not members of
        // Grid, so they go to the string indexer, which answers '?' for an unknown key.
        Assert.Equal([3L, 9L, 2.5, 10L, 0L, "red", "?", 4L, 1L, "grid"], r);

        lua.DoString("Fx.Grid.Created = 40");
        Assert.Equal(40, Fx.Grid.Created);
        Fx.Grid.Created = 0;

        // Area has no setter and Id is a readonly field; both are refused as read-only. The
        // unknown name is tried on the type table, since on an instance the string indexer would
        // accept it.
        var ro = Assert.Throws<LuaScriptException>(() => lua.DoString("Fx.Grid().Area = 1", "=t"));
        Assert.Contains("'Area' of Fx.Grid is read-only", ro.Message);
        ro = Assert.Throws<LuaScriptException>(() => lua.DoString("Fx.Grid().Id = 'x'", "=t"));
        Assert.Contains("read-only", ro.Message);
        var bad = Assert.Throws<LuaScriptException>(() => lua.DoString("Fx.Grid.Nope = 1", "=t"));
        Assert.Contains("'Nope' is not a writable member of Fx.Grid", bad.Message);
        // Grid has four cells, so index 9 makes the array throw, and the exception's type name
        // must survive into the Lua error.
        var range = Assert.Throws<LuaScriptException>(() => lua.DoString("return Fx.Grid()[9]", "=t"));
        Assert.Contains("System.IndexOutOfRangeException", range.Message);
    }

    [Fact]
    public void EnumsAreTablesOfNumbers()
    {
        using var lua = TestLua.Create();
        Assert.Equal([0L, 1L, 5L], lua.DoString("return Fx.Mode.Off, Fx.Mode.On, Fx.Mode.Blink"));
        // Enum values are plain integers in Lua, so an integer overload fits them best.
        Assert.Equal("long", lua.Eval("return Fx.Picker():Pick(Fx.Mode.On)"));
        // The value arrives as a boxed long, and unboxing needs the exact type, so it is cast to
        // long before the enum. The next line passes a member name instead of a number.
        Assert.Equal(Fx.Mode.Blink, (Fx.Mode)(long)lua.Eval("return Fx.Echo.Mode(5)")!);
        Assert.Equal(1L, lua.Eval("return Fx.Echo.Mode('On')"));
    }

    [Fact]
    public void NestedGlobalAndInterfaceTypes()
    {
        using var lua = TestLua.Create();
        Assert.Equal("outer", lua.Eval("return Fx.Outer.Name"));
        Assert.Equal("inner", lua.Eval("return Fx.Outer.Inner.Name"));
        Assert.Equal("hello from inner", lua.Eval("return Fx.Outer.Inner():Hello()"));
        Assert.Equal("HI!", lua.Eval("return GlobalUtil.Shout('hi')"));
        // An undeclared class is used through the declared interface it implements.
        var r = lua.DoString("local s = Fx.Holder():MakeSquare(3) return s:Area(), s.Kind, s.Hidden");
        // Square has a public Hidden method, but IShape does not list it, so the script reads nil.
        Assert.Equal([9.0, "square", null], r);
    }

    [Fact]
    public void DeclaredStructsCrossBoxedWithValueSemantics()
    {
        using var lua = TestLua.Create();
        // c is built before a.X changes, so it stays (11, 22). The write to a.X lands in the boxed
        // copy the script holds, and equality compares the contents: (5, 2) equals a new Point(5,
        // 2). Point() gives zeroed fields.
        var r = lua.DoString("""
            local a = Fx.Point(1, 2)
            local b = Fx.Point(10, 20)
            local c = a + b
            a.X = 5
            return c.X, c.Y, c:Sum(), a.X, a == Fx.Point(5, 2), Fx.Point().X
            """);
        Assert.Equal([11L, 22L, 33L, 5L, true, 0L], r);
        var p = (Fx.Point)lua.Eval("local p = Fx.Point(3, 4) p.Y = 9 return p")!;
        Assert.Equal(new Fx.Point(3, 9), p);
    }

    [Fact]
    public void OperatorsBecomeMetamethods()
    {
        using var lua = TestLua.Create();
        // Division is on whole cents, so 275 / 2 is 137. `3 * a` needs the operator with the
        // number on the left. Comparing Money with a Thing must give false, not an error.
        var r = lua.DoString("""
            local M = Fx.Money
            local a, b = M(150), M(275)
            return (a + b).Cents, (a + 5).Cents, (b - a).Cents, (a * 3).Cents, (3 * a).Cents,
                   (b / 2).Cents, (b % 100).Cents, (-a).Cents,
                   a == M(150), a ~= b, a < b, b <= a, a <= M(150), b > a, tostring(a), a == Fx.Thing('x')
            """);
        Assert.Equal([425L, 155L, 125L, 450L, 450L, 137L, 75L, -150L, true, true, true, false, true, true, "$1.50", false], r);
    }

    [Fact]
    public void ExposureNeverTakesOverExistingGlobals()
    {
        using var lua = TestLua.Create();
        // The script's own table takes the path Fx.Clash before Tool is exposed. Expose must then
        // throw, leave that table as it was and not record the type as exposed.
        lua.DoString("Fx.Clash = { mine = true }");
        Assert.Throws<InvalidOperationException>(() => lua.Expose(typeof(Fx.Clash.Tool)));
        Assert.Equal(true, lua.Eval("return Fx.Clash.mine"));
        Assert.False(lua.IsExposed(typeof(Fx.Clash.Tool)));
        // The state is still fine afterwards.
        Assert.Equal("HI!", lua.Eval("return GlobalUtil.Shout('hi')"));
    }

    [Fact]
    public void SameTypeExposedInManyStatesAtOnce()
    {
        // All eight states are alive together, and each must read back its own 't'. The finally
        // block disposes them even when an assertion fails.
        var states = Enumerable.Range(0, 8).Select(_ => TestLua.Create()).ToList();
        try
        {
            for (int i = 0; i < states.Count; i++) states[i].SetGlobal("t", new Fx.Thing("s" + i));
            for (int i = 0; i < states.Count; i++) Assert.Equal("s" + i, states[i].Eval("return t.Name"));
            // A reference belongs to its own state: in another state it is nil.
            var f = (LuaFunction)states[0].Eval("return function() return 1 end")!;
            var isNil = (LuaFunction)states[1].Eval("return function(v) return v == nil end")!;
            Assert.Equal(true, isNil.Call(f)[0]);
            Assert.NotEqual(states[0].Generation, states[1].Generation);
        }
        finally
        {
            foreach (var s in states) s.Dispose();
        }
    }
}
