using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>Reads an image's size from its header, so it can be refused before the decoder sets aside memory for it.</summary>
public static class ImageHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True for a PNG whose size is within <see cref="BundleLimits"/>; otherwise false and why.</summary>
    public static bool TryReadPng(ReadOnlySpan<byte> data, out int width, out int height, out string why)
    {
        width = height = 0;
        // Signature, then the first chunk: length 13, "IHDR", width, height.
        if (data.Length < 8 + 8 + 13 || !data[..8].SequenceEqual(PngSignature))
        {
            why = "not a PNG image";
            return false;
        }
        if (BinaryPrimitives.ReadUInt32BigEndian(data[8..]) != 13 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            why = "the PNG header is damaged";
            return false;
        }
        var w = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        if (w == 0 || h == 0 || w > BundleLimits.MaxImageSide || h > BundleLimits.MaxImageSide || (long)w * h > BundleLimits.MaxImagePixels)
        {
            why = $"the image size {w}x{h} is out of range";
            return false;
        }
        width = (int)w;
        height = (int)h;
        why = "";
        return true;
    }
}
