/// <summary>The script facade's context for one request: where it goes, where it lands, whom to tell.</summary>
public class DownloadInfo
{
    /// <summary>The full request address: <see cref="uri"/> followed by <see cref="filePath"/>.</summary>
    public string url = "";
    public string uri = "";
    /// <summary>Appended to <see cref="uri"/> for the request; for downloads, also the place under the writable directory.</summary>
    public string filePath = "";
    public long contentSize;
    public string md5 = "";
    public string onDownSuccessStr = "";
    public string onDowningStr = "";
    public string onDownErrorStr = "";
    /// <summary>For downloads: the size the version list gives, or -1 when it gives none.</summary>
    public long listedSize = -1;
    /// <summary>For downloads: the CRC-32 the version list gives (its signed 32-bit value), or null.</summary>
    public long? listedCrc;
}
