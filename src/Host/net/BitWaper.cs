/// <summary>Bit operations for the scripts.</summary>
public class BitWaper
{
    /// <summary>The bitwise exclusive or of two 32-bit integers.</summary>
    public static int xor(int a, int b) => a ^ b;
}
