/*
 * Enciphers or deciphers a byte array with a four-word key. Both public methods go through Run,
 * which checks the input, packs the bytes into little-endian words, has btea change those words
 * and writes them back over the caller's array. The sign of the word count given to btea picks the
 * direction. A result of false means the key was refused and the data left untouched.
 */
using System.Buffers.Binary;
using Engine.Logging;

namespace Core.Util;

/// <summary>
/// XXTEA over a whole byte array as one block, in place. Trailing bytes that do not fill a word stay as they are.
/// A utility only: nothing puts it on the wire.
/// </summary>
public class SSecurity
{
    private const uint Delta = 0x9E3779B9;

    public static bool xxteaEncode(byte[]? inData, uint[] key) => Run(inData, key, decipher: false);

    public static bool xxteaDecode(byte[]? inData, uint[] key) => Run(inData, key, decipher: true);

    private static bool Run(byte[]? inData, uint[] key, bool decipher)
    {
        // Fewer than two words cannot be mixed, so such input succeeds unchanged, before the key
        // is looked at.
        if (inData is null || inData.Length < 8) return true;
        if (key is null || key.Length < 4)
        {
            Log.Error(decipher ? "[SSecurity xxteaDecode] a key needs four words" : "[SSecurity xxteaEncode] a key needs four words");
            return false;
        }
        var v = ToUIntArray(inData);
        btea(v, decipher ? -v.Length : v.Length, key);
        for (int i = 0; i < v.Length; i++)
            BinaryPrimitives.WriteUInt32LittleEndian(inData.AsSpan(i * 4), v[i]);
        return true;
    }

    private static uint[] ToUIntArray(byte[] inData)
    {
        // The division drops the tail: 11 bytes give 2 words, and the last 3 bytes are never
        // written back.
        var v = new uint[inData.Length / 4];
        for (int i = 0; i < v.Length; i++)
            v[i] = BinaryPrimitives.ReadUInt32LittleEndian(inData.AsSpan(i * 4));
        return v;
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] key) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (key[(p & 3) ^ (int)e] ^ z));

    /// <summary>Enciphers n words for a positive n, deciphers -n words for a negative one.</summary>
    private static void btea(uint[] v, int n, uint[] key)
    {
        if (n > 1)
        {
            // Short blocks get more rounds: 2 words give 32, 53 or more give 6.
            int rounds = 6 + 52 / n;
            uint sum = 0, z = v[n - 1], y;
            do
            {
                sum += Delta;
                uint e = (sum >> 2) & 3;
                int p;
                for (p = 0; p < n - 1; p++)
                {
                    y = v[p + 1];
                    z = v[p] += Mx(sum, y, z, p, e, key);
                }
                y = v[0];
                z = v[n - 1] += Mx(sum, y, z, p, e, key);
            }
            while (--rounds > 0);
        }
        else if (n < -1)
        {
            n = -n;
            int rounds = 6 + 52 / n;
            // Starts at the sum enciphering ended on; taking Delta off once per round reaches 0
            // after exactly that many rounds, which ends the loop.
            uint sum = (uint)rounds * Delta, y = v[0], z;
            do
            {
                uint e = (sum >> 2) & 3;
                int p;
                // Undoes the words last to first, so each meets the same neighbours it was
                // enciphered with.
                for (p = n - 1; p > 0; p--)
                {
                    z = v[p - 1];
                    y = v[p] -= Mx(sum, y, z, p, e, key);
                }
                z = v[n - 1];
                y = v[0] -= Mx(sum, y, z, p, e, key);
                sum -= Delta;
            }
            while (sum != 0);
        }
    }
}
