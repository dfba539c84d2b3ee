using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Logging;

namespace Core.Resource;

/// <summary>
/// Reads and writes the host's small values on a shared byte stream (little-endian). Every read
/// and write is virtual so a derived handle can change one encoding and keep the rest.
/// </summary>
public class StreamHandle
{
    private const string CanNotRead = "[StreamHandle Read] error: stream can not be read";
    private const string CanNotWrite = "[StreamHandle Read] error: stream can not be write";

    protected Stream m_stream;
    protected StreamWriter? m_writer;
    protected StreamReader? m_reader;

    public StreamHandle(Stream stream)
    {
        m_stream = stream ?? throw new ArgumentNullException(nameof(stream));
        // The caller keeps using the stream, so neither text helper may close it.
        if (stream.CanWrite) m_writer = new StreamWriter(stream, new UTF8Encoding(false), bufferSize: -1, leaveOpen: true);
        if (stream.CanRead) m_reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true, bufferSize: -1, leaveOpen: true);
    }

    /// <summary>The stream's position in bytes.</summary>
    public long position
    {
        get => m_stream.Position;
        set => m_stream.Position = value;
    }

    /// <summary>The stream's length in bytes.</summary>
    public long length => m_stream.Length;

    /// <summary>The stream the handle reads and writes.</summary>
    public Stream stream => m_stream;

    /// <summary>The text reader over the stream (UTF-8), or nil when the stream cannot be read.</summary>
    public StreamReader? streamReader => m_reader;

    /// <summary>The text writer over the stream (UTF-8, no byte-order mark), or nil when the stream cannot be written.</summary>
    public StreamWriter? streamWriter => m_writer;

    public virtual int Read(out bool value) => ReadFixed(out value, 1, static b => b[0] != 0);

    public virtual int Read(out byte value) => ReadFixed(out value, 1, static b => b[0]);

    public virtual int Read(out short value) => ReadFixed(out value, 2, BinaryPrimitives.ReadInt16LittleEndian);

    public virtual int Read(out int value) => ReadFixed(out value, 4, BinaryPrimitives.ReadInt32LittleEndian);

    public virtual int Read(out uint value) => ReadFixed(out value, 4, BinaryPrimitives.ReadUInt32LittleEndian);

    public virtual int Read(out float value) => ReadFixed(out value, 4, BinaryPrimitives.ReadSingleLittleEndian);

    /// <summary>
    /// Reads bytes up to a line feed or the end; each byte becomes the character of the same code.
    /// At the end of the stream returns 0 and gives no text.
    /// </summary>
    public virtual int Read(out string? value)
    {
        value = null;
        if (!m_stream.CanRead)
        {
            Log.Error(CanNotRead);
            return 0;
        }
        var b = m_stream.ReadByte();
        if (b < 0) return 0;
        var sb = new StringBuilder();
        while (b >= 0 && b != '\n')
        {
            sb.Append((char)b);
            b = m_stream.ReadByte();
        }
        value = sb.ToString();
        return value.Length;
    }

    public virtual int Read(byte[] buffer)
    {
        if (!m_stream.CanRead)
        {
            Log.Error(CanNotRead);
            return 0;
        }
        return m_stream.Read(buffer, 0, buffer.Length);
    }

    public virtual void Write(bool value)
    {
        if (!CheckWrite()) return;
        m_stream.WriteByte(value ? (byte)1 : (byte)0);
    }

    public virtual void Write(int value)
    {
        if (!CheckWrite()) return;
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        m_stream.Write(b);
    }

    public virtual void Write(float value)
    {
        if (!CheckWrite()) return;
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        m_stream.Write(b);
    }

    /// <summary>The UTF-8 bytes of the text and one line feed, straight onto the stream.</summary>
    public virtual void Write(string value)
    {
        if (!CheckWrite()) return;
        var text = value ?? "";
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        bytes[^1] = (byte)'\n';
        m_stream.Write(bytes, 0, bytes.Length);
    }

    /// <summary>Copies <paramref name="size"/> bytes of native memory onto the stream.</summary>
    public virtual void Write(IntPtr address, int size)
    {
        if (!CheckWrite()) return;
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        // A null address would take the whole process down, not just this call.
        if (size > 0 && address == IntPtr.Zero) throw new ArgumentNullException(nameof(address));
        var bytes = new byte[size];
        if (size > 0) Marshal.Copy(address, bytes, 0, size);
        m_stream.Write(bytes, 0, size);
    }

    /// <summary>Reads one line of text.</summary>
    /// <returns>The line's length (0 at the end or when the stream cannot be read, which is logged), then the line or nil.</returns>
    public int ReadLine(out string? value)
    {
        value = null;
        if (!m_stream.CanRead || m_reader == null)
        {
            Log.Error(CanNotRead);
            return 0;
        }
        value = m_reader.ReadLine();
        return value?.Length ?? 0;
    }

    /// <summary>Writes a text and a line end; a stream that cannot be written is logged.</summary>
    public void WriteLine(string value)
    {
        if (!m_stream.CanWrite || m_writer == null)
        {
            Log.Error(CanNotWrite);
            return;
        }
        m_writer.WriteLine(value);
    }

    /// <summary>Copies the rest of one stream into another and flushes it.</summary>
    public static void CopyStream(Stream input, Stream output)
    {
        var buffer = new byte[512];
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
        output.Flush();
    }

    /// <summary>A fresh, empty in-memory stream; decompression lives with the network codecs.</summary>
    public MemoryStream UnCompressStream() => new();

    /// <summary>Writes buffered data to the stream's target.</summary>
    public void Flush() => m_stream.Flush();

    /// <summary>Closes the stream.</summary>
    public void Close() => m_stream.Close();

    private delegate T Decode<T>(ReadOnlySpan<byte> bytes);

    /// <summary>
    /// Reads up to <paramref name="size"/> bytes; a short read decodes what came, zero-filled, and
    /// nothing read leaves the default value.
    /// </summary>
    private int ReadFixed<T>(out T value, int size, Decode<T> decode)
    {
        value = default!;
        if (!m_stream.CanRead)
        {
            Log.Error(CanNotRead);
            return 0;
        }
        Span<byte> buffer = stackalloc byte[8];
        buffer = buffer[..size];
        buffer.Clear();
        var n = m_stream.Read(buffer);
        if (n > 0) value = decode(buffer);
        return n;
    }

    private bool CheckWrite()
    {
        if (m_stream.CanWrite) return true;
        Log.Error(CanNotWrite);
        return false;
    }
}
