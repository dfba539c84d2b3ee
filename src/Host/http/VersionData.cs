namespace XHttp;

/// <summary>One entry of a version list, as read; the host gives the values no meaning of its own.</summary>
public class VersionData
{
    /// <summary>The file's CRC-32, as listed.</summary>
    public int crc;
    /// <summary>As listed.</summary>
    public int devid;
    /// <summary>The file's path relative to the data folder, as listed.</summary>
    public string path = "";
    /// <summary>The file's size in bytes, as listed.</summary>
    public int fileSize;
    /// <summary>As listed.</summary>
    public int opType;
    /// <summary>As listed.</summary>
    public int opId;
}
