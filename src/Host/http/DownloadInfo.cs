/// <summary>The script facade's context for one request: where it goes, where it lands, whom to tell.</summary>
public class DownloadInfo
{
    /// <summary>The full request address: <see cref="uri"/> followed by <see cref="filePath"/>.</summary>
    public string url = "";
    /// <summary>The server part of the address, as the script gave it.</summary>
    public string uri = "";
    /// <summary>Appended to <see cref="uri"/> for the request; for downloads, also the place under the writable directory.</summary>
    public string filePath = "";
    /// <summary>Kept for the scripts; the host does not fill it.</summary>
    public long contentSize;
    /// <summary>Kept for the scripts; the host does not fill it.</summary>
    public string md5 = "";
    /// <summary>The Lua global called when the request succeeds.</summary>
    public string onDownSuccessStr = "";
    /// <summary>The Lua global called with the file path as the download progresses.</summary>
    public string onDowningStr = "";
    /// <summary>The Lua global called with the status and the error text when the request fails.</summary>
    public string onDownErrorStr = "";
    /// <summary>For downloads: the size the version list gives, or -1 when it gives none.</summary>
    public long listedSize = -1;
    /// <summary>For downloads: the CRC-32 the version list gives (its signed 32-bit value), or null.</summary>
    public long? listedCrc;
    // A download: the body streams into a temporary file beside its target instead of memory.
    internal bool toFile;
}
