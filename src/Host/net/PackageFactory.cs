using System.Buffers.Binary;

/// <summary>Cuts complete base-kind messages (12-byte header) out of a receive buffer.</summary>
public class PackageFactory
{
    public virtual int HeaderSize() => PackageHeader.ByteSize;

    public virtual PackageHeader? CreatePackageHeader(byte[] data, int offset, int length)
    {
        if (length < HeaderSize()) return null;
        var h = new PackageHeader();
        return h.Unserial(data, offset) ? h : null;
    }

    public virtual Package CreatePackage() => new Package();

    /// <summary>
    /// Frames one message at <paramref name="offset"/>, where <paramref name="length"/> bytes have arrived.
    /// None while the message is incomplete; an error for a header announcing a negative length.
    /// </summary>
    public Package? CreatePackage(byte[] data, int offset, int length)
    {
        if (data is null || offset < 0 || length < 0 || data.Length - offset < length) return null;
        // The connection's own factory, not a derived one: the same steps without the intermediate objects.
        if (GetType() == typeof(PackageFactoryEx)) return FrameEx(data, offset, length);
        var h = CreatePackageHeader(data, offset, length);
        if (h is null) return null;
        int bodyLength = h.Length;
        if (bodyLength < 0) throw new InvalidDataException($"message {h.MessageId} announces a negative body length {bodyLength}");
        int headerSize = HeaderSize();
        if (length - headerSize < bodyLength) return null;

        var p = CreatePackage();
        p.Header = h;
        var body = new byte[bodyLength];
        Buffer.BlockCopy(data, offset + headerSize, body, 0, bodyLength);
        p.Data = body;
        return p;
    }

    private static PackageEx? FrameEx(byte[] data, int offset, int length) => FrameEx(data, offset, length, out _);

    /// <summary>
    /// Frames one extended message, reading its header once; <paramref name="wireSize"/> is what it takes on the
    /// wire. The caller guarantees that <paramref name="length"/> bytes from <paramref name="offset"/> are in <paramref name="data"/>.
    /// </summary>
    internal static PackageEx? FrameEx(byte[] data, int offset, int length, out int wireSize)
    {
        const int HeaderSize = PackageHeaderEx.ByteSize;
        wireSize = 0;
        if (length < HeaderSize) return null;
        var at = data.AsSpan(offset, length);
        uint word = BinaryPrimitives.ReadUInt32LittleEndian(at);
        int bodyLength = BinaryPrimitives.ReadInt32LittleEndian(at[4..]);
        if (bodyLength < 0) throw new InvalidDataException($"message {word >> 16} announces a negative body length {bodyLength}");
        if (length - HeaderSize < bodyLength) return null;
        var body = new byte[bodyLength];
        Buffer.BlockCopy(data, offset + HeaderSize, body, 0, bodyLength);
        wireSize = HeaderSize + bodyLength;
        return new PackageEx(word, body);
    }
}

/// <summary>Cuts complete messages with the 8-byte header out of a receive buffer.</summary>
public class PackageFactoryEx : PackageFactory
{
    public override int HeaderSize() => PackageHeaderEx.ByteSize;

    public override PackageHeader? CreatePackageHeader(byte[] data, int offset, int length)
    {
        if (length < HeaderSize()) return null;
        var h = new PackageHeaderEx();
        return h.Unserial(data, offset) ? h : null;
    }

    public override Package CreatePackage() => new PackageEx();
}
