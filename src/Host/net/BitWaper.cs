/// <summary>Bit operations for the scripts.</summary>
public class BitWaper
{
    public static int xor(int a, int b) => a ^ b;
}
