/*
 * Builds one JSON document as bytes in memory, driven by calls made in document order. A caller
 * starts with Reset, nests Begin and End calls around names and values, then reads Written.
 * Values, names and opening brackets first go through BeforeValue, which uses the shared depth,
 * item counts and after-name flag to place commas and line breaks. Nesting is not checked, so the
 * caller must pair Begin with End and follow each PropertyName with one value.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Unicode;

namespace Scripting.Modules;

/// <summary>
/// A small JSON text writer over a reusable byte buffer. It writes UTF-8 text as it is (only
/// quotes, backslashes and control characters are escaped), keeps floats that hold whole numbers
/// recognisable as floats ("3.0"), and indents with four spaces when pretty.
/// </summary>
internal sealed class JsonTextWriter
{
    /// <summary>
    /// The set is ASCII only, and bytes of multi-byte UTF-8 characters are 0x80 or above, so a
    /// match never falls inside a character.
    /// </summary>
    private static readonly SearchValues<byte> NeedsEscape = SearchValues.Create(
        "\0\u0001\u0002\u0003\u0004\u0005\u0006\u0007\b\t\n\u000B\f\r\u000E\u000F\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001A\u001B\u001C\u001D\u001E\u001F\"\\"u8);

    private byte[] _buf = new byte[4096];
    private int _pos;
    private int _depth;
    /// <summary>
    /// True between a name and its value, so that the value gets no comma or line break of its own.
    /// </summary>
    private bool _afterName;
    /// <summary>
    /// Items written so far in each open container, indexed by depth. Slot 0 stays zero because
    /// top-level values are not counted.
    /// </summary>
    private int[] _counts = new int[16];
    private bool _pretty;

    public int Length => _pos;
    /// <summary>
    /// A view of the live buffer, to be used before the next write or Reset.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buf.AsSpan(0, _pos);

    public void Reset(bool pretty)
    {
        _pos = 0;
        _depth = 0;
        _afterName = false;
        _pretty = pretty;
        _counts[0] = 0;
        // Do not keep a huge buffer alive after one big document.
        if (_buf.Length > 1 << 22) _buf = new byte[4096];
    }

    /// <summary>
    /// Does not advance _pos; the caller adds what it wrote. The span must not be kept across
    /// another write, since growing replaces the array.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<byte> Reserve(int n)
    {
        if (_buf.Length - _pos < n) Grow(n);
        return _buf.AsSpan(_pos);
    }

    private void Grow(int n)
    {
        // Computed as long so that doubling cannot overflow before the limit check. With 4096
        // bytes, _pos 4000 and n 10000, the result is 14000.
        long want = Math.Max((long)_buf.Length * 2, (long)_pos + n);
        if (want > Array.MaxLength) throw new InvalidOperationException("encoded JSON is too large");
        Array.Resize(ref _buf, (int)want);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Put(byte b)
    {
        if (_pos == _buf.Length) Grow(1);
        _buf[_pos++] = b;
    }

    private void NewLineIndent(int depth)
    {
        Span<byte> s = Reserve(1 + depth * 4);
        s[0] = (byte)'\n';
        s.Slice(1, depth * 4).Fill((byte)' ');
        _pos += 1 + depth * 4;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void BeforeValue()
    {
        if (_afterName)
        {
            _afterName = false;
            return;
        }
        if (_depth == 0) return;
        // In an array the first item sees 0 and gets no comma; the second sees 1 and gets one.
        if (_counts[_depth]++ > 0) Put((byte)',');
        if (_pretty) NewLineIndent(_depth);
    }

    private void Open(byte b)
    {
        BeforeValue();
        Put(b);
        _depth++;
        if (_depth >= _counts.Length) Array.Resize(ref _counts, _counts.Length * 2);
        // Clears the count left by an earlier container at this depth.
        _counts[_depth] = 0;
    }

    private void Close(byte b)
    {
        // An empty container skips the line break and stays "[]" or "{}" even when pretty.
        if (_pretty && _counts[_depth] > 0) NewLineIndent(_depth - 1);
        _depth--;
        Put(b);
    }

    public void BeginObject() => Open((byte)'{');
    public void EndObject() => Close((byte)'}');
    public void BeginArray() => Open((byte)'[');
    public void EndArray() => Close((byte)']');

    /// <summary>Writes an object member's name; throws <see cref="InvalidUtf8Exception"/> on bad text.</summary>
    public void PropertyName(ReadOnlySpan<byte> utf8)
    {
        BeforeValue();
        WriteQuoted(utf8);
        Put((byte)':');
        if (_pretty) Put((byte)' ');
        _afterName = true;
    }

    public void String(ReadOnlySpan<byte> utf8)
    {
        BeforeValue();
        WriteQuoted(utf8);
    }

    public void Null() => Literal("null"u8);
    public void Bool(bool b) => Literal(b ? "true"u8 : "false"u8);

    private void Literal(ReadOnlySpan<byte> text)
    {
        BeforeValue();
        text.CopyTo(Reserve(text.Length));
        _pos += text.Length;
    }

    public void Integer(long v)
    {
        BeforeValue();
        // 20 bytes fit the longest long, -9223372036854775808.
        v.TryFormat(Reserve(20), out int n, default, CultureInfo.InvariantCulture);
        _pos += n;
    }

    /// <summary>Writes a finite double so that reading it back gives the same double, and a float.</summary>
    public void Float(double v)
    {
        BeforeValue();
        _pos += FormatFloat(v, Reserve(32));
    }

    /// <summary>Shortest text that reads back as the same double, with ".0" when it would look like an integer.</summary>
    public static int FormatFloat(double v, Span<byte> dest)
    {
        v.TryFormat(dest, out int n, "R", CultureInfo.InvariantCulture);
        // 3 becomes "3.0", while 1E+16 already reads as a float and is left alone.
        if (dest[..n].IndexOfAny((byte)'.', (byte)'E', (byte)'e') < 0)
        {
            dest[n++] = (byte)'.';
            dest[n++] = (byte)'0';
        }
        return n;
    }

    private void WriteQuoted(ReadOnlySpan<byte> s)
    {
        // Checked before the opening quote, but BeforeValue has already run, so a throw leaves a
        // partial document until Reset.
        if (!Utf8.IsValid(s)) throw new InvalidUtf8Exception();
        Put((byte)'"');
        while (true)
        {
            int i = s.IndexOfAny(NeedsEscape);
            ReadOnlySpan<byte> plain = i < 0 ? s : s[..i];
            plain.CopyTo(Reserve(plain.Length));
            _pos += plain.Length;
            if (i < 0) break;
            Escape(s[i]);
            s = s[(i + 1)..];
        }
        Put((byte)'"');
    }

    private void Escape(byte c)
    {
        Span<byte> d = Reserve(6);
        d[0] = (byte)'\\';
        byte short_ = c switch
        {
            (byte)'"' => (byte)'"',
            (byte)'\\' => (byte)'\\',
            (byte)'\n' => (byte)'n',
            (byte)'\r' => (byte)'r',
            (byte)'\t' => (byte)'t',
            (byte)'\b' => (byte)'b',
            (byte)'\f' => (byte)'f',
            _ => 0,
        };
        if (short_ != 0)
        {
            d[1] = short_;
            _pos += 2;
            return;
        }
        d[1] = (byte)'u';
        d[2] = (byte)'0';
        d[3] = (byte)'0';
        d[4] = HexDigit(c >> 4);
        d[5] = HexDigit(c & 15);
        _pos += 6;
    }

    private static byte HexDigit(int v) => (byte)(v < 10 ? '0' + v : 'a' + v - 10);
}

internal sealed class InvalidUtf8Exception : Exception
{
    public InvalidUtf8Exception() : base("string is not valid UTF-8") { }
}
