using StbImageSharp;
using Engine.Logging;

namespace Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum WrapMode
{
    Clamp,
    Repeat,
}

/// <summary>
/// An RGBA image with 8 bits per channel kept on the CPU. <see cref="Pixels"/> holds rows from the
/// top of the image down (as PNG stores them); <see cref="GetPixel"/> and sprite rectangles count y
/// from the bottom, like the rest of the engine. Backends upload it when <see cref="Version"/> changes.
/// </summary>
public class Texture : TextureBase
{
    public Texture(int width, int height, string name = "") : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = new byte[checked(width * height * 4)];
    }

    private Texture(int width, int height, byte[] pixels, string name) : base(name)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>Width in pixels.</summary>
    public override int Width { get; }
    /// <summary>Height in pixels.</summary>
    public override int Height { get; }

    /// <summary>RGBA bytes, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="Apply"/> so a backend knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Decodes a PNG (or another format the decoder knows); throws on bad data.</summary>
    public static Texture FromImage(byte[] encoded, string name = "")
    {
        ArgumentNullException.ThrowIfNull(encoded);
        var img = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        return new Texture(img.Width, img.Height, img.Data, name);
    }

    /// <summary>Decodes, or returns null and logs an error.</summary>
    public static Texture? TryFromImage(byte[] encoded, string name = "")
    {
        try
        {
            return FromImage(encoded, name);
        }
        catch (Exception e)
        {
            Log.Error($"Cannot decode image \"{name}\": {e.Message}");
            return null;
        }
    }

    /// <summary>Loads an image file (PNG and other common formats) named after the file; a missing file or bad data is an error.</summary>
    public static Texture Load(string path) => FromImage(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>The pixel at (x, y) counted from the bottom-left corner.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Sets the pixel at (x, y), counted from the bottom-left corner; call Apply to show the change.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        var i = Index(x, y);
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    /// <summary>Sets every pixel to one colour; call Apply to show the change.</summary>
    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r;
            Pixels[i + 1] = g;
            Pixels[i + 2] = b;
            Pixels[i + 3] = a;
        }
    }

    /// <summary>Call after changing pixels.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= Width || (uint)y >= Height) throw new ArgumentOutOfRangeException(nameof(x));
        return ((Height - 1 - y) * Width + x) * 4;
    }
}
