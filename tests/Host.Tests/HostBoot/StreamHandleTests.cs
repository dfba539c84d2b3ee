/*
 * Fixes the byte formats and edge behaviour of StreamHandle, a wrapper over a Stream. Its Read and
 * Write overloads work on the stream directly, with little-endian numbers and text ended by a line
 * feed. ReadLine and WriteLine go through a buffering reader and writer, so mixing the two styles
 * changes what each one sees. The small stream classes at the end make a stream unreadable or
 * record flushes and closing.
 */
using System.Runtime.InteropServices;
using System.Text;
using Core.Resource;
using Engine.Logging;

namespace Host.Tests.HostBoot;

[Collection(HostBootCollection.Name)]
public sealed class StreamHandleTests
{
    /// <summary>
    /// Both texts are compared in full against the log entries, so any change of wording breaks the
    /// tests.
    /// </summary>
    private const string CanNotRead = "[StreamHandle Read] error: stream can not be read";
    private const string CanNotWrite = "[StreamHandle Read] error: stream can not be write";

    private static StreamHandle Over(params byte[] bytes) => new(new MemoryStream(bytes));

    /// <summary>
    /// The low byte comes first: 0x34, 0x12 reads as 0x1234. A bool byte of 2 reads as true, so the
    /// value need not be 1. Each call returns the bytes it consumed, and 0 once the stream is used
    /// up.
    /// </summary>
    [Fact]
    public void FixedSizeValuesDecodeLittleEndian()
    {
        var h = Over(
            2,                       // bool
            0xFE,                    // byte
            0x34, 0x12,              // short 0x1234
            0xFE, 0xFF,              // short -2
            0x78, 0x56, 0x34, 0x12,  // int
            0xFF, 0xFF, 0xFF, 0xFF,  // int -1
            0xFF, 0xFF, 0xFF, 0xFF,  // uint max
            0x00, 0x00, 0xC0, 0x3F,  // float 1.5
            0x00);                   // bool false

        Assert.Equal(1, h.Read(out bool b1)); Assert.True(b1);
        Assert.Equal(1, h.Read(out byte by)); Assert.Equal(0xFE, by);
        Assert.Equal(2, h.Read(out short s1)); Assert.Equal(0x1234, s1);
        Assert.Equal(2, h.Read(out short s2)); Assert.Equal(-2, s2);
        Assert.Equal(4, h.Read(out int i1)); Assert.Equal(0x12345678, i1);
        Assert.Equal(4, h.Read(out int i2)); Assert.Equal(-1, i2);
        Assert.Equal(4, h.Read(out uint u)); Assert.Equal(uint.MaxValue, u);
        Assert.Equal(4, h.Read(out float f)); Assert.Equal(1.5f, f);
        Assert.Equal(1, h.Read(out bool b2)); Assert.False(b2);
        Assert.Equal(0, h.Read(out int _));
    }

    /// <summary>
    /// The literal's type picks the overload. 1.5f has the bits 0x3FC00000 and is written as 00 00
    /// C0 3F. Text is UTF-8 plus one line feed (10), even when empty, and a carriage return in it
    /// is kept.
    /// </summary>
    public static TheoryData<Action<StreamHandle>, byte[]> Writes() => new()
    {
        { h => h.Write(true), [1] },
        { h => h.Write(false), [0] },
        { h => h.Write(0x01020304), [4, 3, 2, 1] },
        { h => h.Write(-2), [0xFE, 0xFF, 0xFF, 0xFF] },
        { h => h.Write(1.5f), [0x00, 0x00, 0xC0, 0x3F] },
        { h => h.Write(float.NegativeInfinity), [0x00, 0x00, 0x80, 0xFF] },
        { h => h.Write("ab"), [(byte)'a', (byte)'b', 10] },
        { h => h.Write(""), [10] },
        { h => h.Write("é\r"), [0xC3, 0xA9, 13, 10] },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void WritesProduceTheseExactBytes(Action<StreamHandle> write, byte[] expected)
    {
        var ms = new MemoryStream();
        write(new StreamHandle(ms));
        // Read without a flush, which shows that these overloads do not buffer.
        Assert.Equal(expected, ms.ToArray());
    }

    /// <summary>
    /// Three bytes fill the low part and the missing high byte stays zero, giving 0x00030201. Only
    /// the returned count tells the caller that the value is incomplete.
    /// </summary>
    [Fact]
    public void AShortReadReturnsItsCountAndAPartlyFilledValue()
    {
        var h = Over(0x01, 0x02, 0x03);
        Assert.Equal(3, h.Read(out int v));
        Assert.Equal(0x00030201, v);
    }

    /// <summary>
    /// The count includes a carriage return but not the line feed, so "one\r" gives 4. An empty
    /// line and the end of the stream both return 0; only "" against null tells them apart. A last
    /// line without a line feed is still returned.
    /// </summary>
    [Fact]
    public void TextReadsStopAtLineFeedsAndKeepCarriageReturns()
    {
        var h = Over(Encoding.ASCII.GetBytes("one\r\n\ntwo\nab"));
        Assert.Equal(4, h.Read(out string? a)); Assert.Equal("one\r", a);
        Assert.Equal(0, h.Read(out string? empty)); Assert.Equal("", empty);
        Assert.Equal(3, h.Read(out string? b)); Assert.Equal("two", b);
        Assert.Equal(2, h.Read(out string? c)); Assert.Equal("ab", c);
        Assert.Equal(0, h.Read(out string? end)); Assert.Null(end);
    }

    /// <summary>
    /// The second text is two characters but 2 + 3 = 5 UTF-8 bytes, hence the count of 5.
    /// </summary>
    [Fact]
    public void WrittenTextReadsBackByteForByte()
    {
        var ms = new MemoryStream();
        var h = new StreamHandle(ms);
        h.Write("plain ascii");
        h.Write("é世");
        h.position = 0;

        Assert.Equal(11, h.Read(out string? ascii));
        Assert.Equal("plain ascii", ascii);
        // Each UTF-8 byte comes back as the character with the same code.
        Assert.Equal(5, h.Read(out string? wide));
        Assert.Equal("\u00C3\u00A9\u00E4\u00B8\u0096", wide);
    }

    [Fact]
    public void ByteRunsUseOneRead()
    {
        var h = Over(1, 2, 3, 4, 5);
        var buffer = new byte[3];
        Assert.Equal(3, h.Read(buffer));
        Assert.Equal([1, 2, 3], buffer);
        Assert.Equal(2, h.Read(buffer));
        // Only two bytes were left, so the third element still holds the 3 from the read before;
        // callers have to go by the count.
        Assert.Equal([4, 5, 3], buffer);
        Assert.Equal(0, h.Read(buffer));
    }

    /// <summary>
    /// A length of zero writes nothing, even with a null pointer, while a negative length or a null
    /// pointer with a positive length throws. The final comparison shows that the throwing calls
    /// added no bytes.
    /// </summary>
    [Fact]
    public void NativeMemoryIsCopiedOntoTheStream()
    {
        var ms = new MemoryStream();
        var h = new StreamHandle(ms);
        var native = Marshal.AllocHGlobal(4);
        try
        {
            Marshal.Copy(new byte[] { 9, 8, 7, 6 }, 0, native, 4);
            h.Write(native, 4);
            h.Write(native, 0);
            Assert.Throws<ArgumentOutOfRangeException>(() => h.Write(native, -1));
            Assert.Throws<ArgumentNullException>(() => h.Write(IntPtr.Zero, 4));
            h.Write(IntPtr.Zero, 0);
        }
        finally
        {
            // Unmanaged memory is not garbage collected, so it is released even when an assertion
            // fails.
            Marshal.FreeHGlobal(native);
        }
        Assert.Equal([9, 8, 7, 6], ms.ToArray());
    }

    /// <summary>
    /// With an unreadable stream no reader is made, and each of the five read calls logs one error,
    /// returns 0 and leaves default out values instead of throwing.
    /// </summary>
    [Fact]
    public void AStreamThatCannotBeReadLogsAndReturnsZero()
    {
        using var cap = new CapturingSink();
        var h = new StreamHandle(new WriteOnlyStream());
        Assert.Null(h.streamReader);
        Assert.NotNull(h.streamWriter);

        Assert.Equal(0, h.Read(out int i));
        Assert.Equal(0, h.Read(out bool _));
        Assert.Equal(0, h.Read(out string? s));
        Assert.Equal(0, h.Read(new byte[2]));
        Assert.Equal(0, h.ReadLine(out var line));
        Assert.Equal(0, i);
        Assert.Null(s);
        Assert.Null(line);
        Assert.Equal(Enumerable.Repeat(new LogEntry(LogLevel.Error, CanNotRead), 5), cap.Entries);
    }

    [Fact]
    public void AStreamThatCannotBeWrittenLogsAndWritesNothing()
    {
        using var cap = new CapturingSink();
        var ms = new MemoryStream([1, 2], writable: false);
        var h = new StreamHandle(ms);
        Assert.Null(h.streamWriter);

        h.Write(true);
        h.Write(5);
        h.Write(1f);
        h.Write("x");
        // A null pointer with length 4 logs here instead of throwing, so the check for a writable
        // stream comes before the argument checks.
        h.Write(IntPtr.Zero, 4);
        h.WriteLine("x");

        Assert.Equal(Enumerable.Repeat(new LogEntry(LogLevel.Error, CanNotWrite), 6), cap.Entries);
        Assert.Equal([1, 2], ms.ToArray());
    }

    /// <summary>
    /// The text is 6 + 7 + 6 = 19 bytes, and the first ReadLine already moves the position to 19.
    /// Byte reads then find nothing, while ReadLine goes on from its own buffer.
    /// </summary>
    [Fact]
    public void ReadLineReadsAheadSoByteReadsContinueAfterTheBufferedPart()
    {
        var bytes = Encoding.ASCII.GetBytes("first\nsecond\nthird\n");
        var h = Over(bytes);

        Assert.Equal(5, h.ReadLine(out var line));
        Assert.Equal("first", line);
        // The reader pulled everything into its buffer, so no bytes are left for byte-level reads.
        Assert.Equal(bytes.Length, h.position);
        Assert.Equal(0, h.Read(out byte _));
        Assert.Equal(6, h.ReadLine(out var next));
        Assert.Equal("second", next);
    }

    /// <summary>
    /// WriteLine ends lines with Environment.NewLine, unlike Write, which uses a single line feed.
    /// Closing the handle does not flush the writer, so callers that need the text have to flush
    /// first.
    /// </summary>
    [Fact]
    public void TextLinesReachTheStreamOnlyWhenTheWriterIsFlushed()
    {
        var flushed = new MemoryStream();
        var h = new StreamHandle(flushed);
        h.WriteLine("kept");
        Assert.Equal(0, flushed.Length);
        h.streamWriter!.Flush();
        Assert.Equal(Encoding.UTF8.GetBytes("kept" + Environment.NewLine), flushed.ToArray());

        var lost = new RecordingStream();
        var h2 = new StreamHandle(lost);
        h2.WriteLine("lost");
        h2.Close();
        Assert.True(lost.Closed);
        Assert.Empty(lost.Written);
    }

    [Fact]
    public void CopyStreamCopiesEverythingAndFlushesEvenWhenEmpty()
    {
        // The cast wraps at 256, so the bytes repeat 0 to 255; 1500 is no multiple of 256, which
        // leaves an uneven tail to copy.
        var source = Enumerable.Range(0, 1500).Select(i => (byte)i).ToArray();
        var out1 = new RecordingStream();
        StreamHandle.CopyStream(new MemoryStream(source), out1);
        Assert.Equal(source, out1.Written);
        Assert.Equal(1, out1.Flushes);

        var out2 = new RecordingStream();
        StreamHandle.CopyStream(new MemoryStream(), out2);
        Assert.Empty(out2.Written);
        Assert.Equal(1, out2.Flushes);
    }

    [Fact]
    public void PropertiesFlushAndCloseActOnTheWrappedStream()
    {
        var rec = new RecordingStream();
        var h = new StreamHandle(rec);
        h.Write(7);
        Assert.Same(rec, h.stream);
        Assert.Equal(4, h.length);
        Assert.Equal(4, h.position);
        h.Flush();
        Assert.Equal(1, rec.Flushes);
        // The result is a new, empty stream at position 0, not a view of the four bytes just
        // written.
        var fresh = h.UnCompressStream();
        Assert.Equal(0, fresh.Length);
        Assert.Equal(0, fresh.Position);
        Assert.NotSame(rec, fresh);
    }

    /// <summary>
    /// Only the string overloads are replaced; Write(3) still uses the base format. The stream
    /// holds 02 00 00 00, "hi", then 03 00 00 00, so the text read has to consume exactly six bytes
    /// for the number to come out right.
    /// </summary>
    [Fact]
    public void ADerivedHandleCanReplaceOneEncoding()
    {
        var h = new LengthPrefixedText(new MemoryStream());
        h.Write("hi");
        h.Write(3);
        h.position = 0;
        Assert.Equal(2, h.Read(out string? s));
        Assert.Equal("hi", s);
        Assert.Equal(4, h.Read(out int i));
        Assert.Equal(3, i);
    }

    private sealed class LengthPrefixedText(Stream s) : StreamHandle(s)
    {
        public override void Write(string value)
        {
            var bytes = Encoding.UTF8.GetBytes(value);
            // The prefix counts UTF-8 bytes, not characters, because the reader sizes its buffer
            // by it.
            base.Write(bytes.Length);
            stream.Write(bytes);
        }

        public override int Read(out string? value)
        {
            value = null;
            // An incomplete prefix gives null and 0, the same answer the base class gives at the
            // end of a stream.
            if (base.Read(out int n) < 4) return 0;
            var bytes = new byte[n];
            var got = Read(bytes);
            // Decodes only the bytes that arrived, so a body cut short does not gain trailing zero
            // characters.
            value = Encoding.UTF8.GetString(bytes, 0, got);
            return value.Length;
        }
    }

    /// <summary>
    /// Only reading is switched off, so the handle still gets a writer.
    /// </summary>
    private sealed class WriteOnlyStream : MemoryStream
    {
        public override bool CanRead => false;
    }

    private sealed class RecordingStream : MemoryStream
    {
        public int Flushes { get; private set; }
        public bool Closed { get; private set; }
        /// <summary>
        /// Once closed, it answers with the copy taken at that moment; before that, with the live
        /// content.
        /// </summary>
        public byte[] Written => _snapshot ?? ToArray();
        private byte[]? _snapshot;

        public override void Flush()
        {
            Flushes++;
            base.Flush();
        }

        public override void Close()
        {
            // Taken before the base class closes, so it holds just what had reached the stream by
            // then.
            _snapshot = ToArray();
            Closed = true;
            base.Close();
        }
    }
}
