/*
 * Checks how values are converted between .NET and Lua, in both directions. The RoundTrips rows
 * drive two tests: one starts from a Lua literal and passes it through a host Echo method, the
 * other starts from the .NET value and passes it through a Lua function. Both hand the untyped
 * result to AssertSame, which allows for Lua having fewer types than .NET. Further tests cover
 * conversion errors, vector and color values, object identity, delegates and typed calls. The
 * tests that run Lua create a state of their own.
 */
using System.Numerics;

namespace Scripting.Tests;

/// <summary>
/// Many RoundTrips rows sit at the edge of their type. 9007199254740993 is 2^53 + 1, which a double
/// cannot hold, so that row passes only if integers never go through a float.
/// </summary>
public class MarshallingTests
{
    /// <summary>(Echo method, Lua literal, the .NET value that literal stands for).</summary>
    public static TheoryData<string, string, object?> RoundTrips => new()
    {
        { "Int64", "9007199254740993", 9007199254740993L },
        { "Int64", "math.mininteger", long.MinValue },
        { "Int32", "-2147483648", int.MinValue },
        { "Int16", "-32768", short.MinValue },
        { "Byte", "255", (byte)255 },
        { "SByte", "-128", sbyte.MinValue },
        { "UInt16", "65535", ushort.MaxValue },
        { "UInt32", "4294967295", uint.MaxValue },
        { "UInt64", "math.maxinteger", (ulong)long.MaxValue },
        { "Single", "1.5", 1.5f },
        { "Double", "0.1", 0.1 },
        { "Double", "-1e300", -1e300 },
        { "Decimal", "12.25", 12.25m },
        { "Bool", "true", true },
        { "Bool", "false", false },
        { "String", "'héllo 世界'", "héllo 世界" },
        { "String", "''", "" },
        { "String", "nil", null },
        { "Char", "'q'", 'q' },
        { "Bytes", "'\\0\\255\\1a\\0'", new byte[] { 0, 255, 1, 97, 0 } },
        { "Bytes", "''", Array.Empty<byte>() },
        { "Vector2", "System.Numerics.Vector2(1.5, -2)", new Vector2(1.5f, -2f) },
        { "Vector3", "System.Numerics.Vector3(1, 2, 3)", new Vector3(1, 2, 3) },
        { "Vector4", "System.Numerics.Vector4(1, 2, 3, 4)", new Vector4(1, 2, 3, 4) },
        { "Quaternion", "System.Numerics.Quaternion(0, 0, 0.5, 1)", new Quaternion(0, 0, 0.5f, 1) },
        { "Color", "Engine.Color(0.5, 0.25, 1, 0.75)", new Engine.Color(0.5f, 0.25f, 1f, 0.75f) },
        { "Mode", "Fx.Mode.Blink", Fx.Mode.Blink },
        { "NullableInt", "7", (int?)7 },
        { "NullableInt", "nil", null },
        { "IntArray", "{ 3, 1, 2 }", new[] { 3, 1, 2 } },
        { "StringList", "{ 'a', 'b' }", new List<string> { "a", "b" } },
        { "Map", "{ k = 'v', n = 'm' }", new Dictionary<string, string> { ["k"] = "v", ["n"] = "m" } },
    };

    /// <summary>
    /// Compares by what Lua can give back without a requested type. Integers return as long
    /// whatever they started as, so (byte)255 comes back as 255L; a char returns as a one-character
    /// string, an enum as its number, and a list or map as a LuaTable. Comparing the boxed values
    /// directly would fail on the type alone.
    /// </summary>
    private static void AssertSame(object? expected, object? actual)
    {
        switch (expected)
        {
            case null: Assert.Null(actual); break;
            case long or int or short or byte or sbyte or ushort or uint or ulong:
                // decimal holds the full range of long and ulong exactly, so large values are
                // compared without rounding.
                Assert.Equal(Convert.ToDecimal(expected), Convert.ToDecimal(actual)); break;
            case float f: Assert.Equal(f, Convert.ToSingle(actual)); break;
            case double d: Assert.Equal(d, Convert.ToDouble(actual)); break;
            case decimal m: Assert.Equal(m, Convert.ToDecimal(actual)); break;
            case char c: Assert.Equal(c.ToString(), actual); break;
            case byte[] b: Assert.Equal(b, Assert.IsType<byte[]>(actual)); break;
            case Fx.Mode mode: Assert.Equal((long)mode, actual); break;
            // Table elements come back as boxed long, so the expected ints are widened first.
            case int[] ints: Assert.Equal(ints.Select(i => (object?)(long)i), Assert.IsType<LuaTable>(actual).ToArray()); break;
            case List<string> list: Assert.Equal(list.Cast<object?>(), Assert.IsType<LuaTable>(actual).ToArray()); break;
            case Dictionary<string, string> map: Assert.Equal(map, Assert.IsType<LuaTable>(actual).ToDictionary<string, string>()); break;
            // Strings, booleans, vectors, quaternions and colors return as their own type and
            // compare directly.
            default: Assert.Equal(expected, actual); break;
        }
    }

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void LuaToHostAndBack(string echo, string literal, object? expected)
    {
        using var lua = TestLua.Create();
        // The host receives the value, returns it, and Lua sees the same value again.
        var r = lua.DoString($"local v = {literal} local back = Fx.Echo.{echo}(v) return back", "=t");
        // No result and a nil result both count as null.
        object? back = r.Length > 0 ? r[0] : null;
        // Bytes become a Lua string, and an untyped read may return that as text. The typed call
        // checks the exact bytes; the text is then encoded again because AssertSame insists on a
        // byte[].
        if (expected is byte[])
        {
            var typed = (LuaFunction)lua.Eval($"return function() return Fx.Echo.Bytes({literal}) end")!;
            Assert.Equal((byte[])expected, typed.InvokeFunc<byte[]>());
            if (back is string text) back = System.Text.Encoding.UTF8.GetBytes(text);
        }
        AssertSame(expected, back);
        // Lua compares tables by identity, and an echoed collection is a new table, so == cannot
        // hold for those rows.
        if (expected is not (int[] or List<string> or Dictionary<string, string> or char))
            Assert.Equal(true, lua.DoString($"local v = {literal} return Fx.Echo.{echo}(v) == v")[0]);
    }

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void HostToLuaAndBack(string echo, string literal, object? expected)
    {
        using var lua = TestLua.Create();
        // identity shows what a pushed value reads back as, and equalsLiteral shows whether Lua
        // sees it as equal to the row's literal.
        var identity = (LuaFunction)lua.Eval("return function(v) return v end")!;
        var equalsLiteral = (LuaFunction)lua.Eval($"return function(v) return v == ({literal}) end")!;
        object? back = identity.Call(expected)[0];
        if (expected is byte[] bytes)
        {
            // Binary-safe: the exact bytes survive, typed or not, and through a byte[] parameter.
            var viaHost = (LuaFunction)lua.Eval("return function(v) return Fx.Echo.Bytes(v), #v end")!;
            Assert.Equal(bytes, identity.InvokeFunc<byte[], byte[]>(bytes));
            // # counts bytes, so the first Bytes row must give 5: the zero bytes at its start and
            // end do not cut the string short.
            Assert.Equal((long)bytes.Length, viaHost.Call(bytes)[1]);
            Assert.Equal(bytes, viaHost.InvokeFunc<byte[], byte[]>(bytes));
            if (back is string text) back = System.Text.Encoding.UTF8.GetBytes(text);
        }
        AssertSame(expected, back);
        // A char takes part here: it is pushed as a string and equals the literal 'q'.
        if (expected is not (int[] or List<string> or Dictionary<string, string>))
            Assert.Equal(true, equalsLiteral.Call(expected)[0]);
    }

    [Fact]
    public void LuaNumbersKeepTheirSubtype()
    {
        using var lua = TestLua.Create();
        Assert.Equal("integer", lua.Eval("return math.type(Fx.Echo.Int32(3))"));
        // The host's return type decides the subtype, not the value: 3 comes back from a double
        // method as 3.0.
        Assert.Equal("float", lua.Eval("return math.type(Fx.Echo.Double(3))"));
        Assert.Equal("float", lua.Eval("return math.type(Fx.Echo.Single(2))"));
        // The boxed types differ as well: 3 reads as long and 3.0 as double.
        Assert.Equal(3L, lua.Eval("return 3"));
        Assert.Equal(3.0, lua.Eval("return 3.0"));
        // An integral float is accepted for an integer parameter; a fraction truncates like a cast.
        Assert.Equal(4L, lua.Eval("return Fx.Echo.Int32(4.0)"));
        Assert.Equal(-2L, lua.Eval("return Fx.Echo.Int32(-2.7)"));
    }

    /// <summary>
    /// 2^40 is a float in Lua with an integral value of 1099511627776, so it fails on range and not
    /// on type. 0/0 is NaN, which no integer can stand for. In the array row the reason counts
    /// elements as Lua does, from 1, so 'x' is element [2].
    /// </summary>
    [Theory]
    [InlineData("Fx.Echo.Byte(256)", "number out of range for Byte")]
    [InlineData("Fx.Echo.Int32(2^40)", "number out of range for Int32")]
    [InlineData("Fx.Echo.UInt32(-1)", "number out of range for UInt32")]
    [InlineData("Fx.Echo.Int64(0/0)", "number has no integer representation")]
    [InlineData("Fx.Echo.Int32('x')", "number expected, got string")]
    [InlineData("Fx.Echo.Bool(1)", "boolean expected, got number")]
    [InlineData("Fx.Echo.Vector3(5)", "Vector3 expected, got number")]
    [InlineData("Fx.Echo.Thing(Fx.Picker())", "Fx.Thing expected, got Fx.Picker")]
    [InlineData("Fx.Echo.Mode('Sparkle')", "'Sparkle' is not a Mode")]
    [InlineData("Fx.Echo.IntArray({1, 'x'})", "element [2]: number expected")]
    public void BadArgumentsAreLuaErrorsWithReasons(string call, string reason)
    {
        using var lua = TestLua.Create();
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString(call, "=t"));
        Assert.Contains("bad argument #1 to '", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void ValueTypesHaveFieldsAndArithmetic()
    {
        using var lua = TestLua.Create();
        // Unary minus binds tighter than division, so c is (1, 2, 3) + (8, 10, 12) - (-0.5, -1,
        // -1.5) = (9.5, 13, 16.5), and then y is overwritten with 100.
        var r = lua.DoString("""
            local V3 = System.Numerics.Vector3
            local a, b = V3(1, 2, 3), V3(4, 5, 6)
            local c = a + b * 2 - -a / 2
            c.y = 100
            local col = Engine.Color(1, 0.5, 0.25, 1) * 0.5
            return c, a:Length(), V3.Dot(a, b), col.r, col.a, tostring(a), V3.One, a == V3(1, 2, 3)
            """);
        Assert.Equal(new Vector3(1 + 8 + 0.5f, 100, 3 + 12 + 1.5f), r[0]);
        Assert.Equal(new Vector3(1, 2, 3).Length(), Convert.ToSingle(r[1]), 5);
        // 1*4 + 2*5 + 3*6 = 32. Lua floats come back as double, hence the double literals here and
        // below.
        Assert.Equal(32.0, r[2]);
        Assert.Equal(0.5, r[3]);
        // Scaling a color scales its alpha too.
        Assert.Equal(0.5, r[4]);
        Assert.Equal("(1, 2, 3)", r[5]);
        Assert.Equal(Vector3.One, r[6]);
        // Values compare by content: the two sides are separate vectors with equal fields.
        Assert.Equal(true, r[7]);
    }

    [Fact]
    public void QuaternionProductMatchesDotNet()
    {
        using var lua = TestLua.Create();
        var q1 = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        var q2 = Quaternion.CreateFromYawPitchRoll(-0.5f, 1.1f, 0.4f);
        var mul = (LuaFunction)lua.Eval("return function(a, b) return a * b, -a, a + b end")!;
        var r = mul.Call(q1, q2);
        var got = (Quaternion)r[0]!;
        var want = q1 * q2;
        // The order of a quaternion product matters, so swapped operands would show up here. The
        // product is compared to five decimals, leaving room for rounding; negation and sum must
        // match exactly.
        Assert.Equal(want.X, got.X, 5);
        Assert.Equal(want.Y, got.Y, 5);
        Assert.Equal(want.Z, got.Z, 5);
        Assert.Equal(want.W, got.W, 5);
        Assert.Equal(-q1, r[1]);
        Assert.Equal(q1 + q2, r[2]);
    }

    // Vector2 and Vector3 look their fields up together, then convert them in order; the wider
    // values read one field at a time. Both must name the first bad field and default missing ones.
    public static TheoryData<string, object?> ValueFieldReads => new()
    {
        { "Fx.Echo.Vector3({ x = 1, y = 2, z = 3 })", new Vector3(1, 2, 3) },
        { "Fx.Echo.Vector3({ z = 3 })", new Vector3(0, 0, 3) },
        { "Fx.Echo.Vector3({ x = '1.5', y = 2, z = 3, w = 'extra' })", new Vector3(1.5f, 2, 3) },
        { "Fx.Echo.Vector3(setmetatable({ x = 1 }, { __index = function() return 9 end }))", new Vector3(1, 0, 0) },
        { "Fx.Echo.Vector3({ x = 1, y = 'b', z = {} })", "field 'y' is not a number" },
        { "Fx.Echo.Vector3({ x = {}, y = 'b' })", "field 'x' is not a number" },
        { "Fx.Echo.Vector3({ x = 1, y = 2, z = true })", "field 'z' is not a number" },
        { "Fx.Echo.Vector2({ x = 1, y = 2, z = 'ignored' })", new Vector2(1, 2) },
        { "Fx.Echo.Vector2({ y = false })", "field 'y' is not a number" },
        { "Fx.Echo.Vector4({ x = 1, w = 4 })", new Vector4(1, 0, 0, 4) },
        { "Fx.Echo.Vector4({ x = 1, y = 'b', z = {} })", "field 'y' is not a number" },
        { "Fx.Echo.Color({ r = 1, g = 0, b = 0 })", new Engine.Color(1, 0, 0, 1) },
    };

    /// <summary>
    /// The rows fix these rules: a missing x, y, z or w counts as 0 but a missing alpha as 1; a
    /// numeric string such as '1.5' is converted; extra fields are ignored; and fields offered only
    /// by __index are not seen. With y = 'b' and z = {} both bad, the error names y, the first in
    /// order.
    /// </summary>
    [Theory]
    [MemberData(nameof(ValueFieldReads))]
    public void ValueFieldsAreReadInOrder(string call, object? expected)
    {
        using var lua = TestLua.Create();
        // A string in the row is the reason of an expected error; anything else is the value to
        // get back.
        if (expected is string reason)
        {
            var ex = Assert.Throws<LuaScriptException>(() => lua.DoString(call, "=t"));
            Assert.Equal($"t:1: bad argument #1 to '{call[8..call.IndexOf('(')]}' ({reason})", ex.Message);
        }
        else Assert.Equal(expected, lua.Eval("return " + call));
        // The stack is left as it was: the next call reads its own arguments.
        Assert.Equal(7L, lua.Eval("return Fx.Echo.Int32(7)"));
    }

    [Fact]
    public void PlainTablesWithFieldsPassForValues()
    {
        using var lua = TestLua.Create();
        // A plain table goes in, but a real Vector3 comes back, with the missing z as 0.
        Assert.Equal(new Vector3(1, 2, 0), lua.Eval("return Fx.Echo.Vector3({ x = 1, y = 2 })"));
        Assert.Equal(new Engine.Color(1, 0, 0, 1), lua.Eval("return Fx.Echo.Color({ r = 1, g = 0, b = 0 })"));
    }

    [Fact]
    public void HostObjectsKeepIdentity()
    {
        using var lua = TestLua.Create();
        var thing = new Fx.Thing("a");
        lua.SetGlobal("t", thing);
        // == could be satisfied by a metamethod, so rawequal is needed to prove that the host
        // hands back the same userdata.
        Assert.Equal(true, lua.Eval("return Fx.Echo.Thing(t) == t and rawequal(t:Self(), t)"));
        // Table keys are matched by raw identity, so the lookup works only if the echoed object is
        // the same userdata as the key.
        Assert.Equal(true, lua.Eval("local set = { [t] = 1 } return set[Fx.Echo.Thing(t)] == 1"));
        Assert.Same(thing, lua.GetGlobal("t"));
        Assert.Same(thing, ((LuaFunction)lua.Eval("return function() return t end")!).Call()[0]);
        // Objects of a class are equal by identity only, unlike vectors: two things with the same
        // name differ.
        Assert.Equal(false, lua.Eval("return Fx.Thing('a') == Fx.Thing('a')"));
        Assert.Equal("Thing(a)", lua.Eval("return tostring(t)"));
    }

    [Fact]
    public void TablesFunctionsAndNilCross()
    {
        using var lua = TestLua.Create();
        Assert.Equal(true, lua.Eval("local t = {} return rawequal(Fx.Echo.Table(t), t)"));
        Assert.Equal(true, lua.Eval("local f = function() end return rawequal(Fx.Echo.Function(f), f)"));
        Assert.Equal(true, lua.Eval("return Fx.Echo.Object(nil) == nil and Fx.Echo.Table(nil) == nil"));
        // TypeOf reports the .NET type a value takes when none is asked for, so the number's
        // subtype chooses between Int64 and Double.
        Assert.Equal("Int64", lua.Eval("return Fx.Echo.TypeOf(1)"));
        Assert.Equal("Double", lua.Eval("return Fx.Echo.TypeOf(1.5)"));
        Assert.Equal("String", lua.Eval("return Fx.Echo.TypeOf('s')"));
        Assert.Equal("Boolean", lua.Eval("return Fx.Echo.TypeOf(true)"));
        Assert.Equal("LuaTable", lua.Eval("return Fx.Echo.TypeOf({})"));
        Assert.Equal("LuaFunction", lua.Eval("return Fx.Echo.TypeOf(print)"));
        Assert.Equal("Vector3", lua.Eval("return Fx.Echo.TypeOf(System.Numerics.Vector3(0, 0, 0))"));
        Assert.Equal("null", lua.Eval("return Fx.Echo.TypeOf(nil)"));
        Assert.Equal(3L, lua.Eval("return Fx.Echo.CountKeys({ 1, 2, z = 3 })"));

        var t = lua.CreateTable();
        t["name"] = "x";
        t[1] = 10;
        t[2] = new Vector2(1, 2);
        // Only the entries at 1 and 2 count towards the length; the string key does not.
        Assert.Equal(2L, t.Length);
        Assert.Equal("x", t.Get<string>("name"));
        Assert.Equal(new Vector2(1, 2), t.Get<Vector2>(2));
        // Lua does not allow NaN as a table key, so Set refuses it with a .NET exception.
        Assert.Throws<ArgumentException>(() => t.Set(double.NaN, 1));
        lua.SetGlobal("tt", t);
        // The int 10 was stored as a Lua integer; a float would have given "x10.0".
        Assert.Equal("x10", lua.Eval("return tt.name .. tt[1]"));
    }

    [Fact]
    public void LuaFunctionsBecomeDelegates()
    {
        using var lua = TestLua.Create();
        // The Lua function runs as a delegate on the host: 20 * 2 + 1 = 41.
        Assert.Equal(41L, lua.Eval("return Fx.Echo.Apply(function(x) return x * 2 + 1 end, 20)"));
        // Covers both directions at once: got is what the host passed to the Lua callback, and r
        // is what Tell returned afterwards.
        Assert.Equal("told-done", lua.Eval("local got; local r = Fx.Echo.Tell(function(s) got = s end) return got .. '-' .. r"));

        var holder = new Fx.Holder();
        lua.SetGlobal("h", holder);
        lua.DoString("fired = 0 h.Callback = function() fired = fired + 1 end h.Formatter = function(n) return 'n=' .. n end");
        Assert.Equal(4, holder.Fire());
        Assert.Equal(1L, lua.GetGlobal("fired"));

        // A delegate made from a Lua function reads back as that very function.
        Assert.Equal(true, lua.Eval("local f = function() end h.Callback = f return rawequal(h.Callback, f)"));
        // A host delegate is callable from Lua.
        holder.Formatter = n => "host " + n;
        Assert.Equal("host 5", lua.Eval("return h.Formatter(5)"));
        // The delegate takes an int, so 'x' fails in conversion before the lambda runs and reaches
        // the script as an ordinary argument error.
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("return h.Formatter('x')", "=t"));
        Assert.Contains("bad argument #1", ex.Message);
    }

    [Fact]
    public void TypedCallsConvertArgumentsAndResults()
    {
        using var lua = TestLua.Create();
        var f = (LuaFunction)lua.Eval("return function(a, b) return a * b end")!;
        // The last type argument is the result type; those before it are the parameters.
        Assert.Equal(6, f.InvokeFunc<int, int, int>(2, 3));
        Assert.Equal(1.25f, f.InvokeFunc<float, float, float>(0.5f, 2.5f));
        var concat = (LuaFunction)lua.Eval("return function(a, b) return a .. tostring(b) end")!;
        Assert.Equal("ab-true", concat.InvokeFunc<string, bool, string>("ab-", true));
        // The Lua function itself succeeds and returns "xfalse". It is the result that cannot
        // become an int, and this throws rather than giving a default.
        Assert.Throws<InvalidCastException>(() => concat.InvokeFunc<string, bool, int>("x", false));
    }

    [Fact]
    public void EveryDirectTypeHasReaderAndPusherOfThatType()
    {
        // Walks the table of direct types itself, so a type added there is checked as well. A
        // mismatch would mean a value read or pushed as the wrong type.
        foreach (var (type, _) in Scripting.Marshalling.DirectTypes.Suffix)
        {
            Assert.Equal(type, Scripting.Marshalling.Readers.For(type).ReturnType);
            // The value to push is the last parameter, whatever comes before it.
            Assert.Equal(type, Scripting.Marshalling.Pushers.For(type).GetParameters()[^1].ParameterType);
        }
    }
}
