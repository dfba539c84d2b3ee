using StbImageSharp;

namespace Window.Tests;

/// <summary>An RGBA picture, rows from the top (as PNG stores them).</summary>
public sealed class Picture(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;

    /// <summary>The pixel at (x, y), counted from the top-left corner like the window's pixels.</summary>
    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public static Picture Load(string path)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new Picture(img.Width, img.Height, img.Data);
    }

    /// <summary>Fills one picture from a function of (x, y), y from the top.</summary>
    public static Picture Make(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var data = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                var i = (y * width + x) * 4;
                data[i] = r; data[i + 1] = g; data[i + 2] = b; data[i + 3] = a;
            }
        return new Picture(width, height, data);
    }

    /// <summary>Pixels that are near white in the box [x0, x1) x [y0, y1), y from the top.</summary>
    public int WhiteIn(int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (At(x, y) is { R: > 200, G: > 200, B: > 200 }) n++;
        return n;
    }

    /// <summary>Encodes as an 8-bit RGBA PNG.</summary>
    public void Save(string path) => File.WriteAllBytes(path, TestPng.FromRgba(Width, Height, Rgba));
}
