/*
 * Checks the integer big number, a mutable object whose value is the text in Body: parsing,
 * arithmetic, comparison, conversions and texts that are not numbers. N builds the operands, and
 * most theories compare the Body of a result with a literal. Because operators may return an
 * operand or the shared Zero instead of a new object, Identity_results pins which one comes back.
 * It runs each case through the operators with Apply and through ReferenceArithmetic with
 * ApplyReference, and KindOf classifies both results.
 */
using System.Globalization;
using Sqrt;

namespace Host.Tests.BigNum;

public class ComputeStringIntTests
{
    private static ComputeStringInt N(string s) => new(s);

    /// <summary>
    /// The steps run in order and once each: outer blanks go, then one leading plus, then the zeros
    /// behind an optional minus. So "+-5" becomes "-5", "++5" keeps its second plus, "-+5" is left
    /// alone, and "+ 5" keeps the inner blank. Zeros go even before a letter ("00a1" becomes "a1"),
    /// and a lone minus reads as zero.
    /// </summary>
    [Theory]
    [InlineData("  +000123  ", "123")]
    [InlineData("-000", "0")]
    [InlineData("-0012", "-12")]
    [InlineData("", "0")]
    [InlineData("-", "0")]
    [InlineData("0", "0")]
    [InlineData("\t42\n", "42")]
    [InlineData("+-5", "-5")]
    [InlineData("-+5", "-+5")]
    [InlineData("++5", "+5")]
    [InlineData("+ 5", " 5")]
    [InlineData("00a1", "a1")]
    [InlineData("-00x", "-x")]
    public void Normal_form(string text, string body)
    {
        Assert.Equal(body, N(text).Body);
        // Empty text is swapped for "0" because only the constructor and the cast are checked on
        // it here.
        Assert.Equal(body, ComputeStringInt.Trim(text == "" ? "0" : text));
        Assert.Equal(body, ((ComputeStringInt)text).Body);
    }

    [Fact]
    public void Absent_text_is_zero_and_absent_trim_is_a_caller_error()
    {
        // The constructor and the cast take null as zero, whereas the static Trim treats null as a
        // mistake by its caller.
        Assert.Equal("0", new ComputeStringInt(null).Body);
        Assert.Equal("0", new ComputeStringInt().Body);
        Assert.Equal("0", ((ComputeStringInt)(string?)null).Body);
        Assert.Throws<ArgumentNullException>(() => ComputeStringInt.Trim(null!));
    }

    [Theory]
    [InlineData("+")]
    [InlineData("   ")]
    [InlineData(" + ")]
    public void Text_without_a_number_fails(string text)
    {
        // " + " shrinks to "+" and then to nothing. That fails, although text that was empty from
        // the start counts as zero.
        Assert.Throws<FormatException>(() => new ComputeStringInt(text));
        Assert.Throws<FormatException>(() => ComputeStringInt.Trim(text));
    }

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(-12L, "-12")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void From_a_64_bit_integer(long value, string body)
    {
        // The conversion from long is implicit. long.MinValue matters because its magnitude does
        // not fit in a long, so code that simply negated it would get the digits wrong.
        ComputeStringInt x = value;
        Assert.Equal(body, x.Body);
        Assert.Equal(body, x.ToString());
        // The conversion back to string is implicit too and must agree with Body.
        string text = x;
        Assert.Equal(body, text);
    }

    /// <summary>
    /// Length and the indexer count digits from the most significant one and leave the sign out.
    /// IsPositive means "not negative", so it is true for zero.
    /// </summary>
    [Theory]
    [InlineData("-12", 2, 1, 2, false)]
    [InlineData("12", 2, 1, 2, true)]
    [InlineData("0", 1, 0, 0, true)]
    [InlineData("-907", 3, 9, 7, false)]
    public void Queries(string text, int length, int first, int last, bool positive)
    {
        var x = N(text);
        Assert.Equal(length, x.Length);
        Assert.Equal(first, x[0]);
        Assert.Equal(last, x[length - 1]);
        Assert.Equal(positive, x.IsPositive);
    }

    [Fact]
    public void Indexer_outside_the_digits_fails()
    {
        // The body "-12" has three characters but only two digits, so index 2 is already out of
        // range.
        var x = N("-12");
        Assert.Throws<ArgumentOutOfRangeException>(() => x[2]);
        Assert.Throws<ArgumentOutOfRangeException>(() => x[-1]);
    }

    [Fact]
    public void Absolute_is_the_value_itself_without_a_sign()
    {
        // Only a negative value needs a new object. A caller that writes to the result for a
        // positive value therefore writes to the source as well.
        var p = N("15");
        Assert.Same(p, p.Absolute());
        var n = N("-15");
        var a = n.Absolute();
        Assert.NotSame(n, a);
        Assert.Equal("15", a.Body);
        Assert.Equal("-15", n.Body);
    }

    [Fact]
    public void Conversion_to_fixed_point_keeps_the_text()
    {
        // The trailing zero of "-120" must survive, because fixed-point trimming removes zeros
        // only after a point.
        var f = N("-120").ToComputeStringFloat();
        Assert.IsType<ComputeStringFloat>(f);
        Assert.Equal("-120", f.Body);
    }

    /// <summary>
    /// Rows cover carries that lengthen the number, equal magnitudes that cancel to an unsigned
    /// zero, and mixed signs where the larger magnitude decides the sign. The 20-digit row is
    /// beyond the 64-bit range.
    /// </summary>
    [Theory]
    [InlineData("999", "1", "1000")]
    [InlineData("5", "-5", "0")]
    [InlineData("-3", "-5", "-8")]
    [InlineData("0", "-5", "-5")]
    [InlineData("-5", "3", "-2")]
    [InlineData("3", "-5", "-2")]
    [InlineData("0", "0", "0")]
    [InlineData("99999999999999999999", "1", "100000000000000000000")]
    public void Add(string l, string r, string expected) => Assert.Equal(expected, (N(l) + N(r)).Body);

    /// <summary>
    /// The last row borrows through twenty zeros and loses a digit, so the leading zero this leaves
    /// must be dropped.
    /// </summary>
    [Theory]
    [InlineData("1000", "1", "999")]
    [InlineData("3", "5", "-2")]
    [InlineData("-5", "-3", "-2")]
    [InlineData("-3", "-5", "2")]
    [InlineData("0", "7", "-7")]
    [InlineData("0", "-7", "7")]
    [InlineData("-5", "0", "-5")]
    [InlineData("5", "0", "5")]
    [InlineData("5", "-3", "8")]
    [InlineData("-5", "3", "-8")]
    [InlineData("100000000000000000000", "1", "99999999999999999999")]
    public void Subtract(string l, string r, string expected) => Assert.Equal(expected, (N(l) - N(r)).Body);

    /// <summary>
    /// A zero product carries no sign, even when one factor is negative.
    /// </summary>
    [Theory]
    [InlineData("12", "12", "144")]
    [InlineData("-12", "12", "-144")]
    [InlineData("-12", "-12", "144")]
    [InlineData("0", "-7", "0")]
    [InlineData("12345678901234567890", "98765432109876543210", "1219326311370217952237463801111263526900")]
    public void Multiply(string l, string r, string expected) => Assert.Equal(expected, (N(l) * N(r)).Body);

    /// <summary>
    /// The quotient is cut towards zero, so -7 / 2 is -3 and not -4, and -7 / 9 is "0" without a
    /// sign. The last row undoes the large product from the multiplication rows.
    /// </summary>
    [Theory]
    [InlineData("100", "7", "14")]
    [InlineData("7", "100", "0")]
    [InlineData("-7", "2", "-3")]
    [InlineData("7", "-2", "-3")]
    [InlineData("-7", "-2", "3")]
    [InlineData("-7", "9", "0")]
    [InlineData("5", "1", "5")]
    [InlineData("-5", "-1", "5")]
    [InlineData("5", "-1", "-5")]
    [InlineData("1219326311370217952237463801111263526900", "98765432109876543210", "12345678901234567890")]
    public void Divide(string l, string r, string expected) => Assert.Equal(expected, (N(l) / N(r)).Body);

    /// <summary>
    /// The remainder takes the dividend's sign, matching the truncated quotient: -7 - (-3 x 2) =
    /// -1, and 7 - (-3 x -2) = 1. The last dividend is the large product plus one, which leaves 1.
    /// </summary>
    [Theory]
    [InlineData("100", "7", "2")]
    [InlineData("-7", "2", "-1")]
    [InlineData("7", "-2", "1")]
    [InlineData("-3", "5", "-3")]
    [InlineData("0", "5", "0")]
    [InlineData("-14", "7", "0")]
    [InlineData("1219326311370217952237463801111263526901", "98765432109876543210", "1")]
    public void Remainder(string l, string r, string expected) => Assert.Equal(expected, (N(l) % N(r)).Body);

    /// <summary>
    /// The sign column is the expected sign of l minus r. Among negatives the larger magnitude is
    /// the smaller value. "007" equals "7" because the constructor has already dropped the zeros.
    /// </summary>
    [Theory]
    [InlineData("10", "9", 1)]
    [InlineData("9", "10", -1)]
    [InlineData("-10", "-9", -1)]
    [InlineData("-1", "0", -1)]
    [InlineData("0", "0", 0)]
    [InlineData("123", "124", -1)]
    [InlineData("-123", "-124", 1)]
    [InlineData("007", "7", 0)]
    public void Comparisons(string l, string r, int sign)
    {
        var a = N(l);
        var b = N(r);
        Assert.Equal(sign > 0, a > b);
        Assert.Equal(sign < 0, a < b);
        Assert.Equal(sign >= 0, a >= b);
        Assert.Equal(sign <= 0, a <= b);
        Assert.Equal(sign == 0, a == b);
        Assert.Equal(sign != 0, a != b);
    }

    [Fact]
    public void Mixed_forms_read_the_other_value_as_text()
    {
        // The casts force the overloads that take any value. 11.0, 2.0 and 2m all become texts
        // without a point, so they read as whole numbers.
        var twelve = N("12");
        Assert.True(twelve == (object)"12");
        Assert.True((object)"12" == twelve);
        Assert.False(twelve != (object)12L);
        Assert.True(N("7") == (object)"007");
        Assert.True(twelve > (object)11);
        Assert.True((object)11.0 < twelve);
        Assert.Equal("17", (twelve + (object)5).Body);
        Assert.Equal("-7", ((object)"5" - twelve).Body);
        Assert.Equal("24", (twelve * (object)2.0).Body);
        Assert.Equal("6", (twelve / (object)2m).Body);
        Assert.Equal("2", ((object)14 % twelve).Body);
    }

    [Fact]
    public void Text_form_of_other_values_ignores_the_machine_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // A culture with a decimal comma and a typographic minus sign.
            var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // The clone can be changed, whereas the invariant culture itself is read-only.
            odd.NumberFormat.NumberDecimalSeparator = ",";
            odd.NumberFormat.NegativeSign = "\u2212";
            CultureInfo.CurrentCulture = odd;
            // Proves that the odd culture is in force; otherwise the checks below would pass
            // without testing anything.
            Assert.Equal("\u22127", (-7).ToString());

            // The round-trip text of 2.5 is "2.5" whatever the culture; it is read as an integer text.
            Assert.Equal((N("0") + N("2.5")).Body, (N("0") + (object)2.5).Body);
            // Culture-dependent text would start with the typographic minus, which is not the sign
            // the parser knows.
            Assert.Equal("-7", (N("0") + (object)(-7)).Body);
        }
        finally
        {
            // The current culture belongs to the running thread's context, so it is put back for
            // whatever runs next.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Absent_operands_are_caller_errors()
    {
        // A bare null would not say which overload is meant, so the casts pick the typed and the
        // untyped form in turn.
        var x = N("1");
        Assert.Throws<ArgumentNullException>(() => x + (ComputeStringInt)null!);
        Assert.Throws<ArgumentNullException>(() => x + (object)null!);
        Assert.Throws<ArgumentNullException>(() => (object)null! < x);
    }

    /// <summary>
    /// "-0" and "000" normalise to zero before the check. Division and remainder must both fail,
    /// with the same message.
    /// </summary>
    [Theory]
    [InlineData("5", "0")]
    [InlineData("0", "0")]
    [InlineData("-5", "-0")]
    [InlineData("123456789012345678901234567890", "000")]
    public void Dividing_by_zero_fails_with_its_message(string l, string r)
    {
        var e = Assert.Throws<DivideByZeroException>(() => N(l) / N(r));
        Assert.Equal("除零错误！", e.Message);
        e = Assert.Throws<DivideByZeroException>(() => N(l) % N(r));
        Assert.Equal("除零错误！", e.Message);
    }

    /// <summary>
    /// Says which object an operator handed back. No row of IdentityCases expects Right, so getting
    /// it always fails the test.
    /// </summary>
    public enum Kind
    {
        Left,
        Right,
        SharedZero,
        New,
    }

    /// <summary>
    /// Equal values can still differ in identity. 3 / 5 returns the shared zero, but -3 / 5 makes a
    /// new object that also reads "0"; 7 - 0 returns the left operand, but 7 + 0 builds a new one.
    /// Callers can observe this because Body is writable, so a change in any row is a change in
    /// behaviour.
    /// </summary>
    public static TheoryData<string, string, string, Kind> IdentityCases => new()
    {
        { "-", "7", "0", Kind.Left },
        { "-", "-7", "0", Kind.Left },
        { "-", "0", "0", Kind.New },
        { "-", "7", "7", Kind.New },
        { "/", "7", "1", Kind.Left },
        { "/", "-7", "1", Kind.Left },
        { "/", "7", "-1", Kind.New },
        { "/", "0", "5", Kind.SharedZero },
        { "/", "3", "5", Kind.SharedZero },
        { "/", "-3", "-5", Kind.SharedZero },
        { "/", "-3", "5", Kind.New },
        { "*", "7", "0", Kind.SharedZero },
        { "*", "0", "-7", Kind.SharedZero },
        { "*", "1", "7", Kind.New },
        { "+", "7", "0", Kind.New },
        { "+", "0", "7", Kind.New },
        { "+", "5", "-5", Kind.New },
        { "%", "3", "5", Kind.Left },
        { "%", "-3", "5", Kind.Left },
        { "%", "0", "5", Kind.New },
        { "%", "10", "5", Kind.New },
    };

    [Theory]
    [MemberData(nameof(IdentityCases))]
    public void Identity_results(string op, string l, string r, Kind kind)
    {
        var a = N(l);
        var b = N(r);
        // The operators and the reference arithmetic must agree on identity as well as on value.
        Assert.Equal(kind, KindOf(Apply(op, a, b), a, b));
        Assert.Equal(kind, KindOf(ApplyReference(op, a, b), a, b));
    }

    internal static ComputeStringInt Apply(string op, ComputeStringInt a, ComputeStringInt b) => op switch
    {
        "+" => a + b,
        "-" => a - b,
        "*" => a * b,
        "/" => a / b,
        "%" => a % b,
        _ => throw new ArgumentException(op),
    };

    internal static ComputeStringInt ApplyReference(string op, ComputeStringInt a, ComputeStringInt b) => op switch
    {
        "+" => ReferenceArithmetic.Add(a, b),
        "-" => ReferenceArithmetic.Subtract(a, b),
        "*" => ReferenceArithmetic.Multiply(a, b),
        "/" => ReferenceArithmetic.Divide(a, b),
        "%" => ReferenceArithmetic.Remainder(a, b),
        _ => throw new ArgumentException(op),
    };

    /// <summary>
    /// Operands are tested before the shared zero, so if an operand were Zero itself the result
    /// would be reported as Left or Right.
    /// </summary>
    internal static Kind KindOf(ComputeStringInt result, ComputeStringInt a, ComputeStringInt b) =>
        ReferenceEquals(result, a) ? Kind.Left
        : ReferenceEquals(result, b) ? Kind.Right
        : ReferenceEquals(result, ComputeStringInt.Zero) ? Kind.SharedZero
        : Kind.New;

    [Fact]
    public void Operands_are_left_unchanged()
    {
        // A negative and a positive operand make the operators deal with signs, which they must do
        // without editing the operands' own text.
        var a = N("-123");
        var b = N("45");
        _ = a + b;
        _ = a - b;
        _ = a * b;
        _ = a / b;
        _ = a % b;
        Assert.Equal("-123", a.Body);
        Assert.Equal("45", b.Body);
        Assert.Equal("0", ComputeStringInt.Zero.Body);
    }

    [Fact]
    public void The_shared_zero_cannot_be_changed()
    {
        // The shared zero is handed out as a result, so a write to it would alter every value that
        // refers to it. Trim is allowed because the text is already in normal form.
        Assert.Throws<InvalidOperationException>(() => ComputeStringInt.Zero.Body = "5");
        ComputeStringInt.Zero.Trim();
        Assert.Equal("0", ComputeStringInt.Zero.Body);
        // This product is the shared zero again, and it must still read "0" after the refused
        // write.
        Assert.Equal("0", (N("5") * 0L).Body);
    }

    [Fact]
    public void Object_equality_is_identity()
    {
        // The operator compares values but Equals compares objects, so a hash set keeps both 12s
        // as separate entries.
        var a = N("12");
        var b = N("12");
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        Assert.True(a.Equals(a));
        Assert.Equal(2, new HashSet<ComputeStringInt> { a, b }.Count);
    }

    [Fact]
    public void Writing_the_body_recomputes_from_the_new_text()
    {
        // The second sum must be 201; a result still based on the first text would be 101.
        var x = N("100");
        Assert.Equal("101", (x + N("1")).Body);
        x.Body = "200";
        Assert.Equal("201", (x + N("1")).Body);

        // Leading zeros written directly are not a normal form: the digit rules count them.
        x.Body = "007";
        // Three digits outrank two, so "007" compares above "10" until Trim reduces it to "7".
        Assert.True(x > N("10"));
        x.Trim();
        Assert.Equal("7", x.Body);
        Assert.True(x < N("10"));
    }

    [Fact]
    public void Letters_are_computed_as_their_code_minus_that_of_zero()
    {
        // 'a' counts 49: 49 + 1 = 50 writes 0 and carries 5.
        Assert.Equal("50", (N("a") + N("1")).Body);
        Assert.Equal(49, N("a")[0]);
        // Both texts are one digit long, so the digit values 49 and 9 decide.
        Assert.True(N("a") > N("9"));

        // 49 = 7 x 7 exactly, so the quotient search stops at 7.
        Assert.Equal("7", (N("a") / N("7")).Body);
    }

    /// <summary>
    /// No particular result is pinned for these texts. Each operator only has to finish, return
    /// some text and give the same text again.
    /// </summary>
    [Theory]
    [InlineData("12a", "3")]
    [InlineData("-4b", "7")]
    [InlineData("x9", "-2")]
    [InlineData("5", "1z")]
    [InlineData("-1 2", "-33")]
    public void Texts_that_are_not_numbers_do_not_crash(string l, string r)
    {
        var a = N(l);
        var b = N(r);
        foreach (var op in new[] { "+", "-", "*", "/", "%" })
        {
            var first = Apply(op, a, b).Body;
            Assert.NotEmpty(first);
            // The second run uses newly built operands, so a result that depended on state left by
            // the earlier operators would show up as a difference.
            Assert.Equal(first, Apply(op, N(l), N(r)).Body);
        }

        // After all five operators the operands must still hold their normalised text.
        Assert.Equal(ComputeStringInt.Trim(l), a.Body);
        Assert.Equal(ComputeStringInt.Trim(r), b.Body);
    }
}
