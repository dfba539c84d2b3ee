namespace Sqrt;

// Each operator under a name, in the same three forms. Scripts need these where the language
// will not reach the operator: Lua compares a big number with a plain number through "==" only
// when both sides are objects, so scripts write ComputeStringInt.Equal(x, 12) instead.
public partial class ComputeStringInt
{
    public static ComputeStringInt Add(ComputeStringInt L, ComputeStringInt R) => L + R;
    public static ComputeStringInt Add(ComputeStringInt L, object R) => L + R;
    public static ComputeStringInt Add(object L, ComputeStringInt R) => L + R;

    public static ComputeStringInt Subtract(ComputeStringInt L, ComputeStringInt R) => L - R;
    public static ComputeStringInt Subtract(ComputeStringInt L, object R) => L - R;
    public static ComputeStringInt Subtract(object L, ComputeStringInt R) => L - R;

    public static ComputeStringInt Multiply(ComputeStringInt L, ComputeStringInt R) => L * R;
    public static ComputeStringInt Multiply(ComputeStringInt L, object R) => L * R;
    public static ComputeStringInt Multiply(object L, ComputeStringInt R) => L * R;

    public static ComputeStringInt Divide(ComputeStringInt L, ComputeStringInt R) => L / R;
    public static ComputeStringInt Divide(ComputeStringInt L, object R) => L / R;
    public static ComputeStringInt Divide(object L, ComputeStringInt R) => L / R;

    public static ComputeStringInt Mod(ComputeStringInt L, ComputeStringInt R) => L % R;
    public static ComputeStringInt Mod(ComputeStringInt L, object R) => L % R;
    public static ComputeStringInt Mod(object L, ComputeStringInt R) => L % R;

    public static bool Greater(ComputeStringInt L, ComputeStringInt R) => L > R;
    public static bool Greater(ComputeStringInt L, object R) => L > R;
    public static bool Greater(object L, ComputeStringInt R) => L > R;

    public static bool Less(ComputeStringInt L, ComputeStringInt R) => L < R;
    public static bool Less(ComputeStringInt L, object R) => L < R;
    public static bool Less(object L, ComputeStringInt R) => L < R;

    public static bool GreaterOrEqual(ComputeStringInt L, ComputeStringInt R) => L >= R;
    public static bool GreaterOrEqual(ComputeStringInt L, object R) => L >= R;
    public static bool GreaterOrEqual(object L, ComputeStringInt R) => L >= R;

    public static bool LessOrEqual(ComputeStringInt L, ComputeStringInt R) => L <= R;
    public static bool LessOrEqual(ComputeStringInt L, object R) => L <= R;
    public static bool LessOrEqual(object L, ComputeStringInt R) => L <= R;

    public static bool Equal(ComputeStringInt L, ComputeStringInt R) => L == R;
    public static bool Equal(ComputeStringInt L, object R) => L == R;
    public static bool Equal(object L, ComputeStringInt R) => L == R;

    public static bool NotEqual(ComputeStringInt L, ComputeStringInt R) => L != R;
    public static bool NotEqual(ComputeStringInt L, object R) => L != R;
    public static bool NotEqual(object L, ComputeStringInt R) => L != R;

    // With a fixed-point operand on either side the operation is a fixed-point one.
    public static ComputeStringFloat Add(ComputeStringInt L, ComputeStringFloat R) => L + R;
    public static ComputeStringFloat Add(ComputeStringFloat L, ComputeStringInt R) => L + R;
    public static ComputeStringFloat Subtract(ComputeStringInt L, ComputeStringFloat R) => L - R;
    public static ComputeStringFloat Subtract(ComputeStringFloat L, ComputeStringInt R) => L - R;
    public static ComputeStringFloat Multiply(ComputeStringInt L, ComputeStringFloat R) => L * R;
    public static ComputeStringFloat Multiply(ComputeStringFloat L, ComputeStringInt R) => L * R;
    public static ComputeStringFloat Divide(ComputeStringInt L, ComputeStringFloat R) => L / R;
    public static ComputeStringFloat Divide(ComputeStringFloat L, ComputeStringInt R) => L / R;
    public static bool Greater(ComputeStringInt L, ComputeStringFloat R) => L > R;
    public static bool Greater(ComputeStringFloat L, ComputeStringInt R) => L > R;
    public static bool Less(ComputeStringInt L, ComputeStringFloat R) => L < R;
    public static bool Less(ComputeStringFloat L, ComputeStringInt R) => L < R;
    public static bool GreaterOrEqual(ComputeStringInt L, ComputeStringFloat R) => L >= R;
    public static bool GreaterOrEqual(ComputeStringFloat L, ComputeStringInt R) => L >= R;
    public static bool LessOrEqual(ComputeStringInt L, ComputeStringFloat R) => L <= R;
    public static bool LessOrEqual(ComputeStringFloat L, ComputeStringInt R) => L <= R;
    public static bool Equal(ComputeStringInt L, ComputeStringFloat R) => L == R;
    public static bool Equal(ComputeStringFloat L, ComputeStringInt R) => L == R;
    public static bool NotEqual(ComputeStringInt L, ComputeStringFloat R) => L != R;
    public static bool NotEqual(ComputeStringFloat L, ComputeStringInt R) => L != R;

    [Obsolete(ComputeStringFloat.NoRemainder, error: true)]
    public static ComputeStringFloat Mod(ComputeStringInt L, ComputeStringFloat R) => throw new NotSupportedException(ComputeStringFloat.NoRemainder);

    [Obsolete(ComputeStringFloat.NoRemainder, error: true)]
    public static ComputeStringFloat Mod(ComputeStringFloat L, ComputeStringInt R) => throw new NotSupportedException(ComputeStringFloat.NoRemainder);
}
