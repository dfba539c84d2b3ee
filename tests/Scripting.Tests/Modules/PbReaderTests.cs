/*
 * Checks PbReader's varint decoding, its field number check and its seven-bit packing. Each valid
 * encoding, from the Encode helper or from hex rows, is first read by CodedInputStream as an
 * independent reference, then goes to AssertBothPathsRead, which decodes it once with spare bytes
 * behind it and once ending exactly at the limit. Malformed input goes through ReadError, which
 * turns the exception into its message so that the two paths can be compared as strings.
 */
using Google.Protobuf;
using Scripting.Modules;

namespace Scripting.Tests.Modules;

// The reader takes varints eight bytes at a time when ten bytes are left before the limit, and byte
// by byte near the limit: both must read every encoding alike, and Google.Protobuf must agree.
public class PbReaderTests
{
    /// <summary>
    /// Values sit on both sides of the encoded length steps: n bytes carry 7n bits, so 127 fits in
    /// one byte and 128 needs two. The steps at 8 and 9 bytes matter most, because there the value
    /// outgrows the first eight-byte word.
    /// </summary>
    public static readonly TheoryData<string, ulong> Varints = new()
    {
        { "0", 0 },
        { "1 byte max", 127 },
        { "2 bytes min", 128 },
        { "2 bytes max", (1UL << 14) - 1 },
        { "3 bytes", 100_000 },
        { "4 bytes max", (1UL << 28) - 1 },
        { "5 bytes (a negative int32's low half)", uint.MaxValue },
        { "7 bytes max", (1UL << 49) - 1 },
        { "8 bytes min", 1UL << 49 },
        { "8 bytes max (all of the first word)", (1UL << 56) - 1 },
        { "9 bytes min", 1UL << 56 },
        { "9 bytes max", long.MaxValue },
        { "10 bytes min (top bit)", 1UL << 63 },
        { "10 bytes max", ulong.MaxValue },
        { "mixed bits", 0x8123_4567_89AB_CDEFUL },
    };

    [Theory]
    [MemberData(nameof(Varints))]
    public void A_varint_reads_the_same_far_from_and_at_the_limit(string name, ulong value)
    {
        byte[] wire = Encode(value);
        Assert.Equal(value, new CodedInputStream(wire).ReadUInt64()); // the encoding is canonical
        AssertBothPathsRead(wire, value, name);
    }

    // Not what a writer makes, but valid on the wire: zero bytes with continuation bits.
    public static readonly TheoryData<string, ulong> Padded = new()
    {
        { "80 00", 0 },
        { "FF 80 00", 127 },
        { "80 80 80 80 80 80 80 80 00", 0 },
        { "81 80 80 80 80 80 80 80 80 00", 1 },
        { "FF FF FF FF FF FF FF FF 80 01", (1UL << 56) - 1 | 1UL << 63 },
    };

    [Theory]
    [MemberData(nameof(Padded))]
    public void A_padded_varint_reads_the_same_on_both_paths(string hex, ulong value)
    {
        byte[] wire = Convert.FromHexString(hex.Replace(" ", ""));
        Assert.Equal(value, new CodedInputStream(wire).ReadUInt64());
        AssertBothPathsRead(wire, value, hex);
    }

    /// <summary>
    /// Nine bytes carry 63 bits, so the tenth may only add bit 63: 01 is valid there, while 02 and
    /// 7F overflow.
    /// </summary>
    public static readonly TheoryData<string, string> Malformed = new()
    {
        { "FF FF FF FF FF FF FF FF FF FF 01", "more than" }, // eleven bytes
        { "FF FF FF FF FF FF FF FF FF 02", "more than 64 bits" },
        { "80 80 80 80 80 80 80 80 80 7F", "more than 64 bits" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_varint_fails_alike_on_both_paths(string hex, string expected)
    {
        byte[] wire = Convert.FromHexString(hex.Replace(" ", ""));
        // Sixteen extra bytes inside the limit leave more than ten to read, which selects the
        // eight-byte path.
        string far = ReadError([.. wire, .. new byte[16]], wire.Length + 16);
        string near = ReadError(wire, wire.Length);
        Assert.Contains(expected, far);
        Assert.Equal(near, far);
    }

    [Fact]
    public void A_varint_cut_by_the_limit_is_truncated_even_with_bytes_after_it()
    {
        byte[] wire = [.. Encode(ulong.MaxValue), .. new byte[16]];
        // The first five bytes all have their continuation bit set and the array goes on after
        // them, so only Limit can stop the read.
        Assert.Contains("truncated", ReadError(wire, 5));
    }

    [Theory]
    [InlineData(0UL, "invalid field number 0")]
    [InlineData(536_870_912UL << 3, "invalid field number 536870912")]
    [InlineData(ulong.MaxValue, "invalid field number 2305843009213693951")]
    public void A_tag_outside_the_field_number_range_is_refused(ulong tag, string expected)
    {
        var ex = Assert.Throws<PbFormatException>(() => PbReader.CheckedNumber(tag));
        Assert.Equal(expected, ex.Message);
        // The tag is 15: shifting out the low three bits leaves field 1, and wire type 7 is not
        // rejected here.
        Assert.Equal(1, PbReader.CheckedNumber(1UL << 3 | 7));
        Assert.Equal(536_870_911, PbReader.CheckedNumber(536_870_911UL << 3));
    }

    // Machines without the bit-extract instruction pack the seven-bit groups with shifts.
    [Fact]
    public void Packing_seven_bit_groups_with_shifts_matches_byte_by_byte_packing()
    {
        var rng = new Random(3);
        ulong[] words = [0, ulong.MaxValue, 0x8080_8080_8080_8080UL, 0x7F7F_7F7F_7F7F_7F7FUL, 0x0102_0304_0506_0708UL];
        // NextInt64 is never negative, so bit 63 is filled separately from the low bit of Next.
        foreach (ulong w in words.Concat(Enumerable.Range(0, 200).Select(_ => (ulong)rng.NextInt64() ^ (ulong)rng.Next() << 63)))
        {
            ulong expected = 0;
            // Byte i loses its top bit and lands at bit 7i: 0x02AC gives 0x2C + (2 << 7) = 300.
            for (int i = 0; i < 8; i++) expected |= (w >> (8 * i) & 0x7F) << (7 * i);
            Assert.Equal(expected, PbReader.Gather7Shifts(w));
            Assert.Equal(expected, PbReader.Gather7(w));
        }
    }

    private static void AssertBothPathsRead(byte[] wire, ulong value, string name)
    {
        // followed by other bytes, so the limit is far
        byte[] far = [.. wire, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01];
        var r = new PbReader(far);
        Assert.True(value == r.Varint(), name + " (limit far)");
        // A reader that ran into the trailing bytes would show here as a wrong position.
        Assert.Equal(wire.Length, r.Pos);
        // the limit right after the varint
        r = new PbReader(wire);
        Assert.True(value == r.Varint(), name + " (limit near)");
        Assert.Equal(wire.Length, r.Pos);
        Assert.True(r.AtLimit);
    }

    private static string ReadError(byte[] data, int limit)
    {
        var r = new PbReader(data) { Limit = limit };
        try
        {
            r.Varint();
            // Returned text rather than a failure, so callers must also check the message: two
            // paths that both accept bad input would compare equal.
            return "no error";
        }
        catch (PbFormatException ex)
        {
            return ex.Message;
        }
    }

    /// <summary>
    /// Emits the low seven bits first: 300 becomes AC 02. Zero skips the loop and still yields one
    /// byte.
    /// </summary>
    private static byte[] Encode(ulong v)
    {
        var list = new List<byte>();
        while (v >= 0x80)
        {
            list.Add((byte)(v | 0x80));
            v >>= 7;
        }
        list.Add((byte)v);
        return [.. list];
    }
}
