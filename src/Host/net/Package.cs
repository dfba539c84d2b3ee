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
    // A received message keeps its control word here until something asks for the header object: most are
    // only read for id, error and body, and building the header for each would double the allocations.
    // While set, header is absent and the header's length is the body's length.
    private uint framedWord;
    private bool framedHeaderPending;

    /// <summary>The message id; setting it makes a header when the message has none.</summary>
    public uint MessageID
    {
        get => framedHeaderPending ? framedWord >> 16 : header?.MessageId ?? 0;
        set => EnsureHeader().MessageId = value;
    }

    /// <summary>The error id the server set; setting it makes a header when the message has none.</summary>
    public uint ErrorID
    {
        get => framedHeaderPending ? (framedWord >> 1) & 0x7FFF : header?.ErrorId ?? 0;
        set => EnsureHeader().ErrorId = value;
    }

    /// <summary>The header; setting nil is refused (logged) and the old one kept.</summary>
    public PackageHeader? Header
    {
        get => framedHeaderPending ? BuildFramedHeader() : header;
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
            framedHeaderPending = false;
        }
    }

    /// <summary>The body; its length is written into the header. Nil is an empty body.</summary>
    public byte[]? Data
    {
        get => data;
        set
        {
            data = value;
            // An absent body is an empty one on the wire; a stale length would desynchronise the stream.
            // A pending framed header takes the body's length when it is built.
            if (header is not null) header.Length = value?.Length ?? 0;
        }
    }

    /// <summary>The client the message came from (set on received messages).</summary>
    public Client? C
    {
        get => c;
        set => c = value;
    }

    /// <summary>Bytes the message takes on the wire: header size plus body length; 0 without a header.</summary>
    public int AllSize =>
        framedHeaderPending ? PackageHeaderEx.ByteSize + (data?.Length ?? 0) : header is null ? 0 : header.Size() + header.Length;

    /// <summary>The message as bytes on the wire, header then body; nil without a header.</summary>
    public byte[]? GetBytes()
    {
        var h = Header;
        if (h is null) return null;
        int bodyLength = data?.Length ?? 0;
        h.Length = bodyLength;
        int size = h.Size();
        var bytes = new byte[size + bodyLength];
        if (!h.Serial(bytes, 0)) return null;
        if (bodyLength > 0) Buffer.BlockCopy(data!, 0, bytes, size, bodyLength);
        return bytes;
    }

    // A received extended message: the header object is built from the control word on first use.
    private protected Package(uint word, byte[] body)
    {
        framedWord = word;
        framedHeaderPending = true;
        data = body;
    }

    public Package()
    {
    }

    // The header object if it exists already; none while a framed one is pending.
    internal PackageHeader? HeaderBuilt => header;

    /// <summary>The compress bit of the header, without building a pending one.</summary>
    private protected byte CompressType =>
        framedHeaderPending ? (byte)(framedWord & 1) : header?.GetCompressType() ?? 0;

    private PackageHeader BuildFramedHeader()
    {
        header = new PackageHeaderEx(framedWord, data?.Length ?? 0);
        framedHeaderPending = false;
        return header;
    }

    /// <summary>Prepares the body for sending; the base message changes nothing and answers true.</summary>
    public virtual bool encode() => true;

    /// <summary>Unpacks a received body; the base message changes nothing and answers true.</summary>
    public virtual bool decode() => true;

    /// <summary>Sets an encryption key; ignored, as no key exchange runs.</summary>
    public virtual void SetKey(uint key)
    {
    }

    private PackageHeader EnsureHeader()
    {
        if (framedHeaderPending) return BuildFramedHeader();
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

    // The most bytes the body may inflate to; the receiving client sets it from its own bound.
    internal int InflateLimit { get; set; } = Client.DefaultMaxInflatedSize;

    public PackageEx()
    {
        header = new PackageHeaderEx();
    }

    // A received message: its control word (the header is built from it when first asked for) and its body.
    internal PackageEx(uint word, byte[] body)
        : base(word, body)
    {
    }

    /// <summary>Compresses a body of 101 bytes or more with gzip, once; answers true.</summary>
    public override bool encode()
    {
        if (isEncode) return true;
        isEncode = true;
        var body = data;
        if (body is null || body.Length < CompressThreshold) return true;
        var h = Header!;
        Core.Util.Data.CompressGZib(body, out var packed);
        Data = packed;
        h.SetSourceLength((uint)body.Length);
        h.SetCompressType((byte)NCompressType.Zip);
        return true;
    }

    /// <summary>Inflates a gzip body once (a body sent as it is stays); false when it was decoded already.</summary>
    public override bool decode() => DecodeReceived();

    // The body of decode, callable without a virtual call where the message is known to be exactly this kind.
    internal bool DecodeReceived()
    {
        if (isDecode) return false;
        isDecode = true;
        var body = data;
        if (body is null || body.Length == 0 || CompressType != (byte)NCompressType.Zip) return true;
        Core.Util.Data.DecompressGZib(body, out var plain, InflateLimit);
        Data = plain;
        return true;
    }
}
