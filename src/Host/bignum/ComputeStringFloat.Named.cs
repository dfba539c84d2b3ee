namespace Sqrt;

// Each operator under a name, in the same three forms (see ComputeStringInt).
public partial class ComputeStringFloat
{
    /// <summary>L + R.</summary>
    public static ComputeStringFloat Add(ComputeStringFloat L, ComputeStringFloat R) => L + R;
    /// <summary>L + R. The plain side may be a Lua number or a numeric text.</summary>
    public static ComputeStringFloat Add(ComputeStringFloat L, object R) => L + R;
    /// <summary>L + R. The plain side may be a Lua number or a numeric text.</summary>
    public static ComputeStringFloat Add(object L, ComputeStringFloat R) => L + R;

    /// <summary>L - R.</summary>
    public static ComputeStringFloat Subtract(ComputeStringFloat L, ComputeStringFloat R) => L - R;
    /// <summary>L - R. The plain side may be a Lua number or a numeric text.</summary>
    public static ComputeStringFloat Subtract(ComputeStringFloat L, object R) => L - R;
    /// <summary>L - R. The plain side may be a Lua number or a numeric text.</summary>
    public static ComputeStringFloat Subtract(object L, ComputeStringFloat R) => L - R;

    /// <summary>L times R.</summary>
    public static ComputeStringFloat Multiply(ComputeStringFloat L, ComputeStringFloat R) => L * R;
    /// <summary>L times R. The plain side may be a Lua number or a numeric text.</summary>
    public static ComputeStringFloat Multiply(ComputeStringFloat L, object R) => L * R;
    /// <summary>L times R. The plain side may be a Lua number or a numeric text.</summary>
    public static ComputeStringFloat Multiply(object L, ComputeStringFloat R) => L * R;

    /// <summary>L / R, keeping DividResaultPrecision fractional digits (truncated); a zero R is an error ("除零错误！").</summary>
    public static ComputeStringFloat Divide(ComputeStringFloat L, ComputeStringFloat R) => L / R;
    /// <summary>L / R, keeping DividResaultPrecision fractional digits (truncated); a zero R is an error ("除零错误！"). The plain side may be a Lua number or a numeric text.</summary>
    public static ComputeStringFloat Divide(ComputeStringFloat L, object R) => L / R;
    /// <summary>L / R, keeping DividResaultPrecision fractional digits (truncated); a zero R is an error ("除零错误！"). The plain side may be a Lua number or a numeric text.</summary>
    public static ComputeStringFloat Divide(object L, ComputeStringFloat R) => L / R;

    /// <summary>True when L is greater than R.</summary>
    public static bool Greater(ComputeStringFloat L, ComputeStringFloat R) => L > R;
    /// <summary>True when L is greater than R. The plain side may be a Lua number or a numeric text.</summary>
    public static bool Greater(ComputeStringFloat L, object R) => L > R;
    /// <summary>True when L is greater than R. The plain side may be a Lua number or a numeric text.</summary>
    public static bool Greater(object L, ComputeStringFloat R) => L > R;

    /// <summary>True when L is less than R.</summary>
    public static bool Less(ComputeStringFloat L, ComputeStringFloat R) => L < R;
    /// <summary>True when L is less than R. The plain side may be a Lua number or a numeric text.</summary>
    public static bool Less(ComputeStringFloat L, object R) => L < R;
    /// <summary>True when L is less than R. The plain side may be a Lua number or a numeric text.</summary>
    public static bool Less(object L, ComputeStringFloat R) => L < R;

    /// <summary>True when L is greater than or equal to R.</summary>
    public static bool GreaterOrEqual(ComputeStringFloat L, ComputeStringFloat R) => L >= R;
    /// <summary>True when L is greater than or equal to R. The plain side may be a Lua number or a numeric text.</summary>
    public static bool GreaterOrEqual(ComputeStringFloat L, object R) => L >= R;
    /// <summary>True when L is greater than or equal to R. The plain side may be a Lua number or a numeric text.</summary>
    public static bool GreaterOrEqual(object L, ComputeStringFloat R) => L >= R;

    /// <summary>True when L is less than or equal to R.</summary>
    public static bool LessOrEqual(ComputeStringFloat L, ComputeStringFloat R) => L <= R;
    /// <summary>True when L is less than or equal to R. The plain side may be a Lua number or a numeric text.</summary>
    public static bool LessOrEqual(ComputeStringFloat L, object R) => L <= R;
    /// <summary>True when L is less than or equal to R. The plain side may be a Lua number or a numeric text.</summary>
    public static bool LessOrEqual(object L, ComputeStringFloat R) => L <= R;

    /// <summary>True when L and R are the same number.</summary>
    public static bool Equal(ComputeStringFloat L, ComputeStringFloat R) => L == R;
    /// <summary>True when L and R are the same number. The plain side may be a Lua number or a numeric text.</summary>
    public static bool Equal(ComputeStringFloat L, object R) => L == R;
    /// <summary>True when L and R are the same number. The plain side may be a Lua number or a numeric text.</summary>
    public static bool Equal(object L, ComputeStringFloat R) => L == R;

    /// <summary>True when L and R are different numbers.</summary>
    public static bool NotEqual(ComputeStringFloat L, ComputeStringFloat R) => L != R;
    /// <summary>True when L and R are different numbers. The plain side may be a Lua number or a numeric text.</summary>
    public static bool NotEqual(ComputeStringFloat L, object R) => L != R;
    /// <summary>True when L and R are different numbers. The plain side may be a Lua number or a numeric text.</summary>
    public static bool NotEqual(object L, ComputeStringFloat R) => L != R;

    // Fixed-point numbers have no remainder. These exist only so that the integer remainder of
    // the base class is never applied to fixed-point text: from C# they do not compile, and a
    // script that reaches them gets an error instead of a meaningless result.
    internal const string NoRemainder = "Fixed-point numbers have no remainder operation.";

    [Obsolete(NoRemainder, error: true)]
    public static ComputeStringFloat operator %(ComputeStringFloat L, ComputeStringFloat R) => throw new NotSupportedException(NoRemainder);

    [Obsolete(NoRemainder, error: true)]
    public static ComputeStringFloat operator %(ComputeStringFloat L, object R) => throw new NotSupportedException(NoRemainder);

    [Obsolete(NoRemainder, error: true)]
    public static ComputeStringFloat operator %(object L, ComputeStringFloat R) => throw new NotSupportedException(NoRemainder);

    [Obsolete(NoRemainder, error: true)]
    public static ComputeStringFloat operator %(ComputeStringFloat L, ComputeStringInt R) => throw new NotSupportedException(NoRemainder);

    /// <summary>Always an error: fixed-point numbers have no remainder.</summary>
    [Obsolete(NoRemainder, error: true)]
    public static ComputeStringFloat Mod(ComputeStringFloat L, ComputeStringFloat R) => throw new NotSupportedException(NoRemainder);

    /// <summary>Always an error: fixed-point numbers have no remainder.</summary>
    [Obsolete(NoRemainder, error: true)]
    public static ComputeStringFloat Mod(ComputeStringFloat L, object R) => throw new NotSupportedException(NoRemainder);

    /// <summary>Always an error: fixed-point numbers have no remainder.</summary>
    [Obsolete(NoRemainder, error: true)]
    public static ComputeStringFloat Mod(object L, ComputeStringFloat R) => throw new NotSupportedException(NoRemainder);
}
