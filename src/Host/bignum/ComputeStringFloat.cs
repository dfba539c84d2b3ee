using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Sqrt;

/// <summary>
/// A signed decimal with a fractional part, of any size, held as its text. Arithmetic drops the
/// point, lines up the fractional digits, computes on <see cref="ComputeStringInt"/> values and
/// puts the point back. Division keeps <see cref="DividResaultPrecision"/> fractional digits,
/// truncated. There is deliberately no remainder operator.
/// </summary>
public partial class ComputeStringFloat : ComputeStringInt
{
    /// <summary>Fractional digits kept by every division in the process.</summary>
    public static int DividResaultPrecision = 50;

    private static readonly ComputeStringFloat ZeroValue = new();

    // The value is 0.d1d2d3... x 10^DotIndex, d1 being the first non-zero digit; 1 for zero.
    private long DotIndex;

    // The significant digits from the first non-zero one, without sign and point; "0" for zero.
    private string BodyNoDotNoSignal;

    public ComputeStringFloat()
        : base("0", null)
    {
        DotIndex = 1;
        BodyNoDotNoSignal = "0";
    }

    public ComputeStringFloat(string? body)
        : base(string.IsNullOrEmpty(body) ? "0" : Trim(body), null)
    {
        (DotIndex, BodyNoDotNoSignal) = Derive(Body);
    }

    /// <summary>The integer digits without sign; "0" when the value is below one.</summary>
    public string IntPart
    {
        get
        {
            if (DotIndex <= 0)
            {
                return "0";
            }

            var digits = BodyNoDotNoSignal;
            return DotIndex >= digits.Length ? digits : digits[..(int)DotIndex];
        }
    }

    /// <summary>The fractional digits without sign; "0" when there are none.</summary>
    public string FloatPart
    {
        get
        {
            var digits = BodyNoDotNoSignal;
            if (DotIndex == 0)
            {
                return digits;
            }

            if (DotIndex < 0)
            {
                return string.Concat(new string('0', (int)-DotIndex), digits);
            }

            return DotIndex >= digits.Length ? "0" : digits[(int)DotIndex..];
        }
    }

    /// <summary>The number of digits before the point.</summary>
    public int IntPartLength => IntPart.Length;

    /// <summary>The number of digits after the point; 0 for a whole number.</summary>
    public int FloatPartLength
    {
        get
        {
            var f = FloatPart;
            return f == "0" ? 0 : f.Length;
        }
    }

    internal long DotPosition => DotIndex;

    /// <summary>The value itself when it has no sign, otherwise a new value without the "-".</summary>
    public override ComputeStringFloat Absolute() =>
        Body.Length > 0 && Body[0] == '-' ? new ComputeStringFloat(Body[1..]) : this;

    /// <summary>The integer part with the value's sign (truncation toward zero).</summary>
    public ComputeStringInt ToComputeStringInt() =>
        new(IsPositive ? IntPart : "-" + IntPart);

    /// <summary>
    /// The normal form of a text: white space and one leading "+" removed, trailing fractional
    /// zeros and a bare point dropped, leading zeros dropped down to one before the point.
    /// Other characters are kept as they are.
    /// </summary>
    public static new string Trim(string numStr)
    {
        ArgumentNullException.ThrowIfNull(numStr);
        var s = numStr.Trim();
        if (s.StartsWith('+'))
        {
            s = s[1..];
        }

        if (s.Length == 0)
        {
            throw new FormatException("The text holds no number: \"" + numStr + "\".");
        }

        if (s.Contains('.'))
        {
            s = s.TrimEnd('0');
            if (s.EndsWith('.'))
            {
                s = s[..^1];
            }
        }

        // Copy the leading "-" signs, skip each "0" that another digit follows, keep the rest.
        int dashes = 0;
        while (dashes < s.Length && s[dashes] == '-')
        {
            dashes++;
        }

        int kept = dashes;
        while (kept + 1 < s.Length && s[kept] == '0' && char.IsAsciiDigit(s[kept + 1]))
        {
            kept++;
        }

        var result = kept == dashes ? s : string.Concat(s.AsSpan(0, dashes), s.AsSpan(kept));

        // "." and ".0" lose every character above; they are zero.
        return result is "-0" or "" ? "0" : result;
    }

    /// <summary>Replaces the value's text by its normal form.</summary>
    public override void Trim()
    {
        var trimmed = Trim(Body);
        if (trimmed != Body)
        {
            Body = trimmed;
        }
    }

    private protected override void OnBodyChanged() => (DotIndex, BodyNoDotNoSignal) = Derive(Body);

    private static (long DotIndex, string Digits) Derive(string body)
    {
        int first = 0;
        for (int i = 0; i < body.Length; i++)
        {
            if (body[i] >= '1' && body[i] <= '9')
            {
                first = i;
                break;
            }
        }

        int dot = body.IndexOf('.');
        if (dot < 0)
        {
            dot = body.Length;
        }

        long dotIndex = (first > dot ? dot + 1L : dot) - first;
        var digits = ComputeStringInt.Trim(body[first..].Replace(".", string.Empty, StringComparison.Ordinal));
        return (dotIndex, digits);
    }

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => base.GetHashCode();

    public static implicit operator ComputeStringFloat(string? body) => new(body);

    public static implicit operator ComputeStringFloat(long value) =>
        new(value.ToString(CultureInfo.InvariantCulture));

    [return: NotNullIfNotNull(nameof(value))]
    public static implicit operator string?(ComputeStringFloat? value) => value?.Body;

    // ---- comparisons ----

    // Each operator tests for normal form and compares once; the two-way rule is only for other texts.
    public static bool operator >(ComputeStringFloat L, ComputeStringFloat R) =>
        BothNormal(L, R) ? CompareNormal(L.Body, R.Body) > 0 : ReferenceGreater(L, R);

    public static bool operator <(ComputeStringFloat L, ComputeStringFloat R) =>
        BothNormal(L, R) ? CompareNormal(L.Body, R.Body) < 0 : ReferenceGreater(R, L);

    public static bool operator >=(ComputeStringFloat L, ComputeStringFloat R) =>
        BothNormal(L, R) ? CompareNormal(L.Body, R.Body) >= 0 : ReferenceGreater(L, R) || !ReferenceGreater(R, L);

    public static bool operator <=(ComputeStringFloat L, ComputeStringFloat R) =>
        BothNormal(L, R) ? CompareNormal(L.Body, R.Body) <= 0 : ReferenceGreater(R, L) || !ReferenceGreater(L, R);

    public static bool operator ==(ComputeStringFloat L, ComputeStringFloat R) => Same(L, R);

    public static bool operator !=(ComputeStringFloat L, ComputeStringFloat R) => !Same(L, R);

    public static bool operator >(ComputeStringFloat L, object R) => L > FromAnyFloat(R);

    public static bool operator <(ComputeStringFloat L, object R) => L < FromAnyFloat(R);

    public static bool operator >=(ComputeStringFloat L, object R) => L >= FromAnyFloat(R);

    public static bool operator <=(ComputeStringFloat L, object R) => L <= FromAnyFloat(R);

    public static bool operator ==(ComputeStringFloat L, object R) => L == FromAnyFloat(R);

    public static bool operator !=(ComputeStringFloat L, object R) => L != FromAnyFloat(R);

    public static bool operator >(object L, ComputeStringFloat R) => FromAnyFloat(L) > R;

    public static bool operator <(object L, ComputeStringFloat R) => FromAnyFloat(L) < R;

    public static bool operator >=(object L, ComputeStringFloat R) => FromAnyFloat(L) >= R;

    public static bool operator <=(object L, ComputeStringFloat R) => FromAnyFloat(L) <= R;

    public static bool operator ==(object L, ComputeStringFloat R) => FromAnyFloat(L) == R;

    public static bool operator !=(object L, ComputeStringFloat R) => FromAnyFloat(L) != R;

    // ---- arithmetic ----

    public static ComputeStringFloat operator +(ComputeStringFloat L, ComputeStringFloat R)
    {
        ArgumentNullException.ThrowIfNull(L);
        ArgumentNullException.ThrowIfNull(R);
        if (IsZero(L))
        {
            return R;
        }

        if (IsZero(R))
        {
            return L;
        }

        var (l, r, f) = Align(L, R);
        return PlacePoint(new ComputeStringInt(l) + new ComputeStringInt(r), f);
    }

    public static ComputeStringFloat operator -(ComputeStringFloat L, ComputeStringFloat R)
    {
        ArgumentNullException.ThrowIfNull(L);
        ArgumentNullException.ThrowIfNull(R);
        if (IsZero(R))
        {
            return L;
        }

        var negated = R.IsPositive ? new ComputeStringFloat("-" + R.Absolute().Body) : R.Absolute();
        return L + negated;
    }

    public static ComputeStringFloat operator *(ComputeStringFloat L, ComputeStringFloat R)
    {
        ArgumentNullException.ThrowIfNull(L);
        ArgumentNullException.ThrowIfNull(R);
        var (l, r, f) = Align(L, R);
        return PlacePoint(new ComputeStringInt(l) * new ComputeStringInt(r), 2 * f);
    }

    public static ComputeStringFloat operator /(ComputeStringFloat L, ComputeStringFloat R)
    {
        ArgumentNullException.ThrowIfNull(L);
        ArgumentNullException.ThrowIfNull(R);
        int precision = DividResaultPrecision;
        if (precision < 0)
        {
            throw new InvalidOperationException(
                "DividResaultPrecision must not be negative; it is " +
                precision.ToString(CultureInfo.InvariantCulture) + ".");
        }

        var (l, r, _) = Align(L, R);
        var quotient = new ComputeStringInt(string.Concat(l, new string('0', precision))) / new ComputeStringInt(r);
        return PlacePoint(quotient, precision);
    }

    public static ComputeStringFloat operator +(ComputeStringFloat L, object R) => L + FromAnyFloat(R);

    public static ComputeStringFloat operator -(ComputeStringFloat L, object R) => L - FromAnyFloat(R);

    public static ComputeStringFloat operator *(ComputeStringFloat L, object R) => L * FromAnyFloat(R);

    public static ComputeStringFloat operator /(ComputeStringFloat L, object R) => L / FromAnyFloat(R);

    public static ComputeStringFloat operator +(object L, ComputeStringFloat R) => FromAnyFloat(L) + R;

    public static ComputeStringFloat operator -(object L, ComputeStringFloat R) => FromAnyFloat(L) - R;

    public static ComputeStringFloat operator *(object L, ComputeStringFloat R) => FromAnyFloat(L) * R;

    public static ComputeStringFloat operator /(object L, ComputeStringFloat R) => FromAnyFloat(L) / R;

    // An integer big number is read through its text like any other value; the typed forms keep
    // the integer operators of the base class from taking the fixed-point text as an integer.

    public static bool operator >(ComputeStringFloat L, ComputeStringInt R) => L > FromAnyFloat(R);

    public static bool operator <(ComputeStringFloat L, ComputeStringInt R) => L < FromAnyFloat(R);

    public static bool operator >=(ComputeStringFloat L, ComputeStringInt R) => L >= FromAnyFloat(R);

    public static bool operator <=(ComputeStringFloat L, ComputeStringInt R) => L <= FromAnyFloat(R);

    public static bool operator ==(ComputeStringFloat L, ComputeStringInt R) => L == FromAnyFloat(R);

    public static bool operator !=(ComputeStringFloat L, ComputeStringInt R) => L != FromAnyFloat(R);

    public static ComputeStringFloat operator +(ComputeStringFloat L, ComputeStringInt R) => L + FromAnyFloat(R);

    public static ComputeStringFloat operator -(ComputeStringFloat L, ComputeStringInt R) => L - FromAnyFloat(R);

    public static ComputeStringFloat operator *(ComputeStringFloat L, ComputeStringInt R) => L * FromAnyFloat(R);

    public static ComputeStringFloat operator /(ComputeStringFloat L, ComputeStringInt R) => L / FromAnyFloat(R);

    // ---- internals ----

    private static ComputeStringFloat FromAnyFloat(object? value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new ComputeStringFloat(TextForm.Of(value));
    }

    private static bool Same(ComputeStringFloat L, ComputeStringFloat R) =>
        BothNormal(L, R) ? CompareNormal(L.Body, R.Body) == 0 : !ReferenceGreater(L, R) && !ReferenceGreater(R, L);

    private static bool IsZero(ComputeStringFloat x) =>
        IsNormalForm(x.Body) ? x.Body == "0" : Same(x, ZeroValue);

    private static bool BothNormal(ComputeStringFloat L, ComputeStringFloat R)
    {
        ArgumentNullException.ThrowIfNull(L);
        ArgumentNullException.ThrowIfNull(R);
        return IsNormalForm(L.Body) && IsNormalForm(R.Body);
    }

    /// <summary>The comparison rule itself: signs, then integer parts, then zero-padded fractions.</summary>
    internal static bool ReferenceGreater(ComputeStringFloat L, ComputeStringFloat R)
    {
        bool lNeg = !L.IsPositive;
        bool rNeg = !R.IsPositive;
        if (lNeg != rNeg)
        {
            return rNeg;
        }

        if (lNeg)
        {
            return ReferenceGreater(R.Absolute(), L.Absolute());
        }

        var li = new ComputeStringInt(L.IntPart);
        var ri = new ComputeStringInt(R.IntPart);
        if (li != ri)
        {
            return li > ri;
        }

        var lf = L.FloatPart;
        var rf = R.FloatPart;
        int n = Math.Max(lf.Length, rf.Length);
        return new ComputeStringInt(lf.PadRight(n, '0')) > new ComputeStringInt(rf.PadRight(n, '0'));
    }

    /// <summary>
    /// True for "0" and for an optional "-", integer digits without leading zeros (or none, as in
    /// ".5"), and an optional point with digits not ending in 0. On such texts the comparison rule
    /// is exact numeric comparison.
    /// </summary>
    internal static bool IsNormalForm(string body)
    {
        int i = body.Length > 0 && body[0] == '-' ? 1 : 0;
        int intStart = i;
        while (i < body.Length && char.IsAsciiDigit(body[i]))
        {
            i++;
        }

        int intLength = i - intStart;
        if (intLength > 1 && body[intStart] == '0')
        {
            return false;
        }

        if (i == body.Length)
        {
            // An integer: "0" is fine, "-0" and empty are not.
            return intLength > 0 && !(intStart == 1 && intLength == 1 && body[1] == '0');
        }

        if (body[i] != '.')
        {
            return false;
        }

        int fracStart = ++i;
        while (i < body.Length && char.IsAsciiDigit(body[i]))
        {
            i++;
        }

        return i == body.Length && i > fracStart && body[i - 1] != '0';
    }

    private static int CompareNormal(string a, string b)
    {
        bool an = a[0] == '-';
        bool bn = b[0] == '-';
        if (an != bn)
        {
            return an ? -1 : 1;
        }

        int c = CompareMagnitude(a.AsSpan(an ? 1 : 0), b.AsSpan(bn ? 1 : 0));
        return an ? -c : c;
    }

    private static int CompareMagnitude(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        Split(a, out var ai, out var af);
        Split(b, out var bi, out var bf);
        if (ai.Length != bi.Length)
        {
            return ai.Length < bi.Length ? -1 : 1;
        }

        int c = ai.SequenceCompareTo(bi);
        if (c != 0)
        {
            return Math.Sign(c);
        }

        int n = Math.Max(af.Length, bf.Length);
        for (int i = 0; i < n; i++)
        {
            char x = i < af.Length ? af[i] : '0';
            char y = i < bf.Length ? bf[i] : '0';
            if (x != y)
            {
                return x < y ? -1 : 1;
            }
        }

        return 0;
    }

    // Integer digits (empty for a zero integer part) and fractional digits of a normal form.
    private static void Split(ReadOnlySpan<char> s, out ReadOnlySpan<char> intDigits, out ReadOnlySpan<char> fracDigits)
    {
        int dot = s.IndexOf('.');
        intDigits = dot < 0 ? s : s[..dot];
        fracDigits = dot < 0 ? [] : s[(dot + 1)..];
        if (intDigits is "0")
        {
            intDigits = [];
        }
    }

    /// <summary>Both bodies without the point, the one with fewer fractional digits padded with zeros.</summary>
    private static (string L, string R, int Fraction) Align(ComputeStringFloat L, ComputeStringFloat R)
    {
        int fl = L.FloatPartLength;
        int fr = R.FloatPartLength;
        int f = Math.Max(fl, fr);
        return (Digits(L.Body, f - fl), Digits(R.Body, f - fr), f);

        static string Digits(string body, int zeros)
        {
            var noPoint = body.Replace(".", string.Empty, StringComparison.Ordinal);
            return zeros == 0 ? noPoint : string.Concat(noPoint, new string('0', zeros));
        }
    }

    /// <summary>Reads an integer result that carries k fractional digits back as a fixed-point value.</summary>
    private static ComputeStringFloat PlacePoint(ComputeStringInt q, int k)
    {
        var text = q.Body;
        int digits = q.Length;
        bool negative = text.Length > 0 && text[0] == '-';
        if (digits > k)
        {
            return new ComputeStringFloat(text.Insert(text.Length - k, "."));
        }

        var unsigned = negative ? text.AsSpan(1) : text.AsSpan();
        if (digits == k)
        {
            return new ComputeStringFloat(string.Concat(negative ? "-0." : "0.", unsigned));
        }

        return new ComputeStringFloat(string.Concat(negative ? "-0." : "0.", new string('0', k - digits), unsigned));
    }
}
