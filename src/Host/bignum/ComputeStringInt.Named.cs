namespace Sqrt;

// Each operator under a name, in the same three forms. Scripts need these where the language
// will not reach the operator: Lua compares a big number with a plain number through "==" only
// when both sides are objects, so scripts write ComputeStringInt.Equal(x, 12) instead.
public partial class ComputeStringInt
{
    /// <summary>L + R.</summary>
    public static ComputeStringInt Add(ComputeStringInt L, ComputeStringInt R) => L + R;
    /// <summary>L + R. The plain side may be a Lua number or a numeric text.</summary>
    public static ComputeStringInt Add(ComputeStringInt L, object R) => L + R;
    /// <summary>L + R. The plain side may be a Lua number or a numeric text.</summary>
    public static ComputeStringInt Add(object L, ComputeStringInt R) => L + R;

    /// <summary>L - R.</summary>
    public static ComputeStringInt Subtract(ComputeStringInt L, ComputeStringInt R) => L - R;
    /// <summary>L - R. The plain side may be a Lua number or a numeric text.</summary>
    public static ComputeStringInt Subtract(ComputeStringInt L, object R) => L - R;
    /// <summary>L - R. The plain side may be a Lua number or a numeric text.</summary>
    public static ComputeStringInt Subtract(object L, ComputeStringInt R) => L - R;

    /// <summary>L times R.</summary>
    public static ComputeStringInt Multiply(ComputeStringInt L, ComputeStringInt R) => L * R;
    /// <summary>L times R. The plain side may be a Lua number or a numeric text.</summary>
    public static ComputeStringInt Multiply(ComputeStringInt L, object R) => L * R;
    /// <summary>L times R. The plain side may be a Lua number or a numeric text.</summary>
    public static ComputeStringInt Multiply(object L, ComputeStringInt R) => L * R;

    /// <summary>L / R, truncated toward zero; a zero R is an error ("除零错误！").</summary>
    public static ComputeStringInt Divide(ComputeStringInt L, ComputeStringInt R) => L / R;
    /// <summary>L / R, truncated toward zero; a zero R is an error ("除零错误！"). The plain side may be a Lua number or a numeric text.</summary>
    public static ComputeStringInt Divide(ComputeStringInt L, object R) => L / R;
    /// <summary>L / R, truncated toward zero; a zero R is an error ("除零错误！"). The plain side may be a Lua number or a numeric text.</summary>
    public static ComputeStringInt Divide(object L, ComputeStringInt R) => L / R;

    /// <summary>The remainder of L / R (it takes the sign of L); a zero R is an error ("除零错误！").</summary>
    public static ComputeStringInt Mod(ComputeStringInt L, ComputeStringInt R) => L % R;
    /// <summary>The remainder of L / R (it takes the sign of L); a zero R is an error ("除零错误！"). The plain side may be a Lua number or a numeric text.</summary>
    public static ComputeStringInt Mod(ComputeStringInt L, object R) => L % R;
    /// <summary>The remainder of L / R (it takes the sign of L); a zero R is an error ("除零错误！"). The plain side may be a Lua number or a numeric text.</summary>
    public static ComputeStringInt Mod(object L, ComputeStringInt R) => L % R;

    /// <summary>True when L is greater than R.</summary>
    public static bool Greater(ComputeStringInt L, ComputeStringInt R) => L > R;
    /// <summary>True when L is greater than R. The plain side may be a Lua number or a numeric text.</summary>
    public static bool Greater(ComputeStringInt L, object R) => L > R;
    /// <summary>True when L is greater than R. The plain side may be a Lua number or a numeric text.</summary>
    public static bool Greater(object L, ComputeStringInt R) => L > R;

    /// <summary>True when L is less than R.</summary>
    public static bool Less(ComputeStringInt L, ComputeStringInt R) => L < R;
    /// <summary>True when L is less than R. The plain side may be a Lua number or a numeric text.</summary>
    public static bool Less(ComputeStringInt L, object R) => L < R;
    /// <summary>True when L is less than R. The plain side may be a Lua number or a numeric text.</summary>
    public static bool Less(object L, ComputeStringInt R) => L < R;

    /// <summary>True when L is greater than or equal to R.</summary>
    public static bool GreaterOrEqual(ComputeStringInt L, ComputeStringInt R) => L >= R;
    /// <summary>True when L is greater than or equal to R. The plain side may be a Lua number or a numeric text.</summary>
    public static bool GreaterOrEqual(ComputeStringInt L, object R) => L >= R;
    /// <summary>True when L is greater than or equal to R. The plain side may be a Lua number or a numeric text.</summary>
    public static bool GreaterOrEqual(object L, ComputeStringInt R) => L >= R;

    /// <summary>True when L is less than or equal to R.</summary>
    public static bool LessOrEqual(ComputeStringInt L, ComputeStringInt R) => L <= R;
    /// <summary>True when L is less than or equal to R. The plain side may be a Lua number or a numeric text.</summary>
    public static bool LessOrEqual(ComputeStringInt L, object R) => L <= R;
    /// <summary>True when L is less than or equal to R. The plain side may be a Lua number or a numeric text.</summary>
    public static bool LessOrEqual(object L, ComputeStringInt R) => L <= R;

    /// <summary>True when L and R are the same number.</summary>
    public static bool Equal(ComputeStringInt L, ComputeStringInt R) => L == R;
    /// <summary>True when L and R are the same number. The plain side may be a Lua number or a numeric text.</summary>
    public static bool Equal(ComputeStringInt L, object R) => L == R;
    /// <summary>True when L and R are the same number. The plain side may be a Lua number or a numeric text.</summary>
    public static bool Equal(object L, ComputeStringInt R) => L == R;

    /// <summary>True when L and R are different numbers.</summary>
    public static bool NotEqual(ComputeStringInt L, ComputeStringInt R) => L != R;
    /// <summary>True when L and R are different numbers. The plain side may be a Lua number or a numeric text.</summary>
    public static bool NotEqual(ComputeStringInt L, object R) => L != R;
    /// <summary>True when L and R are different numbers. The plain side may be a Lua number or a numeric text.</summary>
    public static bool NotEqual(object L, ComputeStringInt R) => L != R;

    // With a fixed-point operand on either side the operation is a fixed-point one.
    /// <summary>L + R, as a fixed-point number.</summary>
    public static ComputeStringFloat Add(ComputeStringInt L, ComputeStringFloat R) => L + R;
    /// <summary>L + R, as a fixed-point number.</summary>
    public static ComputeStringFloat Add(ComputeStringFloat L, ComputeStringInt R) => L + R;
    /// <summary>L - R, as a fixed-point number.</summary>
    public static ComputeStringFloat Subtract(ComputeStringInt L, ComputeStringFloat R) => L - R;
    /// <summary>L - R, as a fixed-point number.</summary>
    public static ComputeStringFloat Subtract(ComputeStringFloat L, ComputeStringInt R) => L - R;
    /// <summary>L times R, as a fixed-point number.</summary>
    public static ComputeStringFloat Multiply(ComputeStringInt L, ComputeStringFloat R) => L * R;
    /// <summary>L times R, as a fixed-point number.</summary>
    public static ComputeStringFloat Multiply(ComputeStringFloat L, ComputeStringInt R) => L * R;
    /// <summary>L / R, keeping DividResaultPrecision fractional digits (truncated); a zero R is an error ("除零错误！"), as a fixed-point number.</summary>
    public static ComputeStringFloat Divide(ComputeStringInt L, ComputeStringFloat R) => L / R;
    /// <summary>L / R, keeping DividResaultPrecision fractional digits (truncated); a zero R is an error ("除零错误！"), as a fixed-point number.</summary>
    public static ComputeStringFloat Divide(ComputeStringFloat L, ComputeStringInt R) => L / R;
    /// <summary>True when L is greater than R.</summary>
    public static bool Greater(ComputeStringInt L, ComputeStringFloat R) => L > R;
    /// <summary>True when L is greater than R.</summary>
    public static bool Greater(ComputeStringFloat L, ComputeStringInt R) => L > R;
    /// <summary>True when L is less than R.</summary>
    public static bool Less(ComputeStringInt L, ComputeStringFloat R) => L < R;
    /// <summary>True when L is less than R.</summary>
    public static bool Less(ComputeStringFloat L, ComputeStringInt R) => L < R;
    /// <summary>True when L is greater than or equal to R.</summary>
    public static bool GreaterOrEqual(ComputeStringInt L, ComputeStringFloat R) => L >= R;
    /// <summary>True when L is greater than or equal to R.</summary>
    public static bool GreaterOrEqual(ComputeStringFloat L, ComputeStringInt R) => L >= R;
    /// <summary>True when L is less than or equal to R.</summary>
    public static bool LessOrEqual(ComputeStringInt L, ComputeStringFloat R) => L <= R;
    /// <summary>True when L is less than or equal to R.</summary>
    public static bool LessOrEqual(ComputeStringFloat L, ComputeStringInt R) => L <= R;
    /// <summary>True when L and R are the same number.</summary>
    public static bool Equal(ComputeStringInt L, ComputeStringFloat R) => L == R;
    /// <summary>True when L and R are the same number.</summary>
    public static bool Equal(ComputeStringFloat L, ComputeStringInt R) => L == R;
    /// <summary>True when L and R are different numbers.</summary>
    public static bool NotEqual(ComputeStringInt L, ComputeStringFloat R) => L != R;
    /// <summary>True when L and R are different numbers.</summary>
    public static bool NotEqual(ComputeStringFloat L, ComputeStringInt R) => L != R;

    /// <summary>Always an error: fixed-point numbers have no remainder.</summary>
    [Obsolete(ComputeStringFloat.NoRemainder, error: true)]
    public static ComputeStringFloat Mod(ComputeStringInt L, ComputeStringFloat R) => throw new NotSupportedException(ComputeStringFloat.NoRemainder);

    /// <summary>Always an error: fixed-point numbers have no remainder.</summary>
    [Obsolete(ComputeStringFloat.NoRemainder, error: true)]
    public static ComputeStringFloat Mod(ComputeStringFloat L, ComputeStringInt R) => throw new NotSupportedException(ComputeStringFloat.NoRemainder);
}
