using System.Buffers.Binary;
using System.Text;
using Core.Resource;

namespace XHttp;

/// <summary>
/// Reads version lists: a 32-bit record count, then records of crc, devid, a path (16-bit byte
/// count and UTF-8 bytes), fileSize, opType and opId, all little-endian.
/// </summary>
public class HttpStreamHandle : StreamHandle
{
    public HttpStreamHandle(Stream stream)
        : base(stream)
    {
    }

    /// <summary>Reads a list held in bytes (what a script gets back from a binary request).</summary>
    public HttpStreamHandle(byte[] data)
        : base(new MemoryStream(data ?? [], writable: false))
    {
    }

    /// <summary>
    /// A text with a 16-bit length before it. Returns the bytes read, 0 (text untouched) when not
    /// even the length could be read. A short stream gives the text of what was there, zero-filled.
    /// A negative length is an error.
    /// </summary>
    public override int Read(out string? value)
    {
        value = null;
        var head = new byte[2];
        var n = Read(head);
        if (n <= 0) return 0;
        var length = BinaryPrimitives.ReadInt16LittleEndian(head);
        if (length < 0) throw new InvalidDataException("A text length in the version list is negative: " + length);
        var text = new byte[length];
        var got = length > 0 ? Read(text) : 0;
        value = Encoding.UTF8.GetString(text);
        return n + got;
    }

    /// <summary>One record, or absent when any of its six fields could not be read.</summary>
    public VersionData? ReadVersionData()
    {
        var v = new VersionData();
        if (Read(out int crc) <= 0) return null;
        v.crc = crc;
        if (Read(out int devid) <= 0) return null;
        v.devid = devid;
        if (Read(out string? path) <= 0) return null;
        v.path = path ?? "";
        if (Read(out int fileSize) <= 0) return null;
        v.fileSize = fileSize;
        if (Read(out int opType) <= 0) return null;
        v.opType = opType;
        if (Read(out int opId) <= 0) return null;
        v.opId = opId;
        return v;
    }

    /// <summary>
    /// The records of the list; a record that fails to read still uses up one of the count. When the
    /// game signs its updates (<see cref="SignedUpdates"/>), the rest of the stream must be a list with a
    /// valid signature, else this throws and nothing is read.
    /// </summary>
    public List<VersionData> ReadVersionList()
    {
        if (SignedUpdates.Enabled)
        {
            var start = position;
            var rest = new byte[Math.Max(0, length - start)];
            m_stream.ReadExactly(rest);
            SignedUpdates.Accept(rest);
            position = start;
        }
        var list = new List<VersionData>();
        if (Read(out int count) <= 0) count = 0;
        if (count <= 0) return list;
        while (count > 0 && position < length)
        {
            var v = ReadVersionData();
            if (v != null) list.Add(v);
            count--;
        }
        return list;
    }
}
