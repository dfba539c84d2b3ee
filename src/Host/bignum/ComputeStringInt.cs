using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Sqrt;

/// <summary>
/// A signed integer of any size held as its decimal text. Operations never change their operands;
/// a result may be an operand itself or the shared <see cref="Zero"/>, so results are not to be
/// edited. Equality of the object (Equals, GetHashCode) is identity; the comparison operators
/// compare numbers.
/// </summary>
/// <remarks>
/// Values whose text is a plain normal-form decimal are computed on base 10^9 limbs (cached per
/// value); anything else goes through the digit-by-digit rules in <see cref="ReferenceArithmetic"/>,
/// which also define the results for the plain case.
/// </remarks>
public partial class ComputeStringInt
{
    internal const string DivideByZeroMessage = "除零错误！";

    /// <summary>The shared zero. Its text can never be changed.</summary>
    public static readonly ComputeStringInt Zero = new();

    // Marks a body that is not a plain decimal, so the digit-by-digit rules apply.
    private static readonly uint[] NotPlain = new uint[1];

    private string _body;

    // Limbs of the body when it is a plain decimal; null until first needed.
    private uint[]? _limbs;

    public ComputeStringInt()
    {
        _body = "0";
        _limbs = [];
    }

    public ComputeStringInt(string? numStr)
    {
        _body = string.IsNullOrEmpty(numStr) ? "0" : Trim(numStr);
    }

    // For bodies already in normal form (and, when known, their limbs).
    private protected ComputeStringInt(string body, uint[]? limbs)
    {
        _body = body;
        _limbs = limbs;
    }

    /// <summary>The value as text: an optional "-" and digits without leading zeros.</summary>
    public string Body
    {
        get => _body;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(this, Zero) && value != "0")
            {
                // Every zero result shares this instance; changing it would change them all.
                throw new InvalidOperationException("The shared zero cannot be changed.");
            }

            var previous = _body;
            _body = value;
            _limbs = null;
            try
            {
                OnBodyChanged();
            }
            catch
            {
                // A text the derived type cannot read leaves the value as it was.
                _body = previous;
                OnBodyChanged();
                throw;
            }
        }
    }

    /// <summary>The number of characters after the sign.</summary>
    public int Length => SignLength(_body) == 1 ? _body.Length - 1 : _body.Length;

    /// <summary>The digit at a position counted from the most significant one, after the sign.</summary>
    public int this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Length)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return _body[SignLength(_body) + index] - '0';
        }
    }

    /// <summary>False only for a "-" followed by a number that is not zero; zero counts as positive.</summary>
    public bool IsPositive
    {
        get
        {
            var b = _body;
            if (SignLength(b) == 0)
            {
                return true;
            }

            for (int i = 1; i < b.Length; i++)
            {
                if (b[i] != '0')
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The value itself when it has no sign, otherwise a new value without the "-".</summary>
    public virtual ComputeStringInt Absolute()
    {
        if (SignLength(_body) == 0)
        {
            return this;
        }

        // A plain negative body loses its sign and stays in normal form.
        return TryGetLimbs(out var mag, out _)
            ? new ComputeStringInt(_body[1..], mag)
            : new ComputeStringInt(_body[1..]);
    }

    /// <summary>The same number as a fixed-point value.</summary>
    public ComputeStringFloat ToComputeStringFloat() => new(_body);

    /// <summary>
    /// The normal form of a text: white space and one leading "+" removed, leading zeros dropped,
    /// "0" for zero. Other characters are kept as they are.
    /// </summary>
    public static string Trim(string numStr)
    {
        ArgumentNullException.ThrowIfNull(numStr);
        int start = 0;
        int end = numStr.Length;
        while (start < end && char.IsWhiteSpace(numStr[start]))
        {
            start++;
        }

        while (end > start && char.IsWhiteSpace(numStr[end - 1]))
        {
            end--;
        }

        if (start < end && numStr[start] == '+')
        {
            start++;
        }

        if (start == end)
        {
            throw new FormatException("The text holds no number: \"" + numStr + "\".");
        }

        bool negative = numStr[start] == '-';
        int rest = negative ? start + 1 : start;
        int firstKept = rest;
        while (firstKept < end && numStr[firstKept] == '0')
        {
            firstKept++;
        }

        if (firstKept == end)
        {
            return "0";
        }

        if (!negative)
        {
            return firstKept == 0 && end == numStr.Length ? numStr : numStr[firstKept..end];
        }

        return start == 0 && firstKept == 1 && end == numStr.Length
            ? numStr
            : string.Concat("-", numStr.AsSpan(firstKept, end - firstKept));
    }

    /// <summary>Replaces <see cref="Body"/> by its normal form.</summary>
    public virtual void Trim()
    {
        var trimmed = Trim(_body);
        if (trimmed != _body)
        {
            Body = trimmed;
        }
    }

    public override string ToString() => _body;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public static implicit operator ComputeStringInt(string? numStr) => new(numStr);

    public static implicit operator ComputeStringInt(long value) =>
        new(value.ToString(CultureInfo.InvariantCulture));

    [return: NotNullIfNotNull(nameof(value))]
    public static implicit operator string?(ComputeStringInt? value) => value?._body;

    // ---- comparisons ----

    public static bool operator >(ComputeStringInt L, ComputeStringInt R) =>
        BothPlain(L, R, out var a, out var b) ? Compare(a, b) > 0 : ReferenceArithmetic.Greater(L, R);

    public static bool operator <(ComputeStringInt L, ComputeStringInt R) =>
        BothPlain(L, R, out var a, out var b) ? Compare(a, b) < 0 : ReferenceArithmetic.Less(L, R);

    public static bool operator >=(ComputeStringInt L, ComputeStringInt R) =>
        BothPlain(L, R, out var a, out var b) ? Compare(a, b) >= 0 : ReferenceArithmetic.GreaterOrEqual(L, R);

    public static bool operator <=(ComputeStringInt L, ComputeStringInt R) =>
        BothPlain(L, R, out var a, out var b) ? Compare(a, b) <= 0 : ReferenceArithmetic.LessOrEqual(L, R);

    public static bool operator ==(ComputeStringInt L, ComputeStringInt R) =>
        BothPlain(L, R, out var a, out var b) ? Compare(a, b) == 0 : ReferenceArithmetic.Equal(L, R);

    public static bool operator !=(ComputeStringInt L, ComputeStringInt R) =>
        BothPlain(L, R, out var a, out var b) ? Compare(a, b) != 0 : ReferenceArithmetic.NotEqual(L, R);

    public static bool operator >(ComputeStringInt L, object R) => L > FromAny(R);

    public static bool operator <(ComputeStringInt L, object R) => L < FromAny(R);

    public static bool operator >=(ComputeStringInt L, object R) => L >= FromAny(R);

    public static bool operator <=(ComputeStringInt L, object R) => L <= FromAny(R);

    public static bool operator ==(ComputeStringInt L, object R) => L == FromAny(R);

    public static bool operator !=(ComputeStringInt L, object R) => L != FromAny(R);

    public static bool operator >(object L, ComputeStringInt R) => FromAny(L) > R;

    public static bool operator <(object L, ComputeStringInt R) => FromAny(L) < R;

    public static bool operator >=(object L, ComputeStringInt R) => FromAny(L) >= R;

    public static bool operator <=(object L, ComputeStringInt R) => FromAny(L) <= R;

    public static bool operator ==(object L, ComputeStringInt R) => FromAny(L) == R;

    public static bool operator !=(object L, ComputeStringInt R) => FromAny(L) != R;

    // ---- arithmetic ----

    public static ComputeStringInt operator +(ComputeStringInt L, ComputeStringInt R) =>
        BothPlain(L, R, out var a, out var b) ? FastAdd(a, b) : ReferenceArithmetic.Add(L, R);

    public static ComputeStringInt operator -(ComputeStringInt L, ComputeStringInt R) =>
        BothPlain(L, R, out var a, out var b) ? FastSubtract(L, a, b) : ReferenceArithmetic.Subtract(L, R);

    public static ComputeStringInt operator *(ComputeStringInt L, ComputeStringInt R) =>
        BothPlain(L, R, out var a, out var b) ? FastMultiply(a, b) : ReferenceArithmetic.Multiply(L, R);

    public static ComputeStringInt operator /(ComputeStringInt L, ComputeStringInt R) =>
        BothPlain(L, R, out var a, out var b) ? FastDivide(L, a, b) : ReferenceArithmetic.Divide(L, R);

    public static ComputeStringInt operator %(ComputeStringInt L, ComputeStringInt R) =>
        BothPlain(L, R, out var a, out var b) ? FastRemainder(L, a, b) : ReferenceArithmetic.Remainder(L, R);

    public static ComputeStringInt operator +(ComputeStringInt L, object R) => L + FromAny(R);

    public static ComputeStringInt operator -(ComputeStringInt L, object R) => L - FromAny(R);

    public static ComputeStringInt operator *(ComputeStringInt L, object R) => L * FromAny(R);

    public static ComputeStringInt operator /(ComputeStringInt L, object R) => L / FromAny(R);

    public static ComputeStringInt operator %(ComputeStringInt L, object R) => L % FromAny(R);

    public static ComputeStringInt operator +(object L, ComputeStringInt R) => FromAny(L) + R;

    public static ComputeStringInt operator -(object L, ComputeStringInt R) => FromAny(L) - R;

    public static ComputeStringInt operator *(object L, ComputeStringInt R) => FromAny(L) * R;

    public static ComputeStringInt operator /(object L, ComputeStringInt R) => FromAny(L) / R;

    public static ComputeStringInt operator %(object L, ComputeStringInt R) => FromAny(L) % R;

    // A fixed-point operand makes the operation a fixed-point one: read as an integer, its text
    // would go through the integer digit rules and give nonsense. Without these forms C# finds
    // the mixed operators ambiguous and scripts land on the integer ones.

    public static bool operator >(ComputeStringInt L, ComputeStringFloat R) => AsFloat(L) > R;

    public static bool operator <(ComputeStringInt L, ComputeStringFloat R) => AsFloat(L) < R;

    public static bool operator >=(ComputeStringInt L, ComputeStringFloat R) => AsFloat(L) >= R;

    public static bool operator <=(ComputeStringInt L, ComputeStringFloat R) => AsFloat(L) <= R;

    public static bool operator ==(ComputeStringInt L, ComputeStringFloat R) => AsFloat(L) == R;

    public static bool operator !=(ComputeStringInt L, ComputeStringFloat R) => AsFloat(L) != R;

    public static ComputeStringFloat operator +(ComputeStringInt L, ComputeStringFloat R) => AsFloat(L) + R;

    public static ComputeStringFloat operator -(ComputeStringInt L, ComputeStringFloat R) => AsFloat(L) - R;

    public static ComputeStringFloat operator *(ComputeStringInt L, ComputeStringFloat R) => AsFloat(L) * R;

    public static ComputeStringFloat operator /(ComputeStringInt L, ComputeStringFloat R) => AsFloat(L) / R;

    [Obsolete(ComputeStringFloat.NoRemainder, error: true)]
    public static ComputeStringFloat operator %(ComputeStringInt L, ComputeStringFloat R) =>
        throw new NotSupportedException(ComputeStringFloat.NoRemainder);

    // ---- internals ----

    private protected virtual void OnBodyChanged()
    {
    }

    internal static DivideByZeroException DivideByZero() => new(DivideByZeroMessage);

    private static ComputeStringFloat AsFloat(ComputeStringInt value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value as ComputeStringFloat ?? new ComputeStringFloat(value.Body);
    }

    /// <summary>Any other operand: its text form, read as a new value.</summary>
    internal static ComputeStringInt FromAny(object? value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value is ComputeStringInt c && c.TryGetLimbs(out var mag, out _))
        {
            // Reading a plain body back gives the same text; keep its limbs.
            return new ComputeStringInt(c._body, mag);
        }

        return new ComputeStringInt(TextForm.Of(value));
    }

    private static int SignLength(string body) => body.Length > 0 && body[0] == '-' ? 1 : 0;

    /// <summary>The limbs of a plain normal-form body ("0", or an optional "-" and digits not starting with 0).</summary>
    internal bool TryGetLimbs(out uint[] mag, out bool negative)
    {
        var body = _body;
        var limbs = _limbs;
        if (limbs is null)
        {
            limbs = ParsePlain(body) ?? NotPlain;
            _limbs = limbs;
        }

        negative = SignLength(body) == 1;
        mag = limbs;
        return !ReferenceEquals(limbs, NotPlain);
    }

    private static uint[]? ParsePlain(string body)
    {
        int start = SignLength(body);
        if (start == body.Length)
        {
            return null;
        }

        char first = body[start];
        if (first == '0')
        {
            return start == 0 && body.Length == 1 ? [] : null;
        }

        if (first < '1' || first > '9')
        {
            return null;
        }

        for (int i = start + 1; i < body.Length; i++)
        {
            if ((uint)(body[i] - '0') > 9)
            {
                return null;
            }
        }

        return DecimalLimbs.FromDigits(body.AsSpan(start));
    }

    private readonly record struct Plain(uint[] Mag, bool Negative);

    private static bool BothPlain(ComputeStringInt L, ComputeStringInt R, out Plain a, out Plain b)
    {
        ArgumentNullException.ThrowIfNull(L);
        ArgumentNullException.ThrowIfNull(R);
        if (L.TryGetLimbs(out var lm, out var ln) && R.TryGetLimbs(out var rm, out var rn))
        {
            a = new Plain(lm, ln);
            b = new Plain(rm, rn);
            return true;
        }

        a = default;
        b = default;
        return false;
    }

    private static int Compare(Plain a, Plain b)
    {
        if (a.Negative != b.Negative)
        {
            return a.Negative ? -1 : 1;
        }

        int c = DecimalLimbs.Compare(a.Mag, b.Mag);
        return a.Negative ? -c : c;
    }

    private static ComputeStringInt FromMag(uint[] mag, bool negative)
    {
        bool neg = negative && mag.Length != 0;
        return new ComputeStringInt(DecimalLimbs.ToText(mag, neg), mag);
    }

    // The fast operations return the very instances the digit-by-digit rules return: a new zero
    // where those rules build one, an operand where they hand it back, the shared Zero where they
    // give Zero.

    private static ComputeStringInt FastAdd(Plain a, Plain b)
    {
        if (a.Negative == b.Negative)
        {
            return FromMag(DecimalLimbs.Add(a.Mag, b.Mag), a.Negative);
        }

        int c = DecimalLimbs.Compare(a.Mag, b.Mag);
        if (c == 0)
        {
            return new ComputeStringInt();
        }

        return c > 0
            ? FromMag(DecimalLimbs.Subtract(a.Mag, b.Mag), a.Negative)
            : FromMag(DecimalLimbs.Subtract(b.Mag, a.Mag), b.Negative);
    }

    private static ComputeStringInt FastSubtract(ComputeStringInt L, Plain a, Plain b)
    {
        if (a.Negative == b.Negative && DecimalLimbs.Compare(a.Mag, b.Mag) == 0)
        {
            return new ComputeStringInt();
        }

        if (b.Mag.Length == 0)
        {
            return L;
        }

        return FastAdd(a, b with { Negative = !b.Negative });
    }

    private static ComputeStringInt FastMultiply(Plain a, Plain b)
    {
        if (a.Mag.Length == 0 || b.Mag.Length == 0)
        {
            return Zero;
        }

        return FromMag(DecimalLimbs.Multiply(a.Mag, b.Mag), a.Negative != b.Negative);
    }

    private static ComputeStringInt FastDivide(ComputeStringInt L, Plain a, Plain b)
    {
        if (b.Mag.Length == 0)
        {
            throw DivideByZero();
        }

        if (a.Mag.Length == 0)
        {
            return Zero;
        }

        if (!b.Negative && DecimalLimbs.IsOne(b.Mag))
        {
            return L;
        }

        if (DecimalLimbs.Compare(a.Mag, b.Mag) < 0)
        {
            // Same signs end in Zero; mixed signs put a "-" before it and normalise to a new zero.
            return a.Negative == b.Negative ? Zero : new ComputeStringInt();
        }

        return FromMag(DecimalLimbs.DivRem(a.Mag, b.Mag, out _), a.Negative != b.Negative);
    }

    private static ComputeStringInt FastRemainder(ComputeStringInt L, Plain a, Plain b)
    {
        if (b.Mag.Length == 0)
        {
            throw DivideByZero();
        }

        if (a.Mag.Length == 0)
        {
            return new ComputeStringInt();
        }

        if (DecimalLimbs.Compare(a.Mag, b.Mag) < 0)
        {
            // The quotient is zero, so L - 0 hands back L.
            return L;
        }

        DecimalLimbs.DivRem(a.Mag, b.Mag, out var rem);
        return rem.Length == 0 ? new ComputeStringInt() : FromMag(rem, a.Negative);
    }
}
