/*
 * Pins down the byte layout of message headers and the rules by which packages are encoded,
 * decoded and cut out of a receive buffer. WireFormatTests works on headers and packages directly:
 * values go out through Serial or GetBytes, and the bytes are compared with literals or read back.
 * FramingTests starts from raw bytes built by Frames.Make and hands them to a factory's
 * CreatePackage with an offset and a count. It also sends the same input through an empty subclass
 * of that factory, since both routes must yield equal packages.
 */
using Engine.Logging;

namespace Host.Tests.Net;

public class WireFormatTests
{
    /// <summary>
    /// The eight bytes are two little-endian 32-bit words. The first is id &lt;&lt; 16 | error
    /// &lt;&lt; 1 | compress type: 5 &lt;&lt; 1 | 1 = 0x0B in the low half and 0x1234 in the high
    /// half, giving 0B 00 34 12. The second is the length, 300 = 0x012C.
    /// </summary>
    [Fact]
    public void Golden_header_example_serialises_to_the_documented_bytes()
    {
        var h = new PackageHeaderEx { MessageId = 0x1234, ErrorId = 5, Length = 300 };
        h.SetCompressType(1);
        var bytes = new byte[8];

        Assert.True(h.Serial(bytes, 0));

        Assert.Equal(new byte[] { 0x0B, 0x00, 0x34, 0x12, 0x2C, 0x01, 0x00, 0x00 }, bytes);
    }

    // (message id, error id, compress type written) -> what comes back after Serial then Unserial
    public static TheoryData<uint, uint, byte, uint, uint, byte> ControlWords => new()
    {
        { 0, 0, 0, 0, 0, 0 },
        { 0x1234, 5, 1, 0x1234, 5, 1 },
        { 0xFFFF, 0x7FFF, 1, 0xFFFF, 0x7FFF, 1 },
        { 0xFFFF, 0, 0, 0xFFFF, 0, 0 },
        { 0, 0x7FFF, 0, 0, 0x7FFF, 0 },
        // 0x8000 is one bit too wide: it spills into bit 0 of the message id.
        { 0, 0x8000, 0, 1, 0, 0 },
        { 0x10, 0x8001, 0, 0x11, 1, 0 },
        // A compress type of 2 spills into the error id.
        { 7, 0, 2, 7, 1, 0 },
        // Message ids above 16 bits fall off the word.
        { 0x12345, 0, 0, 0x2345, 0, 0 },
    };

    /// <summary>
    /// An overlarge value changes its neighbour instead of being refused. With id 0x10 and error
    /// 0x8001, 0x8001 &lt;&lt; 1 = 0x10002 joins 0x100000 to make 0x110002, which reads back as id
    /// 0x11 and error 1. Callers must keep ids to 16 bits, error ids to 15 and the compress type to
    /// one.
    /// </summary>
    [Theory]
    [MemberData(nameof(ControlWords))]
    public void Control_word_packs_without_masking_and_unpacks_masked(uint id, uint err, byte ct, uint backId, uint backErr, byte backCt)
    {
        var h = new PackageHeaderEx { MessageId = id, ErrorId = err, Length = 77 };
        h.SetCompressType(ct);
        var bytes = new byte[8];
        Assert.True(h.Serial(bytes, 0));

        var back = new PackageHeaderEx();
        Assert.True(back.Unserial(bytes, 0));

        // Length has the second word to itself, so 77 must survive whatever overflows in the
        // first.
        Assert.Equal((backId, backErr, backCt, 77), (back.MessageId, back.ErrorId, back.GetCompressType(), back.Length));
    }

    [Fact]
    public void Base_header_is_twelve_bytes_of_three_little_endian_fields()
    {
        var h = new PackageHeader { MessageId = 0x01020304, ErrorId = 0xA0B0C0D0, Length = -2 };
        var bytes = new byte[12];
        Assert.True(h.Serial(bytes, 0));
        Assert.Equal(new byte[] { 4, 3, 2, 1, 0xD0, 0xC0, 0xB0, 0xA0, 0xFE, 0xFF, 0xFF, 0xFF }, bytes);

        var back = new PackageHeader();
        Assert.True(back.Unserial(bytes, 0));
        Assert.Equal((0x01020304u, 0xA0B0C0D0u, -2), (back.MessageId, back.ErrorId, back.Length));
        Assert.Equal(12, back.Size());
        // This header has no room for a compress type or a sequence number, so it reports 0 for
        // the one and accepts 12345 for the other although none was set.
        Assert.Equal(0, back.GetCompressType());
        Assert.True(back.CheckSeqNum(12345));
    }

    /// <summary>
    /// Serial and Unserial need offset &gt;= 0 and offset + 8 within the array, and report a
    /// failure by returning false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(7, 0)]   // shorter than the header
    [InlineData(8, 1)]   // the header would run off the end
    [InlineData(8, -1)]
    public void Short_arrays_are_refused_and_left_untouched(int size, int offset)
    {
        var h = new PackageHeaderEx { MessageId = 9, Length = 3 };
        // The 0xEE fill differs from the bytes this header would write, so a partial write made
        // before the range check would show.
        var dest = Enumerable.Repeat((byte)0xEE, size).ToArray();

        Assert.False(h.Serial(dest, offset));
        Assert.All(dest, b => Assert.Equal(0xEE, b));

        var read = new PackageHeaderEx { MessageId = 42 };
        Assert.False(read.Unserial(dest, offset));
        Assert.Equal(42u, read.MessageId);
    }

    /// <summary>
    /// The control word and the length use up the eight bytes, so the sequence number and source
    /// length never travel and read as 0 on the other side. SetCrcCheck returns true yet
    /// GetCrcCheck still gives 0, so that result does not mean the value was kept.
    /// </summary>
    [Fact]
    public void Extended_header_keeps_sequence_and_source_length_in_the_object_only()
    {
        var h = new PackageHeaderEx { MessageId = 3, Length = 0 };
        h.SetSeqNum(99);
        h.SetSourceLength(1234);
        Assert.True(h.SetCrcCheck(5));
        var bytes = new byte[8];
        h.Serial(bytes, 0);

        var back = new PackageHeaderEx();
        back.Unserial(bytes, 0);

        Assert.Equal((99u, 1234u, 0u), (h.GetSeqNum(), h.GetSourceLength(), h.GetCrcCheck()));
        Assert.Equal((0u, 0u), (back.GetSeqNum(), back.GetSourceLength()));
    }

    /// <summary>
    /// Until a header exists, the id reads as 0, GetBytes gives null and AllSize is 0, even with
    /// Data set. The header made by the MessageID setter must take its length from the body already
    /// there: 12 + 3 = 15 bytes.
    /// </summary>
    [Fact]
    public void Setting_a_message_id_on_a_bare_package_gives_it_a_base_header()
    {
        var p = new Package { Data = [1, 2, 3] };
        Assert.Equal(0u, p.MessageID);
        Assert.Null(p.GetBytes());
        Assert.Equal(0, p.AllSize);

        p.MessageID = 7;

        Assert.IsType<PackageHeader>(p.Header);
        Assert.Equal(3, p.Header!.Length);
        var bytes = p.GetBytes()!;
        Assert.Equal(15, bytes.Length);
        Assert.Equal(new byte[] { 7, 0, 0, 0, 0, 0, 0, 0, 3, 0, 0, 0, 1, 2, 3 }, bytes);
    }

    [Fact]
    public void Setting_an_error_id_on_a_bare_package_also_gives_it_a_header()
    {
        var p = new Package { ErrorID = 4 };
        Assert.Equal((0u, 4u, 0), (p.MessageID, p.ErrorID, p.Header!.Length));
        Assert.Equal(12, p.GetBytes()!.Length);
    }

    /// <summary>
    /// Length follows Data, not the caller: the setter overwrites 999 with 5 in the very object
    /// passed in, because the package keeps that reference.
    /// </summary>
    [Fact]
    public void Header_setter_takes_the_body_length()
    {
        var p = new PackageEx { Data = new byte[5] };
        var h = new PackageHeaderEx { Length = 999 };

        p.Header = h;

        Assert.Same(h, p.Header);
        Assert.Equal(5, h.Length);
        Assert.Equal(13, p.AllSize);
    }

    /// <summary>
    /// Assigning null logs an error and keeps the current header instead of throwing, so the caller
    /// gets no other sign of the refusal.
    /// </summary>
    [Fact]
    public void An_absent_header_is_refused()
    {
        using var log = new CapturingSink();
        var p = new PackageEx { MessageID = 12, Data = [1] };
        var before = p.Header;

        p.Header = null;

        Assert.Same(before, p.Header);
        Assert.Equal(12u, p.MessageID);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("[Package Header]"));
    }

    /// <summary>
    /// Unlike a null Header, a null Data is accepted. Length must drop from 40 with it, or the
    /// header would announce a body that GetBytes does not write.
    /// </summary>
    [Fact]
    public void An_absent_body_sets_the_length_to_zero()
    {
        var p = new PackageEx { MessageID = 1, Data = new byte[40] };
        Assert.Equal(40, p.Header!.Length);

        p.Data = null;

        Assert.Equal(0, p.Header.Length);
        Assert.Equal(8, p.AllSize);
        Assert.Equal(8, p.GetBytes()!.Length);
    }

    [Fact]
    public void GetBytes_without_a_body_is_the_header_alone()
    {
        var p = new PackageEx { MessageID = 0x0102 };
        Assert.Equal(new byte[] { 0, 0, 0x02, 0x01, 0, 0, 0, 0 }, p.GetBytes());
    }

    /// <summary>
    /// The limit is exclusive: 100 bytes stay plain, 101 are compressed. encode returns true either
    /// way, so only the compress flag tells the two apart.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(100, false)]
    [InlineData(101, true)]
    [InlineData(5000, true)]
    public void Bodies_above_one_hundred_bytes_are_gzipped_on_encode(int length, bool compressed)
    {
        var body = Frames.Text(length);
        var p = new PackageEx { MessageID = 5, Data = body };

        Assert.True(p.encode());
        var wire = p.GetBytes()!;

        Assert.Equal(compressed ? 1 : 0, wire[0] & 1);
        // The length on the wire is that of the body as sent, after compression; the size before
        // it stays in the header object's source length.
        Assert.Equal(p.Data!.Length, BitConverter.ToInt32(wire, 4));
        Assert.Equal(wire.Length - 8, p.Header!.Length);
        if (compressed)
        {
            Assert.Equal(new byte[] { 0x1F, 0x8B }, p.Data[..2]);
            Assert.Equal((uint)length, p.Header.GetSourceLength());
            Core.Util.Data.DecompressGZib(p.Data, out var plain);
            Assert.Equal(body, plain);
        }
        else
        {
            Assert.Same(body, p.Data);
        }
    }

    [Fact]
    public void Encode_compresses_only_once()
    {
        var p = new PackageEx { MessageID = 5, Data = Frames.Text(3000) };
        p.encode();
        var once = p.Data;

        Assert.True(p.encode());

        Assert.Same(once, p.Data);
    }

    /// <summary>
    /// The compress type stays 1 after decoding, while Data and Length already describe the 500
    /// plain bytes. The flag alone therefore cannot tell whether a body is still packed; the second
    /// call returns false and leaves the body intact.
    /// </summary>
    [Fact]
    public void Decode_inflates_once_and_refuses_a_second_time()
    {
        var body = Frames.Text(500);
        Core.Util.Data.CompressGZib(body, out var packed);
        var factory = new PackageFactoryEx();
        var p = factory.CreatePackage(Frames.Make(9, 0, packed, compressed: true), 0, 8 + packed.Length)!;

        Assert.True(p.decode());
        Assert.Equal(body, p.Data);
        Assert.Equal(500, p.Header!.Length);
        Assert.Equal(1, p.Header.GetCompressType());

        Assert.False(p.decode());
        Assert.Equal(body, p.Data);
    }

    /// <summary>
    /// decode also returns true when it finds no 1F 8B at the start of the body, so true does not
    /// prove that anything was inflated.
    /// </summary>
    [Fact]
    public void A_compressed_flag_on_a_body_without_the_gzip_magic_leaves_it_unchanged()
    {
        var body = new byte[] { 1, 2, 3, 4 };
        var p = new PackageFactoryEx().CreatePackage(Frames.Make(9, 0, body, compressed: true), 0, 12)!;
        var before = p.Data;

        Assert.True(p.decode());

        Assert.Same(before, p.Data);
    }

    /// <summary>
    /// A single byte cannot hold the two-byte magic, and this case ends in an exception, not in
    /// false. The exception type is left open.
    /// </summary>
    [Fact]
    public void A_compressed_flag_on_a_one_byte_body_fails_to_decode()
    {
        var p = new PackageFactoryEx().CreatePackage(Frames.Make(9, 0, [0x1F], compressed: true), 0, 9)!;
        Assert.ThrowsAny<Exception>(() => p.decode());
    }

    [Fact]
    public void Base_package_codec_is_the_identity()
    {
        var p = new Package { MessageID = 1, Data = Frames.Text(500) };
        Assert.True(p.encode());
        Assert.True(p.decode());
        Assert.Equal(500, p.Data!.Length);
    }
}

/// <summary>
/// A null from CreatePackage means the given range holds no complete message, so the same offset
/// can be tried again with more bytes. InvalidDataException marks a length that no further bytes
/// can make good.
/// </summary>
public class FramingTests
{
    private static readonly PackageFactoryEx Factory = new();

    [Fact]
    public void Seven_bytes_hold_no_header()
    {
        var f = Frames.Make(1, 0, new byte[20]);
        Assert.Null(Factory.CreatePackageHeader(f, 0, 7));
        Assert.Null(Factory.CreatePackage(f, 0, 7));
    }

    [Fact]
    public void A_body_one_byte_short_is_not_a_message_and_the_last_byte_completes_it()
    {
        var f = Frames.Make(1, 0, Frames.Body(20));

        Assert.Null(Factory.CreatePackage(f, 0, 27));

        var p = Factory.CreatePackage(f, 0, 28)!;
        Assert.Equal(28, p.AllSize);
        Assert.Equal(f[8..], p.Data);
        Assert.IsType<PackageEx>(p);
        Assert.IsType<PackageHeaderEx>(p.Header);
    }

    /// <summary>
    /// Both calls reach position 13 in a 12-byte array. In the first, the count alone would cover
    /// the message, so the refusal comes from the array's end.
    /// </summary>
    [Fact]
    public void A_length_beyond_the_array_is_none()
    {
        var f = Frames.Make(1, 0, new byte[4]);
        Assert.Null(Factory.CreatePackage(f, 0, 13));
        Assert.Null(Factory.CreatePackage(f, 6, 7));
    }

    [Fact]
    public void An_empty_body_gives_an_eight_byte_message()
    {
        var p = Factory.CreatePackage(Frames.Make(77, 3, []), 0, 8)!;
        Assert.Equal((77u, 3u, 8), (p.MessageID, p.ErrorID, p.AllSize));
        Assert.Empty(p.Data!);
    }

    /// <summary>
    /// The first package's AllSize, 8 + 5 = 13, is the offset of the second, and the count falls by
    /// as much: 30 - 13 = 17 = 8 + 9.
    /// </summary>
    [Fact]
    public void Two_messages_back_to_back_are_framed_one_after_the_other()
    {
        var a = Frames.Make(10, 0, Frames.Body(5, 1));
        var b = Frames.Make(11, 2, Frames.Body(9, 2));
        var buffer = Frames.Concat(a, b);

        var first = Factory.CreatePackage(buffer, 0, buffer.Length)!;
        var second = Factory.CreatePackage(buffer, first.AllSize, buffer.Length - first.AllSize)!;

        Assert.Equal((10u, 13), (first.MessageID, first.AllSize));
        Assert.Equal((11u, 2u), (second.MessageID, second.ErrorID));
        Assert.Equal(b[8..], second.Data);
    }

    [Fact]
    public void A_negative_length_fails_with_an_error()
    {
        var f = Frames.Make(1, 0, [], announced: -1);
        Assert.Throws<InvalidDataException>(() => Factory.CreatePackage(f, 0, 8));
    }

    private sealed class DerivedFactory : PackageFactoryEx;

    /// <summary>
    /// The last row starts inside a message. From offset 2 the header bytes are 02 00 02 00 and 00
    /// 00 01 02, a length of 0x02010000, so both factories must answer null.
    /// </summary>
    public static TheoryData<byte[], int, int> Buffers => new()
    {
        { Frames.Make(0x1234, 0x7FFF, Frames.Body(20), compressed: true), 0, 28 },
        { Frames.Make(1, 0, Frames.Body(20)), 0, 27 },
        { Frames.Concat([9, 9, 9], Frames.Make(65535, 3, [])), 3, 8 },
        { Frames.Make(2, 0, [1, 2]), 0, 7 },
        { Frames.Make(2, 0, [1, 2]), 2, 8 },
    };

    [Theory]
    [MemberData(nameof(Buffers))]
    public void A_derived_factory_frames_exactly_like_the_connection_factory(byte[] buffer, int offset, int length)
    {
        var fast = Factory.CreatePackage(buffer, offset, length);
        var general = new DerivedFactory().CreatePackage(buffer, offset, length);

        Assert.Equal(fast is null, general is null);
        if (fast is null || general is null) return;
        Assert.Equal((general.MessageID, general.ErrorID, general.AllSize, general.Header!.GetCompressType()),
            (fast.MessageID, fast.ErrorID, fast.AllSize, fast.Header!.GetCompressType()));
        Assert.Equal(general.Data, fast.Data);
        Assert.IsType<PackageEx>(fast);
        Assert.IsType<PackageHeaderEx>(fast.Header);
    }

    // Whatever is done to a framed message first, before its header is asked for, must end as it does on a
    // message framed through the overridable steps, which builds the header object at once.
    public static TheoryData<string> FirstSteps => new() { "none", "body", "no body", "id", "error", "encode", "decode", "header", "bytes" };

    /// <summary>
    /// "none" has no case and leaves the package untouched as the baseline. A new step needs its
    /// own case here, or it would silently repeat that baseline.
    /// </summary>
    private static void Apply(string step, Package p)
    {
        switch (step)
        {
            case "body": p.Data = Frames.Body(3, 9); break;
            case "no body": p.Data = null; break;
            case "id": p.MessageID = 0xFFFF; break;
            case "error": p.ErrorID = 0x7FFF; break;
            case "encode": p.encode(); break;
            case "decode": p.decode(); break;
            case "header": p.Header = new PackageHeaderEx { MessageId = 9 }; break;
            case "bytes": p.GetBytes(); break;
        }
    }

    [Theory]
    [MemberData(nameof(FirstSteps))]
    public void A_framed_message_behaves_the_same_whatever_is_done_before_its_header_is_read(string step)
    {
        Core.Util.Data.CompressGZib(Frames.Text(300), out var packed);
        // Only "decode" needs a packed frame. The 300 bytes of text used otherwise lie above the
        // 100-byte limit, so "encode" really compresses.
        var buffer = step == "decode" ? Frames.Make(0x1234, 5, packed, compressed: true) : Frames.Make(0x1234, 5, Frames.Text(300));
        var fast = Factory.CreatePackage(buffer, 0, buffer.Length)!;
        var general = new DerivedFactory().CreatePackage(buffer, 0, buffer.Length)!;

        Apply(step, fast);
        Apply(step, general);

        Assert.Equal((general.MessageID, general.ErrorID, general.AllSize), (fast.MessageID, fast.ErrorID, fast.AllSize));
        Assert.Equal(general.Data, fast.Data);
        Assert.Equal(general.GetBytes(), fast.GetBytes());
        var (g, f) = (general.Header!, fast.Header!);
        Assert.IsType<PackageHeaderEx>(f);
        // A second read must return the same object, or changes made through Header would be lost.
        Assert.Same(f, fast.Header);
        Assert.Equal((g.MessageId, g.ErrorId, g.Length, g.GetCompressType(), g.GetSourceLength()),
            (f.MessageId, f.ErrorId, f.Length, f.GetCompressType(), f.GetSourceLength()));
        Assert.Equal(fast.Data?.Length ?? 0, f.Length);
        // This comes last because decode can change the package. After the "decode" step it also
        // checks that both refuse a second run.
        Assert.Equal(general.decode(), fast.decode());
    }

    [Fact]
    public void A_derived_factory_also_refuses_a_negative_length()
    {
        Assert.Throws<InvalidDataException>(() => new DerivedFactory().CreatePackage(Frames.Make(1, 0, [], announced: -3), 0, 8));
    }

    /// <summary>
    /// 70000 needs 17 bits: the extended header would cut it to 70000 - 65536 = 4464, while the
    /// base header's 32-bit field keeps it.
    /// </summary>
    [Fact]
    public void The_base_factory_frames_twelve_byte_headers()
    {
        var baseFactory = new PackageFactory();
        var p = new Package { MessageID = 70000, Data = [9, 8] };
        var bytes = p.GetBytes()!;

        var back = baseFactory.CreatePackage(bytes, 0, bytes.Length)!;

        Assert.Equal(12, baseFactory.HeaderSize());
        Assert.Equal((70000u, 14), (back.MessageID, back.AllSize));
        Assert.Null(baseFactory.CreatePackage(bytes, 0, 11));
        Assert.Null(baseFactory.CreatePackage().Header);
        Assert.NotNull(Factory.CreatePackage().Header);
    }
}
