using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Engine.Assets;

/// <summary>
/// Writes 8-bit RGBA PNG files (rows top first, no filter, zlib from the framework), for the tools
/// and tests that make pictures. The engine itself only reads images.
/// </summary>
public static class PngWriter
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A PNG of <paramref name="rgba"/>: four bytes a pixel, rows top first.</summary>
    public static byte[] FromRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        var row = width * 4;
        if (rgba.Length < row * height) throw new ArgumentException($"{width}x{height} RGBA needs {row * height} bytes, got {rgba.Length}", nameof(rgba));
        var rows = new byte[(row + 1) * height];
        for (var y = 0; y < height; y++) rgba.Slice(y * row, row).CopyTo(rows.AsSpan(y * (row + 1) + 1));
        return FromRows(width, height, rows);
    }

    /// <summary>
    /// A PNG of rows that already carry their filter byte, with <paramref name="width"/> and
    /// <paramref name="height"/> written into the header as given (tests use a size that does not
    /// match the rows to make a picture that lies about itself).
    /// </summary>
    public static byte[] FromRows(int width, int height, ReadOnlySpan<byte> filteredRows)
    {
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(filteredRows);
        using var png = new MemoryStream();
        png.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, packed.ToArray());
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        s.Write(type);
        s.Write(data);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(four, crc.GetCurrentHashAsUInt32());
        s.Write(four);
    }
}
