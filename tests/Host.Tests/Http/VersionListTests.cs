/*
 * Checks the binary version list from both ends: the encoder and folder scan on the server side,
 * and the stream reader on the client side. A list is a little-endian count followed by records,
 * and each record holds a path stored as a 16-bit byte length and UTF-8 bytes. Well-formed input
 * comes from VersionList.Encode, damaged input from the small Bytes writer, and both are read
 * through HttpStreamHandle. The cases separate a stream that merely ends early, which yields the
 * complete records, from a negative length, which throws.
 */
using System.Buffers.Binary;
using System.Text;
using DevServer;
using XHttp;

namespace Host.Tests.Http;

public sealed class VersionListTests
{
    /// <summary>
    /// Chosen for the edges: a checksum with its top bit set, so negative as an int, negative and
    /// extreme numbers, an empty path, and a path of 7 characters that takes 13 bytes in UTF-8,
    /// which would expose a length counted in characters.
    /// </summary>
    private static readonly VersionEntry[] Three =
    [
        new(unchecked((int)0xCAFEBABE), 7, "zeb/e.lua", 1234, 1, 1),
        new(-5, 0, "界面/图.ab", 0, 2, 99),
        new(0, -1, "", int.MaxValue, int.MinValue, -3),
    ];

    /// <summary>A little-endian writer for lists that the encoder would refuse to make.</summary>
    private sealed class Bytes
    {
        private readonly List<byte> _b = [];

        public Bytes Int(int v)
        {
            Span<byte> s = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(s, v);
            _b.AddRange(s);
            return this;
        }

        public Bytes Short(short v)
        {
            Span<byte> s = stackalloc byte[2];
            BinaryPrimitives.WriteInt16LittleEndian(s, v);
            _b.AddRange(s);
            return this;
        }

        public Bytes Raw(params byte[] b)
        {
            _b.AddRange(b);
            return this;
        }

        /// <summary>
        /// The field order must match what the reader expects. A record takes 22 bytes plus its
        /// path, so "zeb/e.lua" with 9 bytes makes 31. The path length is cast to short, so a path
        /// must stay within 32767 bytes.
        /// </summary>
        public Bytes Record(VersionEntry e)
        {
            var path = Encoding.UTF8.GetBytes(e.Path);
            return Int(e.Crc).Int(e.DevId).Short((short)path.Length).Raw(path).Int(e.FileSize).Int(e.OpType).Int(e.OpId);
        }

        public byte[] ToArray() => [.. _b];
    }

    /// <summary>
    /// Drops the 4-byte count that Encode puts in front, so a test can set a count that disagrees
    /// with the records.
    /// </summary>
    private static byte[] Records(params VersionEntry[] e)
    {
        var all = VersionList.Encode(e);
        return all[4..];
    }

    /// <summary>
    /// The count is an upper limit and the stream's end is another: 5 announced with 3 present
    /// gives 3, and 2 announced with 3 present gives 2. A record cut anywhere, even just before its
    /// last field, is dropped whole while those before it are kept.
    /// </summary>
    public static TheoryData<string, byte[], VersionEntry[]> Lists => new()
    {
        { "three records", VersionList.Encode(Three), Three },
        { "count 0", new Bytes().Int(0).Raw(Records(Three)).ToArray(), [] },
        { "negative count", new Bytes().Int(-2).Raw(Records(Three)).ToArray(), [] },
        { "empty stream", [], [] },
        { "count cut short", new Bytes().Raw(1, 0).ToArray(), [] },
        { "count 5 with 3 records", new Bytes().Int(5).Raw(Records(Three)).ToArray(), Three },
        { "count 2 stops after 2", new Bytes().Int(2).Raw(Records(Three)).ToArray(), Three[..2] },
        { "last record cut inside its path", new Bytes().Int(2).Record(Three[0]).Int(1).Int(2).Short(10).Raw((byte)'a').ToArray(), Three[..1] },
        { "last record cut before opId", new Bytes().Int(2).Record(Three[0]).Int(1).Int(2).Short(0).Int(3).Int(4).ToArray(), Three[..1] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void AVersionListReadsTheRecordsThatAreThere(string name, byte[] bytes, VersionEntry[] expected)
    {
        var list = new HttpStreamHandle(new MemoryStream(bytes)).ReadVersionList();

        // Converts to the encoder's type so that both sides can be compared by value, field by
        // field.
        var got = list.Select(v => new VersionEntry(v.crc, v.devid, v.path, v.fileSize, v.opType, v.opId)).ToArray();
        Assert.True(expected.SequenceEqual(got), name + ": " + string.Join("; ", got.Select(g => g.ToString())));
    }

    [Fact]
    public void ACountOfZeroOrLessReadsNothingFurther()
    {
        var stream = new MemoryStream(new Bytes().Int(-1).Raw(Records(Three)).ToArray());

        Assert.Empty(new HttpStreamHandle(stream).ReadVersionList());
        // Position 4 means that just the count was consumed, although three full records follow
        // it.
        Assert.Equal(4, stream.Position);
    }

    [Fact]
    public void ARecordCutShortByTheStreamIsNotReturned()
    {
        // The second record's fields partly there: the read gives up on it and the list has one.
        var bytes = new Bytes().Int(3).Record(Three[0]).Int(1).Raw(2, 0).ToArray();

        // Three records are announced, but the stream ends halfway through the second one's DevId,
        // after its Crc was read in full.
        var list = new HttpStreamHandle(new MemoryStream(bytes)).ReadVersionList();

        Assert.Equal("zeb/e.lua", Assert.Single(list).path);
    }

    [Fact]
    public void ANegativeTextLengthIsAnError()
    {
        // The -1 stands where the path length belongs, after Crc 1 and DevId 2. Enough bytes
        // follow it, so the exception comes from the length itself and not from a short stream.
        var bytes = new Bytes().Int(1).Int(1).Int(2).Short(-1).Int(3).Int(4).Int(5).ToArray();

        Assert.Throws<InvalidDataException>(() => new HttpStreamHandle(new MemoryStream(bytes)).ReadVersionList());
    }

    /// <summary>
    /// The returned count is the bytes really consumed, including the 2 of the length: "图a" is 3 +
    /// 1 bytes, so 6. The text is sized by the announced length, so with 4 announced and 2 present
    /// the count is 4 and the missing bytes decode as zero characters. Null is returned only when
    /// there is no length to read.
    /// </summary>
    public static TheoryData<string, byte[], int, string?> Texts => new()
    {
        // name, stream, count returned, text
        { "whole text", new Bytes().Short(4).Raw(Encoding.UTF8.GetBytes("图a")).ToArray(), 6, "图a" },
        { "empty text", new Bytes().Short(0).ToArray(), 2, "" },
        { "short stream: partly filled, zeros after", new Bytes().Short(4).Raw((byte)'a', (byte)'b').ToArray(), 4, "ab\0\0" },
        { "no length", [], 0, null },
        { "only the length", new Bytes().Short(3).ToArray(), 2, "\0\0\0" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void ATextIsALengthThenUtf8Bytes(string name, byte[] bytes, int count, string? text)
    {
        var n = new HttpStreamHandle(new MemoryStream(bytes)).Read(out string? value);

        Assert.Equal(count, n);
        Assert.True(text == value, name + ": " + value);
    }

    [Fact]
    public void AListHeldInBytesReadsTheSame()
    {
        var list = new HttpStreamHandle(VersionList.Encode(Three)).ReadVersionList();

        Assert.Equal(Three.Select(e => e.Path), list.Select(v => v.path));
    }

    [Fact]
    public void TheServedListDescribesTheServedFolder()
    {
        using var served = new ServedFolder();
        served.Write("b.txt", "bee");
        served.Write("a/c.lua", "return 1");
        var data = Encoding.UTF8.GetBytes("bee");

        var entries = VersionList.FromFolder(served.Path);

        // The files were written in the opposite order, so this order is the scan's own;
        // entries[1] below depends on it. Paths are relative to the folder and use forward
        // slashes.
        Assert.Equal(["a/c.lua", "b.txt"], entries.Select(e => e.Path));
        var b = entries[1];
        Assert.Equal(3, b.FileSize);
        // The checksum is unsigned but stored as an int, so the cast has to let values above
        // int.MaxValue wrap to negative ones.
        Assert.Equal(unchecked((int)System.IO.Hashing.Crc32.HashToUInt32(data)), b.Crc);
    }
}
