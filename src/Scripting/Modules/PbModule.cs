using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Scripting.Native;
using static Scripting.Native.LuaApi;

namespace Scripting.Modules;

/// <summary>
/// The built-in Lua module "pb": protocol-buffer messages to Lua tables and back, driven by
/// descriptor sets that protoc writes (<c>protoc -o file.pb --include_imports x.proto</c>).
/// </summary>
/// <remarks>
/// Lua interface: <c>load(bytes)</c> and <c>loadfile(path)</c> (true, bytes read / false, position,
/// message), <c>encode(type, table)</c>, <c>decode(type, bytes [, table])</c>, <c>clear([type])</c>,
/// <c>types()</c>, <c>type(name)</c>, <c>fields(type)</c>, <c>field(type, name)</c>,
/// <c>enum(type, nameOrNumber)</c>, <c>defaults(type [, table])</c>, <c>tohex(s)</c>, <c>fromhex(s)</c>,
/// <c>option(name)</c>. Every function but load/loadfile raises an error on failure.
/// Fields are written in field-number order, so the output is deterministic except for the order
/// of map entries. Tables are read raw: metamethods are not consulted.
/// </remarks>
public static unsafe class PbModule
{
    /// <summary>Deepest nesting of messages accepted by encode and decode.</summary>
    public const int MaxDepth = 100;

    /// <summary>Maps a script's path for loadfile to a file-system path; null refuses it. Default: as given.</summary>
    public static Func<string, string?> PathResolver { get; set; } = static p => p;

    private const int UpState = 1, UpStrings = 2, UpDefaults = 3, UpMetas = 4, UpCache = 5;

    private enum Int64Mode : byte { Number, String, HexString }
    private enum DefaultsMode : byte { Auto, None, Values, Metatable }

    private sealed class PbState
    {
        public readonly PbSchema Schema = new();
        public readonly PbWriter Writer = new();
        public bool Busy;
        public bool EnumAsName = true;
        public Int64Mode Int64 = Int64Mode.Number;
        public DefaultsMode Defaults = DefaultsMode.Auto;
        public bool EncodeDefaults, DecodeDefaultArray, DecodeDefaultMessage;
        // False while no "*array"/"*map" metatable can be set: new lists then skip looking one up.
        public bool ListMetas;
        public readonly int EmptyId, ArrayKeyId, MapKeyId;

        // recently used type names, to find a type without building a .NET string
        public readonly byte[]?[] CacheNames = new byte[4][];
        public readonly PbType?[] CacheTypes = new PbType[4];
        public int CacheGeneration = -1, CacheNext;

        // what the decode cache table holds
        public readonly ShortStringCache Strings = new(StringCacheSize);

        public PbState()
        {
            EmptyId = Schema.StringId("");
            ArrayKeyId = Schema.StringId("*array");
            MapKeyId = Schema.StringId("*map");
        }
    }

    /// <summary>lua_CFunction opener: pushes the module table and returns 1.</summary>
    public static int Open(IntPtr luaState)
    {
        IntPtr L = luaState;
        int top = lua_gettop(L);
        try
        {
            if (lua_checkstack(L, 16) == 0) return OpenFailed(L, top, "Lua stack exhausted");
            var state = new PbState();
            lua_createtable(L, 0, 16);
            int raw = lua_gettop(L);
            ModuleSupport.PushHandle(L, state);
            lua_createtable(L, 64, 0); // strings
            lua_createtable(L, 0, 0); // defaults tables by type name
            lua_createtable(L, 0, 0); // default metatables by type name
            lua_createtable(L, StringCacheSize, 0); // recently decoded short strings
            SyncStrings(L, state, raw + 2);
            Add(L, raw, "load\0"u8, &Load);
            Add(L, raw, "loadfile\0"u8, &LoadFile);
            Add(L, raw, "encode\0"u8, &Encode);
            Add(L, raw, "decode\0"u8, &Decode);
            Add(L, raw, "clear\0"u8, &Clear);
            Add(L, raw, "types\0"u8, &Types);
            Add(L, raw, "type\0"u8, &TypeInfo);
            Add(L, raw, "fields\0"u8, &Fields);
            Add(L, raw, "field\0"u8, &FieldInfo);
            Add(L, raw, "enum\0"u8, &EnumValue);
            Add(L, raw, "defaults\0"u8, &Defaults);
            Add(L, raw, "option\0"u8, &Option);
            if (!ModuleSupport.LoadWrapper(L, Wrapper, "=pb\0"u8, out string? err)) return OpenFailed(L, top, err!);
            lua_pushvalue(L, raw);
            if (!ModuleSupport.CallWrapper(L, 1, out err)) return OpenFailed(L, top, err!);
            return 1;
        }
        catch (Exception ex)
        {
            return OpenFailed(L, top, ModuleSupport.Describe(ex));
        }
    }

    private static int OpenFailed(IntPtr L, int top, string message) => ModuleSupport.OpenFailed(L, top, "pb", message);

    private static void Add(IntPtr L, int raw, ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) =>
        ModuleSupport.AddFunction(L, raw, 5, name, fn);

    /// <summary>Copies strings the schema added into the Lua string table at idx.</summary>
    private static void SyncStrings(IntPtr L, PbState s, int idx)
    {
        var list = s.Schema.NewStrings;
        int first = s.Schema.StringCount - list.Count + 1;
        for (int i = 0; i < list.Count; i++)
        {
            PushBytes(L, list[i]);
            lua_rawseti(L, idx, first + i);
        }
        list.Clear();
    }

    private static PbState State(IntPtr L) => ModuleSupport.GetHandle<PbState>(L, UpvalueIndex(UpState));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushString(IntPtr L, int id) => lua_rawgeti(L, UpvalueIndex(UpStrings), id);

    private static PbType? LookupType(IntPtr L, PbState s, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        ReadOnlySpan<byte> name = ToBytes(L, idx);
        if (s.CacheGeneration != s.Schema.Generation)
        {
            Array.Clear(s.CacheNames);
            Array.Clear(s.CacheTypes);
            s.CacheGeneration = s.Schema.Generation;
        }
        for (int i = 0; i < s.CacheNames.Length; i++)
            if (s.CacheNames[i] is { } n && name.SequenceEqual(n)) return s.CacheTypes[i];
        PbType? t = s.Schema.Find(Encoding.UTF8.GetString(name));
        if (t != null)
        {
            int slot = s.CacheNext++ & (s.CacheNames.Length - 1);
            s.CacheNames[slot] = name.ToArray();
            s.CacheTypes[slot] = t;
        }
        return t;
    }

    private static string TypeArgName(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TSTRING ? ReadString(L, idx) : "(" + TypeName(lua_type(L, idx)) + ")";

    /// <summary>The message or enum type a field refers to, or null when it has none.</summary>
    private static PbType? Resolve(PbSchema schema, PbField f)
    {
        if (f.TypeName == null) return null;
        if (f.TypeGeneration != schema.Generation)
        {
            f.Type = schema.Find(f.TypeName);
            f.IsMap = f.Repeated && f.Type is { IsMapEntry: true };
            f.TypeGeneration = schema.Generation;
        }
        return f.Type;
    }

    private static PbType NeedType(PbSchema schema, PbField f, bool wantEnum)
    {
        PbType? t = Resolve(schema, f);
        if (t == null || t.IsEnum != wantEnum)
            throw new PbFormatException($"type '{f.TypeName}' of field '{f.Owner.Name}.{f.Name}' is not loaded");
        return t;
    }

    // ================================================================ encode

    private ref struct Enc
    {
        public IntPtr L;
        public PbState S;
        public PbWriter W;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr L)
    {
        int top = lua_gettop(L);
        PbState? s = null;
        PbWriter? w = null;
        try
        {
            s = State(L);
            if (lua_type(L, 1) != LUA_TSTRING) return ArgError(L, 1, "encode", "string");
            if (lua_type(L, 2) != LUA_TTABLE) return ArgError(L, 2, "encode", "table");
            PbType? t = LookupType(L, s, 1);
            if (t == null || t.IsEnum) return ModuleSupport.Fail(L, $"type '{TypeArgName(L, 1)}' does not exist");
            // A finalizer run by an allocation may call encode again: give it its own buffer.
            w = s.Busy ? new PbWriter() : s.Writer;
            bool owner = !s.Busy;
            s.Busy = true;
            try
            {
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
        }
        catch (PbFormatException ex)
        {
            lua_settop(L, top);
            return ModuleSupport.Fail(L, "pb.encode: " + ex.Message);
        }
        catch (Exception ex)
        {
            lua_settop(L, top);
            return ModuleSupport.Fail(L, "pb.encode: internal error: " + ModuleSupport.Describe(ex));
        }
    }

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
        PbType? ft = f.TypeName != null ? Resolve(c.S.Schema, f) : null;
        if (!f.Repeated)
        {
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
        if (n == 0) return;
        if (f.Packed)
        {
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
            if (et != LUA_TNIL) WriteValue(ref c, f, ft, lua_gettop(L), et, depth, true, false);
            lua_pop(L, 1);
        }
    }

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
            lua_pop(L, 2);
        }
    }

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
                        w.Varint((uint)x);
                        break;
                    case PbKind.SInt32:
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
            if (u > (ulong.MaxValue - (ulong)d) / radix) return false;
            u = u * radix + (ulong)d;
        }
        if (neg)
        {
            if (u > 1UL << 63) return false;
            x = (long)(0 - u);
            return true;
        }
        if (u > long.MaxValue && !unsigned64 && !hex) return false;
        x = (long)u;
        return true;
    }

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

    // ================================================================ decode

    private ref struct Dec
    {
        public IntPtr L;
        public PbState S;
        public bool Fast; // inside a CollectorHold: allocating calls may skip the transition
        public ListCursor List;
    }

    /// <summary>The list of a repeated field being filled, kept on top of the message's stack.</summary>
    private struct ListCursor
    {
        public PbField? Field;
        public int Slot;
        public long Count;
    }

    private static void EndList(ref Dec c)
    {
        if (c.List.Field == null) return;
        lua_settop(c.L, c.List.Slot - 1);
        c.List.Field = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr L)
    {
        int top = lua_gettop(L);
        try
        {
            PbState s = State(L);
            if (lua_type(L, 1) != LUA_TSTRING) return ArgError(L, 1, "decode", "string");
            int dt = lua_type(L, 2);
            if (dt != LUA_TSTRING && dt != LUA_TNIL && dt != LUA_TNONE) return ArgError(L, 2, "decode", "string");
            int target = lua_type(L, 3);
            if (target != LUA_TTABLE && target != LUA_TNIL && target != LUA_TNONE) return ArgError(L, 3, "decode", "table");
            PbType? t = LookupType(L, s, 1);
            if (t == null || t.IsEnum) return ModuleSupport.Fail(L, $"type '{TypeArgName(L, 1)}' does not exist");
            ReadOnlySpan<byte> data = dt == LUA_TSTRING ? ToBytes(L, 2) : default;
            lua_pushboolean(L, 1);
            bool fresh = target != LUA_TTABLE;
            var hold = CollectorHold.Enter(L);
            try
            {
                var c = new Dec { L = L, S = s, Fast = hold.Fast };
                if (fresh) NewMessageTable(ref c, t);
                else lua_pushvalue(L, 3);
                var r = new PbReader(data);
                DecodeMessage(ref c, ref r, t, lua_gettop(L), 0, 0, fresh);
            }
            finally { hold.Release(L); }
            return 2;
        }
        catch (PbFormatException ex)
        {
            lua_settop(L, top);
            return ModuleSupport.Fail(L, "pb.decode: " + ex.Message);
        }
        catch (Exception ex)
        {
            lua_settop(L, top);
            return ModuleSupport.Fail(L, "pb.decode: internal error: " + ModuleSupport.Describe(ex));
        }
    }

    // The message the Lua wrappers' argerror gives, as Lua's own functions word it.
    private static int ArgError(IntPtr L, int n, string function, string expected) =>
        ModuleSupport.Fail(L, $"bad argument #{n} to '{function}' ({expected} expected, got {ArgTypeName(L, n)})");

    private static string ArgTypeName(IntPtr L, int n) => lua_type(L, n) == LUA_TNONE ? "no value" : TypeName(lua_type(L, n));

    private static void NewMessageTable(ref Dec c, PbType t)
    {
        IntPtr L = c.L;
        CollectorHold.CreateTable(L, 0, t.TableHint >= 0 ? t.TableHint : Math.Min(t.Fields.Length, MaxTableHint), c.Fast);
        if (c.S.Defaults == DefaultsMode.Metatable)
        {
            PushDefaultMetatable(ref c, t);
            lua_setmetatable(L, -2);
        }
    }

    private static void DecodeMessage(ref Dec c, ref PbReader r, PbType t, int tbl, int depth, int endGroup, bool fresh)
    {
        IntPtr L = c.L;
        if (depth >= MaxDepth) throw new PbFormatException($"message nesting deeper than {MaxDepth} levels");
        if (CollectorHold.CheckStack(L, 12, c.Fast) == 0) throw new PbFormatException("Lua stack exhausted");
        int words = (t.Fields.Length + 63) >> 6;
        Span<ulong> seen = words <= 8 ? stackalloc ulong[8] : new ulong[words];
        seen.Clear();
        ListCursor outer = c.List; // the enclosing message's list stays below this message
        c.List = default;
        while (true)
        {
            if (r.AtLimit)
            {
                if (endGroup != 0) throw new PbFormatException($"truncated message (group {endGroup} has no end)");
                break;
            }
            ulong tag = r.Varint();
            int wt = (int)(tag & 7);
            int num = PbReader.CheckedNumber(tag);
            if (wt == PbWireType.EndGroup)
            {
                if (num == endGroup) break;
                throw new PbFormatException($"unexpected end-group tag for field {num}");
            }
            PbField? f = t.Find(num);
            if (f == null)
            {
                r.Skip(wt, num, depth);
                continue;
            }
            ulong bit = 1UL << (f.Index & 63);
            bool present = !fresh || (seen[f.Index >> 6] & bit) != 0; // may the table hold it already?
            seen[f.Index >> 6] |= bit;
            DecodeField(ref c, ref r, f, wt, tbl, depth, present, seen, fresh);
        }
        EndList(ref c);
        c.List = outer;
        int filled = FillDefaults(ref c, t, tbl, seen, fresh, true);
        // The next table of this type is presized for as many keys as this one got: messages of
        // one type in a stream tend to carry the same fields.
        if (fresh) t.TableHint = Math.Min(KeysSet(t, seen) + filled, MaxTableHint);
    }

    private const int MaxTableHint = 64;

    /// <summary>How many keys the fields marked in <paramref name="seen"/> put in a message table.</summary>
    private static int KeysSet(PbType t, scoped ReadOnlySpan<ulong> seen)
    {
        int n = 0;
        foreach (ulong w in seen) n += System.Numerics.BitOperations.PopCount(w);
        // a set oneof member also names itself under the oneof's name
        for (int o = 0; o < t.OneofMembers.Length; o++)
        {
            if (t.OneofSynthetic[o]) continue;
            foreach (PbField m in t.OneofMembers[o])
                if ((seen[m.Index >> 6] & (1UL << (m.Index & 63))) != 0)
                {
                    n++;
                    break;
                }
        }
        return n;
    }

    // Short strings seen recently, so a repeated value is pushed from the cache table instead of
    // being interned again; a slot holding anything but a string is ignored.
    private const int StringCacheSize = 256;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushCachedBytes(ref Dec c, ReadOnlySpan<byte> raw)
    {
        IntPtr L = c.L;
        if (!ShortStringCache.Fits(raw))
        {
            CollectorHold.PushBytes(L, raw, c.Fast);
            return;
        }
        ShortStringCache cache = c.S.Strings;
        int h = ShortStringCache.Slot(raw, 0, StringCacheSize);
        if (cache.Holds(h, raw))
        {
            if (lua_rawgeti(L, UpvalueIndex(UpCache), h + 1) == LUA_TSTRING) return;
            lua_pop(L, 1);
        }
        CollectorHold.PushBytes(L, raw, c.Fast);
        lua_pushvalue(L, -1);
        CollectorHold.RawSetI(L, UpvalueIndex(UpCache), h + 1, c.Fast);
        cache.Remember(h, raw);
    }

    private static PbFormatException WrongWire(PbField f, int wt) =>
        new($"wrong wire type {wt} for field '{f.Owner.Name}.{f.Name}' (expected {f.WireType})");

    private static void DecodeField(ref Dec c, ref PbReader r, PbField f, int wt, int tbl, int depth, bool present, scoped ReadOnlySpan<ulong> seen, bool fresh)
    {
        IntPtr L = c.L;
        PbType? ft = f.TypeName != null ? Resolve(c.S.Schema, f) : null;
        if (f.Repeated)
        {
            if (f.IsMap)
            {
                if (wt != PbWireType.Len) throw WrongWire(f, wt);
                EndList(ref c);
                GetOrCreateList(ref c, f, tbl, c.S.MapKeyId, present, 0);
                DecodeMapEntry(ref c, ref r, f, ft!, lua_gettop(L), depth);
                lua_pop(L, 1);
                return;
            }
            bool packed = wt == PbWireType.Len && PbWireType.Packable(f.Kind);
            int len = packed ? r.Length() : 0;
            // The elements of a repeated field usually come one after another: its list stays on
            // the stack until another field comes.
            ref ListCursor cur = ref c.List;
            if (cur.Field != f)
            {
                EndList(ref c);
                GetOrCreateList(ref c, f, tbl, c.S.ArrayKeyId, present, packed ? PackedCount(ref r, f, len) : 0);
                cur.Field = f;
                cur.Slot = lua_gettop(L);
                cur.Count = (long)lua_rawlen(L, cur.Slot);
            }
            int arr = cur.Slot;
            long n = cur.Count;
            if (packed)
            {
                int saved = r.Limit;
                r.Limit = r.Pos + len;
                while (!r.AtLimit)
                {
                    PushScalar(ref c, ref r, f, ft);
                    CollectorHold.RawSetI(L, arr, ++n, c.Fast);
                }
                r.Limit = saved;
            }
            else if (wt == f.WireType)
            {
                if (f.Kind is PbKind.Message or PbKind.Group)
                {
                    PbType mt = NeedType(c.S.Schema, f, false);
                    NewMessageTable(ref c, mt);
                    DecodeNested(ref c, ref r, f, mt, lua_gettop(L), depth, true);
                }
                else PushScalar(ref c, ref r, f, ft);
                CollectorHold.RawSetI(L, arr, ++n, c.Fast);
            }
            else throw WrongWire(f, wt);
            c.List.Count = n;
            return;
        }
        EndList(ref c);

        if (wt != f.WireType) throw WrongWire(f, wt);
        PushString(L, f.NameId);
        if (f.Kind is PbKind.Message or PbKind.Group)
        {
            PbType mt = NeedType(c.S.Schema, f, false);
            // A message seen twice is merged, as protobuf readers do.
            if (present)
            {
                lua_pushvalue(L, -1);
                if (lua_rawget(L, tbl) == LUA_TTABLE)
                {
                    DecodeNested(ref c, ref r, f, mt, lua_gettop(L), depth, false);
                    lua_pop(L, 2);
                    if (f.RealOneof) MarkOneof(ref c, f, tbl, seen, fresh);
                    return;
                }
                lua_pop(L, 1);
            }
            NewMessageTable(ref c, mt);
            DecodeNested(ref c, ref r, f, mt, lua_gettop(L), depth, true);
            CollectorHold.RawSet(L, tbl, c.Fast);
        }
        else
        {
            PushScalar(ref c, ref r, f, ft);
            CollectorHold.RawSet(L, tbl, c.Fast);
        }
        if (f.RealOneof) MarkOneof(ref c, f, tbl, seen, fresh);
    }

    // Setting one member of a oneof clears the others and names the set member under the oneof's name.
    private static void MarkOneof(ref Dec c, PbField f, int tbl, scoped ReadOnlySpan<ulong> seen, bool fresh)
    {
        IntPtr L = c.L;
        PbType t = f.Owner;
        foreach (PbField other in t.OneofMembers[f.Oneof])
        {
            if (other == f) continue;
            if (fresh && (seen[other.Index >> 6] & (1UL << (other.Index & 63))) == 0) continue;
            PushString(L, other.NameId);
            lua_pushnil(L);
            CollectorHold.RawSet(L, tbl, c.Fast);
        }
        PushString(L, t.OneofNameIds[f.Oneof]);
        PushString(L, f.NameId);
        CollectorHold.RawSet(L, tbl, c.Fast);
    }

    private static void DecodeNested(ref Dec c, ref PbReader r, PbField f, PbType mt, int target, int depth, bool fresh)
    {
        if (f.Kind == PbKind.Group)
        {
            DecodeMessage(ref c, ref r, mt, target, depth + 1, f.Number, fresh);
            return;
        }
        int len = r.Length();
        int saved = r.Limit;
        r.Limit = r.Pos + len;
        DecodeMessage(ref c, ref r, mt, target, depth + 1, 0, fresh);
        r.Limit = saved;
    }

    /// <summary>Pushes the field's list (or map) table, creating and storing it when absent.</summary>
    /// <summary>How many elements a packed run of <paramref name="len"/> bytes holds (a size hint, never more than len).</summary>
    private static int PackedCount(ref PbReader r, PbField f, int len)
    {
        switch (PbWireType.Of(f.Kind))
        {
            case PbWireType.Fixed32: return len / 4;
            case PbWireType.Fixed64: return len / 8;
        }
        int n = 0;
        foreach (byte b in r.Slice(r.Pos, len))
            if (b < 0x80) n++;
        return n;
    }

    private static void GetOrCreateList(ref Dec c, PbField f, int tbl, int metaKeyId, bool present, int sizeHint)
    {
        IntPtr L = c.L;
        if (present)
        {
            PushString(L, f.NameId);
            if (lua_rawget(L, tbl) == LUA_TTABLE) return;
            lua_pop(L, 1);
        }
        NewListTable(ref c, metaKeyId, sizeHint);
        PushString(L, f.NameId);
        lua_pushvalue(L, -2);
        CollectorHold.RawSet(L, tbl, c.Fast);
    }

    private static void NewListTable(ref Dec c, int metaKeyId, int sizeHint = 0)
    {
        IntPtr L = c.L;
        CollectorHold.CreateTable(L, sizeHint, 0, c.Fast);
        if (!c.S.ListMetas) return;
        PushString(L, metaKeyId);
        if (lua_rawget(L, UpvalueIndex(UpDefaults)) == LUA_TTABLE) lua_setmetatable(L, -2);
        else lua_pop(L, 1);
    }

    private static void DecodeMapEntry(ref Dec c, ref PbReader r, PbField f, PbType entry, int map, int depth)
    {
        IntPtr L = c.L;
        PbField kf = entry.Find(1) ?? throw new PbFormatException($"map entry {entry.Name} has no key field");
        PbField vf = entry.Find(2) ?? throw new PbFormatException($"map entry {entry.Name} has no value field");
        PbType? vft = vf.TypeName != null ? Resolve(c.S.Schema, vf) : null;
        if (depth + 1 >= MaxDepth) throw new PbFormatException($"message nesting deeper than {MaxDepth} levels");
        if (CollectorHold.CheckStack(L, 6, c.Fast) == 0) throw new PbFormatException("Lua stack exhausted");
        int len = r.Length();
        int saved = r.Limit;
        r.Limit = r.Pos + len;
        lua_pushnil(L);
        int ks = lua_gettop(L);
        lua_pushnil(L);
        int vs = ks + 1;
        while (!r.AtLimit)
        {
            ulong tag = r.Varint();
            int wt = (int)(tag & 7);
            int num = PbReader.CheckedNumber(tag);
            if (num == 1 && wt == kf.WireType)
            {
                PushScalar(ref c, ref r, kf, null);
                lua_copy(L, -1, ks);
                lua_pop(L, 1);
            }
            else if (num == 2 && wt == vf.WireType)
            {
                if (vf.Kind is PbKind.Message or PbKind.Group)
                {
                    PbType mt = NeedType(c.S.Schema, vf, false);
                    bool fresh = lua_type(L, vs) != LUA_TTABLE;
                    if (fresh)
                    {
                        NewMessageTable(ref c, mt);
                        lua_copy(L, -1, vs);
                        lua_pop(L, 1);
                    }
                    DecodeNested(ref c, ref r, vf, mt, vs, depth + 1, fresh);
                }
                else
                {
                    PushScalar(ref c, ref r, vf, vft);
                    lua_copy(L, -1, vs);
                    lua_pop(L, 1);
                }
            }
            else if (num is 1 or 2) throw WrongWire(num == 1 ? kf : vf, wt);
            else r.Skip(wt, num, depth + 1);
        }
        r.Limit = saved;
        if (lua_type(L, ks) == LUA_TNIL)
        {
            PushDefault(ref c, kf);
            lua_copy(L, -1, ks);
            lua_pop(L, 1);
        }
        if (lua_type(L, vs) == LUA_TNIL)
        {
            if (vf.Kind is PbKind.Message or PbKind.Group)
            {
                PbType mt = NeedType(c.S.Schema, vf, false);
                NewMessageTable(ref c, mt);
                FillDefaults(ref c, mt, lua_gettop(L), default, true, false);
            }
            else PushDefault(ref c, vf);
            lua_copy(L, -1, vs);
            lua_pop(L, 1);
        }
        CollectorHold.RawSet(L, map, c.Fast);
    }

    private static void PushScalar(ref Dec c, ref PbReader r, PbField f, PbType? ft)
    {
        IntPtr L = c.L;
        switch (f.Kind)
        {
            case PbKind.Int32: lua_pushinteger(L, (int)r.Varint()); break;
            case PbKind.Int64: PushSigned64(ref c, (long)r.Varint()); break;
            case PbKind.UInt32: lua_pushinteger(L, (uint)r.Varint()); break;
            case PbKind.UInt64: PushUnsigned64(ref c, r.Varint()); break;
            case PbKind.SInt32:
            {
                uint u = (uint)r.Varint();
                lua_pushinteger(L, (int)(u >> 1) ^ -(int)(u & 1));
                break;
            }
            case PbKind.SInt64:
            {
                ulong u = r.Varint();
                PushSigned64(ref c, (long)(u >> 1) ^ -(long)(u & 1));
                break;
            }
            case PbKind.Fixed32: lua_pushinteger(L, r.Fixed32()); break;
            case PbKind.SFixed32: lua_pushinteger(L, (int)r.Fixed32()); break;
            case PbKind.Fixed64: PushUnsigned64(ref c, r.Fixed64()); break;
            case PbKind.SFixed64: PushSigned64(ref c, (long)r.Fixed64()); break;
            case PbKind.Bool: lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
            case PbKind.Float: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.Fixed32())); break;
            case PbKind.Double: lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.Fixed64())); break;
            case PbKind.Enum: PushEnum(ref c, ft, (int)r.Varint()); break;
            case PbKind.String:
            case PbKind.Bytes:
                PushCachedBytes(ref c, r.Bytes());
                break;
            default:
                throw new PbFormatException($"field '{f.Owner.Name}.{f.Name}' cannot be read as a scalar");
        }
    }

    private static void PushEnum(ref Dec c, PbType? et, int v)
    {
        if (c.S.EnumAsName && et != null && et.ValueByNumber.TryGetValue(v, out PbEnumValue? ev)) PushString(c.L, ev.NameId);
        else lua_pushinteger(c.L, v);
    }

    private static void PushSigned64(ref Dec c, long v)
    {
        if (c.S.Int64 == Int64Mode.Number || (v >= int.MinValue && v <= uint.MaxValue)) lua_pushinteger(c.L, v);
        else if (c.S.Int64 == Int64Mode.String) LuaApi.PushString(c.L, "#" + v.ToString(CultureInfo.InvariantCulture));
        else LuaApi.PushString(c.L, v < 0 ? "#-0x" + (0 - (ulong)v).ToString("x", CultureInfo.InvariantCulture) : "#0x" + v.ToString("x", CultureInfo.InvariantCulture));
    }

    private static void PushUnsigned64(ref Dec c, ulong v)
    {
        if (c.S.Int64 == Int64Mode.Number || v <= uint.MaxValue) lua_pushinteger(c.L, (long)v);
        else if (c.S.Int64 == Int64Mode.String) LuaApi.PushString(c.L, "#" + v.ToString(CultureInfo.InvariantCulture));
        else LuaApi.PushString(c.L, "#0x" + v.ToString("x", CultureInfo.InvariantCulture));
    }

    private static void PushDefault(ref Dec c, PbField f)
    {
        IntPtr L = c.L;
        switch (f.Kind)
        {
            case PbKind.String:
            case PbKind.Bytes:
                PushString(L, f.HasDefault ? f.DefaultStringId : c.S.EmptyId);
                break;
            case PbKind.Bool:
                lua_pushboolean(L, f.DefaultInt != 0 ? 1 : 0);
                break;
            case PbKind.Float:
            case PbKind.Double:
                lua_pushnumber(L, f.HasDefault ? f.DefaultFloat : 0.0);
                break;
            case PbKind.Enum:
            {
                PbType? et = Resolve(c.S.Schema, f);
                int v = 0;
                if (et != null)
                {
                    if (f.DefaultText != null && et.ValueByName.TryGetValue(f.DefaultText, out var dv)) v = dv.Number;
                    else if (et.Values.Length > 0) v = et.Values[0].Number;
                }
                PushEnum(ref c, et, v);
                break;
            }
            case PbKind.Int64:
            case PbKind.SInt64:
            case PbKind.SFixed64:
                PushSigned64(ref c, f.DefaultInt);
                break;
            case PbKind.UInt64:
            case PbKind.Fixed64:
                PushUnsigned64(ref c, (ulong)f.DefaultInt);
                break;
            default:
                lua_pushinteger(L, f.DefaultInt);
                break;
        }
    }

    private static bool UsesDefaultValues(PbState s, PbType t) =>
        s.Defaults == DefaultsMode.Values || (s.Defaults == DefaultsMode.Auto && t.Proto3);

    /// <summary>Gives fields the wire did not carry their default, as the options ask.</summary>
    /// <returns>How many keys it set.</returns>
    private static int FillDefaults(ref Dec c, PbType t, int tbl, scoped ReadOnlySpan<ulong> seen, bool fresh, bool nested)
    {
        IntPtr L = c.L;
        PbState s = c.S;
        bool values = UsesDefaultValues(s, t);
        if (!values && !s.DecodeDefaultArray && !(nested && s.DecodeDefaultMessage)) return 0;
        int filled = 0;
        // Usually only plain fields get values: then only they are looked at.
        bool plainOnly = values && !s.DecodeDefaultArray && !(nested && s.DecodeDefaultMessage);
        PbField[] fields = plainOnly ? t.PlainFields : t.Fields;
        for (int n = 0; n < fields.Length; n++)
        {
            PbField f = fields[n];
            int i = f.Index;
            if (seen.Length > (i >> 6) && (seen[i >> 6] & (1UL << (i & 63))) != 0) continue;
            int what; // 1 value, 2 list, 3 map, 4 message
            if (f.Repeated)
            {
                if (!s.DecodeDefaultArray) continue;
                Resolve(s.Schema, f);
                what = f.IsMap ? 3 : 2;
            }
            else if (f.Kind is PbKind.Message or PbKind.Group)
            {
                if (!nested || !s.DecodeDefaultMessage || f.Oneof >= 0) continue;
                what = 4;
            }
            else
            {
                if (!values || f.Oneof >= 0) continue;
                what = 1;
            }
            if (!fresh)
            {
                PushString(L, f.NameId);
                int have = lua_rawget(L, tbl);
                lua_pop(L, 1);
                if (have != LUA_TNIL) continue;
            }
            PushString(L, f.NameId);
            switch (what)
            {
                case 1:
                    PushDefault(ref c, f);
                    break;
                case 2:
                    NewListTable(ref c, s.ArrayKeyId);
                    break;
                case 3:
                    NewListTable(ref c, s.MapKeyId);
                    break;
                default:
                {
                    PbType? mt = Resolve(s.Schema, f);
                    if (mt == null || mt.IsEnum)
                    {
                        lua_pop(L, 1);
                        continue;
                    }
                    NewMessageTable(ref c, mt);
                    FillDefaults(ref c, mt, lua_gettop(L), default, true, false);
                    break;
                }
            }
            CollectorHold.RawSet(L, tbl, c.Fast);
            filled++;
        }
        return filled;
    }

    /// <summary>Pushes the defaults table of a message type (made once and kept, as pb.defaults shows it).</summary>
    private static void PushDefaultsTable(ref Dec c, PbType t)
    {
        IntPtr L = c.L;
        PushString(L, t.NameId);
        if (lua_rawget(L, UpvalueIndex(UpDefaults)) == LUA_TTABLE) return;
        lua_pop(L, 1);
        lua_createtable(L, 0, t.Fields.Length);
        var saved = c.S.Defaults;
        c.S.Defaults = DefaultsMode.Values;
        try { FillDefaults(ref c, t, lua_gettop(L), default, true, false); }
        finally { c.S.Defaults = saved; }
        PushString(L, t.NameId);
        lua_pushvalue(L, -2);
        lua_rawset(L, UpvalueIndex(UpDefaults));
    }

    private static void PushDefaultMetatable(ref Dec c, PbType t)
    {
        IntPtr L = c.L;
        PushString(L, t.NameId);
        if (lua_rawget(L, UpvalueIndex(UpMetas)) == LUA_TTABLE) return;
        lua_pop(L, 1);
        lua_createtable(L, 0, 1);
        PushBytes(L, "__index"u8);
        PushDefaultsTable(ref c, t);
        lua_rawset(L, -3);
        PushString(L, t.NameId);
        lua_pushvalue(L, -2);
        lua_rawset(L, UpvalueIndex(UpMetas));
    }

    // ================================================================ schema functions

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr L)
    {
        int top = lua_gettop(L);
        try
        {
            if (lua_type(L, 1) != LUA_TSTRING) return ModuleSupport.Fail(L, "string expected");
            return LoadBytes(L, ToBytes(L, 1).ToArray());
        }
        catch (Exception ex)
        {
            lua_settop(L, top);
            return ModuleSupport.Fail(L, "pb.load: internal error: " + ModuleSupport.Describe(ex));
        }
    }

    private static int LoadBytes(IntPtr L, byte[] data)
    {
        PbState s = State(L);
        string? error = s.Schema.Load(data, out long pos);
        SyncStrings(L, s, UpvalueIndex(UpStrings));
        lua_pushboolean(L, 1);
        if (error == null)
        {
            // Cached defaults may describe replaced types.
            ClearTable(L, UpvalueIndex(UpMetas));
            lua_pushboolean(L, 1);
            lua_pushinteger(L, pos);
            return 3;
        }
        lua_pushboolean(L, 0);
        lua_pushinteger(L, pos);
        LuaApi.PushString(L, error);
        return 4;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadFile(IntPtr L)
    {
        int top = lua_gettop(L);
        try
        {
            if (lua_type(L, 1) != LUA_TSTRING) return ModuleSupport.Fail(L, "string expected");
            string path = ReadString(L, 1);
            string? file;
            string? error = null;
            try { file = PathResolver(path); }
            catch (Exception ex) { file = null; error = "cannot resolve '" + path + "': " + ex.Message; }
            if (file == null) error ??= "path '" + path + "' is not allowed";
            byte[]? bytes = null;
            if (file != null)
            {
                try { bytes = File.ReadAllBytes(file); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    error = "cannot read '" + path + "': " + ex.Message;
                }
            }
            if (bytes == null)
            {
                lua_pushboolean(L, 1);
                lua_pushboolean(L, 0);
                lua_pushinteger(L, 0);
                LuaApi.PushString(L, error!);
                return 4;
            }
            return LoadBytes(L, bytes);
        }
        catch (Exception ex)
        {
            lua_settop(L, top);
            return ModuleSupport.Fail(L, "pb.loadfile: internal error: " + ModuleSupport.Describe(ex));
        }
    }

    private static void ClearTable(IntPtr L, int idx)
    {
        int t = lua_absindex(L, idx);
        while (true)
        {
            lua_pushnil(L);
            if (lua_next(L, t) == 0) return;
            lua_pop(L, 1);
            lua_pushnil(L);
            lua_rawset(L, t);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Clear(IntPtr L)
    {
        try
        {
            PbState s = State(L);
            if (lua_type(L, 1) == LUA_TSTRING)
            {
                string name = ReadString(L, 1);
                PbType? t = s.Schema.Find(name);
                if (t != null)
                {
                    s.Schema.Remove(name);
                    PushString(L, t.NameId);
                    lua_pushnil(L);
                    lua_rawset(L, UpvalueIndex(UpDefaults));
                    PushString(L, t.NameId);
                    lua_pushnil(L);
                    lua_rawset(L, UpvalueIndex(UpMetas));
                }
            }
            else
            {
                s.Schema.Clear();
                ClearTable(L, UpvalueIndex(UpDefaults));
                s.ListMetas = false;
                ClearTable(L, UpvalueIndex(UpMetas));
            }
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception ex)
        {
            return ModuleSupport.Fail(L, "pb.clear: internal error: " + ModuleSupport.Describe(ex));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Types(IntPtr L)
    {
        try
        {
            PbState s = State(L);
            lua_pushboolean(L, 1);
            lua_createtable(L, s.Schema.Order.Count * 3, 0);
            int n = 0;
            foreach (PbType t in s.Schema.Order)
            {
                PushString(L, t.NameId);
                lua_rawseti(L, -2, ++n);
                LuaApi.PushString(L, t.BaseName);
                lua_rawseti(L, -2, ++n);
                LuaApi.PushString(L, t.KindName);
                lua_rawseti(L, -2, ++n);
            }
            return 2;
        }
        catch (Exception ex)
        {
            return ModuleSupport.Fail(L, "pb.types: internal error: " + ModuleSupport.Describe(ex));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeInfo(IntPtr L)
    {
        try
        {
            PbState s = State(L);
            PbType? t = LookupType(L, s, 1);
            lua_pushboolean(L, 1);
            if (t == null) return 1;
            PushString(L, t.NameId);
            LuaApi.PushString(L, t.BaseName);
            LuaApi.PushString(L, t.KindName);
            return 4;
        }
        catch (Exception ex)
        {
            return ModuleSupport.Fail(L, "pb.type: internal error: " + ModuleSupport.Describe(ex));
        }
    }

    private const int FieldInfoCount = 7;

    /// <summary>Pushes name, number, type, default, label, oneof name, oneof index.</summary>
    private static void PushFieldInfo(IntPtr L, PbState s, PbField f)
    {
        PushString(L, f.NameId);
        lua_pushinteger(L, f.Number);
        LuaApi.PushString(L, f.TypeText);
        if (!f.HasDefault) lua_pushnil(L);
        else
        {
            switch (f.Kind)
            {
                case PbKind.String:
                case PbKind.Bytes:
                    PushString(L, f.DefaultStringId);
                    break;
                case PbKind.Bool:
                    lua_pushboolean(L, f.DefaultInt != 0 ? 1 : 0);
                    break;
                case PbKind.Float:
                case PbKind.Double:
                    lua_pushnumber(L, f.DefaultFloat);
                    break;
                case PbKind.Enum:
                    LuaApi.PushString(L, f.DefaultText!);
                    break;
                default:
                    lua_pushinteger(L, f.DefaultInt);
                    break;
            }
        }
        LuaApi.PushString(L, f.Label);
        if (f.Oneof >= 0)
        {
            PushString(L, f.Owner.OneofNameIds[f.Oneof]);
            lua_pushinteger(L, f.Oneof);
        }
        else
        {
            lua_pushnil(L);
            lua_pushnil(L);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Fields(IntPtr L)
    {
        try
        {
            PbState s = State(L);
            PbType? t = LookupType(L, s, 1);
            lua_pushboolean(L, 1);
            if (t == null) return 1;
            int count = t.IsEnum ? t.Values.Length : t.Fields.Length;
            lua_createtable(L, count * FieldInfoCount, 0);
            int list = lua_gettop(L);
            for (int i = 0; i < count; i++)
            {
                int at = i * FieldInfoCount;
                if (t.IsEnum)
                {
                    PushString(L, t.Values[i].NameId);
                    lua_rawseti(L, list, at + 1);
                    lua_pushinteger(L, t.Values[i].Number);
                    lua_rawseti(L, list, at + 2);
                    continue;
                }
                PushFieldInfo(L, s, t.Fields[i]);
                for (int k = FieldInfoCount; k >= 1; k--) lua_rawseti(L, list, at + k);
            }
            lua_pushinteger(L, count);
            return 3;
        }
        catch (Exception ex)
        {
            return ModuleSupport.Fail(L, "pb.fields: internal error: " + ModuleSupport.Describe(ex));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FieldInfo(IntPtr L)
    {
        try
        {
            PbState s = State(L);
            PbType? t = LookupType(L, s, 1);
            lua_pushboolean(L, 1);
            if (t == null) return 1;
            if (lua_type(L, 2) == LUA_TNUMBER && !t.IsEnum)
            {
                PbField? byNumber = IsInteger(L, 2, out long num) && num > 0 && num <= int.MaxValue ? t.Find((int)num) : null;
                if (byNumber == null) return 1;
                PushFieldInfo(L, s, byNumber);
                return 1 + FieldInfoCount;
            }
            if (lua_type(L, 2) != LUA_TSTRING) return 1;
            string name = ReadString(L, 2);
            if (t.IsEnum)
            {
                if (!t.ValueByName.TryGetValue(name, out var ev)) return 1;
                PushString(L, ev.NameId);
                lua_pushinteger(L, ev.Number);
                return 3;
            }
            if (!t.ByName.TryGetValue(name, out PbField? f)) return 1;
            PushFieldInfo(L, s, f);
            return 1 + FieldInfoCount;
        }
        catch (Exception ex)
        {
            return ModuleSupport.Fail(L, "pb.field: internal error: " + ModuleSupport.Describe(ex));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EnumValue(IntPtr L)
    {
        try
        {
            PbState s = State(L);
            PbType? t = LookupType(L, s, 1);
            lua_pushboolean(L, 1);
            if (t == null || !t.IsEnum) return 1;
            int vt = lua_type(L, 2);
            if (vt == LUA_TNUMBER)
            {
                if (!IsInteger(L, 2, out long n) || n < int.MinValue || n > int.MaxValue) return 1;
                if (!t.ValueByNumber.TryGetValue((int)n, out var ev)) return 1;
                PushString(L, ev.NameId);
                return 2;
            }
            if (vt == LUA_TSTRING)
            {
                PbEnumValue? ev = t.FindValue(ToBytes(L, 2));
                if (ev == null) return 1;
                lua_pushinteger(L, ev.Number);
                return 2;
            }
            return 1;
        }
        catch (Exception ex)
        {
            return ModuleSupport.Fail(L, "pb.enum: internal error: " + ModuleSupport.Describe(ex));
        }
    }

    // defaults(name, set, table): set=false gets (making it when needed); set=true replaces or clears.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Defaults(IntPtr L)
    {
        int top = lua_gettop(L);
        try
        {
            PbState s = State(L);
            if (lua_type(L, 1) != LUA_TSTRING) return ModuleSupport.Fail(L, "string expected");
            ReadOnlySpan<byte> name = ToBytes(L, 1);
            bool special = name.Length > 0 && name[0] == '*';
            PbType? t = special ? null : LookupType(L, s, 1);
            if (!special && (t == null || t.IsEnum)) return ModuleSupport.Fail(L, $"type '{ReadString(L, 1)}' does not exist");
            bool set = lua_toboolean(L, 2) != 0;
            int key = top + 1;
            if (special) lua_pushvalue(L, 1);
            else PushString(L, t!.NameId);
            if (set)
            {
                if (special && lua_type(L, 3) == LUA_TTABLE) s.ListMetas = true;
                lua_pushvalue(L, key);
                lua_rawget(L, UpvalueIndex(UpDefaults)); // the previous table, returned
                lua_pushvalue(L, key);
                if (lua_type(L, 3) == LUA_TTABLE) lua_pushvalue(L, 3);
                else lua_pushnil(L);
                lua_rawset(L, UpvalueIndex(UpDefaults));
                if (!special)
                {
                    lua_pushvalue(L, key);
                    lua_pushnil(L);
                    lua_rawset(L, UpvalueIndex(UpMetas));
                }
                lua_pushboolean(L, 1);
                lua_pushvalue(L, key + 1);
                return 2;
            }
            lua_pushboolean(L, 1);
            if (special)
            {
                lua_pushvalue(L, key);
                lua_rawget(L, UpvalueIndex(UpDefaults));
                return 2;
            }
            var c = new Dec { L = L, S = s };
            PushDefaultsTable(ref c, t!);
            return 2;
        }
        catch (Exception ex)
        {
            lua_settop(L, top);
            return ModuleSupport.Fail(L, "pb.defaults: internal error: " + ModuleSupport.Describe(ex));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Option(IntPtr L)
    {
        try
        {
            PbState s = State(L);
            string name = lua_type(L, 1) == LUA_TSTRING ? ReadString(L, 1) : "";
            switch (name)
            {
                case "enum_as_name": s.EnumAsName = true; break;
                case "enum_as_value": s.EnumAsName = false; break;
                case "int64_as_number": s.Int64 = Int64Mode.Number; break;
                case "int64_as_string": s.Int64 = Int64Mode.String; break;
                case "int64_as_hexstring": s.Int64 = Int64Mode.HexString; break;
                case "auto_default_values": s.Defaults = DefaultsMode.Auto; break;
                case "no_default_values": s.Defaults = DefaultsMode.None; break;
                case "use_default_values": s.Defaults = DefaultsMode.Values; break;
                case "use_default_metatable": s.Defaults = DefaultsMode.Metatable; break;
                case "encode_default_values": s.EncodeDefaults = true; break;
                case "no_encode_default_values": s.EncodeDefaults = false; break;
                case "decode_default_array": s.DecodeDefaultArray = true; break;
                case "no_decode_default_array": s.DecodeDefaultArray = false; break;
                case "decode_default_message": s.DecodeDefaultMessage = true; break;
                case "no_decode_default_message": s.DecodeDefaultMessage = false; break;
                // Fields are always written in field-number order.
                case "encode_order":
                case "no_encode_order":
                    break;
                // Hooks are not provided; leaving them off is the default.
                case "disable_hooks":
                case "disable_enchooks":
                    break;
                default:
                    return ModuleSupport.Fail(L, $"invalid option '{name}'");
            }
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception ex)
        {
            return ModuleSupport.Fail(L, "pb.option: internal error: " + ModuleSupport.Describe(ex));
        }
    }

    // ================================================================ Lua side

    private static ReadOnlySpan<byte> Wrapper => """
        local raw = ...
        local type, error, tonumber, select = type, error, tonumber, select
        local format, byte, char, gsub = string.format, string.byte, string.char, string.gsub
        local r_load, r_loadfile, r_encode, r_decode = raw.load, raw.loadfile, raw.encode, raw.decode
        local r_clear, r_types, r_type, r_fields, r_field = raw.clear, raw.types, raw.type, raw.fields, raw.field
        local r_enum, r_defaults, r_option = raw.enum, raw.defaults, raw.option

        local M = {}

        local function argerror(n, fname, expected, v)
          error(format("bad argument #%d to '%s' (%s expected, got %s)", n, fname, expected, type(v)), 3)
        end

        -- Only ever used as "return check(...)": the tail call leaves the caller at level 2.
        local function check(ok, ...)
          if not ok then error((...), 2) end
          return ...
        end

        function M.load(data)
          if type(data) ~= "string" then argerror(1, "load", "string", data) end
          return check(r_load(data))
        end

        function M.loadfile(path)
          if type(path) ~= "string" then argerror(1, "loadfile", "string", path) end
          return check(r_loadfile(path))
        end

        -- encode and decode check their arguments on the native side: they are the hot ones
        function M.encode(name, t)
          local ok, s = r_encode(name, t)
          if not ok then error(s, 2) end
          return s
        end

        function M.decode(name, data, t)
          local ok, r = r_decode(name, data, t)
          if not ok then error(r, 2) end
          return r
        end

        function M.clear(name)
          if name ~= nil and type(name) ~= "string" then argerror(1, "clear", "string", name) end
          return check(r_clear(name))
        end

        function M.types()
          local ok, list = r_types()
          if not ok then error(list, 2) end
          local i = 0
          return function()
            i = i + 3
            local n = list[i - 2]
            if n ~= nil then return n, list[i - 1], list[i] end
          end
        end

        function M.type(name)
          if type(name) ~= "string" then argerror(1, "type", "string", name) end
          return check(r_type(name))
        end

        function M.fields(name)
          if type(name) ~= "string" then argerror(1, "fields", "string", name) end
          local ok, list, count = r_fields(name)
          if not ok then error(list, 2) end
          local i = 0
          return function()
            if list == nil or i >= count then return nil end
            i = i + 1
            local b = (i - 1) * 7
            return list[b + 1], list[b + 2], list[b + 3], list[b + 4], list[b + 5], list[b + 6], list[b + 7]
          end
        end

        function M.field(name, field)
          if type(name) ~= "string" then argerror(1, "field", "string", name) end
          return check(r_field(name, field))
        end

        function M.enum(name, v)
          if type(name) ~= "string" then argerror(1, "enum", "string", name) end
          return check(r_enum(name, v))
        end

        function M.defaults(name, ...)
          if type(name) ~= "string" then argerror(1, "defaults", "string", name) end
          local set = select("#", ...) > 0
          local t = ...
          if set and t ~= nil and type(t) ~= "table" then argerror(2, "defaults", "table or nil", t) end
          return check(r_defaults(name, set, t))
        end

        function M.option(name)
          if type(name) ~= "string" then argerror(1, "option", "string", name) end
          local ok, err = r_option(name)
          if not ok then error(err, 2) end
        end

        function M.tohex(s)
          if type(s) ~= "string" then argerror(1, "tohex", "string", s) end
          return (gsub(gsub(s, ".", function(c) return format("%02X ", byte(c)) end), " $", ""))
        end

        function M.fromhex(s)
          if type(s) ~= "string" then argerror(1, "fromhex", "string", s) end
          local digits = gsub(s, "%s+", "")
          if #digits % 2 ~= 0 or digits:find("[^%x]") then
            error("bad argument #1 to 'fromhex' (hexadecimal digits expected)", 2)
          end
          return (gsub(digits, "%x%x", function(h) return char(tonumber(h, 16)) end))
        end

        return M
        """u8;
}
