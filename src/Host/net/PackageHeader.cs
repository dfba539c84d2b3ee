using System.Buffers.Binary;

/// <summary>How a message body is packed. Only <see cref="Zip"/> is ever produced.</summary>
public enum NCompressType
{
    /// <summary>The body travels as it is.</summary>
    No = 0,
    /// <summary>The body is gzip-compressed.</summary>
    Zip = 1,
    /// <summary>Kept for the scripts; never produced or accepted.</summary>
    z7 = 2,
}

/// <summary>
/// The 12-byte header: message id, error id and body length, each 32 bits little-endian.
/// Also the common interface of every header kind.
/// </summary>
public class PackageHeader
{
    public const int ByteSize = 12;

    protected uint messageId;
    protected uint errorId;
    protected int length;

    public uint MessageId
    {
        get => messageId;
        set => messageId = value;
    }

    public uint ErrorId
    {
        get => errorId;
        set => errorId = value;
    }

    public int Length
    {
        get => length;
        set => length = value;
    }

    public virtual int Size() => ByteSize;

    public virtual bool CheckSeqNum(uint seqNum) => true;

    public virtual uint GetSeqNum() => 0;

    public virtual uint GetCrcCheck() => 0;

    public virtual byte GetCompressType() => 0;

    public virtual uint GetSourceLength() => 0;

    public virtual bool SetSeqNum(uint seqNum) => true;

    public virtual bool SetCrcCheck(uint crc) => true;

    public virtual bool SetCompressType(byte compressType) => true;

    public virtual bool SetSourceLength(uint sourceLength) => true;

    public virtual bool Serial(byte[] dest, int offset)
    {
        if (!Fits(dest, offset, Size())) return false;
        BinaryPrimitives.WriteUInt32LittleEndian(dest.AsSpan(offset), messageId);
        BinaryPrimitives.WriteUInt32LittleEndian(dest.AsSpan(offset + 4), errorId);
        BinaryPrimitives.WriteInt32LittleEndian(dest.AsSpan(offset + 8), length);
        return true;
    }

    public virtual bool Unserial(byte[] src, int offset)
    {
        if (!Fits(src, offset, Size())) return false;
        messageId = BinaryPrimitives.ReadUInt32LittleEndian(src.AsSpan(offset));
        errorId = BinaryPrimitives.ReadUInt32LittleEndian(src.AsSpan(offset + 4));
        length = BinaryPrimitives.ReadInt32LittleEndian(src.AsSpan(offset + 8));
        return true;
    }

    // The offset is part of the test too: a header that would run off the end is refused, not written.
    protected static bool Fits(byte[]? buffer, int offset, int size) =>
        buffer is not null && offset >= 0 && buffer.Length - offset >= size;
}

/// <summary>
/// The 8-byte header every connection uses: a control word (bit 0 compress type, bits 1-15 error id,
/// bits 16-31 message id) and the body length. Sequence number and source length stay in the object.
/// </summary>
public class PackageHeaderEx : PackageHeader
{
    public new const int ByteSize = 8;

    protected uint compress_type_;
    protected uint seq_num_;
    protected uint source_length_;

    public PackageHeaderEx()
    {
    }

    // What Unserial reads, for the framing fast path that already holds the two words.
    internal PackageHeaderEx(uint word, int bodyLength)
    {
        Unpack(word);
        length = bodyLength;
    }

    public override int Size() => ByteSize;

    public override bool CheckSeqNum(uint seqNum) => true;

    public override uint GetSeqNum() => seq_num_;

    public override uint GetCrcCheck() => 0;

    public override byte GetCompressType() => (byte)compress_type_;

    public override uint GetSourceLength() => source_length_;

    public override bool SetSeqNum(uint seqNum)
    {
        seq_num_ = seqNum;
        return true;
    }

    public override bool SetCrcCheck(uint crc) => true;

    public override bool SetCompressType(byte compressType)
    {
        compress_type_ = compressType;
        return true;
    }

    public override bool SetSourceLength(uint sourceLength)
    {
        source_length_ = sourceLength;
        return true;
    }

    public override bool Serial(byte[] dest, int offset)
    {
        if (!Fits(dest, offset, ByteSize)) return false;
        // Packed without masking: out-of-range values spill into the neighbouring fields, as the peer expects.
        uint word = (messageId << 16) | (errorId << 1) | compress_type_;
        BinaryPrimitives.WriteUInt32LittleEndian(dest.AsSpan(offset), word);
        BinaryPrimitives.WriteInt32LittleEndian(dest.AsSpan(offset + 4), length);
        return true;
    }

    public override bool Unserial(byte[] src, int offset)
    {
        if (!Fits(src, offset, ByteSize)) return false;
        Unpack(BinaryPrimitives.ReadUInt32LittleEndian(src.AsSpan(offset)));
        length = BinaryPrimitives.ReadInt32LittleEndian(src.AsSpan(offset + 4));
        return true;
    }

    private void Unpack(uint word)
    {
        messageId = word >> 16;
        errorId = (word >> 1) & 0x7FFF;
        compress_type_ = word & 1;
    }
}
