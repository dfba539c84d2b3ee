namespace Engine.Assets;

/// <summary>
/// Upper bounds a bundle must stay within. Every size read from a bundle is checked against these
/// before memory is set aside for it, so a damaged or hostile file cannot make the reader allocate
/// without bound.
/// </summary>
public static class BundleLimits
{
    /// <summary>The largest archive file read.</summary>
    public const long MaxArchiveBytes = 1L << 30;

    /// <summary>The largest single entry, uncompressed.</summary>
    public const long MaxEntryBytes = 256L << 20;

    /// <summary>The largest sum of all entries, uncompressed.</summary>
    public const long MaxTotalBytes = 1L << 30;

    /// <summary>The largest table of contents.</summary>
    public const long MaxTocBytes = 4L << 20;

    public const int MaxEntries = 16384;

    public const int MaxNameLength = 512;

    /// <summary>The widest or tallest image decoded.</summary>
    public const int MaxImageSide = 16384;

    /// <summary>The most pixels an image may have (RGBA, 4 bytes each).</summary>
    public const long MaxImagePixels = 64L << 20;

    /// <summary>The most decoded audio samples (all channels) handed out at once.</summary>
    public const long MaxAudioSamples = 64L << 20;
}
