/*
 * Pins down SSecurity's in-place XXTEA on byte arrays: which bytes change, how many cycles run,
 * and how absent data and short keys are met. The cipher overwrites its input, so the tests clone
 * the data first and compare with the copy. Model computes the same cipher separately and takes
 * the cycle count as an argument, which lets a test try wrong counts as well as the right one.
 */
using Core.Util;
using Engine.Logging;

namespace Host.Tests.Net;

public class CipherTests
{
    private static readonly uint[] Key = [0x01234567, 0x89ABCDEF, 0xFEDCBA98, 0x76543210];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    public void Fewer_than_eight_bytes_are_left_alone(int length)
    {
        var data = Frames.Body(length);
        var before = (byte[])data.Clone();

        Assert.True(SSecurity.xxteaEncode(data, Key));
        Assert.Equal(before, data);
        Assert.True(SSecurity.xxteaDecode(data, Key));
        Assert.Equal(before, data);
    }

    [Fact]
    public void An_absent_array_is_fine()
    {
        Assert.True(SSecurity.xxteaEncode(null, Key));
        Assert.True(SSecurity.xxteaDecode(null, Key));
    }

    [Fact]
    public void Ten_bytes_change_in_the_first_eight_and_keep_the_last_two()
    {
        var data = Frames.Body(10, 5);
        var before = (byte[])data.Clone();

        Assert.True(SSecurity.xxteaEncode(data, Key));

        Assert.NotEqual(before[..8], data[..8]);
        Assert.Equal(before[8..], data[8..]);
        Assert.True(SSecurity.xxteaDecode(data, Key));
        Assert.Equal(before, data);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(64)]
    [InlineData(211)]
    [InlineData(4096)]
    public void Agrees_with_an_independent_model_and_decodes_back(int length)
    {
        var data = Frames.Body(length, length);
        var before = (byte[])data.Clone();
        // Only whole 4-byte words are enciphered, and their number sets the cycles: 8 bytes are 2
        // words and run 6 + 26 = 32, 211 bytes are 52 words and run 7, 4096 bytes are 1024 words
        // and run 6. Lengths 13 and 211 also leave 1 and 3 tail bytes unchanged.
        int words = length / 4;

        SSecurity.xxteaEncode(data, Key);

        Assert.Equal(Model(before, Key, 6 + 52 / words), data);
        SSecurity.xxteaDecode(data, Key);
        Assert.Equal(before, data);
    }

    [Fact]
    public void Matches_the_published_all_zero_vector()
    {
        // Zero key, two zero words: 053704AB 575D8C80, written little-endian.
        var data = new byte[8];
        SSecurity.xxteaEncode(data, [0, 0, 0, 0]);
        Assert.Equal(Convert.FromHexString("AB043705808C5D57"), data);
    }

    [Fact]
    public void Two_words_run_thirty_two_cycles()
    {
        var data = Frames.Body(8, 3);
        var before = (byte[])data.Clone();
        SSecurity.xxteaEncode(data, Key);

        Assert.Equal(Model(before, Key, 32), data);
        Assert.NotEqual(Model(before, Key, 31), data);
        Assert.NotEqual(Model(before, Key, 33), data);
    }

    [Fact]
    public void Only_the_first_four_key_words_matter_and_a_short_key_is_refused()
    {
        using var log = new CapturingSink();
        var a = Frames.Body(16, 9);
        var b = (byte[])a.Clone();
        SSecurity.xxteaEncode(a, Key);
        SSecurity.xxteaEncode(b, [.. Key, 0xDEADBEEF]);
        Assert.Equal(a, b);

        var c = Frames.Body(16, 9);
        var before = (byte[])c.Clone();
        // The refusal has to come before the first write, or c would differ from its copy.
        Assert.False(SSecurity.xxteaEncode(c, [1, 2, 3]));
        Assert.False(SSecurity.xxteaDecode(c, [1, 2, 3]));
        Assert.Equal(before, c);
        // Lines of this layer open with the class and the operation.
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("[SSecurity xxteaEncode] "));
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("[SSecurity xxteaDecode] "));
    }

    // The corrected block TEA written straight from its description: every word in turn, its neighbours
    // taken cyclically, for a given number of cycles.
    private static byte[] Model(byte[] input, uint[] k, int cycles)
    {
        int n = input.Length / 4;
        var v = new uint[n];
        for (int i = 0; i < n; i++) v[i] = BitConverter.ToUInt32(input, 4 * i);
        uint sum = 0;
        for (int cycle = 0; cycle < cycles; cycle++)
        {
            sum = unchecked(sum + 0x9E3779B9);
            // Bits 2 and 3 of sum choose the key order for the cycle. After the first addition sum
            // ends in binary 1001, so e is 2 and words 0 to 3 use k[2], k[3], k[0], k[1].
            uint e = (sum >> 2) & 3;
            for (int p = 0; p < n; p++)
            {
                uint y = v[(p + 1) % n];
                // Adding n keeps the index from going negative at p = 0. Words change in place, so
                // z already holds this cycle's value except at p = 0, and for the last word y does
                // too.
                uint z = v[(p + n - 1) % n];
                uint mx = unchecked((((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z)));
                v[p] = unchecked(v[p] + mx);
            }
        }
        // Starting from a copy carries the 0 to 3 bytes behind the last whole word over unchanged.
        var output = (byte[])input.Clone();
        for (int i = 0; i < n; i++) BitConverter.GetBytes(v[i]).CopyTo(output, 4 * i);
        return output;
    }
}
