/*
 * Checks the fixed-point decimal type, which extends the integer big number: normal form, derived
 * parts, comparison, arithmetic, object identity and division. Theories pass short texts to F, and
 * results are mostly compared through Body, the normalised text. Tests that set the static
 * division precision sit in ComputeStringFloatDivisionTests, inside a collection that xUnit keeps
 * from running beside others, and each restores the old value in a finally block.
 * ComputeStringFloatTests runs outside that collection, so it must not set the precision; the
 * quotients it computes are whole numbers.
 */
using System.Reflection;
using Sqrt;

namespace Host.Tests.BigNum;

/// <summary>Tests that read or change the process-wide division precision run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PrecisionCollection
{
    /// <summary>
    /// Classes join through this constant because xUnit matches collections by name; a differing
    /// literal would form another collection that may run in parallel.
    /// </summary>
    public const string Name = "Big-number division precision";
}

/// <summary>
/// Covers everything that does not depend on a particular division precision.
/// </summary>
public class ComputeStringFloatTests
{
    private static ComputeStringFloat F(string s) => new(s);

    /// <summary>
    /// Surrounding blanks, one plus sign, surplus leading zeros and trailing fractional zeros go,
    /// and a point left with nothing behind it goes too: "12.000" becomes "12". Zero loses its
    /// sign. No zero is added, so ".5" stays ".5", and "100" keeps its zeros because they are not
    /// fractional. In "-0a.5" the zero stays because no digit follows it.
    /// </summary>
    [Theory]
    [InlineData("12.500", "12.5")]
    [InlineData("-0.0", "0")]
    [InlineData("007", "7")]
    [InlineData("-00.50", "-0.5")]
    [InlineData("", "0")]
    [InlineData("00.5", "0.5")]
    [InlineData("000", "0")]
    [InlineData("-007.5", "-7.5")]
    [InlineData("12.000", "12")]
    [InlineData("  +1.50 ", "1.5")]
    [InlineData(".5", ".5")]
    [InlineData("-.50", "-.5")]
    [InlineData("100", "100")]
    [InlineData("-000.000", "0")]
    [InlineData(".0", "0")]
    [InlineData(".", "0")]
    [InlineData("0.05", "0.05")]
    [InlineData("-0a.5", "-0a.5")]
    public void Normal_form(string text, string body)
    {
        Assert.Equal(body, F(text).Body);
        Assert.Equal(body, ((ComputeStringFloat)text).Body);
        // The constructor reads empty text as zero; the static Trim is not held to that reading
        // here, so the empty row skips it.
        if (text.Length > 0)
        {
            Assert.Equal(body, ComputeStringFloat.Trim(text));
        }
    }

    [Fact]
    public void Absent_text_is_zero()
    {
        // A null text and a missing argument both give the same value as "0", including a
        // FloatPart of "0" and one integer digit before the point.
        Assert.Equal("0", new ComputeStringFloat(null).Body);
        Assert.Equal("0", new ComputeStringFloat().Body);
        Assert.Equal("0", new ComputeStringFloat().FloatPart);
        Assert.Equal(1, new ComputeStringFloat().DotPosition);
    }

    /// <summary>
    /// Unlike empty text, these have content that vanishes once blanks and the plus sign are
    /// removed, and that is an error instead of zero.
    /// </summary>
    [Theory]
    [InlineData("+")]
    [InlineData("  ")]
    public void Text_without_a_number_fails(string text)
    {
        Assert.Throws<FormatException>(() => new ComputeStringFloat(text));
    }

    /// <summary>
    /// Parts carry no sign. A missing part reads as "0", yet a missing fraction has length 0 while
    /// a missing integer part has length 1. The last column is the power of ten of the leading
    /// digit's place when the value is written as 0.ddd: 12.5 is 0.125 x 10^2, so 2, and 0.05 is
    /// 0.5 x 10^-1, so -1. Zero itself gives 1.
    /// </summary>
    [Theory]
    [InlineData("-12.5", "12", "5", 2, 1, "-12", 2L)]
    [InlineData("0.05", "0", "05", 1, 2, "0", -1L)]
    [InlineData("7", "7", "0", 1, 0, "7", 1L)]
    [InlineData("2.3", "2", "3", 1, 1, "2", 1L)]
    [InlineData("-2.7", "2", "7", 1, 1, "-2", 1L)]
    [InlineData("-0.5", "0", "5", 1, 1, "0", 0L)]
    [InlineData("0", "0", "0", 1, 0, "0", 1L)]
    [InlineData("100", "100", "0", 3, 0, "100", 3L)]
    [InlineData("10.05", "10", "05", 2, 2, "10", 2L)]
    [InlineData("-0.0125", "0", "0125", 1, 4, "0", -1L)]
    [InlineData(".5", "0", "5", 1, 1, "0", 0L)]
    public void Parts(string text, string intPart, string floatPart, int intLength, int floatLength, string asInt, long dotIndex)
    {
        var x = F(text);
        Assert.Equal(intPart, x.IntPart);
        Assert.Equal(floatPart, x.FloatPart);
        Assert.Equal(intLength, x.IntPartLength);
        Assert.Equal(floatLength, x.FloatPartLength);
        Assert.Equal(asInt, x.ToComputeStringInt().Body);
        // IsType demands the exact type. A fixed-point object would pass as an integer elsewhere,
        // since it derives from the integer type, but must not come back from this conversion.
        Assert.IsType<ComputeStringInt>(x.ToComputeStringInt());
        Assert.Equal(dotIndex, x.DotPosition);
    }

    [Fact]
    public void Integer_part_computes_as_an_integer()
    {
        // If the fraction survived the conversion, the product would be 5.29 instead of 4.
        var two = F("2.3").ToComputeStringInt();
        Assert.Equal("4", (two * two).Body);
    }

    /// <summary>
    /// The sign column is the expected sign of l minus r. "0.1" against "0.09" catches code that
    /// compares fraction digits as whole numbers (1 against 9), and ".5" against "0.5" must be
    /// equal although their bodies differ.
    /// </summary>
    [Theory]
    [InlineData("1.9", "2.1", -1)]
    [InlineData("2.1", "1.9", 1)]
    [InlineData("-1.9", "-2.1", 1)]
    [InlineData("0.05", "0.5", -1)]
    [InlineData("3", "2", 1)]
    [InlineData("2.50", "2.5", 0)]
    [InlineData("-0.5", "0", -1)]
    [InlineData(".5", "0.5", 0)]
    [InlineData("10", "9.99", 1)]
    [InlineData("-10", "-9.99", -1)]
    [InlineData("0.1", "0.09", 1)]
    public void Comparisons(string l, string r, int sign)
    {
        var a = F(l);
        var b = F(r);
        Assert.Equal(sign > 0, a > b);
        Assert.Equal(sign < 0, a < b);
        Assert.Equal(sign >= 0, a >= b);
        Assert.Equal(sign <= 0, a <= b);
        Assert.Equal(sign == 0, a == b);
        Assert.Equal(sign != 0, a != b);
        // The reference comparison is asked in both directions, so for equal values it must answer
        // false twice.
        Assert.Equal(sign > 0, ComputeStringFloat.ReferenceGreater(a, b));
        Assert.Equal(sign < 0, ComputeStringFloat.ReferenceGreater(b, a));
    }

    /// <summary>
    /// Rows mix operands with and without a fraction, so the points must be aligned before digits
    /// are added. The sum is normalised as well: 1.5 + 2.5 gives "4", not "4.0".
    /// </summary>
    [Theory]
    [InlineData("12", "3", "15")]
    [InlineData("2", "1.5", "3.5")]
    [InlineData("1.25", "3", "4.25")]
    [InlineData("1.5", "2.5", "4")]
    [InlineData("0.1", "0.2", "0.3")]
    [InlineData("-1.5", "0.25", "-1.25")]
    [InlineData("0.5", "-0.5", "0")]
    [InlineData("-0.05", "0.01", "-0.04")]
    public void Add(string l, string r, string expected) => Assert.Equal(expected, (F(l) + F(r)).Body);

    [Theory]
    [InlineData("5", "7.5", "-2.5")]
    [InlineData("1", "1", "0")]
    [InlineData("-1", "-1.25", "0.25")]
    [InlineData("0", "2.5", "-2.5")]
    [InlineData("0", "-2.5", "2.5")]
    public void Subtract(string l, string r, string expected) => Assert.Equal(expected, (F(l) - F(r)).Body);

    /// <summary>
    /// The product has as many fractional digits as both operands together before trimming: 2.5 x
    /// 0.4 is 1.00, which is written "1".
    /// </summary>
    [Theory]
    [InlineData("1.5", "1.5", "2.25")]
    [InlineData("-0.5", "0.02", "-0.01")]
    [InlineData("12", "3", "36")]
    [InlineData("0", "-3.5", "0")]
    [InlineData("-2.5", "-0.4", "1")]
    public void Multiply(string l, string r, string expected) => Assert.Equal(expected, (F(l) * F(r)).Body);

    [Fact]
    public void Adding_or_taking_zero_gives_an_operand_itself()
    {
        // These results alias an operand, so writing Body on such a sum would change that operand
        // too. Multiplying by one makes a new object instead.
        var x = F("-3.25");
        var zero = F("0.000");
        Assert.Same(x, x + zero);
        Assert.Same(x, zero + x);
        Assert.Same(x, x - zero);
        Assert.NotSame(x, x * F("1"));
    }

    [Fact]
    public void Absolute()
    {
        // A value without a sign returns itself; a negative one yields a new object, which must
        // keep the fixed-point type and leave the source untouched.
        var p = F("2.5");
        Assert.Same(p, p.Absolute());
        var n = F("-0.25");
        var a = n.Absolute();
        Assert.IsType<ComputeStringFloat>(a);
        Assert.Equal("0.25", a.Body);
        Assert.Equal("-0.25", n.Body);
    }

    [Fact]
    public void Mixed_forms_read_the_other_value_as_text()
    {
        // The casts to object select the overloads that take any value. The double 1.5 becomes the
        // text "1.5", so 2.5 + 1.5 gives "4".
        var x = F("2.5");
        Assert.Equal("4", (x + (object)1.5).Body);
        Assert.Equal("-0.5", ((object)2L - x).Body);
        Assert.Equal("5", (x * (object)"2").Body);
        Assert.True(x == (object)"2.50");
        Assert.True((object)"2.500" == x);
        Assert.True(x > (object)2);
        Assert.True((object)2.4 < x);
    }

    public static TheoryData<string, string> IntegerOperands => new()
    {
        // An integer big number on either side is read through its text, as a fixed-point value.
        { "f + i", "3.5" },
        { "i + f", "3.5" },
        { "f - i", "-0.5" },
        { "i - f", "0.5" },
        { "f * i", "3" },
        { "i * f", "3" },
        { "i / h", "4" },
        { "g / i", "1" },
        { "f < i", "True" },
        { "i > f", "True" },
        { "f >= i", "False" },
        { "i <= f", "False" },
        { "f == i", "False" },
        { "i != f", "True" },
        { "i == g", "True" },
        { "g == i", "True" },
        { "Add(f, i)", "3.5" },
        { "Int.Add(f, i)", "3.5" },
        { "Int.Multiply(i, f)", "3" },
        { "Int.Less(f, i)", "True" },
        { "Int.Equal(i, g)", "True" },
    };

    [Theory]
    [MemberData(nameof(IntegerOperands))]
    public void Integer_big_numbers_combine_as_fixed_point_values(string expression, string expected)
    {
        ComputeStringFloat f = F("1.5"), g = F("2.0"), h = F("0.5");
        ComputeStringInt i = new("2");
        // Each arm is bound at compile time from the declared types of f, g, h and i, so this also
        // checks which overload the compiler picks for mixed operands. Boxing lets numbers and
        // booleans share one result variable.
        object result = expression switch
        {
            "f + i" => f + i,
            "i + f" => i + f,
            "f - i" => f - i,
            "i - f" => i - f,
            "f * i" => f * i,
            "i * f" => i * f,
            "i / h" => i / h,
            "g / i" => g / i,
            "f < i" => f < i,
            "i > f" => i > f,
            "f >= i" => f >= i,
            "i <= f" => i <= f,
            "f == i" => f == i,
            "i != f" => i != f,
            "i == g" => i == g,
            "g == i" => g == i,
            "Add(f, i)" => ComputeStringFloat.Add(f, i),
            "Int.Add(f, i)" => ComputeStringInt.Add(f, i),
            "Int.Multiply(i, f)" => ComputeStringInt.Multiply(i, f),
            "Int.Less(f, i)" => ComputeStringInt.Less(f, i),
            "Int.Equal(i, g)" => ComputeStringInt.Equal(i, g),
            _ => throw new ArgumentException(expression),
        };

        // This matches fixed-point results too, because they derive from the integer type; the
        // exact check inside then rejects a plain integer. Boolean results skip it.
        if (result is ComputeStringInt n)
        {
            Assert.IsType<ComputeStringFloat>(n);
        }

        Assert.Equal(expected, Convert.ToString(result, System.Globalization.CultureInfo.InvariantCulture));
        // The operands must keep their text whichever operator ran.
        Assert.Equal("1.5", f.Body);
        Assert.Equal("2", i.Body);
    }

    [Fact]
    public void There_is_no_remainder_operator()
    {
        // The only remainder operators declared on fixed-point numbers refuse to compile and to run,
        // so the integer remainder of the base class never applies to fixed-point text.
        var declared = typeof(ComputeStringFloat)
            .GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(m => m.Name is "op_Modulus" or "Mod")
            .ToList();
        // The integer forms that take a fixed-point operand refuse in the same way.
        declared.AddRange(typeof(ComputeStringInt)
            .GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(m => m.Name is "op_Modulus" or "Mod" &&
                        m.GetParameters().Any(p => p.ParameterType == typeof(ComputeStringFloat))));
        // Pins the number of refusing overloads across both types, so adding or removing one
        // requires a look at this test.
        Assert.Equal(10, declared.Count);
        foreach (var m in declared)
        {
            // The error flag makes direct use a compile error, which is why the methods are found
            // and called through reflection.
            Assert.True(m.GetCustomAttribute<ObsoleteAttribute>()?.IsError);
            // Reflection wraps what the method throws, so the real exception is the inner one.
            // Fixed-point arguments also fit parameters declared as the integer type or as object.
            var e = Assert.Throws<TargetInvocationException>(() => m.Invoke(null, [F("7.5"), F("2")]));
            Assert.IsType<NotSupportedException>(e.InnerException);
        }
    }

    [Fact]
    public void Writing_the_body_derives_the_parts_again()
    {
        // The parts and the ordering must follow the new text: after the write x is -20.125, which
        // is below -20.
        var x = F("1.5");
        x.Body = "-20.125";
        Assert.Equal("20", x.IntPart);
        Assert.Equal("125", x.FloatPart);
        Assert.True(x < F("-20"));

        // Trim must bring both Body and the parts to normal form, so the integer part ends as "7"
        // and not "007".
        x.Body = "007.50";
        x.Trim();
        Assert.Equal("7.5", x.Body);
        Assert.Equal("7", x.IntPart);

        // A text the parts cannot be read from is refused and the value stays as it was.
        Assert.Throws<FormatException>(() => x.Body = "+");
        Assert.Equal("7.5", x.Body);
        Assert.Equal("5", x.FloatPart);
    }

    [Fact]
    public void Object_equality_is_identity()
    {
        // Both bodies normalise to "1.5", so the operator says equal while Equals, which
        // hash-based collections rely on, still tells the two objects apart.
        var a = F("1.5");
        var b = F("1.50");
        Assert.True(a == b);
        Assert.False(a.Equals(b));
    }
}

/// <summary>
/// Every test here either sets the static precision or depends on its start-up value, hence the
/// collection.
/// </summary>
[Collection(PrecisionCollection.Name)]
public class ComputeStringFloatDivisionTests
{
    private static ComputeStringFloat F(string s) => new(s);

    /// <summary>
    /// Precision counts digits after the point, not significant digits, and surplus digits are cut,
    /// never rounded: 2 / 3 at 4 gives 0.6666, and 1 / 8 at 2 gives 0.12. 0.0001 / 3 is
    /// 0.0000333..., so precision 5 keeps 0.00003 and precision 3 leaves plain "0". Precision 0
    /// cuts towards zero, so -7 / 2 gives -3.
    /// </summary>
    [Theory]
    [InlineData(50, "-1", "3", "-0.33333333333333333333333333333333333333333333333333")]
    [InlineData(3, "1111111111111222.2222", "3", "370370370370407.407")]
    [InlineData(2, "1", "8", "0.12")]
    [InlineData(50, "10", "4", "2.5")]
    [InlineData(50, "-7", "2", "-3.5")]
    [InlineData(0, "7", "2", "3")]
    [InlineData(0, "-7", "2", "-3")]
    [InlineData(1, "1", "-3", "-0.3")]
    [InlineData(4, "2", "3", "0.6666")]
    [InlineData(5, "0.0001", "3", "0.00003")]
    [InlineData(3, "0.0001", "3", "0")]
    [InlineData(6, "0.0001", "3", "0.000033")]
    [InlineData(10, "1", "1024", "0.0009765625")]
    [InlineData(3, "-0.5", "-0.25", "2")]
    [InlineData(2, "0", "7", "0")]
    [InlineData(80, "2", "7", "0.28571428571428571428571428571428571428571428571428571428571428571428571428571428")]
    public void Division_keeps_the_set_number_of_fractional_digits(int precision, string l, string r, string expected)
    {
        int saved = ComputeStringFloat.DividResaultPrecision;
        try
        {
            ComputeStringFloat.DividResaultPrecision = precision;
            Assert.Equal(expected, (F(l) / F(r)).Body);
        }
        finally
        {
            ComputeStringFloat.DividResaultPrecision = saved;
        }
    }

    [Fact]
    public void The_start_up_precision_is_fifty()
    {
        // Holds only if each test that changes the precision has put it back.
        Assert.Equal(50, ComputeStringFloat.DividResaultPrecision);
        // 52 characters are the leading "0." plus 50 digits.
        Assert.Equal(52, (F("2") / F("3")).Body.Length);
    }

    /// <summary>
    /// "0.000" and "-0" normalise to zero, so they must be refused like "0", and zero divided by
    /// zero fails the same way.
    /// </summary>
    [Theory]
    [InlineData("1", "0")]
    [InlineData("-2.5", "0.000")]
    [InlineData("0", "-0")]
    public void Dividing_by_zero_fails_with_its_message(string l, string r)
    {
        var e = Assert.Throws<DivideByZeroException>(() => F(l) / F(r));
        Assert.Equal("除零错误！", e.Message);
    }

    [Fact]
    public void A_negative_precision_is_refused()
    {
        int saved = ComputeStringFloat.DividResaultPrecision;
        try
        {
            // The assignment stands outside the Throws check, so the setter has to accept -1; the
            // refusal comes when a division uses it.
            ComputeStringFloat.DividResaultPrecision = -1;
            Assert.Throws<InvalidOperationException>(() => F("1") / F("3"));
        }
        finally
        {
            ComputeStringFloat.DividResaultPrecision = saved;
        }
    }
}
