using System.Globalization;
using System.Numerics;
using System.Text;

namespace Host.Tests.BigNum;

/// <summary>Seeded random operands shaped to reach carries, borrows and every quotient-digit exit.</summary>
internal static class Operands
{
    /// <summary>A length between 1 and max, spread evenly over the orders of magnitude.</summary>
    public static int Size(Random rng, int max) =>
        Math.Clamp((int)Math.Exp(rng.NextDouble() * Math.Log(max + 1)), 1, max);

    /// <summary>Decimal digits without a leading zero (unless n is 1 and the value is 0).</summary>
    public static string Digits(Random rng, int n)
    {
        var c = new char[n];
        switch (rng.Next(9))
        {
            case 0:
                // 99...9: carry chains on addition, borrow chains on 10^k - 1.
                Array.Fill(c, '9');
                break;
            case 1:
                // 10^(n-1): borrow chains on subtraction.
                Array.Fill(c, '0');
                c[0] = '1';
                break;
            case 2:
                // Blocks of nines and zeros.
                for (int i = 0; i < n;)
                {
                    char d = rng.Next(2) == 0 ? '9' : '0';
                    int run = rng.Next(1, 30);
                    for (; run > 0 && i < n; run--, i++)
                    {
                        c[i] = d;
                    }
                }

                break;
            default:
                for (int i = 0; i < n; i++)
                {
                    c[i] = (char)('0' + rng.Next(10));
                }

                break;
        }

        // Divisors that start with 1 or 9 reach the extreme quotient-digit exits.
        int lead = rng.Next(4);
        if (lead == 0)
        {
            c[0] = '1';
        }
        else if (lead == 1)
        {
            c[0] = '9';
        }
        else if (c[0] == '0')
        {
            c[0] = (char)('1' + rng.Next(9));
        }

        return n == 1 && rng.Next(8) == 0 ? "0" : new string(c);
    }

    public static BigInteger RandomInteger(Random rng, int maxDigits)
    {
        var v = BigInteger.Parse(Digits(rng, Size(rng, maxDigits)), CultureInfo.InvariantCulture);
        return rng.Next(2) == 0 ? -v : v;
    }

    public static string Text(BigInteger v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The same number written loosely: white space, one "+", leading zeros.</summary>
    public static string Loosely(Random rng, string canonical)
    {
        bool negative = canonical.StartsWith('-');
        var digits = negative ? canonical[1..] : canonical;
        var sb = new StringBuilder();
        if (rng.Next(3) == 0)
        {
            sb.Append(rng.Next(2) == 0 ? " " : "\t \n");
        }

        if (rng.Next(4) == 0)
        {
            sb.Append('+');
        }

        if (negative)
        {
            sb.Append('-');
        }

        if (rng.Next(3) == 0)
        {
            sb.Append('0', rng.Next(1, 6));
        }

        sb.Append(digits);
        if (rng.Next(3) == 0)
        {
            sb.Append("  ");
        }

        return sb.ToString();
    }
}
