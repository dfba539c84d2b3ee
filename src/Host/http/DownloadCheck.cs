using System.Globalization;

/// <summary>Whether a downloaded body is the file the version list names, before it may replace anything.</summary>
public static class DownloadCheck
{
    /// <summary>The status a failed check reports, as any failed GET does.</summary>
    public const int FailedStatus = 403;

    /// <summary>
    /// Why <paramref name="body"/> is not the listed file, or null when it is (or the list gives nothing to
    /// compare). <paramref name="listedSize"/> below 0 and a null <paramref name="listedCrc"/> mean "not given";
    /// the CRC is compared as the list stores it, a signed 32-bit number, or as its unsigned value.
    /// </summary>
    public static string? Problem(ReadOnlySpan<byte> body, long listedSize, long? listedCrc)
    {
        if (listedSize >= 0 && body.Length != listedSize) return Problem(body.Length, 0, listedSize, null);
        return Problem(body.Length, listedCrc is null ? 0 : System.IO.Hashing.Crc32.HashToUInt32(body), listedSize, listedCrc);
    }

    /// <summary>The same check for a body that was counted while it streamed past: its length and CRC-32.</summary>
    public static string? Problem(long length, uint actualCrc, long listedSize, long? listedCrc)
    {
        if (listedSize >= 0 && length != listedSize)
            return string.Format(CultureInfo.InvariantCulture, "{0} bytes arrived, the version list says {1}", length, listedSize);
        if (listedCrc is long crc && actualCrc != unchecked((uint)crc))
            return string.Format(CultureInfo.InvariantCulture, "CRC-32 {0:X8}, the version list says {1:X8}", actualCrc, unchecked((uint)crc));
        return null;
    }
}
