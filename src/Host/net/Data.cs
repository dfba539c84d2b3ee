using System.Buffers.Binary;
using System.IO.Compression;

namespace Core.Util;

/// <summary>
/// zlib and gzip in memory. Decoding checks the stream's trailer (Adler-32; for gzip the length), because
/// the platform inflater stops silently at the end of a truncated stream and would hand back partial data.
/// A gzip stream that reaches its trailer has its CRC-32 checked by the inflater itself (a mismatch throws),
/// so it is not computed a second time here.
/// </summary>
public class Data
{
    private const int ZlibSlice = 1024;
    // Inflating into the whole room left is markedly faster than small blocks.
    private const int InflateBlock = int.MaxValue;
    private const int GzipHeaderAndTrailer = 18;
    private const int ZlibHeaderAndTrailer = 6;
    // The announced length only sizes the first buffer; a hostile value must not allocate gigabytes.
    private const int MaxPresize = 16 * 1024 * 1024;

    // The platform compressors write nothing at all for empty input; these are the standard empty streams.
    private static readonly byte[] EmptyZlib = [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01];
    private static readonly byte[] EmptyGzip =
        [0x1F, 0x8B, 0x08, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x03, 0x03, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00];

    public static bool CompressZlib(byte[] inData, out byte[] outData)
    {
        ArgumentNullException.ThrowIfNull(inData);
        if (inData.Length == 0)
        {
            outData = (byte[])EmptyZlib.Clone();
            return true;
        }
        var output = new MemoryStream(inData.Length / 2 + 64);
        using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int pos = 0; pos < inData.Length; pos += ZlibSlice)
                z.Write(inData, pos, Math.Min(ZlibSlice, inData.Length - pos));
        }
        outData = output.ToArray();
        return true;
    }

    /// <remarks><c>outDataRefLen</c> is an expected length; accepted and not used.</remarks>
    public static bool DecompressZlib(byte[] inData, out byte[] outData, uint outDataRefLen)
    {
        ArgumentNullException.ThrowIfNull(inData);
        if (inData.Length < ZlibHeaderAndTrailer)
            throw new InvalidDataException($"zlib stream of {inData.Length} bytes is too short");
        byte[] plain;
        int count;
        using (var z = new ZLibStream(new MemoryStream(inData, writable: false), CompressionMode.Decompress))
            (plain, count) = ReadAll(z, inData.Length * 4, InflateBlock, Array.MaxLength);
        uint expected = BinaryPrimitives.ReadUInt32BigEndian(inData.AsSpan(inData.Length - 4));
        uint actual = Adler32(plain.AsSpan(0, count));
        if (expected != actual)
            throw new InvalidDataException($"zlib stream is truncated or corrupt (Adler-32 {actual:X8}, trailer {expected:X8})");
        outData = Exact(plain, count);
        return true;
    }

    public static bool CompressGZib(byte[] inData, out byte[] outData)
    {
        ArgumentNullException.ThrowIfNull(inData);
        if (inData.Length == 0)
        {
            outData = (byte[])EmptyGzip.Clone();
            return true;
        }
        var output = new MemoryStream(inData.Length / 2 + 64);
        using (var g = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            g.Write(inData, 0, inData.Length);
        outData = output.ToArray();
        return true;
    }

    /// <summary>Gunzips a stream that starts with 1F 8B; any other input is handed back as the same array.</summary>
    public static bool DecompressGZib(byte[] inData, out byte[] outData) => DecompressGZib(inData, out outData, Array.MaxLength);

    /// <summary>
    /// As <see cref="DecompressGZib(byte[], out byte[])"/>, refusing (InvalidDataException) a stream that inflates to
    /// more than <paramref name="maxSize"/> bytes; inflating stops at the first byte over, so a small hostile frame
    /// cannot make a huge buffer.
    /// </summary>
    public static bool DecompressGZib(byte[] inData, out byte[] outData, int maxSize)
    {
        ArgumentNullException.ThrowIfNull(inData);
        if (inData.Length < 2)
            throw new InvalidDataException($"a body of {inData.Length} bytes cannot be tested for gzip");
        if (inData[0] != 0x1F || inData[1] != 0x8B)
        {
            outData = inData;
            return true;
        }
        if (inData.Length < GzipHeaderAndTrailer)
            throw new InvalidDataException($"gzip stream of {inData.Length} bytes is too short");

        uint expectedSize = BinaryPrimitives.ReadUInt32LittleEndian(inData.AsSpan(inData.Length - 4));
        if (expectedSize > (uint)maxSize) throw TooLarge(maxSize);
        byte[] plain;
        int count;
        using (var g = new GZipStream(new MemoryStream(inData, writable: false), CompressionMode.Decompress))
            (plain, count) = ReadAll(g, (int)Math.Min(expectedSize, MaxPresize), InflateBlock, maxSize);
        if (count > maxSize) throw TooLarge(maxSize);
        if ((uint)count != expectedSize)
            throw new InvalidDataException($"gzip stream is truncated or corrupt ({count} bytes, trailer says {expectedSize})");
        outData = Exact(plain, count);
        return true;
    }

    // Reads to the end into a buffer sized from the expected length, so a correct guess costs no copy.
    private static (byte[] Buffer, int Count) ReadAll(Stream s, int presize, int block, int maxSize)
    {
        var buffer = new byte[Math.Max(Math.Min(presize, maxSize), 16)];
        int count = 0;
        Span<byte> probe = stackalloc byte[1];
        while (true)
        {
            if (count == buffer.Length)
            {
                // Full: one byte more decides between "done" and "grow", without copying when done.
                int extra = s.Read(probe);
                if (extra <= 0) return (buffer, count);
                if (count >= maxSize) throw TooLarge(maxSize);
                if (buffer.Length >= Array.MaxLength) throw new InvalidDataException("inflated data is too large");
                Array.Resize(ref buffer, (int)Math.Min(Math.Min((long)buffer.Length * 2, Array.MaxLength), Math.Max(maxSize, buffer.Length + 1L)));
                buffer[count++] = probe[0];
            }
            int n = s.Read(buffer, count, Math.Min(block, buffer.Length - count));
            if (n <= 0) return (buffer, count);
            count += n;
        }
    }

    private static InvalidDataException TooLarge(int maxSize) =>
        new($"the message inflates to more than {maxSize} bytes, the most one message may hold");

    private static byte[] Exact(byte[] buffer, int count) => buffer.Length == count ? buffer : buffer.AsSpan(0, count).ToArray();

    internal static uint Adler32(ReadOnlySpan<byte> bytes)
    {
        const uint Mod = 65521;
        const int NMax = 5552; // the longest run before the sums can overflow 32 bits
        uint a = 1, b = 0;
        while (bytes.Length > 0)
        {
            int n = Math.Min(NMax, bytes.Length);
            foreach (byte x in bytes[..n])
            {
                a += x;
                b += a;
            }
            a %= Mod;
            b %= Mod;
            bytes = bytes[n..];
        }
        return (b << 16) | a;
    }
}
