/*
 * Checks ComputeStringFloat against BigInteger arithmetic on random decimals m / 10^s. RandomValue
 * draws an operand, Format gives the canonical text that results are compared with, and Loosely
 * disturbs that text so that the constructor has something to normalise. CheckAll brings both
 * operands to one scale, where comparing, adding and subtracting become plain integer operations.
 * The quotient precision is static state of ComputeStringFloat, so the test saves it first and
 * restores it in a finally block.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Sqrt;

namespace Host.Tests.BigNum;

/// <summary>
/// Fixed-point results against exact rationals m / 10^s: sums, differences and products exactly,
/// quotients truncated after the set number of fractional digits.
/// </summary>
[Collection(PrecisionCollection.Name)]
public class FloatPropertyTests
{
    private readonly record struct Scaled(BigInteger M, int S)
    {
        /// <summary>
        /// Rewrites the numerator for a larger denominator: 15 at S = 1 becomes 1500 at scale 3.
        /// The scale must not be below S, because BigInteger.Pow rejects a negative exponent.
        /// </summary>
        public BigInteger At(int scale) => M * BigInteger.Pow(10, scale - S);
    }

    /// <summary>
    /// The remainder is padded to s digits before trailing zeros go, or inner zeros would be lost:
    /// m = -1050, s = 3 splits into "1" and "050" and gives -1.05. The sign is written separately
    /// because the integer part of -0.5 is a plain 0.
    /// </summary>
    private static string Format(BigInteger m, int s)
    {
        var abs = BigInteger.Abs(m);
        var pow = BigInteger.Pow(10, s);
        var intPart = BigInteger.Divide(abs, pow).ToString(CultureInfo.InvariantCulture);
        var frac = s == 0 ? "" : BigInteger.Remainder(abs, pow).ToString(CultureInfo.InvariantCulture).PadLeft(s, '0').TrimEnd('0');
        var sb = new StringBuilder();
        if (m.Sign < 0)
        {
            sb.Append('-');
        }

        sb.Append(intPart);
        if (frac.Length > 0)
        {
            sb.Append('.').Append(frac);
        }

        return sb.ToString();
    }

    private static Scaled RandomValue(Random rng, int maxDigits)
    {
        var m = Operands.RandomInteger(rng, maxDigits);
        int s = rng.Next(4) == 0 ? 0 : rng.Next(0, 40);

        // The canonical text has exactly s fractional digits unless m ends in zeros: rescale.
        while (s > 0 && !m.IsZero && BigInteger.Remainder(m, 10).IsZero)
        {
            m /= 10;
            s--;
        }

        return new Scaled(m, m.IsZero ? 0 : s);
    }

    private static string Loosely(Random rng, string canonical)
    {
        var text = canonical;
        if (rng.Next(3) == 0)
        {
            // Zeros may only follow a decimal point; without one, ".000" is added, since bare
            // zeros would change the value.
            text += text.Contains('.') ? new string('0', rng.Next(1, 4)) : ".000";
        }

        bool negative = text.StartsWith('-');
        var digits = negative ? text[1..] : text;
        if (rng.Next(3) == 0)
        {
            digits = new string('0', rng.Next(1, 4)) + digits;
        }

        return (rng.Next(3) == 0 ? " " : "") + (rng.Next(4) == 0 ? "+" : "") + (negative ? "-" : "") + digits + (rng.Next(3) == 0 ? "\t" : "");
    }

    private static void CheckAll(Random rng, Scaled x, Scaled y, int precision)
    {
        var a = new ComputeStringFloat(Loosely(rng, Format(x.M, x.S)));
        var b = new ComputeStringFloat(Loosely(rng, Format(y.M, y.S)));
        Assert.Equal(Format(x.M, x.S), a.Body);
        Assert.Equal(Format(y.M, y.S), b.Body);

        int f = Math.Max(x.S, y.S);
        BigInteger ax = x.At(f);
        BigInteger by = y.At(f);
        int c = ax.CompareTo(by);
        Assert.Equal(c > 0, a > b);
        Assert.Equal(c < 0, a < b);
        Assert.Equal(c == 0, a == b);
        Assert.Equal(c >= 0, a >= b);
        Assert.Equal(c <= 0, a <= b);
        Assert.Equal(c > 0, ComputeStringFloat.ReferenceGreater(a, b));
        Assert.Equal(c < 0, ComputeStringFloat.ReferenceGreater(b, a));

        Assert.Equal(Format(ax + by, f), (a + b).Body);
        Assert.Equal(Format(ax - by, f), (a - b).Body);
        // A product of two numbers over 10^f is over 10^(2f): 1.5 * 0.25 has f = 2, so 150 * 25 =
        // 3750 over 10^4, which is 0.375.
        Assert.Equal(Format(ax * by, 2 * f), (a * b).Body);
        Assert.Equal(BigInteger.Divide(x.M, BigInteger.Pow(10, x.S)).ToString(CultureInfo.InvariantCulture), a.ToComputeStringInt().Body);

        var intPart = BigInteger.Divide(BigInteger.Abs(x.M), BigInteger.Pow(10, x.S));
        Assert.Equal(intPart.ToString(CultureInfo.InvariantCulture), a.IntPart);
        var frac = Format(BigInteger.Abs(x.M), x.S);
        int dot = frac.IndexOf('.');
        Assert.Equal(dot < 0 ? "0" : frac[(dot + 1)..], a.FloatPart);

        if (by.IsZero)
        {
            Assert.Throws<DivideByZeroException>(() => a / b);
            return;
        }

        ComputeStringFloat.DividResaultPrecision = precision;
        // Scaling the dividend first keeps the wanted digits, and BigInteger.Divide cuts towards
        // zero: -1 / 3 at precision 2 is -100 / 3 = -33, so -0.33.
        var quotient = BigInteger.Divide(ax * BigInteger.Pow(10, precision), by);
        Assert.Equal(Format(quotient, precision), (a / b).Body);
    }

    [Fact]
    public void Random_values_against_exact_rationals()
    {
        int saved = ComputeStringFloat.DividResaultPrecision;
        try
        {
            var rng = new Random(8086);
            for (int i = 0; i < 1500; i++)
            {
                int maxDigits = i % 10 == 0 ? 400 : 40;
                int precision = i % 3 == 0 ? 50 : rng.Next(0, 120);
                CheckAll(rng, RandomValue(rng, maxDigits), RandomValue(rng, maxDigits), precision);
            }
        }
        finally
        {
            ComputeStringFloat.DividResaultPrecision = saved;
        }
    }
}
