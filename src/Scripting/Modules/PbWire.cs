/*
 * Reads and writes the protocol-buffer wire format at the level of tags, varints, fixed-size
 * values and length-delimited blocks, without knowing any schema. PbWriter appends to one growing
 * buffer; nested content goes between BeginLength and EndLength, which fills in the length
 * afterwards. PbReader walks a span between Pos and Limit, with Skip and SkipGroup calling each
 * other to pass over unwanted fields. Malformed or truncated input, and output that grows too
 * large, raise PbFormatException.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;

namespace Scripting.Modules;

internal sealed class PbFormatException(string message) : Exception(message);

/// <summary>Protocol-buffer wire output into a reusable buffer; lengths are patched in after the content.</summary>
internal sealed class PbWriter
{
    public byte[] Buf = new byte[1024];
    public int Pos;

    /// <summary>
    /// A view of the current buffer, so use it before the next write or Reset, either of which may
    /// replace or overwrite those bytes.
    /// </summary>
    public ReadOnlySpan<byte> Written => Buf.AsSpan(0, Pos);

    public void Reset()
    {
        Pos = 0;
        // A buffer above 4 MiB is dropped, so one huge message does not hold its memory for the
        // writer's lifetime. Smaller ones are kept for reuse.
        if (Buf.Length > 1 << 22) Buf = new byte[1024];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int n)
    {
        if (Buf.Length - Pos < n) Grow(n);
    }

    private void Grow(int n)
    {
        // Computed as long because doubling a large buffer would overflow an int. Doubling keeps
        // the number of copies low, and Pos + n covers a single write bigger than that.
        long want = Math.Max((long)Buf.Length * 2, (long)Pos + n);
        if (want > Array.MaxLength) throw new PbFormatException("encoded message is too large");
        Array.Resize(ref Buf, (int)want);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Varint(ulong v)
    {
        // Ten bytes hold any 64-bit value at seven bits each. Buf is copied to a local after this
        // call because growing replaces the array. As an example, 300 is written as AC 02.
        Ensure(10);
        byte[] b = Buf;
        int p = Pos;
        while (v >= 0x80)
        {
            b[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        b[p++] = (byte)v;
        Pos = p;
    }

    /// <summary>
    /// Field 1 with wire type Len gives 10. For the largest numbers the shift sets the int's sign
    /// bit; the cast to uint keeps that from being extended into a ten-byte varint.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Tag(int number, int wireType) => Varint((uint)(number << 3 | wireType));

    public void Fixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(Buf.AsSpan(Pos), v);
        Pos += 4;
    }

    public void Fixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(Buf.AsSpan(Pos), v);
        Pos += 8;
    }

    public void LengthDelimited(ReadOnlySpan<byte> data)
    {
        Varint((ulong)data.Length);
        // A separate check, because the call above reserves room for the length prefix alone.
        Ensure(data.Length);
        data.CopyTo(Buf.AsSpan(Pos));
        Pos += data.Length;
    }

    /// <summary>Reserves one byte for a length and returns where the content starts.</summary>
    public int BeginLength()
    {
        // One byte is enough for content below 128 bytes, which then never has to move. The
        // returned offset stays valid when the buffer grows.
        Ensure(1);
        Pos++;
        return Pos;
    }

    /// <summary>
    /// Takes the offset from BeginLength. Nested blocks must be closed innermost first, because
    /// closing one may shift its content and the outer length has to include the wider prefix.
    /// </summary>
    public void EndLength(int start)
    {
        int len = Pos - start;
        int size = VarintSize((uint)len);
        // For 300 bytes the prefix needs two bytes, so the content moves up by one and AC 02 is
        // written in front. BlockCopy handles the overlapping ranges.
        if (size > 1)
        {
            Ensure(size - 1);
            Buffer.BlockCopy(Buf, start, Buf, start + size - 1, len);
            Pos += size - 1;
        }
        int p = start - 1;
        uint v = (uint)len;
        while (v >= 0x80)
        {
            Buf[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        Buf[p] = (byte)v;
    }

    public static int VarintSize(uint v) => v < 1u << 7 ? 1 : v < 1u << 14 ? 2 : v < 1u << 21 ? 3 : v < 1u << 28 ? 4 : 5;
}

/// <summary>
/// Bounds-checked protocol-buffer wire input. Every length is checked against what is left
/// before the current limit, so nothing is ever sized from an untrusted number.
/// </summary>
internal ref struct PbReader
{
    private readonly ReadOnlySpan<byte> _data;
    /// <summary>
    /// Being a struct, the reader has its own position in each copy; pass it by reference to share
    /// progress.
    /// </summary>
    public int Pos;
    /// <summary>
    /// A caller may lower this to confine reading to a nested block, and must restore it
    /// afterwards. It must not fall below Pos, since the length checks subtract the two.
    /// </summary>
    public int Limit;

    public PbReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        Pos = 0;
        Limit = data.Length;
    }

    public readonly bool AtLimit => Pos >= Limit;

    /// <summary>
    /// Takes offsets into the whole input and is bounded by that, not by Limit.
    /// </summary>
    public readonly ReadOnlySpan<byte> Slice(int start, int length) => _data.Slice(start, length);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Varint()
    {
        // Handles one-byte values inline. Longer varints, and an empty remainder that must raise
        // an error, go to VarintSlow.
        int p = Pos;
        if (p < Limit)
        {
            byte b = _data[p];
            if (b < 0x80)
            {
                Pos = p + 1;
                return b;
            }
        }
        return VarintSlow();
    }

    private ulong VarintSlow()
    {
        int p = Pos;
        if (Limit - p >= 10)
        {
            // The whole varint is before the limit: read eight bytes at once and find the first
            // byte without the continuation bit.
            ReadOnlySpan<byte> d = _data.Slice(p, 10);
            ulong w = BinaryPrimitives.ReadUInt64LittleEndian(d);
            // Leaves the top bit set in each byte that ends a varint. For AC 02 the lowest such
            // bit is 15, so bits is 16, Pos advances by two and the gathered value is 300.
            ulong ends = ~w & 0x8080_8080_8080_8080UL;
            if (ends != 0)
            {
                int bits = System.Numerics.BitOperations.TrailingZeroCount(ends) + 1; // through the last byte's top bit
                Pos = p + (bits >> 3);
                // A shift by 64 acts as a shift by 0 in C#, which would make the mask 0 and erase
                // the value, so a full eight bytes skip the mask.
                return Gather7(bits == 64 ? w : w & ((1UL << bits) - 1));
            }
            ulong v = Gather7(w);
            if (d[8] < 0x80)
            {
                Pos = p + 9;
                return v | (ulong)d[8] << 56;
            }
            // Nine bytes supply 63 bits, so the tenth may add just the top one. A larger value
            // would carry extra bits or a continuation.
            if (d[9] > 1) throw new PbFormatException("malformed varint (more than 64 bits)");
            Pos = p + 10;
            return v | (ulong)(d[8] & 0x7F) << 56 | (ulong)d[9] << 63;
        }
        // Near the limit the bytes are read one at a time, each checked first, because the
        // eight-byte load could run past it.
        ulong result = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (Pos >= Limit) throw new PbFormatException("truncated message (a varint runs past the end)");
            byte b = _data[Pos++];
            if (shift == 63 && b > 1) throw new PbFormatException("malformed varint (more than 64 bits)");
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new PbFormatException("malformed varint (more than 10 bytes)");
    }

    /// <summary>The low seven bits of each of the eight bytes of w, packed together (56 bits).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong Gather7(ulong w) =>
        System.Runtime.Intrinsics.X86.Bmi2.X64.IsSupported
            ? System.Runtime.Intrinsics.X86.Bmi2.X64.ParallelBitExtract(w, 0x7F7F_7F7F_7F7F_7F7FUL)
            : Gather7Shifts(w);

    /// <summary><see cref="Gather7"/> without the bit-extract instruction.</summary>
    internal static ulong Gather7Shifts(ulong w)
    {
        // Clears the continuation bits, then merges neighbours in three steps: 7-bit groups into
        // 14, 28 and finally 56 bits. For 0x02AC the mask leaves 0x022C, and the first step
        // already gives 0x012C, or 300.
        w &= 0x7F7F_7F7F_7F7F_7F7FUL;
        w = (w & 0x007F_007F_007F_007FUL) | ((w & 0x7F00_7F00_7F00_7F00UL) >> 1);
        w = (w & 0x0000_3FFF_0000_3FFFUL) | ((w & 0x3FFF_0000_3FFF_0000UL) >> 2);
        return (w & 0x0000_0000_0FFF_FFFFUL) | ((w & 0x0FFF_FFFF_0000_0000UL) >> 4);
    }

    public uint Fixed32()
    {
        if (Limit - Pos < 4) throw new PbFormatException("truncated message (a fixed32 runs past the end)");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_data.Slice(Pos, 4));
        Pos += 4;
        return v;
    }

    public ulong Fixed64()
    {
        if (Limit - Pos < 8) throw new PbFormatException("truncated message (a fixed64 runs past the end)");
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(_data.Slice(Pos, 8));
        Pos += 8;
        return v;
    }

    /// <summary>Reads a length and checks it against the bytes left before the limit.</summary>
    public int Length()
    {
        ulong len = Varint();
        // Compared as ulong, before the cast, so a huge length cannot turn into a negative int
        // that passes the check.
        if (len > (ulong)(Limit - Pos)) throw new PbFormatException($"truncated message (a length of {len} runs past the end)");
        return (int)len;
    }

    public ReadOnlySpan<byte> Bytes()
    {
        int len = Length();
        // Returns a view into the input without copying.
        ReadOnlySpan<byte> s = _data.Slice(Pos, len);
        Pos += len;
        return s;
    }

    /// <summary>Skips one field whose tag was just read.</summary>
    public void Skip(int wireType, int number, int depth)
    {
        switch (wireType)
        {
            case PbWireType.Varint: Varint(); break;
            case PbWireType.Fixed64: Fixed64(); break;
            case PbWireType.Fixed32: Fixed32(); break;
            case PbWireType.Len:
            {
                int len = Length(); // read first: it moves Pos past the length itself
                Pos += len;
                break;
            }
            case PbWireType.StartGroup: SkipGroup(number, depth); break;
            case PbWireType.EndGroup: throw new PbFormatException($"unexpected end-group tag for field {number}");
            default: throw new PbFormatException($"invalid wire type {wireType} for field {number}");
        }
    }

    private void SkipGroup(int number, int depth)
    {
        // Nested groups recurse through Skip with depth + 1, so this bound keeps hostile nesting
        // from exhausting the stack.
        if (depth >= PbModule.MaxDepth) throw new PbFormatException($"message nesting deeper than {PbModule.MaxDepth} levels");
        while (true)
        {
            if (AtLimit) throw new PbFormatException($"truncated message (group {number} has no end)");
            ulong tag = Varint();
            int wt = (int)(tag & 7);
            int n = CheckedNumber(tag);
            // Handled before Skip is called, which treats an end tag as an error because it would
            // have no open group there.
            if (wt == PbWireType.EndGroup)
            {
                if (n != number) throw new PbFormatException($"end-group tag {n} does not match group {number}");
                return;
            }
            Skip(wt, n, depth + 1);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CheckedNumber(ulong tag)
    {
        ulong n = tag >> 3;
        // One comparison rejects both ends: 0 wraps round to the largest ulong, and 536870912 is
        // just too big, while 536870911 passes.
        if (n - 1 >= 536_870_911) ThrowBadNumber(n);
        return (int)n;
    }

    // Out of line, so the check above stays small enough to inline in every field loop.
    [DoesNotReturn]
    private static void ThrowBadNumber(ulong n) => throw new PbFormatException($"invalid field number {n}");
}
