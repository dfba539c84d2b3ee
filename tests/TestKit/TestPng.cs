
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
    public static byte[] FromRgba(int width, int height, byte[] rgba) => Engine.Assets.PngWriter.FromRgba(width, height, rgba);

    private static byte[] Encode(int width, int height, byte[] filteredRows) => Engine.Assets.PngWriter.FromRows(width, height, filteredRows);
}
