using Core.Net;

/// <summary>
/// One message: a header and a body. The header's length always equals the body's length;
/// the setters keep it that way.
/// </summary>
public class Package
{
    protected PackageHeader? header;
    protected byte[]? data;
    protected Client? c;

    public uint MessageID
    {
        get => header?.MessageId ?? 0;
        set => EnsureHeader().MessageId = value;
    }

    public uint ErrorID
    {
        get => header?.ErrorId ?? 0;
        set => EnsureHeader().ErrorId = value;
    }

    public PackageHeader? Header
    {
        get => header;
        set
        {
            if (value is null)
            {
                // A message without its header could no longer be framed or answered; keep the old one.
                NetLog.Error("[Package Header] an absent header is refused");
                return;
            }
            value.Length = data?.Length ?? 0;
            header = value;
        }
    }

    public byte[]? Data
    {
        get => data;
        set
        {
            data = value;
            // An absent body is an empty one on the wire; a stale length would desynchronise the stream.
            if (header is not null) header.Length = value?.Length ?? 0;
        }
    }

    public Client? C
    {
        get => c;
        set => c = value;
    }

    /// <summary>Bytes the message takes on the wire: header size plus body length; 0 without a header.</summary>
    public int AllSize => header is null ? 0 : header.Size() + header.Length;

    public byte[]? GetBytes()
    {
        if (header is null) return null;
        int bodyLength = data?.Length ?? 0;
        header.Length = bodyLength;
        int size = header.Size();
        var bytes = new byte[size + bodyLength];
        if (!header.Serial(bytes, 0)) return null;
        if (bodyLength > 0) Buffer.BlockCopy(data!, 0, bytes, size, bodyLength);
        return bytes;
    }

    public virtual bool encode() => true;

    public virtual bool decode() => true;

    public virtual void SetKey(uint key)
    {
    }

    private PackageHeader EnsureHeader()
    {
        if (header is null) header = new PackageHeader { Length = data?.Length ?? 0 };
        return header;
    }
}

/// <summary>
/// The message kind every connection uses: an 8-byte header, bodies above 100 bytes sent as gzip.
/// Encoded at most once and decoded at most once.
/// </summary>
public class PackageEx : Package
{
    /// <summary>Bodies shorter than this travel as they are.</summary>
    internal const int CompressThreshold = 101;

    protected bool isEncode;
    protected bool isDecode;

    public PackageEx()
    {
        header = new PackageHeaderEx();
    }

    // A received message, header and body as framed.
    internal PackageEx(PackageHeaderEx header, byte[] body)
    {
        this.header = header;
        data = body;
    }

    public override bool encode()
    {
        if (isEncode) return true;
        isEncode = true;
        var body = data;
        if (body is null || body.Length < CompressThreshold) return true;
        Core.Util.Data.CompressGZib(body, out var packed);
        Data = packed;
        header!.SetSourceLength((uint)body.Length);
        header.SetCompressType((byte)NCompressType.Zip);
        return true;
    }

    public override bool decode()
    {
        if (isDecode) return false;
        isDecode = true;
        var body = data;
        if (body is null || body.Length == 0 || header is null || header.GetCompressType() != (byte)NCompressType.Zip) return true;
        Core.Util.Data.DecompressGZib(body, out var plain);
        Data = plain;
        return true;
    }
}
