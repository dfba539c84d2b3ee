/*
 * Runs Lua snippets against the big-number types to check that operators, members, conversions and
 * errors behave the same once they pass through the script bridge. xUnit builds a new instance per
 * test, so each test gets its own LuaState, filled by the constructor and released by Dispose.
 * Snippets with one result go through Run; those with several call DoString and inspect the result
 * array by position. The class joins the precision collection because fixed-point division depends
 * on a process-wide static that one test here changes.
 */
using Scripting;
using Sqrt;

namespace Host.Tests.BigNum;

/// <summary>The big numbers as the scripts see them.</summary>
[Collection(PrecisionCollection.Name)]
public sealed class BigNumScriptTests : IDisposable
{
    private readonly LuaState _lua = new();

    /// <summary>
    /// ComputeStringInt only serves to name its assembly. This must happen before any snippet runs,
    /// since they all reach the types through the Sqrt table.
    /// </summary>
    public BigNumScriptTests() => _lua.ExposeDeclared(typeof(ComputeStringInt).Assembly);

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Single throws unless the snippet returns exactly one value, so a missing return fails here
    /// and not as a puzzling mismatch later.
    /// </summary>
    private object? Run(string code) => _lua.DoString(code, "bignum").Single();

    [Fact]
    public void Operators_are_metamethods()
    {
        Assert.Equal("132", Run("""
            local a = Sqrt.ComputeStringInt("123")
            local b = a + Sqrt.ComputeStringInt("9")
            return tostring(b)
            """));
    }

    /// <summary>
    /// Division truncates (dividing by 1000 drops the final 789) and the remainder keeps the
    /// dividend's sign, so -7 % 2 is -1, where Lua's own numbers would give 1. "y == 1" is false
    /// because Lua consults the equality metamethod only when both operands have the same type;
    /// scripts must call Equal to compare with a plain number.
    /// </summary>
    [Theory]
    [InlineData("tostring(x + y)", "12345678901234567890123456790")]
    [InlineData("tostring(x - y)", "12345678901234567890123456788")]
    [InlineData("tostring(y - x)", "-12345678901234567890123456788")]
    [InlineData("tostring(x * y)", "12345678901234567890123456789")]
    [InlineData("tostring(x * x)", "152415787532388367504953515625361987875019051998750190521")]
    [InlineData("tostring(x / Sqrt.ComputeStringInt('1000'))", "12345678901234567890123456")]
    [InlineData("tostring(Sqrt.ComputeStringInt('-7') % Sqrt.ComputeStringInt('2'))", "-1")]
    [InlineData("tostring(x + 5)", "12345678901234567890123456794")]
    [InlineData("tostring(5 - x)", "-12345678901234567890123456784")]
    [InlineData("tostring(x * '2')", "24691357802469135780246913578")]
    [InlineData("tostring(x % 1000)", "789")]
    [InlineData("x > y and y < x and x >= y and y <= x", "true")]
    [InlineData("x == Sqrt.ComputeStringInt('00012345678901234567890123456789')", "true")]
    [InlineData("x ~= y", "true")]
    [InlineData("y < 2 and y <= 1 and 0 < y and y > 0", "true")]
    [InlineData("y == 1", "false")]
    [InlineData("Sqrt.ComputeStringInt.Equal(y, 1) and Sqrt.ComputeStringInt.Equal(1, y)", "true")]
    [InlineData("Sqrt.ComputeStringInt.NotEqual(y, 2) and Sqrt.ComputeStringInt.Greater(x, 5)", "true")]
    [InlineData("tostring(Sqrt.ComputeStringInt.Add(y, 41))", "42")]
    public void Arithmetic_and_comparisons(string expression, string expected)
    {
        // The expression is pasted into the script text. The outer tostring turns booleans into
        // "true" or "false" and leaves strings as they are, so one string comparison serves all
        // rows.
        var result = Run($"""
            local x = Sqrt.ComputeStringInt("12345678901234567890123456789")
            local y = Sqrt.ComputeStringInt("1")
            return tostring({expression})
            """);
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Fields_properties_and_the_indexer()
    {
        // The absolute value is taken before Body is overwritten and still reads "1250", so it
        // must be a separate object. Length and the indexer skip the sign: "-907" has 3 digits,
        // with 9 at index 0 and 7 at index 2.
        var r = _lua.DoString("""
            local n = Sqrt.ComputeStringInt(-1250)
            local a = n:Absolute()
            n.Body = "-907"
            return n.Body, n.Length, n[0], n[2], n.IsPositive, a.Body, Sqrt.ComputeStringInt.Zero.Body,
                   Sqrt.ComputeStringInt.Trim("  +0042 "), tostring(n:ToComputeStringFloat() / 2)
            """, "members");
        Assert.Equal(["-907", 3L, 9L, 7L, false, "1250", "0", "42", "-453.5"], r);
    }

    [Fact]
    public void Identity_results_reach_scripts_as_the_same_objects()
    {
        // rawequal bypasses the equality metamethod, so true here means the bridge hands back the
        // same script object for the same host object, not merely an equal value.
        var r = _lua.DoString("""
            local a = Sqrt.ComputeStringInt("77")
            return rawequal(a - 0, a), rawequal(a / 1, a), rawequal(a * 0, Sqrt.ComputeStringInt.Zero)
            """, "identity");
        Assert.Equal([true, true, true], r);
    }

    [Fact]
    public void Failures_are_script_errors()
    {
        // Each pcall turns a host exception into false plus a message. The last one writes to the
        // shared zero, and the Body read at the end shows that the refused write left it at "0".
        var r = _lua.DoString("""
            local ok1, e1 = pcall(function() return Sqrt.ComputeStringInt("5") / 0 end)
            local ok2, e2 = pcall(function() return Sqrt.ComputeStringFloat("5") / "0.0" end)
            local ok3, e3 = pcall(function() return Sqrt.ComputeStringInt("+") end)
            local ok4 = pcall(function() Sqrt.ComputeStringInt.Zero.Body = "5" end)
            return ok1, e1, ok2, e2, ok3, ok4, Sqrt.ComputeStringInt.Zero.Body
            """, "failures");
        Assert.Equal(false, r[0]);
        Assert.Contains("除零错误！", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("除零错误！", (string)r[3]!);
        Assert.Equal(false, r[4]);
        Assert.Equal(false, r[5]);
        Assert.Equal("0", r[6]);
    }

    [Fact]
    public void Fixed_point_numbers()
    {
        // IntPart carries no sign, and conversion to an integer cuts towards zero, giving "-12".
        // The expected 50 is the start-up precision, so this row also relies on other tests
        // restoring it.
        var r = _lua.DoString("""
            local F = Sqrt.ComputeStringFloat
            local a = F("-12.50")
            local b = F("0.25")
            return a.Body, a.IntPart, a.FloatPart, a.FloatPartLength, tostring(a + b), tostring(a - 1.5),
                   tostring(a * b), tostring(F("1") / F("8")), a < b, F.Equal(b, 0.25), b == 0.25,
                   a:ToComputeStringInt().Body, F.DividResaultPrecision, a:Absolute().Body, F.Trim(" 00.50 ")
            """, "float");
        Assert.Equal(["-12.5", "12", "5", 1L, "-12.25", "-14", "-3.125", "0.125", true, true, false, "-12", 50L, "12.5", "0.5"], r);
    }

    /// <summary>
    /// Two big numbers of different kinds still reach the equality metamethod, unlike a big number
    /// and a plain Lua number. In the last two rows tostring uses only pcall's first result, the
    /// false that marks the refused remainder.
    /// </summary>
    [Theory]
    [InlineData("f + i", "3.5")]
    [InlineData("i + f", "3.5")]
    [InlineData("f - i", "-0.5")]
    [InlineData("i * f", "3")]
    [InlineData("i / F('0.5')", "4")]
    [InlineData("f < i", "true")]
    [InlineData("i > f", "true")]
    [InlineData("i <= f", "false")]
    [InlineData("i == F('2.0')", "true")]
    [InlineData("F('2.0') == i", "true")]
    [InlineData("F.Add(f, i)", "3.5")]
    [InlineData("I.Add(f, i)", "3.5")]
    [InlineData("I.Less(f, i)", "true")]
    [InlineData("select(1, pcall(function() return i % f end))", "false")]
    [InlineData("select(1, pcall(function() return I.Mod(f, i) end))", "false")]
    public void Integer_and_fixed_point_numbers_combine_as_fixed_point(string expression, string expected)
    {
        var result = Run($"""
            local F, I = Sqrt.ComputeStringFloat, Sqrt.ComputeStringInt
            local f, i = F("1.5"), I("2")
            return tostring({expression})
            """);
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Scripts_set_the_division_precision()
    {
        // The script writes the same static that host code reads, so the old value must come back
        // even when an assertion fails.
        int saved = ComputeStringFloat.DividResaultPrecision;
        try
        {
            Assert.Equal("0.333", Run("""
                Sqrt.ComputeStringFloat.DividResaultPrecision = 3
                return tostring(Sqrt.ComputeStringFloat("1") / 3)
                """));
            Assert.Equal(3, ComputeStringFloat.DividResaultPrecision);
        }
        finally
        {
            ComputeStringFloat.DividResaultPrecision = saved;
        }
    }

    [Fact]
    public void Fixed_point_numbers_offer_no_remainder()
    {
        // The remainder is refused for a fixed-point left operand whether the right one is
        // fixed-point or a plain number, and through Mod as well. The closing 75 % 2 = 1 shows
        // that integers keep theirs.
        var r = _lua.DoString("""
            local F = Sqrt.ComputeStringFloat
            local ok1, e1 = pcall(function() return F("7.5") % F("2") end)
            local ok2 = pcall(function() return F("7.5") % 2 end)
            local ok3 = pcall(function() return F.Mod(F("7.5"), 2) end)
            return ok1, e1, ok2, ok3, tostring(Sqrt.ComputeStringInt("75") % 2)
            """, "no remainder");
        Assert.Equal(false, r[0]);
        Assert.Contains("no remainder", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Equal(false, r[3]);
        Assert.Equal("1", r[4]);
    }
}
