/*
 * Compares the ComputeStringInt operators with BigInteger and, where the operands are short
 * enough, with the digit-by-digit reference rules. CheckAll is the shared check: it parses loosely
 * written operands, then tests the comparisons and the operators in Ops, with Oracle supplying the
 * expected value. The tests differ mainly in how they choose operands: random lengths, near-exact
 * products, limb boundaries, large sizes and 64-bit values. One test also calls DecimalLimbs
 * directly, to run both forms of long division on the same numbers.
 */
using System.Globalization;
using System.Numerics;
using Sqrt;
using static Host.Tests.BigNum.ComputeStringIntTests;

namespace Host.Tests.BigNum;

/// <summary>
/// The limb arithmetic (the operators on plain decimals), the digit-by-digit rules and
/// BigInteger must agree on every result and on which instance is returned.
/// </summary>
public class IntegerPropertyTests
{
    private static readonly string[] Ops = ["+", "-", "*", "/", "%"];

    /// <summary>
    /// BigInteger sets the sign rules the operators must follow: division cuts towards zero and the
    /// remainder takes the dividend's sign, so -7 / 2 is -3 and -7 % 2 is -1.
    /// </summary>
    private static BigInteger Oracle(string op, BigInteger a, BigInteger b) => op switch
    {
        "+" => a + b,
        "-" => a - b,
        "*" => a * b,
        "/" => BigInteger.Divide(a, b),
        "%" => BigInteger.Remainder(a, b),
        _ => throw new ArgumentException(op),
    };

    /// <summary>
    /// Runs every operator on one pair of values. Pass withReference: false for long operands; the
    /// results are then checked against BigInteger alone, and the comparison of returned instances
    /// is skipped too.
    /// </summary>
    private static void CheckAll(BigInteger x, BigInteger y, Random rng, bool withReference = true)
    {
        var a = new ComputeStringInt(Operands.Loosely(rng, Operands.Text(x)));
        var b = new ComputeStringInt(Operands.Loosely(rng, Operands.Text(y)));
        Assert.Equal(Operands.Text(x), a.Body);
        Assert.Equal(Operands.Text(y), b.Body);

        int c = x.CompareTo(y);
        Assert.Equal(c > 0, a > b);
        Assert.Equal(c < 0, a < b);
        Assert.Equal(c == 0, a == b);
        Assert.Equal(c >= 0, a >= b);
        Assert.Equal(c <= 0, a <= b);
        Assert.Equal(c != 0, a != b);
        if (withReference)
        {
            Assert.Equal(c > 0, ReferenceArithmetic.Greater(a, b));
            Assert.Equal(c < 0, ReferenceArithmetic.Less(a, b));
            Assert.Equal(c == 0, ReferenceArithmetic.Equal(a, b));
        }

        foreach (var op in Ops)
        {
            // The pattern binds as op is ("/" or "%"), so a zero y leads here only for those two
            // operators; the other three still go through the normal check.
            if (y.IsZero && op is "/" or "%")
            {
                Assert.Throws<DivideByZeroException>(() => Apply(op, a, b));
                if (withReference)
                {
                    Assert.Throws<DivideByZeroException>(() => ApplyReference(op, a, b));
                }

                continue;
            }

            var expected = Operands.Text(Oracle(op, x, y));
            var fast = Apply(op, a, b);
            Assert.True(expected == fast.Body, $"{x} {op} {y}: expected {expected}, got {fast.Body}");
            if (withReference)
            {
                var reference = ApplyReference(op, a, b);
                Assert.True(expected == reference.Body, $"digit rules: {x} {op} {y}: expected {expected}, got {reference.Body}");
                // Equal text is not enough here: KindOf relates each result to a and b, so both
                // paths must also agree on whether an operand itself is handed back.
                Assert.Equal(KindOf(reference, a, b), KindOf(fast, a, b));
            }
        }

        // The operands are read again after all operators have run, which shows that none of them
        // changed its inputs.
        Assert.Equal(Operands.Text(x), a.Body);
        Assert.Equal(Operands.Text(y), b.Body);
    }

    [Fact]
    public void Random_operands_up_to_two_thousand_digits()
    {
        // The digit rules are quadratic with a large constant, so they see fewer of the long ones.
        var rng = new Random(20240611);
        for (int i = 0; i < 60; i++)
        {
            CheckAll(Operands.RandomInteger(rng, 2000), Operands.RandomInteger(rng, 2000), rng);
        }

        for (int i = 0; i < 400; i++)
        {
            CheckAll(Operands.RandomInteger(rng, 2000), Operands.RandomInteger(rng, 2000), rng, withReference: false);
        }
    }

    [Fact]
    public void Short_operands_of_every_sign_and_size_relation()
    {
        var rng = new Random(7);
        for (int i = 0; i < 3000; i++)
        {
            CheckAll(Operands.RandomInteger(rng, 30), Operands.RandomInteger(rng, 30), rng);
        }
    }

    [Fact]
    public void Exact_and_nearly_exact_divisions()
    {
        var rng = new Random(99);
        for (int i = 0; i < 300; i++)
        {
            // The first 60 rounds use factors of up to 200 digits, so the dividend stays near 400
            // digits and the digit rules can take part. Later rounds use up to 1000 digits and
            // leave them out.
            int size = i < 60 ? 200 : 1000;
            var divisor = Operands.RandomInteger(rng, size);
            if (divisor.IsZero)
            {
                // A zero divisor would only exercise the exception branch, not a division.
                divisor = BigInteger.One;
            }

            var quotient = Operands.RandomInteger(rng, size);
            // Moves the dividend at most one away from an exact multiple, where a quotient digit
            // is easily one off. With divisor 7 and quotient 3 the dividends 21, 22 and 20 give
            // quotients 3, 3 and 2 with remainders 0, 1 and 6.
            var dividend = divisor * quotient + (rng.Next(3) switch
            {
                0 => BigInteger.Zero,
                1 => BigInteger.One,
                _ => -BigInteger.One,
            });
            CheckAll(dividend, divisor, rng, withReference: i < 60);
        }
    }

    [Theory]
    [InlineData("99999999999999999999999999999999", "1")]
    [InlineData("100000000000000000000000000000000", "1")]
    [InlineData("100000000000000000000000000000000", "99999999999999999999999999999999")]
    [InlineData("999999999000000000999999999", "999999999")]
    [InlineData("1000000000000000000", "999999999999999999")]
    [InlineData("-1000000000", "1000000000")]
    [InlineData("1", "1000000000")]
    [InlineData("999999999999999999999999999999999999", "100000000000000000001")]
    public void Chains_across_limb_boundaries(string l, string r)
    {
        var rng = new Random(1);
        var x = BigInteger.Parse(l, CultureInfo.InvariantCulture);
        var y = BigInteger.Parse(r, CultureInfo.InvariantCulture);
        CheckAll(x, y, rng);
        // Swapping the operands also covers a dividend smaller than its divisor, where the
        // quotient is 0 and the remainder is the dividend. The two calls after this one cover
        // mixed signs.
        CheckAll(y, x, rng);
        CheckAll(-x, y, rng);
        CheckAll(x, -y, rng);
    }

    [Fact]
    public void Large_operands_on_the_limb_path()
    {
        // Sizes where the product splits (Karatsuba, also lopsided) and long divisions run deep;
        // too large for the digit rules to keep the suite quick, so only BigInteger checks these.
        var rng = new Random(4242);
        int[] sizes = [400, 1500, 4000, 9000];
        foreach (int n in sizes)
        {
            foreach (int m in sizes)
            {
                // Digits is called directly because it returns exactly n digits, while
                // RandomInteger would pick a random length up to n and might miss the intended
                // size.
                var x = BigInteger.Parse(Operands.Digits(rng, n), CultureInfo.InvariantCulture);
                var y = BigInteger.Parse(Operands.Digits(rng, m), CultureInfo.InvariantCulture);
                if (y.IsZero)
                {
                    y = 7;
                }

                CheckAll(x, rng.Next(2) == 0 ? y : -y, rng, withReference: false);
            }
        }
    }

    [Fact]
    public void Long_division_on_limbs_with_extreme_limb_values()
    {
        // Limbs of 0, 1, B/2 and B-1 drive the quotient estimates to their corrections; both the
        // exact and the lazy-carry long division run on every case.
        var rng = new Random(31337);
        uint[] special = [0, 1, 2, 499_999_999, 500_000_000, 500_000_001, 999_999_998, 999_999_999];
        for (int i = 0; i < 6000; i++)
        {
            var v = Limbs(rng, rng.Next(2, i < 3000 ? 5 : 20), special);
            if (v.IsZero)
            {
                continue;
            }

            // A third of the dividends are a multiple of v plus 0 or v - 1, which are the smallest
            // and largest remainders possible for that divisor. The others are independent of v
            // and may be smaller than it.
            var u = rng.Next(3) == 0
                ? v * Limbs(rng, rng.Next(1, 20), special) + (rng.Next(2) == 0 ? 0 : v - 1)
                : Limbs(rng, rng.Next(2, 40), special);
            var q = BigInteger.DivRem(u, v, out var r);

            var a = DecimalLimbs.FromDigits(Operands.Text(u));
            var b = DecimalLimbs.FromDigits(Operands.Text(v));
            foreach (int lazyFrom in new[] { 2, int.MaxValue })
            {
                var quotient = DecimalLimbs.DivRem(a, b, out var remainder, lazyFrom);
                Assert.Equal(Operands.Text(q), DecimalLimbs.ToText(quotient, false));
                Assert.Equal(Operands.Text(r), DecimalLimbs.ToText(remainder, false));
            }

            // The same pair also goes through the public operators, so text parsing and the choice
            // of path are covered as well as the limb routine.
            var x = new ComputeStringInt(Operands.Text(u));
            var y = new ComputeStringInt(Operands.Text(v));
            Assert.Equal(Operands.Text(q), (x / y).Body);
            Assert.Equal(Operands.Text(r), (x % y).Body);
        }
    }

    /// <summary>
    /// Builds a number from base 10^9 limbs, highest first: limbs 2 and 999999999 give 2999999999.
    /// About two thirds of the limbs come from special. The leading limbs may be 0, so the value
    /// can be shorter than count limbs or zero, which is why the caller skips a zero divisor.
    /// </summary>
    private static BigInteger Limbs(Random rng, int count, uint[] special)
    {
        var value = BigInteger.Zero;
        for (int i = 0; i < count; i++)
        {
            uint limb = rng.Next(3) == 0 ? (uint)rng.Next(1_000_000_000) : special[rng.Next(special.Length)];
            value = value * 1_000_000_000 + limb;
        }

        return value;
    }

    [Fact]
    public void Values_read_from_64_bit_integers()
    {
        var rng = new Random(5);
        for (int i = 0; i < 500; i++)
        {
            long x = rng.NextInt64(long.MinValue, long.MaxValue);
            // A quarter of the second operands fall in -10 to 9, which brings in zero, one and
            // small negative divisors that a full-range draw would hardly ever hit.
            long y = rng.Next(4) == 0 ? rng.Next(-10, 10) : rng.NextInt64(long.MinValue, long.MaxValue);
            ComputeStringInt a = x;
            Assert.Equal(x.ToString(CultureInfo.InvariantCulture), a.Body);
            CheckAll(x, y, rng);
        }

        // The quotient is 9223372036854775808, one more than long.MaxValue, so it is right only if
        // the division is not done in 64 bits.
        CheckAll(long.MinValue, -1, rng);
        // NextInt64 excludes its upper bound, so long.MaxValue cannot come from the loop and is
        // tested here.
        CheckAll(long.MaxValue, long.MinValue, rng);
    }
}
