using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace TestKit;

/// <summary>Small 8-bit RGBA PNG files made at run time (unfiltered rows, zlib from the framework).</summary>
public static class TestPng
{
    /// <summary>
    /// A PNG from a function of (x, y), y from the top. A claimed size, when given, goes into the
    /// header instead of the real one, for images that lie about themselves.
    /// </summary>
    public static byte[] Make(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixelTopDown,
        int? claimWidth = null, int? claimHeight = null)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixelTopDown(x, y);
                raw.Write([r, g, b, a]);
            }
        }
        return Encode(claimWidth ?? width, claimHeight ?? height, raw.ToArray());
    }

    /// <summary>A PNG of one colour.</summary>
    public static byte[] Filled(int width, int height, byte r = 255, byte g = 0, byte b = 0, byte a = 255,
        int? claimWidth = null, int? claimHeight = null) =>
        Make(width, height, (_, _) => (r, g, b, a), claimWidth, claimHeight);

    /// <summary>A PNG of RGBA bytes, rows top first.</summary>
    public static byte[] FromRgba(int width, int height, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }
        return Encode(width, height, raw.ToArray());
    }

    private static byte[] Encode(int width, int height, byte[] filteredRows)
    {
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(filteredRows);

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 6; // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(typed));
        s.Write(crc);
    }
}
