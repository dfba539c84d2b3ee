using System.Buffers;
using System.Runtime.CompilerServices;

namespace Sqrt;

/// <summary>
/// Unsigned arithmetic on magnitudes held as base 10^9 limbs, least significant first, with no
/// high zero limbs (zero is the empty array). Base 10^9 keeps the conversion from and to decimal
/// text linear, which is what makes the text-backed numbers cheap.
/// </summary>
internal static class DecimalLimbs
{
    public const uint Base = 1_000_000_000;
    public const int DigitsPerLimb = 9;

    // Below this many limbs in the shorter operand the schoolbook product wins.
    internal const int KaratsubaThreshold = 40;

    // Rows of products that fit in a 64-bit accumulator before the carries must be pushed:
    // 18 * (10^9 - 1)^2 + carries stays below 2^64.
    private const int RowsPerCarry = 18;

    private const int StackLimit = 256;

    // Divisors from this many limbs on take the lazy-carry long division.
    internal const int LazyDivisionThreshold = 12;

    public static readonly uint[] One = [1];

    /// <summary>Reads ASCII decimal digits (no sign, no leading zeros unless the text is "0").</summary>
    public static uint[] FromDigits(ReadOnlySpan<char> digits)
    {
        int n = digits.Length;
        if (n == 1 && digits[0] == '0')
        {
            return [];
        }

        var result = new uint[(n + DigitsPerLimb - 1) / DigitsPerLimb];
        int end = n;
        for (int k = 0; k < result.Length; k++)
        {
            int start = Math.Max(0, end - DigitsPerLimb);
            uint v = 0;
            for (int i = start; i < end; i++)
            {
                v = v * 10 + (uint)(digits[i] - '0');
            }

            result[k] = v;
            end = start;
        }

        return result;
    }

    /// <summary>The decimal text of a magnitude, with a leading "-" when asked; zero is "0".</summary>
    public static string ToText(uint[] mag, bool negative)
    {
        if (mag.Length == 0)
        {
            return "0";
        }

        int topDigits = CountDigits(mag[^1]);
        int length = (negative ? 1 : 0) + topDigits + DigitsPerLimb * (mag.Length - 1);
        return string.Create(length, (mag, negative, topDigits), static (span, state) =>
        {
            var (m, neg, top) = state;
            int p = 0;
            if (neg)
            {
                span[p++] = '-';
            }

            WriteDigits(span.Slice(p, top), m[^1]);
            p += top;
            for (int k = m.Length - 2; k >= 0; k--)
            {
                WriteDigits(span.Slice(p, DigitsPerLimb), m[k]);
                p += DigitsPerLimb;
            }
        });
    }

    private static void WriteDigits(Span<char> dest, uint value)
    {
        for (int i = dest.Length - 1; i >= 0; i--)
        {
            uint q = value / 10;
            dest[i] = (char)('0' + (value - q * 10));
            value = q;
        }
    }

    private static int CountDigits(uint v)
    {
        int d = 1;
        while (v >= 10)
        {
            v /= 10;
            d++;
        }

        return d;
    }

    public static int Compare(ReadOnlySpan<uint> a, ReadOnlySpan<uint> b)
    {
        if (a.Length != b.Length)
        {
            return a.Length < b.Length ? -1 : 1;
        }

        for (int i = a.Length - 1; i >= 0; i--)
        {
            if (a[i] != b[i])
            {
                return a[i] < b[i] ? -1 : 1;
            }
        }

        return 0;
    }

    public static bool IsOne(uint[] mag) => mag.Length == 1 && mag[0] == 1;

    public static uint[] Add(uint[] a, uint[] b)
    {
        if (a.Length < b.Length)
        {
            (a, b) = (b, a);
        }

        var r = new uint[a.Length + 1];
        uint carry = 0;
        int i = 0;
        for (; i < b.Length; i++)
        {
            uint s = a[i] + b[i] + carry;
            carry = s >= Base ? 1u : 0u;
            r[i] = s - carry * Base;
        }

        for (; i < a.Length; i++)
        {
            uint s = a[i] + carry;
            carry = s >= Base ? 1u : 0u;
            r[i] = s - carry * Base;
        }

        r[i] = carry;
        return Trimmed(r);
    }

    /// <summary>a - b for a &gt;= b.</summary>
    public static uint[] Subtract(uint[] a, uint[] b)
    {
        var r = new uint[a.Length];
        uint borrow = 0;
        int i = 0;
        for (; i < b.Length; i++)
        {
            long d = (long)a[i] - b[i] - borrow;
            borrow = d < 0 ? 1u : 0u;
            r[i] = (uint)(d + borrow * Base);
        }

        for (; i < a.Length; i++)
        {
            long d = (long)a[i] - borrow;
            borrow = d < 0 ? 1u : 0u;
            r[i] = (uint)(d + borrow * Base);
        }

        return Trimmed(r);
    }

    public static uint[] Multiply(uint[] a, uint[] b)
    {
        if (a.Length == 0 || b.Length == 0)
        {
            return [];
        }

        var r = new uint[a.Length + b.Length];
        MultiplyInto(a, b, r);
        return Trimmed(r);
    }

    /// <summary>r += a * b where r is cleared and has room for a.Length + b.Length limbs.</summary>
    private static void MultiplyInto(ReadOnlySpan<uint> a, ReadOnlySpan<uint> b, Span<uint> r)
    {
        a = a[..SignificantLength(a)];
        b = b[..SignificantLength(b)];
        if (a.Length < b.Length)
        {
            var t = a;
            a = b;
            b = t;
        }

        if (b.Length == 0)
        {
            return;
        }

        if (b.Length < KaratsubaThreshold)
        {
            Schoolbook(a, b, r);
            return;
        }

        if (a.Length >= 2 * b.Length)
        {
            // Lopsided: cut the long operand into pieces as long as the short one.
            var piece = new uint[2 * b.Length];
            for (int off = 0; off < a.Length; off += b.Length)
            {
                int len = Math.Min(b.Length, a.Length - off);
                var t = piece.AsSpan(0, len + b.Length);
                t.Clear();
                MultiplyInto(a.Slice(off, len), b, t);
                AddInto(r[off..], t);
            }

            return;
        }

        // Karatsuba: a = a1 B^m + a0, b = b1 B^m + b0, and b is longer than m here.
        int m = a.Length / 2;
        var a0 = a[..m];
        var a1 = a[m..];
        var b0 = b[..m];
        var b1 = b[m..];

        var low = r[..(2 * m)];
        var high = r[(2 * m)..];
        MultiplyInto(a0, b0, low);
        MultiplyInto(a1, b1, high);

        var sa = new uint[a1.Length + 1];
        AddSpans(a1, a0, sa);
        var sb = new uint[Math.Max(b1.Length, m) + 1];
        if (b1.Length >= m)
        {
            AddSpans(b1, b0, sb);
        }
        else
        {
            AddSpans(b0, b1, sb);
        }

        var mid = new uint[sa.Length + sb.Length];
        MultiplyInto(sa, sb, mid);
        SubtractInPlace(mid, low);
        SubtractInPlace(mid, high);
        AddInto(r[m..], mid.AsSpan(0, SignificantLength(mid)));
    }

    private static void Schoolbook(ReadOnlySpan<uint> a, ReadOnlySpan<uint> b, Span<uint> r)
    {
        int na = a.Length;
        int nb = b.Length;
        int len = na + nb;
        ulong[]? rented = null;
        Span<ulong> acc = len <= StackLimit
            ? stackalloc ulong[len]
            : (rented = ArrayPool<ulong>.Shared.Rent(len)).AsSpan(0, len);
        acc.Clear();

        // Products pile up in 64-bit cells; carries are pushed every RowsPerCarry rows, over the
        // cells those rows touched only.
        int batchStart = 0;
        for (int i = 0; i < na; i++)
        {
            ulong ai = a[i];
            if (ai != 0)
            {
                var row = acc.Slice(i, nb);
                for (int j = 0; j < nb; j++)
                {
                    row[j] += ai * b[j];
                }
            }

            if (i - batchStart + 1 == RowsPerCarry || i == na - 1)
            {
                ulong carry = 0;
                int end = i + nb;
                for (int k = batchStart; k < end; k++)
                {
                    ulong v = acc[k] + carry;
                    carry = v / Base;
                    acc[k] = v - carry * Base;
                }

                if (end < len)
                {
                    acc[end] += carry;
                }

                batchStart = i + 1;
            }
        }

        // The last batch may have left a large value in the top cell.
        ulong c = 0;
        for (int k = batchStart; k < len; k++)
        {
            ulong v = acc[k] + c;
            c = v / Base;
            acc[k] = v - c * Base;
        }

        for (int k = 0; k < len; k++)
        {
            r[k] = (uint)acc[k];
        }

        if (rented is not null)
        {
            ArrayPool<ulong>.Shared.Return(rented);
        }
    }

    /// <summary>dest = x + y where x is at least as long as y; dest is one limb longer than x.</summary>
    private static void AddSpans(ReadOnlySpan<uint> x, ReadOnlySpan<uint> y, Span<uint> dest)
    {
        uint carry = 0;
        int i = 0;
        for (; i < y.Length; i++)
        {
            uint s = x[i] + y[i] + carry;
            carry = s >= Base ? 1u : 0u;
            dest[i] = s - carry * Base;
        }

        for (; i < x.Length; i++)
        {
            uint s = x[i] + carry;
            carry = s >= Base ? 1u : 0u;
            dest[i] = s - carry * Base;
        }

        dest[i] = carry;
    }

    /// <summary>r += x; the sum must fit in r.</summary>
    private static void AddInto(Span<uint> r, ReadOnlySpan<uint> x)
    {
        uint carry = 0;
        int i = 0;
        for (; i < x.Length; i++)
        {
            uint s = r[i] + x[i] + carry;
            carry = s >= Base ? 1u : 0u;
            r[i] = s - carry * Base;
        }

        for (; carry != 0; i++)
        {
            uint s = r[i] + carry;
            carry = s >= Base ? 1u : 0u;
            r[i] = s - carry * Base;
        }
    }

    /// <summary>r -= x; r must be at least x.</summary>
    private static void SubtractInPlace(Span<uint> r, ReadOnlySpan<uint> x)
    {
        x = x[..SignificantLength(x)];
        uint borrow = 0;
        int i = 0;
        for (; i < x.Length; i++)
        {
            long d = (long)r[i] - x[i] - borrow;
            borrow = d < 0 ? 1u : 0u;
            r[i] = (uint)(d + borrow * Base);
        }

        for (; borrow != 0; i++)
        {
            long d = (long)r[i] - borrow;
            borrow = d < 0 ? 1u : 0u;
            r[i] = (uint)(d + borrow * Base);
        }
    }

    /// <summary>Truncated quotient and remainder of a / b, b not zero.</summary>
    public static uint[] DivRem(uint[] a, uint[] b, out uint[] remainder) =>
        DivRem(a, b, out remainder, LazyDivisionThreshold);

    /// <summary>As above; divisors of at least lazyFrom limbs take the lazy-carry long division.</summary>
    internal static uint[] DivRem(uint[] a, uint[] b, out uint[] remainder, int lazyFrom)
    {
        if (Compare(a, b) < 0)
        {
            remainder = a;
            return [];
        }

        if (b.Length == 1)
        {
            var q1 = DivRemSmall(a, b[0], out uint r1);
            remainder = r1 == 0 ? [] : [r1];
            return q1;
        }

        if (b.Length >= lazyFrom)
        {
            return DivRemLazy(a, b, out remainder);
        }

        int n = b.Length;
        int m = a.Length - n;

        // Scale both so the divisor's top limb is at least Base / 2 (Knuth, algorithm D).
        uint d = Base / (b[n - 1] + 1);
        var v = new uint[n];
        MultiplySmall(b, d, v);
        var u = new uint[a.Length + 1];
        MultiplySmall(a, d, u);

        var q = new uint[m + 1];
        ulong vTop = v[n - 1];
        ulong vNext = v[n - 2];
        for (int j = m; j >= 0; j--)
        {
            ulong num = (ulong)u[j + n] * Base + u[j + n - 1];
            ulong qhat = num / vTop;
            ulong rhat = num - qhat * vTop;
            while (qhat >= Base || qhat * vNext > rhat * Base + u[j + n - 2])
            {
                qhat--;
                rhat += vTop;
                if (rhat >= Base)
                {
                    break;
                }
            }

            if (qhat != 0)
            {
                long top = MultiplySubtract(u.AsSpan(j, n + 1), v, qhat);
                if (top < 0)
                {
                    // The estimate was one too large: add the divisor back.
                    qhat--;
                    uint carry = 0;
                    for (int i = 0; i < n; i++)
                    {
                        uint s = u[j + i] + v[i] + carry;
                        carry = s >= Base ? 1u : 0u;
                        u[j + i] = s - carry * Base;
                    }

                    u[j + n] = (uint)(top + carry);
                }
            }

            q[j] = (uint)qhat;
        }

        var rem = Trimmed(u.AsSpan(0, n).ToArray());
        remainder = rem.Length == 0 ? rem : DivRemSmall(rem, d, out _);
        return Trimmed(q);
    }

    /// <summary>
    /// Long division that, like the schoolbook product, lets the remainder's limbs run outside
    /// 0..Base-1 and pushes the carries only every few quotient digits, so the inner loop is a
    /// bare multiply-subtract. Each quotient digit is estimated in floating point from the top
    /// three limbs; an estimate may be one off either way, which the next digit (and a final
    /// correction) absorbs, so quotient digits are kept signed until the end.
    /// </summary>
    private static uint[] DivRemLazy(uint[] a, uint[] b, out uint[] remainder)
    {
        int n = b.Length;
        int m = a.Length - n;
        uint d = Base / (b[n - 1] + 1);
        var v = new uint[n];
        MultiplySmall(b, d, v);
        var scaled = new uint[a.Length + 1];
        MultiplySmall(a, d, scaled);

        // Two spare cells above the top so the fold of the top limb never runs off the end.
        var r = new long[a.Length + 2];
        for (int k = 0; k < scaled.Length; k++)
        {
            r[k] = scaled[k];
        }

        // |digit| <= 2 Base + 1, so after LazySteps subtractions a cell stays below 8.1e18.
        const int LazySteps = 4;
        var q = new long[m + 1];
        double vTop = (double)v[n - 1] * Base + v[n - 2];
        int pending = 0;
        for (int j = m; j >= 0; j--)
        {
            int top = j + n;
            r[top] += r[top + 1] * Base;
            r[top + 1] = 0;
            CarryUp(r, top - 2);
            CarryUp(r, top - 1);
            double t = ((double)r[top] * Base + r[top - 1]) * Base + r[top - 2];
            long qhat = (long)Math.Floor(t / vTop);
            if (qhat != 0)
            {
                var window = r.AsSpan(j, n);
                ReadOnlySpan<uint> vs = v.AsSpan(0, window.Length);
                for (int i = 0; i < window.Length; i++)
                {
                    window[i] -= qhat * vs[i];
                }
            }

            r[top - 1] += r[top] * Base;
            r[top] = 0;
            q[j] = qhat;
            if (++pending == LazySteps)
            {
                // Each cell hands its carry to the next one without waiting for it, which leaves
                // the cells a little outside the range (|cell| < 10^10) but small enough.
                pending = 0;
                long prev = 0;
                for (int k = j; k < top; k++)
                {
                    long x = r[k];
                    long c = FloorDiv(x);
                    r[k] = x - c * Base + prev;
                    prev = c;
                }

                r[top] = prev;
            }
        }

        {
            long c = 0;
            for (int k = 0; k < n; k++)
            {
                long x = r[k] + c;
                c = FloorDiv(x);
                r[k] = x - c * Base;
            }

            r[n] += c;
        }

        // r[0..n) now holds limbs in range and r[n] a small signed top: bring the remainder into
        // [0, v) and let the last quotient digit take the difference.
        while (r[n] < 0)
        {
            AddLongs(r, v, n, 1);
            q[0]--;
        }

        while (r[n] > 0 || CompareLongs(r, v, n) >= 0)
        {
            AddLongs(r, v, n, -1);
            q[0]++;
        }

        var quotient = new uint[m + 1];
        long carry = 0;
        for (int k = 0; k <= m; k++)
        {
            long x = q[k] + carry;
            carry = FloorDiv(x);
            quotient[k] = (uint)(x - carry * Base);
        }

        var rem = new uint[n];
        for (int k = 0; k < n; k++)
        {
            rem[k] = (uint)r[k];
        }

        rem = Trimmed(rem);
        remainder = rem.Length == 0 ? rem : DivRemSmall(rem, d, out _);
        return Trimmed(quotient);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long FloorDiv(long x)
    {
        long c = x / Base;
        return x - c * Base < 0 ? c - 1 : c;
    }

    private static void CarryUp(long[] r, int k)
    {
        long c = FloorDiv(r[k]);
        r[k] -= c * Base;
        r[k + 1] += c;
    }

    // r[0..n] += sign * v, with r's limbs in range below n and the carry ending in r[n].
    private static void AddLongs(long[] r, uint[] v, int n, int sign)
    {
        long c = 0;
        for (int k = 0; k < n; k++)
        {
            long x = r[k] + sign * (long)v[k] + c;
            c = FloorDiv(x);
            r[k] = x - c * Base;
        }

        r[n] += c;
    }

    private static int CompareLongs(long[] r, uint[] v, int n)
    {
        for (int k = n - 1; k >= 0; k--)
        {
            if (r[k] != v[k])
            {
                return r[k] < v[k] ? -1 : 1;
            }
        }

        return 0;
    }

    /// <summary>
    /// u -= qhat * v over v.Length + 1 limbs; returns the signed top limb (negative when the
    /// subtraction went below zero, in which case the limbs hold the value plus Base^(n+1)).
    /// </summary>
    private static long MultiplySubtract(Span<uint> u, ReadOnlySpan<uint> v, ulong qhat)
    {
        ulong carry = 0;
        long borrow = 0;
        int n = v.Length;
        for (int i = 0; i < n; i++)
        {
            ulong p = qhat * v[i] + carry;
            carry = p / Base;
            long t = (long)u[i] - (long)(p - carry * Base) - borrow;
            borrow = t < 0 ? 1 : 0;
            u[i] = (uint)(t + borrow * Base);
        }

        long top = (long)u[n] - (long)carry - borrow;
        u[n] = (uint)(top < 0 ? top + Base : top);
        return top;
    }

    private static void MultiplySmall(ReadOnlySpan<uint> a, uint m, Span<uint> dest)
    {
        ulong carry = 0;
        int i = 0;
        for (; i < a.Length; i++)
        {
            ulong p = (ulong)a[i] * m + carry;
            carry = p / Base;
            dest[i] = (uint)(p - carry * Base);
        }

        for (; i < dest.Length; i++)
        {
            dest[i] = (uint)carry;
            carry = 0;
        }
    }

    private static uint[] DivRemSmall(uint[] a, uint d, out uint remainder)
    {
        var q = new uint[a.Length];
        ulong r = 0;
        for (int i = a.Length - 1; i >= 0; i--)
        {
            ulong cur = r * Base + a[i];
            ulong qi = cur / d;
            q[i] = (uint)qi;
            r = cur - qi * d;
        }

        remainder = (uint)r;
        return Trimmed(q);
    }

    private static int SignificantLength(ReadOnlySpan<uint> x)
    {
        int n = x.Length;
        while (n > 0 && x[n - 1] == 0)
        {
            n--;
        }

        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint[] Trimmed(uint[] x)
    {
        int n = SignificantLength(x);
        return n == x.Length ? x : x.AsSpan(0, n).ToArray();
    }
}
