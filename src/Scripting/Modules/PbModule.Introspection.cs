/*
 * Answers questions about the loaded schema and holds the module's settings. The query functions
 * begin with TypeArg, which pushes a true status, so returning 1 at any later point means "nothing
 * found" and reaches the script as no values, not as an error. PushFieldInfo lays out one field
 * for both Fields and FieldInfo. Defaults and Option change state that encoding and decoding read
 * later: the tables held as upvalues and the PbState. The functions count on the Lua wrapper to
 * pass all their arguments, nil ones included, because they push results above them and then read
 * arguments by fixed index.
 */
namespace Scripting.Modules;

// What the loaded schema holds (pb.types, pb.type, pb.fields, pb.field, pb.enum), the defaults tables and the options.
public static unsafe partial class PbModule
{
    /// <summary>The type named by argument 1 (null when none is loaded), with the true status pushed.</summary>
    private static PbType? TypeArg(IntPtr L, out PbState s)
    {
        s = State(L);
        // The lookup comes before the push: with no arguments on the stack, index 1 would
        // otherwise be the status itself.
        PbType? t = LookupType(L, s, 1);
        lua_pushboolean(L, 1);
        return t;
    }

    /// <summary>
    /// Must equal the number of values PushFieldInfo pushes, and also the 7 written out in the
    /// wrapper's fields iterator, which steps through the list by it.
    /// </summary>
    private const int FieldInfoCount = 7;

    /// <summary>Pushes name, number, type, default, label, oneof name, oneof index.</summary>
    private static void PushFieldInfo(IntPtr L, PbState s, PbField f)
    {
        PushString(L, f.NameId);
        lua_pushinteger(L, f.Number);
        LuaApi.PushString(L, f.TypeText);
        // The default as declared: an enum's by its name, 64-bit numbers as they are.
        if (!f.HasDefault) lua_pushnil(L);
        else if (!PushPlainDefault(L, s, f))
        {
            // Counts on PushPlainDefault having pushed nothing when it returns false and exactly
            // one value when it returns true; anything else would shift the values that follow.
            if (f.Kind == PbKind.Enum) LuaApi.PushString(L, f.DefaultText!);
            else lua_pushinteger(L, f.DefaultInt);
        }
        LuaApi.PushString(L, f.Label);
        if (f.Oneof >= 0)
        {
            PushString(L, f.Owner.OneofNameIds[f.Oneof]);
            lua_pushinteger(L, f.Oneof);
        }
        else
        {
            // Two nils keep the count at seven for a field outside any oneof. A real oneof index
            // starts at 0, so 0 does not mean "none".
            lua_pushnil(L);
            lua_pushnil(L);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Types(IntPtr L) => ModuleSupport.Guarded(L, "pb.types", static L =>
    {
        PbState s = State(L);
        lua_pushboolean(L, 1);
        // One flat list with three slots per type, which the wrapper's iterator reads in steps of
        // three. This avoids a small table for each type.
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
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeInfo(IntPtr L) => ModuleSupport.Guarded(L, "pb.type", static L =>
    {
        PbType? t = TypeArg(L, out PbState s);
        if (t == null) return 1;
        PushString(L, t.NameId);
        LuaApi.PushString(L, t.BaseName);
        LuaApi.PushString(L, t.KindName);
        return 4;
    });

    /// <summary>
    /// Returns true, a flat list and the number of entries. The count is passed separately because
    /// the list has nil slots, for example for a missing default, so its Lua length cannot be
    /// relied on.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Fields(IntPtr L) => ModuleSupport.Guarded(L, "pb.fields", static L =>
    {
        PbType? t = TypeArg(L, out PbState s);
        if (t == null) return 1;
        int count = t.IsEnum ? t.Values.Length : t.Fields.Length;
        lua_createtable(L, count * FieldInfoCount, 0);
        int list = lua_gettop(L);
        for (int i = 0; i < count; i++)
        {
            // Slots are counted from 1: the entry with i = 1 starts after slot 7 and fills slots 8
            // to 14. Enum values use the same spacing but fill only the first two slots, so one
            // iterator serves both.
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
            // Counts down because the value pushed last, the oneof index, is on top of the stack
            // and belongs in the highest slot.
            for (int k = FieldInfoCount; k >= 1; k--) lua_rawseti(L, list, at + k);
        }
        lua_pushinteger(L, count);
        return 3;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FieldInfo(IntPtr L) => ModuleSupport.Guarded(L, "pb.field", static L =>
    {
        PbType? t = TypeArg(L, out PbState s);
        if (t == null) return 1;
        if (lua_type(L, 2) == LUA_TNUMBER && !t.IsEnum)
        {
            // The range is checked before the cast, since 4294967297 cut to 32 bits would find
            // field 1.
            PbField? byNumber = IsInteger(L, 2, out long num) && num > 0 && num <= int.MaxValue ? t.Find((int)num) : null;
            if (byNumber == null) return 1;
            PushFieldInfo(L, s, byNumber);
            return 1 + FieldInfoCount;
        }
        // A number given for an enum type also ends here with no result; numbers are looked up in
        // enums by pb.enum.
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
    });

    /// <summary>
    /// Works in both directions: a number gives the value's name, a string gives its number. A type
    /// that is not an enum gives no result rather than an error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EnumValue(IntPtr L) => ModuleSupport.Guarded(L, "pb.enum", static L =>
    {
        PbType? t = TypeArg(L, out PbState s);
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
    });

    // defaults(name, set, table): set=false gets (making it when needed); set=true replaces or clears.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Defaults(IntPtr L) => ModuleSupport.Guarded(L, "pb.defaults", static L =>
    {
        int top = lua_gettop(L);
        PbState s = State(L);
        if (lua_type(L, 1) != LUA_TSTRING) return ModuleSupport.Fail(L, "string expected");
        ReadOnlySpan<byte> name = ToBytes(L, 1);
        // Names that begin with '*' stand for no schema type, so they skip the type lookup and are
        // stored under the text as given. Other names use the type's own name string, the same key
        // that pb.clear removes.
        bool special = name.Length > 0 && name[0] == '*';
        PbType? t = special ? null : LookupType(L, s, 1);
        if (!special && (t == null || t.IsEnum)) return ModuleSupport.Fail(L, $"type '{ReadString(L, 1)}' does not exist");
        bool set = lua_toboolean(L, 2) != 0;
        int key = top + 1;
        if (special) lua_pushvalue(L, 1);
        else PushString(L, t!.NameId);
        if (set)
        {
            // Set before the table is stored, so that decoding starts to look up list metatables.
            // Storing nil later does not reset it; only a full pb.clear does.
            if (special && lua_type(L, 3) == LUA_TTABLE) s.ListMetas = true;
            lua_pushvalue(L, key);
            lua_rawget(L, UpvalueIndex(UpDefaults)); // the previous table, returned
            lua_pushvalue(L, key);
            if (lua_type(L, 3) == LUA_TTABLE) lua_pushvalue(L, 3);
            else lua_pushnil(L);
            lua_rawset(L, UpvalueIndex(UpDefaults));
            if (!special)
            {
                // The cached metatable belongs to the defaults just replaced, so it is dropped.
                lua_pushvalue(L, key);
                lua_pushnil(L);
                lua_rawset(L, UpvalueIndex(UpMetas));
            }
            lua_pushboolean(L, 1);
            // Slot key + 1 holds the previous table, or nil when there was none: the rawget above
            // put it in place of the copied key.
            lua_pushvalue(L, key + 1);
            return 2;
        }
        lua_pushboolean(L, 1);
        // A special name has no type to build defaults from, so the script gets just what was
        // stored, or nil.
        if (special)
        {
            lua_pushvalue(L, key);
            lua_rawget(L, UpvalueIndex(UpDefaults));
            return 2;
        }
        var c = new Dec { L = L, S = s };
        PushDefaultsTable(ref c, t!);
        return 2;
    });

    /// <summary>
    /// Settings live in the PbState shared by the module's functions, so they hold for later calls
    /// until another option replaces them; pb.clear leaves them alone. Options that write the same
    /// member exclude one another, and the last call wins.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Option(IntPtr L) => ModuleSupport.Guarded(L, "pb.option", static L =>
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
                // The wrapper turns this into a Lua error, so a misspelt option does not go
                // unnoticed.
                return ModuleSupport.Fail(L, $"invalid option '{name}'");
        }
        lua_pushboolean(L, 1);
        return 1;
    });
}
