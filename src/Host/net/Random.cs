using Engine.Logging;

namespace Core.Util;

/// <summary>A seeded 48-bit linear congruential generator (the drand48 multiplier and addend).</summary>
public class Random
{
    private const long Multiplier = 0x5DEECE66DL;
    private const long Addend = 0xBL;
    private const long Mask = (1L << 48) - 1;

    private long seed;

    public Random()
    {
        seed = 0;
    }

    public Random(long seed)
    {
        setSeed(seed);
    }

    /// <summary>Restarts the sequence from a seed; the same seed gives the same numbers on every machine.</summary>
    public void setSeed(long seed) => this.seed = (seed ^ Multiplier) & Mask;

    /// <summary>The next raw value.</summary>
    /// <param name="bits">How many random bits to return, 1 to 32.</param>
    public int next(int bits)
    {
        seed = (seed * Multiplier + Addend) & Mask;
        return (int)((ulong)seed >> (48 - bits));
    }

    /// <summary>The next value over the whole 32-bit integer range.</summary>
    public int nextInt() => next(32);

    /// <summary>The next integer from 0 up to but not including n.</summary>
    /// <param name="n">The bound; a bound of -2^30 or less is logged and gives 0.</param>
    public int nextInt(int n)
    {
        if ((n & -n) == n) return (int)((n * (long)next(31)) >> 31);
        // For these bounds every draw fails the overflow test below, so the loop would never end.
        if (n <= -(1 << 30))
        {
            Log.Error("[Random nextInt] no value can be drawn below a bound of " + n);
            return 0;
        }
        int bits, val;
        do
        {
            bits = next(31);
            val = bits % n;
        }
        while (bits - val + (n - 1) < 0);
        return val;
    }

    /// <summary>The next value over the whole 64-bit integer range.</summary>
    public long nextLong() => ((long)next(32) << 32) + next(32);

    /// <summary>The next true or false, evenly.</summary>
    public bool nextBoolean() => next(1) != 0;

    /// <summary>The next number from 0 up to but not including 1, with 24 random bits.</summary>
    public float nextFloat() => next(24) / (float)(1 << 24);

    /// <summary>The next number from 0 up to but not including 1, with 53 random bits.</summary>
    public double nextDouble() => (((long)next(26) << 27) + next(27)) * (1.0 / (1L << 53));
}
