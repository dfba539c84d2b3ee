/*
 * Works signed integer arithmetic out on digit text, taking the sign from a leading '-' and
 * reading digits by position. The public operators settle zeros and signs first, calling one
 * another on absolute values, so the private digit loops receive only operands that count as
 * positive. Those loops lean on the operators in turn: multiplication sums its partial products
 * with Add, and long division uses Multiply, Add, Subtract and Greater. The order comparisons and
 * equality all derive from Greater. No mutable state is shared between calls, since each loop
 * builds its result in its own text buffer.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Sqrt;

/// <summary>
/// The digit-by-digit rules of <see cref="ComputeStringInt"/>, followed step by step on the text.
/// They define every result, including those for texts that are not numbers: each character
/// counts as its code minus that of "0". The operators use them for such texts; for plain
/// decimals the limb arithmetic gives the same results faster.
/// </summary>
/// <remarks>
/// A digit position may end up holding a number outside 0..9 (only for texts that are not
/// numbers); it is written as its decimal text. "mod 10" and "div 10" are the floored ones.
/// </remarks>
internal static class ReferenceArithmetic
{
    /// <summary>
    /// Lets Divide return the dividend itself when the divisor is 1, before any sign handling.
    /// </summary>
    private static readonly ComputeStringInt One = new("1");
    /// <summary>
    /// Shifts the running remainder one place left in LongDivision.
    /// </summary>
    private static readonly ComputeStringInt Ten = new("10");

    // ---- comparisons ----

    public static bool Greater(ComputeStringInt l, ComputeStringInt r)
    {
        // Signs decide first, then digit count, then the leftmost differing digit. Comparing
        // counts assumes there are no leading zeros. For two negatives each test is reversed: -3
        // against -5 has equal counts, and 3 < 5 makes -3 the greater.
        bool lp = l.IsPositive;
        bool rp = r.IsPositive;
        if (lp != rp)
        {
            return lp;
        }

        string lb = l.Body;
        string rb = r.Body;
        int ls = SignLength(lb);
        int rs = SignLength(rb);
        int ln = lb.Length - ls;
        int rn = rb.Length - rs;
        if (ln != rn)
        {
            // More digits is greater for positives, fewer for negatives.
            return lp ? ln > rn : ln < rn;
        }

        for (int i = 0; i < ln; i++)
        {
            int dl = lb[ls + i] - '0';
            int dr = rb[rs + i] - '0';
            if (dl != dr)
            {
                return lp ? dl > dr : dl < dr;
            }
        }

        return false;
    }

    public static bool Less(ComputeStringInt l, ComputeStringInt r) => Greater(r, l);

    /// <summary>
    /// Equality means that neither side is greater, so it follows the same digit values as Greater
    /// and operands of different sign are never equal.
    /// </summary>
    public static bool Equal(ComputeStringInt l, ComputeStringInt r) => !Greater(l, r) && !Less(l, r);

    public static bool NotEqual(ComputeStringInt l, ComputeStringInt r) => Greater(l, r) || Less(l, r);

    public static bool GreaterOrEqual(ComputeStringInt l, ComputeStringInt r) => Greater(l, r) || Equal(l, r);

    public static bool LessOrEqual(ComputeStringInt l, ComputeStringInt r) => Less(l, r) || Equal(l, r);

    // ---- arithmetic ----

    public static ComputeStringInt Add(ComputeStringInt l, ComputeStringInt r)
    {
        bool lp = l.IsPositive;
        bool rp = r.IsPositive;
        ComputeStringInt result;
        if (lp && rp)
        {
            result = AddDigits(l, r);
        }
        else if (lp)
        {
            result = Subtract(l, Abs(r));
        }
        else if (rp)
        {
            result = Subtract(r, Abs(l));
        }
        else
        {
            // Both are negative here, so l - |r| has mixed signs and Subtract turns it into a
            // negated sum: -3 + -4 becomes Subtract(-3, 4), then "-" before 3 + 4, giving -7.
            result = Subtract(l, Abs(r));
        }

        return Normalised(result);
    }

    public static ComputeStringInt Subtract(ComputeStringInt l, ComputeStringInt r)
    {
        // Equal operands must leave here, because the swap for two positives below relies on one
        // being strictly greater; otherwise it would call itself without end.
        if (Equal(l, r))
        {
            return new ComputeStringInt();
        }

        if (IsZero(r))
        {
            return l;
        }

        bool lp = l.IsPositive;
        bool rp = r.IsPositive;
        if (IsZero(l))
        {
            // 0 - r is r with its sign flipped: a positive r gains a '-', a negative one loses it.
            return rp ? new ComputeStringInt("-" + DigitsOf(r)) : Abs(r);
        }

        if (lp && rp)
        {
            // SubtractDigits needs the larger operand on the left, so a smaller l is swapped and
            // the result negated: 6 - 7 becomes "-" before 7 - 6.
            return Greater(l, r)
                ? SubtractDigits(l, r)
                : new ComputeStringInt("-" + Subtract(r, l).Body);
        }

        if (!lp && !rp)
        {
            // -a - (-b) equals b - a, so the absolute values change places.
            return Normalised(Subtract(Abs(r), Abs(l)));
        }

        return lp
            ? Normalised(Add(l, Abs(r)))
            : new ComputeStringInt("-" + Add(Abs(l), r).Body);
    }

    public static ComputeStringInt Multiply(ComputeStringInt l, ComputeStringInt r)
    {
        // Zero is settled before the signs, so the mixed-sign branch does not put a '-' in front
        // of a zero product.
        if (IsZero(l) || IsZero(r))
        {
            return ComputeStringInt.Zero;
        }

        bool lp = l.IsPositive;
        bool rp = r.IsPositive;
        if (lp && rp)
        {
            return MultiplyDigits(l, r);
        }

        if (!lp && !rp)
        {
            return Multiply(Abs(l), Abs(r));
        }

        return new ComputeStringInt("-" + Multiply(Abs(l), Abs(r)).Body);
    }

    /// <summary>
    /// The quotient is cut toward zero, because signs are removed before dividing and put back
    /// after: -7 / 2 divides 7 by 2 to get 3 and returns -3.
    /// </summary>
    public static ComputeStringInt Divide(ComputeStringInt l, ComputeStringInt r)
    {
        if (IsZero(r))
        {
            throw ComputeStringInt.DivideByZero();
        }

        if (IsZero(l))
        {
            return ComputeStringInt.Zero;
        }

        if (Equal(r, One))
        {
            return l;
        }

        bool lp = l.IsPositive;
        bool rp = r.IsPositive;
        if (lp && rp)
        {
            // A smaller dividend gives zero at once. LongDivision therefore starts with l at least
            // as large as r, which it needs to take its first digits from l.
            return Less(l, r) ? ComputeStringInt.Zero : LongDivision(l, r);
        }

        if (!lp && !rp)
        {
            return Divide(Abs(l), Abs(r));
        }

        return new ComputeStringInt("-" + Divide(Abs(l), Abs(r)).Body);
    }

    public static ComputeStringInt Remainder(ComputeStringInt l, ComputeStringInt r)
    {
        if (IsZero(r))
        {
            throw ComputeStringInt.DivideByZero();
        }

        // Computed as l - (l / r) * r, so a nonzero remainder takes the dividend's sign: for -7
        // and 2 the quotient is -3, the product -6, and -7 - (-6) gives -1.
        return Normalised(Subtract(l, Multiply(Divide(l, r), r)));
    }

    // ---- digit loops ----

    private static ComputeStringInt AddDigits(ComputeStringInt l, ComputeStringInt r)
    {
        string lb = l.Body;
        string rb = r.Body;
        int ln = lb.Length - SignLength(lb);
        int rn = rb.Length - SignLength(rb);
        int n = Math.Max(ln, rn);
        var text = new Prepender(n + 2);
        int carry = 0;
        for (int i = 0; i < n; i++)
        {
            int s = DigitFromRight(lb, ln, i) + DigitFromRight(rb, rn, i) + carry;
            int m = FloorMod10(s);
            text.Digit(m);
            carry = (s - m) / 10;
        }

        // The last carry is written even when it is 0, so 3 + 4 hands the text "07" to the
        // constructor.
        text.Number(carry);
        return new ComputeStringInt(text.ToString());
    }

    /// <summary>
    /// Expects l greater than r and both positive. It walks only l's digits, and a borrow left
    /// after the last one is dropped; for plain decimals none is left. 12 - 5 takes 2 - 5 = -3,
    /// writes 7 and borrows 1, then writes 1 - 0 - 1 = 0.
    /// </summary>
    private static ComputeStringInt SubtractDigits(ComputeStringInt l, ComputeStringInt r)
    {
        string lb = l.Body;
        string rb = r.Body;
        int ln = lb.Length - SignLength(lb);
        int rn = rb.Length - SignLength(rb);
        var text = new Prepender(ln + 1);
        int borrow = 0;
        for (int i = 0; i < ln; i++)
        {
            int d = DigitFromRight(lb, ln, i) - DigitFromRight(rb, rn, i) - borrow;
            if (d < 0)
            {
                d += 10;
                borrow = 1;
            }
            else
            {
                borrow = 0;
            }

            // Adding 10 once may not bring d into 0..9 when the text is not a number, so this uses
            // Number rather than Digit.
            text.Number(d);
        }

        return new ComputeStringInt(text.ToString());
    }

    /// <summary>
    /// Schoolbook multiplication: one partial product per digit of r, shifted left by j zeros and
    /// added to the total. 12 x 34 sums 48 and 360 to 408.
    /// </summary>
    private static ComputeStringInt MultiplyDigits(ComputeStringInt l, ComputeStringInt r)
    {
        string lb = l.Body;
        string rb = r.Body;
        int ln = lb.Length - SignLength(lb);
        int rn = rb.Length - SignLength(rb);
        var result = new ComputeStringInt();
        for (int j = 0; j < rn; j++)
        {
            int dr = DigitFromRight(rb, rn, j);
            var partial = new Prepender(ln + j + 2);
            partial.Zeros(j);
            int carry = 0;
            for (int i = 0; i < ln; i++)
            {
                int v = DigitFromRight(lb, ln, i) * dr + carry;
                int m = FloorMod10(v);
                partial.Digit(m);
                carry = (v - m) / 10;
            }

            if (carry != 0)
            {
                // The carry can have several digits or be negative for texts that are not numbers,
                // so it is written whole.
                partial.Number(carry);
            }

            result = Add(result, new ComputeStringInt(partial.ToString()));
        }

        return result;
    }

    /// <summary>
    /// Brings down one digit of l at a time and looks for the largest multiple of r that fits. For
    /// 408 / 12 the remainder starts as 4; 40 gives digit 3 and leaves 4, then 48 equals 4 x 12, so
    /// the quotient is 34.
    /// </summary>
    private static ComputeStringInt LongDivision(ComputeStringInt l, ComputeStringInt r)
    {
        string lb = l.Body;
        int ls = SignLength(lb);
        int ln = lb.Length - ls;
        int k = r.Length;

        // R x q for q = -1..9, made once; q = -1 is reached only by texts that are not numbers.
        var multiples = new ComputeStringInt?[11];
        // The index is shifted by one so that q = -1 lands in slot 0.
        ComputeStringInt Times(int q) => multiples[q + 1] ??= Multiply(r, FromInt(q));

        // Starts with one digit fewer than r has, so the first pass of the loop completes the
        // first group that r could fit into.
        var remainder = k == 1 ? new ComputeStringInt() : new ComputeStringInt(lb.Substring(ls, k - 1));
        var quotient = new StringBuilder(ln - k + 2);
        for (int i = k - 1; i < ln; i++)
        {
            remainder = Add(Multiply(remainder, Ten), FromInt(lb[ls + i] - '0'));
            int digit = 9;
            bool decided = false;
            for (int q = 0; q <= 9; q++)
            {
                var m = Times(q);
                if (Greater(m, remainder))
                {
                    digit = q - 1;
                    remainder = Subtract(remainder, Times(q - 1));
                    decided = true;
                    break;
                }

                if (Equal(m, remainder))
                {
                    digit = q;
                    remainder = new ComputeStringInt();
                    decided = true;
                    break;
                }
            }

            if (!decided)
            {
                // No multiple up to 9 reached the remainder, so the digit stays 9 and nine times r
                // is still to be taken off.
                remainder = Subtract(remainder, Times(9));
            }

            quotient.Append(digit.ToString(CultureInfo.InvariantCulture));
        }

        return new ComputeStringInt(quotient.ToString());
    }

    // ---- helpers ----

    private static ComputeStringInt FromInt(int value) => new(value.ToString(CultureInfo.InvariantCulture));

    private static bool IsZero(ComputeStringInt x) => Equal(x, ComputeStringInt.Zero);

    // |x| read as an integer, whatever the runtime type of x.
    private static ComputeStringInt Abs(ComputeStringInt x) =>
        SignLength(x.Body) == 0 ? x : new ComputeStringInt(x.Body[1..]);

    private static string DigitsOf(ComputeStringInt x) => x.Body[SignLength(x.Body)..];

    // The value itself when its text is already in normal form, otherwise a normalised copy.
    private static ComputeStringInt Normalised(ComputeStringInt x) =>
        ComputeStringInt.Trim(x.Body) == x.Body ? x : new ComputeStringInt(x.Body);

    /// <summary>
    /// Only one leading '-' counts as the sign. In "--5" the second one is a digit position worth
    /// '-' minus '0', which is -3.
    /// </summary>
    private static int SignLength(string body) => body.Length > 0 && body[0] == '-' ? 1 : 0;

    /// <summary>
    /// Positions past the left end read as 0, which pads the shorter operand. digitCount must leave
    /// out the sign, or the '-' would be read as a digit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int DigitFromRight(string body, int digitCount, int i) =>
        i < digitCount ? body[body.Length - 1 - i] - '0' : 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int FloorMod10(int v)
    {
        // The % operator keeps the sign of v, so negatives are moved up: -3 gives 7. The caller's
        // (v - m) / 10 is then exact, here -1.
        int m = v % 10;
        return m < 0 ? m + 10 : m;
    }

    /// <summary>Builds a text from its end towards its start.</summary>
    private sealed class Prepender(int capacity)
    {
        private char[] _buffer = new char[Math.Max(capacity, 8)];
        /// <summary>
        /// Index of the first character written; the text runs from here to the end of the buffer,
        /// and equality with the length means empty.
        /// </summary>
        private int _start = Math.Max(capacity, 8);

        // A value known to be 0..9.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Digit(int value)
        {
            if (_start == 0)
            {
                Room(1);
            }

            _buffer[--_start] = (char)('0' + value);
        }

        public void Number(int value)
        {
            // The unsigned cast turns negatives into large values, so this one test admits just
            // 0..9; anything else is written as its full decimal text, minus sign included.
            if ((uint)value <= 9)
            {
                Room(1);
                _buffer[--_start] = (char)('0' + value);
                return;
            }

            var s = value.ToString(CultureInfo.InvariantCulture);
            Room(s.Length);
            _start -= s.Length;
            s.CopyTo(0, _buffer, _start, s.Length);
        }

        public void Zeros(int count)
        {
            Room(count);
            _start -= count;
            _buffer.AsSpan(_start, count).Fill('0');
        }

        /// <summary>
        /// Ensures count free characters before _start. Growing at least doubles the buffer and
        /// copies the text to the right-hand end, since the free space has to lie in front.
        /// </summary>
        private void Room(int count)
        {
            if (_start >= count)
            {
                return;
            }

            int used = _buffer.Length - _start;
            var bigger = new char[Math.Max(_buffer.Length * 2, used + count)];
            Array.Copy(_buffer, _start, bigger, bigger.Length - used, used);
            _buffer = bigger;
            _start = bigger.Length - used;
        }

        public override string ToString() => new(_buffer, _start, _buffer.Length - _start);
    }
}
