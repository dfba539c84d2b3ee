using System.Buffers.Binary;
using System.IO.Compression;

namespace DevServer;

/// <summary>
/// The game-server frame, written here on its own so the server checks the client rather than sharing its code:
/// an 8-byte header (control word: bit 0 gzip, bits 1-15 error id, bits 16-31 message id; then the body length),
/// all little-endian, then the body.
/// </summary>
public static class GameFrame
{
    public const int HeaderSize = 8;

    /// <summary>The largest frame the client can take in, header included.</summary>
    public const int MaxFrame = 81960;

    /// <summary>Bodies of this many bytes or more go out gzip-compressed, as the client does.</summary>
    public const int CompressFrom = 101;

    public static byte[] Build(uint messageId, uint errorId, ReadOnlySpan<byte> body, bool compress)
    {
        var frame = new byte[HeaderSize + body.Length];
        WriteHeader(frame, messageId, errorId, compress, body.Length);
        body.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }

    /// <summary>A frame whose body is compressed when it is long enough.</summary>
    public static byte[] BuildAuto(uint messageId, uint errorId, ReadOnlySpan<byte> body) =>
        body.Length >= CompressFrom ? Build(messageId, errorId, Gzip(body), compress: true) : Build(messageId, errorId, body, compress: false);

    public static void WriteHeader(Span<byte> dest, uint messageId, uint errorId, bool compress, int length)
    {
        uint word = ((messageId & 0xFFFF) << 16) | ((errorId & 0x7FFF) << 1) | (compress ? 1u : 0u);
        BinaryPrimitives.WriteUInt32LittleEndian(dest, word);
        BinaryPrimitives.WriteInt32LittleEndian(dest[4..], length);
    }

    public static (uint MessageId, uint ErrorId, bool Compressed, int Length) ReadHeader(ReadOnlySpan<byte> src)
    {
        uint word = BinaryPrimitives.ReadUInt32LittleEndian(src);
        return (word >> 16, (word >> 1) & 0x7FFF, (word & 1) != 0, BinaryPrimitives.ReadInt32LittleEndian(src[4..]));
    }

    public static byte[] Gzip(ReadOnlySpan<byte> body)
    {
        var ms = new MemoryStream();
        using (var g = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true)) g.Write(body);
        return ms.ToArray();
    }

    /// <summary>The body as sent, inflated when flagged and starting with the gzip magic.</summary>
    public static byte[] Plain(bool compressed, ReadOnlySpan<byte> body)
    {
        if (!compressed || body.Length < 2 || body[0] != 0x1F || body[1] != 0x8B) return body.ToArray();
        using var g = new GZipStream(new MemoryStream(body.ToArray()), CompressionMode.Decompress);
        var ms = new MemoryStream();
        g.CopyTo(ms);
        return ms.ToArray();
    }
}
