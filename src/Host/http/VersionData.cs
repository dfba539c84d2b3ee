namespace XHttp;

/// <summary>One entry of a version list, as read; the host gives the values no meaning of its own.</summary>
public class VersionData
{
    public int crc;
    public int devid;
    public string path = "";
    public int fileSize;
    public int opType;
    public int opId;
}
