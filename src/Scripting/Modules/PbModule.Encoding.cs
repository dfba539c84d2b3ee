/*
 * Writes a Lua table as protocol-buffer bytes, led by the loaded type rather than by the table.
 * Encode checks the arguments and picks a buffer, EncodeMessage looks up the type's fields in the
 * table, EncodeField sorts out repeated, packed and map fields, and WriteValue writes one value,
 * going back to EncodeMessage for nested messages. NumberArg, IntegerArg and EnumArg convert a
 * scalar before its tag is written. A value that does not fit throws PbFormatException, which
 * abandons the half-written buffer. Values travel as absolute stack indexes with their Lua type,
 * and each step leaves the stack as it found it.
 */
using System.Globalization;
using System.Text;

namespace Scripting.Modules;

// Lua tables to protocol-buffer bytes (pb.encode).
public static unsafe partial class PbModule
{
    /// <summary>
    /// Passed by ref through the whole recursion, so nested messages share one Lua state, one set
    /// of options and one output buffer.
    /// </summary>
    private ref struct Enc
    {
        public IntPtr L;
        public PbState S;
        public PbWriter W;
    }

    /// <summary>
    /// Returns true and the encoded string. The Lua wrapper looks at the first value and raises the
    /// second as an error when it is false.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr L) => ModuleSupport.Guarded(L, "pb.encode", static L =>
    {
        int top = lua_gettop(L);
        PbState s = State(L);
        if (lua_type(L, 1) != LUA_TSTRING) return ArgError(L, 1, "encode", "string");
        if (lua_type(L, 2) != LUA_TTABLE) return ArgError(L, 2, "encode", "table");
        PbType? t = LookupType(L, s, 1);
        if (t == null || t.IsEnum) return ModuleSupport.Fail(L, $"type '{TypeArgName(L, 1)}' does not exist");
        // A finalizer run by an allocation may call encode again: give it its own buffer.
        PbWriter w = s.Busy ? new PbWriter() : s.Writer;
        // Only the call that found Busy clear may clear it again. If a nested call did so, a
        // further one could take the shared buffer while the outer call is still writing to it.
        bool owner = !s.Busy;
        // Busy stays set until the finally block, past PushBytes, because pushing the result also
        // allocates in Lua and so can run a finalizer.
        s.Busy = true;
        try
        {
            // An encode that threw never reached the Reset after PushBytes, so its partial bytes
            // may still be in the shared buffer.
            w.Reset();
            var c = new Enc { L = L, S = s, W = w };
            EncodeMessage(ref c, t, 2, 0);
            lua_settop(L, top);
            lua_pushboolean(L, 1);
            PushBytes(L, w.Written);
            w.Reset();
            return 2;
        }
        finally
        {
            if (owner) s.Busy = false;
        }
    }, IsInputError);

    /// <summary>
    /// Walks the type's fields, so table keys the type does not declare are ignored. The argument
    /// tbl must be an absolute index, since the pushes below would shift a relative one. Depth
    /// starts at 0, so depths 0 to 99 pass and a table that contains itself ends in an error
    /// instead of endless recursion.
    /// </summary>
    private static void EncodeMessage(ref Enc c, PbType t, int tbl, int depth)
    {
        IntPtr L = c.L;
        if (depth >= MaxDepth) throw new PbFormatException($"message nesting deeper than {MaxDepth} levels (a table that contains itself?)");
        if (lua_checkstack(L, 8) == 0) throw new PbFormatException("Lua stack exhausted");
        PbField[] fields = t.Fields;
        for (int i = 0; i < fields.Length; i++)
        {
            PbField f = fields[i];
            PushString(L, f.NameId);
            int vt = lua_rawget(L, tbl);
            if (vt != LUA_TNIL) EncodeField(ref c, f, lua_gettop(L), vt, depth);
            lua_pop(L, 1);
        }
    }

    private static void EncodeField(ref Enc c, PbField f, int v, int vt, int depth)
    {
        IntPtr L = c.L;
        // Resolve must run before f.IsMap is read: it refreshes IsMap whenever the schema's
        // generation has changed. A true IsMap also means that a type was found, which is why ft
        // is not null in the map branch.
        PbType? ft = f.TypeName != null ? Resolve(c.S.Schema, f) : null;
        if (!f.Repeated)
        {
            // A default value is left out only for a singular field without presence while
            // encode_default_values is off. List elements and map entries pass false instead,
            // because dropping a zero there would change the list's length or lose part of an
            // entry.
            WriteValue(ref c, f, ft, v, vt, depth, true, !f.HasPresence && !c.S.EncodeDefaults);
            return;
        }
        if (vt != LUA_TTABLE) throw Bad(f, "table", vt);
        if (f.IsMap)
        {
            EncodeMap(ref c, f, ft!, v, depth);
            return;
        }
        long n = (long)lua_rawlen(L, v);
        // Leaves before the tag is written, so an empty list adds no bytes at all, packed or not.
        if (n == 0) return;
        if (f.Packed)
        {
            // One tag and one length cover all elements, which are written without tags of their
            // own. For field 1 of kind int32, {1, 300} becomes 0A 03 01 AC 02. The length is known
            // only at the end, hence the BeginLength and EndLength pair.
            c.W.Tag(f.Number, PbWireType.Len);
            int start = c.W.BeginLength();
            for (long i = 1; i <= n; i++)
            {
                int et = lua_rawgeti(L, v, i);
                if (et != LUA_TNIL) WriteValue(ref c, f, ft, lua_gettop(L), et, depth, false, false);
                lua_pop(L, 1);
            }
            c.W.EndLength(start);
            return;
        }
        for (long i = 1; i <= n; i++)
        {
            int et = lua_rawgeti(L, v, i);
            // Holes are skipped rather than written as defaults, so later elements move up when
            // the message is decoded.
            if (et != LUA_TNIL) WriteValue(ref c, f, ft, lua_gettop(L), et, depth, true, false);
            lua_pop(L, 1);
        }
    }

    /// <summary>
    /// Writes each pair as a nested message with the key as field 1 and the value as field 2. The
    /// entry counts as a nesting level, so a message used as a map value is encoded at depth + 2.
    /// </summary>
    private static void EncodeMap(ref Enc c, PbField f, PbType entry, int v, int depth)
    {
        IntPtr L = c.L;
        PbField kf = entry.Find(1) ?? throw new PbFormatException($"map entry {entry.Name} has no key field");
        PbField vf = entry.Find(2) ?? throw new PbFormatException($"map entry {entry.Name} has no value field");
        PbType? vft = vf.TypeName != null ? Resolve(c.S.Schema, vf) : null;
        if (lua_checkstack(L, 6) == 0) throw new PbFormatException("Lua stack exhausted");
        lua_pushnil(L);
        while (lua_next(L, v) != 0)
        {
            int val = lua_gettop(L);
            // Work on a copy of the key: turning a number into text in place would upset the traversal.
            lua_pushvalue(L, val - 1);
            int key = val + 1;
            c.W.Tag(f.Number, PbWireType.Len);
            int start = c.W.BeginLength();
            WriteValue(ref c, kf, null, key, lua_type(L, key), depth + 1, true, false);
            WriteValue(ref c, vf, vft, val, lua_type(L, val), depth + 1, true, false);
            c.W.EndLength(start);
            // Removes the key copy and the value but leaves the original key on top, where
            // lua_next needs it to find the next pair.
            lua_pop(L, 2);
        }
    }

    /// <summary>
    /// Expects v to be an absolute index and vt the Lua type at that index. With tagged false a
    /// scalar is written bare, as packed lists need; skipDefault drops a zero, false or empty value
    /// before its tag.
    /// </summary>
    private static void WriteValue(ref Enc c, PbField f, PbType? ft, int v, int vt, int depth, bool tagged, bool skipDefault)
    {
        IntPtr L = c.L;
        PbWriter w = c.W;
        switch (f.Kind)
        {
            case PbKind.Message:
            {
                if (vt != LUA_TTABLE) throw Bad(f, "table", vt);
                PbType mt = NeedType(c.S.Schema, f, false);
                w.Tag(f.Number, PbWireType.Len);
                int start = w.BeginLength();
                EncodeMessage(ref c, mt, v, depth + 1);
                w.EndLength(start);
                return;
            }
            case PbKind.Group:
            {
                if (vt != LUA_TTABLE) throw Bad(f, "table", vt);
                PbType mt = NeedType(c.S.Schema, f, false);
                w.Tag(f.Number, PbWireType.StartGroup);
                // A group has no length prefix: its end is marked by a second tag with the same
                // field number.
                EncodeMessage(ref c, mt, v, depth + 1);
                w.Tag(f.Number, PbWireType.EndGroup);
                return;
            }
            case PbKind.String:
            case PbKind.Bytes:
            {
                if (vt == LUA_TSTRING)
                {
                    ReadOnlySpan<byte> b = ToBytes(L, v);
                    if (skipDefault && b.Length == 0) return;
                    if (tagged) w.Tag(f.Number, PbWireType.Len);
                    w.LengthDelimited(b);
                    return;
                }
                if (vt != LUA_TNUMBER) throw Bad(f, "string", vt);
                // The conversion turns a number into text in its own stack slot, so it works on a
                // copy and the caller's value stays a number. The skipDefault test is not needed
                // here, as a number's text is never empty.
                lua_pushvalue(L, v);
                ReadOnlySpan<byte> nb = ToBytesConverting(L, -1);
                if (tagged) w.Tag(f.Number, PbWireType.Len);
                w.LengthDelimited(nb);
                lua_pop(L, 1);
                return;
            }
            case PbKind.Float:
            case PbKind.Double:
            {
                double d = NumberArg(L, f, v, vt);
                if (skipDefault && d == 0) return;
                if (f.Kind == PbKind.Float)
                {
                    if (tagged) w.Tag(f.Number, PbWireType.Fixed32);
                    w.Fixed32(BitConverter.SingleToUInt32Bits((float)d));
                }
                else
                {
                    if (tagged) w.Tag(f.Number, PbWireType.Fixed64);
                    w.Fixed64(BitConverter.DoubleToUInt64Bits(d));
                }
                return;
            }
            case PbKind.Bool:
            {
                // Unlike in Lua itself, where 0 counts as true, the number 0 is written as false
                // here.
                bool b = vt switch
                {
                    LUA_TBOOLEAN => lua_toboolean(L, v) != 0,
                    LUA_TNUMBER => ToNumber(L, v) != 0,
                    _ => throw Bad(f, "boolean", vt),
                };
                if (skipDefault && !b) return;
                if (tagged) w.Tag(f.Number, PbWireType.Varint);
                w.Varint(b ? 1UL : 0UL);
                return;
            }
            case PbKind.Enum:
            {
                long e = EnumArg(L, c.S.Schema, f, ft, v, vt);
                if (skipDefault && e == 0) return;
                if (tagged) w.Tag(f.Number, PbWireType.Varint);
                // The cast from long extends the sign, so a negative enum number takes ten bytes,
                // the form protocol buffers use for negative int32 values too.
                w.Varint((ulong)e);
                return;
            }
            default:
            {
                long x = IntegerArg(L, f, v, vt);
                if (skipDefault && x == 0) return;
                if (tagged) w.Tag(f.Number, f.WireType);
                switch (f.Kind)
                {
                    case PbKind.Int32:
                    case PbKind.Int64:
                    case PbKind.UInt64:
                        w.Varint((ulong)x);
                        break;
                    case PbKind.UInt32:
                        // IntegerArg has already limited x to 0 through uint.MaxValue, so the cast
                        // loses nothing.
                        w.Varint((uint)x);
                        break;
                    case PbKind.SInt32:
                        // Zigzag coding keeps small negative numbers short: 3 becomes 6, and -3
                        // becomes -6 ^ -1 = 5. The right shift must be on a signed int so that it
                        // yields all ones for negatives.
                        w.Varint((uint)(((int)x << 1) ^ ((int)x >> 31)));
                        break;
                    case PbKind.SInt64:
                        w.Varint((ulong)((x << 1) ^ (x >> 63)));
                        break;
                    case PbKind.Fixed32:
                    case PbKind.SFixed32:
                        w.Fixed32((uint)x);
                        break;
                    default:
                        w.Fixed64((ulong)x);
                        break;
                }
                return;
            }
        }
    }

    private static PbFormatException Bad(PbField f, string expected, int got) =>
        new($"bad value for field '{f.Owner.Name}.{f.Name}' ({expected} expected, got {TypeName(got)})");

    /// <summary>
    /// Text is accepted in two forms: '#' followed by an integer, then whatever Lua itself can read
    /// as a number.
    /// </summary>
    private static double NumberArg(IntPtr L, PbField f, int v, int vt)
    {
        int isnum;
        if (vt == LUA_TNUMBER) return ToNumber(L, v);
        if (vt == LUA_TSTRING)
        {
            ReadOnlySpan<byte> s = ToBytes(L, v);
            if (s.Length > 0 && s[0] == '#' && ParseHashInteger(s[1..], false, out long x)) return x;
            double d = lua_tonumberx(L, v, &isnum);
            if (isnum != 0) return d;
            throw new PbFormatException($"bad value for field '{f.Owner.Name}.{f.Name}' (number expected, got '{Encoding.UTF8.GetString(s)}')");
        }
        throw Bad(f, "number", vt);
    }

    /// <summary>An integer for an integer field, range-checked for 32-bit kinds.</summary>
    private static long IntegerArg(IntPtr L, PbField f, int v, int vt)
    {
        bool unsigned64 = f.Kind is PbKind.UInt64 or PbKind.Fixed64;
        long x;
        int isnum;
        if (vt == LUA_TNUMBER)
        {
            if (!IsInteger(L, v, out x) && !FloatToInteger(ToNumber(L, v), unsigned64, out x))
                throw new PbFormatException($"bad value for field '{f.Owner.Name}.{f.Name}' (number {ToNumber(L, v).ToString("R", CultureInfo.InvariantCulture)} has no integer representation)");
        }
        else if (vt == LUA_TSTRING)
        {
            ReadOnlySpan<byte> s = ToBytes(L, v);
            bool ok;
            if (s.Length > 0 && s[0] == '#') ok = ParseHashInteger(s[1..], unsigned64, out x);
            else
            {
                // Lua's own integer conversion comes first because it keeps all 64 bits. The
                // detour through double serves text such as "9223372036854775808", which Lua reads
                // as a float too big for a signed integer but which fits an unsigned 64-bit field.
                x = lua_tointegerx(L, v, &isnum);
                ok = isnum != 0;
                if (!ok)
                {
                    double d = lua_tonumberx(L, v, &isnum);
                    ok = isnum != 0 && FloatToInteger(d, unsigned64, out x);
                }
            }
            if (!ok) throw new PbFormatException($"bad value for field '{f.Owner.Name}.{f.Name}' (integer expected, got '{Encoding.UTF8.GetString(s)}')");
        }
        else throw Bad(f, "number", vt);

        // The 64-bit kinds have no case: x carries their bit pattern, so an unsigned value of 2^63
        // or more is a negative long here until WriteValue casts it back.
        switch (f.Kind)
        {
            case PbKind.Int32:
            case PbKind.SInt32:
            case PbKind.SFixed32:
                if (x < int.MinValue || x > int.MaxValue) throw Range(f, x);
                break;
            case PbKind.UInt32:
            case PbKind.Fixed32:
                if (x < 0 || x > uint.MaxValue) throw Range(f, x);
                break;
        }
        return x;
    }

    private static PbFormatException Range(PbField f, long x) =>
        new($"bad value for field '{f.Owner.Name}.{f.Name}' ({x} is out of range for {f.Kind.ToString().ToLowerInvariant()})");

    /// <summary>
    /// Accepts only finite whole numbers. The upper bounds are exclusive because 2^63 and 2^64 are
    /// exact doubles but one too large for their types. With unsigned64, 2^63 comes out as
    /// long.MinValue, the same 64 bits.
    /// </summary>
    private static bool FloatToInteger(double d, bool unsigned64, out long x)
    {
        x = 0;
        if (!double.IsFinite(d) || Math.Floor(d) != d) return false;
        if (d >= -9223372036854775808.0 && d < 9223372036854775808.0) { x = (long)d; return true; }
        if (unsigned64 && d >= 0 && d < 18446744073709551616.0) { x = (long)(ulong)d; return true; }
        return false;
    }

    /// <summary>Text after '#': an optional sign, then decimal digits or 0x and hex digits.</summary>
    private static bool ParseHashInteger(ReadOnlySpan<byte> s, bool unsigned64, out long x)
    {
        x = 0;
        bool neg = false;
        if (s.Length > 0 && (s[0] == '-' || s[0] == '+'))
        {
            neg = s[0] == '-';
            s = s[1..];
        }
        // Digits must follow the prefix: a bare "0x" is taken as decimal and fails on the 'x'.
        bool hex = s.Length > 2 && s[0] == '0' && (s[1] == 'x' || s[1] == 'X');
        if (hex) s = s[2..];
        if (s.Length == 0) return false;
        ulong u = 0;
        foreach (byte b in s)
        {
            int d = b switch
            {
                >= (byte)'0' and <= (byte)'9' => b - '0',
                >= (byte)'a' and <= (byte)'f' when hex => b - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' when hex => b - 'A' + 10,
                _ => -1,
            };
            if (d < 0) return false;
            ulong radix = hex ? 16UL : 10UL;
            // Tests for overflow before multiplying. In decimal, with u = 1844674407370955161, a
            // next digit of 5 just reaches ulong.MaxValue and passes, while 6 lowers the limit to
            // 1844674407370955160 and is refused.
            if (u > (ulong.MaxValue - (ulong)d) / radix) return false;
            u = u * radix + (ulong)d;
        }
        if (neg)
        {
            // The magnitude may reach 2^63, one more than long.MaxValue, so that long.MinValue can
            // be written. Subtracting from zero wraps: 5 becomes 2^64 - 5, which reads as -5.
            if (u > 1UL << 63) return false;
            x = (long)(0 - u);
            return true;
        }
        // Hex digits are taken as a bit pattern even for signed use, so "#0xFFFFFFFFFFFFFFFF"
        // gives -1, while the same value in decimal is refused unless unsigned64 is set.
        if (u > long.MaxValue && !unsigned64 && !hex) return false;
        x = (long)u;
        return true;
    }

    /// <summary>
    /// A string is tried as a value name first and as '#' plus an integer second. Numbers need only
    /// fit in 32 bits; they are not checked against the enum's declared values.
    /// </summary>
    private static long EnumArg(IntPtr L, PbSchema schema, PbField f, PbType? ft, int v, int vt)
    {
        if (vt == LUA_TSTRING)
        {
            ReadOnlySpan<byte> s = ToBytes(L, v);
            PbType et = NeedType(schema, f, true);
            PbEnumValue? ev = et.FindValue(s);
            if (ev != null) return ev.Number;
            if (s.Length > 0 && s[0] == '#' && ParseHashInteger(s[1..], false, out long h) && h >= int.MinValue && h <= int.MaxValue) return h;
            throw new PbFormatException($"bad value for field '{f.Owner.Name}.{f.Name}' (no value '{Encoding.UTF8.GetString(s)}' in enum {et.Name})");
        }
        if (vt == LUA_TNUMBER)
        {
            if (!IsInteger(L, v, out long x) && !FloatToInteger(ToNumber(L, v), false, out x))
                throw new PbFormatException($"bad value for field '{f.Owner.Name}.{f.Name}' (enum number has no integer representation)");
            if (x < int.MinValue || x > int.MaxValue) throw Range(f, x);
            return x;
        }
        throw Bad(f, "string or number", vt);
    }
}
