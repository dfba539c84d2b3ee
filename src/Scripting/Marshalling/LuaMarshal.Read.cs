/*
 * Turns Lua stack slots into .NET values and checks that they fit. Read<T> and Reader<T> lead to
 * one reader per type; collection readers call Reader<T> again for each element and rewrite its
 * error so that it points at the table. ReadObject works without a target type and uses TableKind
 * to tell vector, quaternion and color tables from ordinary ones. Functions and plain tables are
 * returned as wrappers around a new reference, while host objects come out of userdata. On success
 * each reader leaves the stack height unchanged, which the loops over tables rely on.
 */
using System.Globalization;
using System.Numerics;
using Scripting.Binding;

namespace Scripting.Marshalling;

/// <summary>
/// Lua stack values to .NET values. Every reader has the shape (state, L, index) -> T so compiled
/// member access can call it directly; a value that does not fit throws <see cref="LuaArgException"/>.
/// Readers only use raw access, so no metamethod (and no Lua error) can run while they work.
/// </summary>
internal static unsafe partial class LuaMarshal
{
    public static double ReadDouble(LuaState s, IntPtr L, int idx)
    {
        int ok;
        // lua_tonumberx also converts numeric strings, so "12" reads as 12. The ok flag is needed
        // because a failed conversion returns 0, which is a valid number too.
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw new LuaArgException(idx, "number");
        return d;
    }

    public static float ReadSingle(LuaState s, IntPtr L, int idx) => (float)ReadDouble(s, L, idx);

    public static decimal ReadDecimal(LuaState s, IntPtr L, int idx)
    {
        // Integers skip the detour through double, which would round 9007199254740993 to
        // 9007199254740992.
        if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null);
        double d = ReadDouble(s, L, idx);
        if (double.IsNaN(d) || double.IsInfinity(d)) throw new LuaArgException(idx, "number", "number has no decimal representation");
        return (decimal)d;
    }

    public static long ReadInt64(LuaState s, IntPtr L, int idx)
    {
        int ok;
        // Succeeds for integers, for floats with an integral value such as 3.0, and for strings
        // that convert to either.
        long v = lua_tointegerx(L, idx, &ok);
        if (ok != 0) return v;
        // Reached for fractions, NaN, numbers outside the 64-bit range and values that are no
        // number at all; only the last leaves ok at 0.
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw new LuaArgException(idx, "number");
        // A fractional number truncates toward zero, like a cast; NaN or out of range is refused.
        if (!(d >= -9.2233720368547758E18 && d < 9.2233720368547758E18))
            throw new LuaArgException(idx, "number", "number has no integer representation");
        // The upper bound above is exclusive because long.MaxValue has no exact double; the
        // nearest one is 2^63, already one too large. Within the bounds 2.7 gives 2 and -2.7 gives
        // -2.
        return (long)d;
    }

    /// <summary>
    /// Only builds the exception, so callers can throw it inside a conditional expression.
    /// </summary>
    private static LuaArgException Range(int idx, string type) => new(idx, "number", $"number out of range for {type}");

    public static int ReadInt32(LuaState s, IntPtr L, int idx)
    {
        // Narrowing takes two steps: ReadInt64 settles type and fraction, then the range is tested
        // here. 2147483648 passes the first step and is refused by the second instead of wrapping
        // to a negative number.
        long v = ReadInt64(s, L, idx);
        return v is >= int.MinValue and <= int.MaxValue ? (int)v : throw Range(idx, "Int32");
    }

    public static short ReadInt16(LuaState s, IntPtr L, int idx)
    {
        long v = ReadInt64(s, L, idx);
        return v is >= short.MinValue and <= short.MaxValue ? (short)v : throw Range(idx, "Int16");
    }

    public static sbyte ReadSByte(LuaState s, IntPtr L, int idx)
    {
        long v = ReadInt64(s, L, idx);
        return v is >= sbyte.MinValue and <= sbyte.MaxValue ? (sbyte)v : throw Range(idx, "SByte");
    }

    public static byte ReadByte(LuaState s, IntPtr L, int idx)
    {
        long v = ReadInt64(s, L, idx);
        // Negative numbers are refused, so -1 does not turn into 255.
        return v is >= 0 and <= byte.MaxValue ? (byte)v : throw Range(idx, "Byte");
    }

    public static ushort ReadUInt16(LuaState s, IntPtr L, int idx)
    {
        long v = ReadInt64(s, L, idx);
        return v is >= 0 and <= ushort.MaxValue ? (ushort)v : throw Range(idx, "UInt16");
    }

    public static uint ReadUInt32(LuaState s, IntPtr L, int idx)
    {
        long v = ReadInt64(s, L, idx);
        return v is >= 0 and <= uint.MaxValue ? (uint)v : throw Range(idx, "UInt32");
    }

    public static ulong ReadUInt64(LuaState s, IntPtr L, int idx)
    {
        // Lua integers end at 2^63 - 1, so larger values can only arrive as floats. Numeric
        // strings take this path too, since lua_isinteger looks at the stored type.
        if (lua_isinteger(L, idx) == 0)
        {
            double d = ReadDouble(s, L, idx);
            // Written as a negated range so that NaN, which fails every comparison, is refused as
            // well. The upper bound is 2^64, exclusive; -0.5 is refused, while 0.5 gives 0.
            if (!(d >= 0 && d < 1.8446744073709552E19)) throw Range(idx, "UInt64");
            return (ulong)d;
        }
        long v = lua_tointegerx(L, idx, null);
        return v >= 0 ? (ulong)v : throw Range(idx, "UInt64");
    }

    public static bool ReadBoolean(LuaState s, IntPtr L, int idx)
    {
        // Lua truthiness is not applied: a missing or nil argument counts as false, but 0 or
        // "true" throws.
        int t = lua_type(L, idx);
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0;
        if (t <= LUA_TNIL) return false;
        throw new LuaArgException(idx, "boolean");
    }

    public static string? ReadString(LuaState s, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                return Native.LuaApi.ReadString(L, idx);
            case LUA_TNUMBER:
                // Convert a copy so the argument slot itself is left untouched.
                lua_pushvalue(L, idx);
                string text = Native.LuaApi.ReadString(L, -1);
                lua_settop(L, -2);
                return text;
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            default:
                throw new LuaArgException(idx, "string");
        }
    }

    public static char ReadChar(LuaState s, IntPtr L, int idx)
    {
        // A number is taken as a UTF-16 code unit, so 65 gives 'A', while the string "5" gives the
        // character '5'. Text that needs two chars in .NET, such as a surrogate pair, is refused,
        // and so is nil.
        if (lua_type(L, idx) == LUA_TNUMBER) return (char)ReadUInt16(s, L, idx);
        string? text = lua_type(L, idx) == LUA_TSTRING ? Native.LuaApi.ReadString(L, idx) : null;
        if (text is { Length: 1 }) return text[0];
        throw new LuaArgException(idx, "one-character string");
    }

    public static byte[]? ReadBytes(LuaState s, IntPtr L, int idx)
    {
        // Numbers are refused here, whereas ReadString turns them into text.
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                return Native.LuaApi.ReadBytes(L, idx);
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            default:
                throw new LuaArgException(idx, "string");
        }
    }

    public static LuaFunction? ReadLuaFunction(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // The reference lets the wrapper outlive the stack slot, which callers pop soon after.
        // Reading the same function twice creates two wrappers with a reference each.
        if (t == LUA_TFUNCTION) return new LuaFunction(s, s.MakeRef(L, idx));
        if (t <= LUA_TNIL) return null;
        throw new LuaArgException(idx, "function");
    }

    public static LuaTable? ReadLuaTable(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TTABLE) return new LuaTable(s, s.MakeRef(L, idx));
        if (t <= LUA_TNIL) return null;
        throw new LuaArgException(idx, "table");
    }

    /// <summary>Any Lua value as the natural .NET value (integers as long, floats as double).</summary>
    public static object? ReadObject(LuaState s, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                // Both casts to object are needed. Without them the conditional expression would
                // convert the long to double, and every integer would come out boxed as a double.
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : (object)lua_tonumberx(L, idx, null);
            case LUA_TSTRING: return Native.LuaApi.ReadText(L, idx);
            case LUA_TTABLE:
                // Tables with one of the value metatables are copied into structs. Any other table
                // is returned as a LuaTable, which refers to the live table and does not copy its
                // contents.
                switch (TableKind(s, L, idx))
                {
                    case ValueKind.Vector2: return ReadVector2(s, L, idx);
                    case ValueKind.Vector3: return ReadVector3(s, L, idx);
                    case ValueKind.Vector4: return ReadVector4(s, L, idx);
                    case ValueKind.Quaternion: return ReadQuaternion(s, L, idx);
                    case ValueKind.Color: return ReadColor(s, L, idx);
                    default: return new LuaTable(s, s.MakeRef(L, idx));
                }
            case LUA_TFUNCTION: return new LuaFunction(s, s.MakeRef(L, idx));
            case LUA_TUSERDATA: return HostObjectAt(s, L, idx);
            // Nil and an empty slot end here, as do coroutines and light userdata.
            default: return null;
        }
    }

    /// <summary>The host object in our userdata at idx, or null for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? HostObjectAt(LuaState s, IntPtr L, int idx) => HostUserdata.Target(L, idx);

    public static T? ReadHost<T>(LuaState s, IntPtr L, int idx) where T : class
    {
        int t = lua_type(L, idx);
        // Userdata that holds some other type falls through to the throw; only nil or an absent
        // argument becomes null.
        if (t == LUA_TUSERDATA && HostObjectAt(s, L, idx) is T o) return o;
        if (t <= LUA_TNIL) return null;
        throw new LuaArgException(idx, TypeNames.Friendly(typeof(T)));
    }

    /// <summary>The instance a method is called on; never null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T ReadSelf<T>(LuaState s, IntPtr L, int idx) where T : class
    {
        // Nil fails this test as well, so a method called without an instance raises the error.
        if (HostObjectAt(s, L, idx) is T o) return o;
        throw new LuaArgException(idx, TypeNames.Friendly(typeof(T)));
    }

    /// <summary>
    /// Returns the exception for the caller to throw. Index 1 is where a Lua call written with a
    /// colon places the receiver.
    /// </summary>
    public static Exception SelfError(string typeName) => new LuaArgException(1, typeName);

    public static T ReadBoxed<T>(LuaState s, IntPtr L, int idx) where T : struct
    {
        // The pattern unboxes into a copy, so changes made to the result do not reach the userdata
        // until ReplaceBoxed stores a new box.
        if (HostObjectAt(s, L, idx) is T o) return o;
        throw new LuaArgException(idx, TypeNames.Friendly(typeof(T)));
    }

    public static T? ReadNullable<T>(LuaState s, IntPtr L, int idx) where T : struct
    {
        // Nil has to be caught before the inner reader runs: ReadBoolean would turn it into false,
        // and ReadVector2 would throw.
        if (lua_type(L, idx) <= LUA_TNIL) return null;
        return Reader<T>.Read(s, L, idx);
    }

    public static T ReadEnum<T>(LuaState s, IntPtr L, int idx) where T : struct, Enum
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            string name = Native.LuaApi.ReadString(L, idx);
            // Names are case-sensitive. Enum.TryParse also accepts numeric text and
            // comma-separated names, so "A, B" gives the two values combined.
            if (Enum.TryParse(name, ignoreCase: false, out T parsed)) return parsed;
            throw new LuaArgException(idx, TypeNames.Friendly(typeof(T)), $"'{name}' is not a {typeof(T).Name}");
        }
        long v = ReadInt64(s, L, idx);
        // Numbers are not checked against the defined members.
        return EnumFromInt64<T>(v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T EnumFromInt64<T>(long v) where T : struct, Enum
    {
        // Unsafe.As copies raw bits, so the value is first cut to an integer as wide as the enum.
        // Signedness does not matter here: -1 for an sbyte enum passes through byte 255 and has
        // the same bits.
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { byte b = (byte)v; return Unsafe.As<byte, T>(ref b); }
            case 2: { short b = (short)v; return Unsafe.As<short, T>(ref b); }
            case 4: { int b = (int)v; return Unsafe.As<int, T>(ref b); }
            default: return Unsafe.As<long, T>(ref v);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long EnumToInt64<T>(T e) where T : struct, Enum
    {
        // Widening needs the sign of the underlying type: the byte value 200 must become 200, not
        // -56. The type code of an enum type is that of its underlying type.
        bool unsigned = Type.GetTypeCode(typeof(T)) is TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64;
        switch (Unsafe.SizeOf<T>())
        {
            case 1: return unsigned ? Unsafe.As<T, byte>(ref e) : Unsafe.As<T, sbyte>(ref e);
            case 2: return unsigned ? Unsafe.As<T, ushort>(ref e) : Unsafe.As<T, short>(ref e);
            case 4: return unsigned ? Unsafe.As<T, uint>(ref e) : Unsafe.As<T, int>(ref e);
            // Eight-byte enums keep their bits, so a ulong value above long.MaxValue comes out
            // negative.
            default: return Unsafe.As<T, long>(ref e);
        }
    }

    public static T? ReadDelegate<T>(LuaState s, IntPtr L, int idx) where T : Delegate
    {
        switch (lua_type(L, idx))
        {
            case LUA_TFUNCTION:
                // The function gets its own reference, so the delegate does not depend on the
                // stack slot staying in place.
                return DelegateFactory<T>.Create(new LuaFunction(s, s.MakeRef(L, idx)));
            // A .NET delegate that passed through Lua as a host object is returned itself, without
            // a new wrapper. Userdata holding anything else reaches the default case.
            case LUA_TUSERDATA when HostObjectAt(s, L, idx) is T d:
                return d;
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            default:
                throw new LuaArgException(idx, "function");
        }
    }

    // ---- tables to collections -----------------------------------------------------------------

    public static T[]? ReadArray<T>(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE) throw new LuaArgException(idx, "table");
        // A relative index such as -1 would point at the pushed element once the loop starts, so
        // it is made absolute first.
        idx = lua_absindex(L, idx);
        // The raw length is a border of the sequence. Named keys are ignored, and with holes in
        // the table Lua may pick any border.
        long n = (long)lua_rawlen(L, idx);
        var result = new T[n];
        CheckStack(L, 2);
        for (long i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            // The element's slot is passed as a positive index, which stays valid when a nested
            // reader pushes values of its own. A nil inside the border goes to the element reader,
            // which may accept or refuse it.
            try { result[i] = Reader<T>.Read(s, L, lua_gettop(L)); }
            catch (LuaArgException e) { throw new LuaArgException(idx, "table", $"element [{i + 1}]: {e.Expected} expected"); }
            finally { lua_settop(L, -2); }
        }
        return result;
    }

    public static List<T>? ReadList<T>(LuaState s, IntPtr L, int idx)
    {
        T[]? items = ReadArray<T>(s, L, idx);
        // Null stays null, so a missing table can be told from an empty one.
        return items == null ? null : new List<T>(items);
    }

    public static Dictionary<TKey, TValue>? ReadDictionary<TKey, TValue>(LuaState s, IntPtr L, int idx) where TKey : notnull
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE) throw new LuaArgException(idx, "table");
        idx = lua_absindex(L, idx);
        var result = new Dictionary<TKey, TValue>();
        CheckStack(L, 3);
        // A nil key tells lua_next to start. Each step then pops the previous key and pushes the
        // next key and its value; at the end it pops the key and pushes nothing, which leaves the
        // stack balanced.
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            int top = lua_gettop(L);
            try
            {
                // The key is read in place and must stay unaltered, since lua_next uses it to find
                // the following entry. This is why ReadString converts a copy of a number.
                TKey key = Reader<TKey>.Read(s, L, top - 1);
                // Happens for TKey object when ReadObject returns null, for example for a
                // coroutine used as key. The error carries idx, so the filter below lets it pass
                // with its message intact.
                if (key is null) throw new LuaArgException(idx, "table", "a key converted to null");
                // The indexer overwrites, so keys that convert alike do not throw: with string
                // keys, 1 and "1" collide and the one visited last wins.
                result[key] = Reader<TValue>.Read(s, L, top);
            }
            catch (LuaArgException e) when (e.Index != idx)
            {
                // Removes key and value, as the traversal is given up. Setting the height from the
                // saved top also drops whatever a failed reader left above them.
                lua_settop(L, top - 2);
                throw new LuaArgException(idx, "table", $"entry: {e.Expected} expected");
            }
            catch
            {
                lua_settop(L, top - 2);
                throw;
            }
            // Pops only the value; the key must remain for the next lua_next.
            lua_settop(L, top - 1);
        }
        return result;
    }

    public static void CheckStack(IntPtr L, int n)
    {
        // lua_checkstack reports failure by returning 0 and does not raise a Lua error, so it can
        // be turned into a .NET exception here.
        if (CAllocator.lua_checkstack(L, n) == 0) throw new InvalidOperationException("Lua stack overflow");
    }

    // ---- value types -----------------------------------------------------------------------------

    /// <summary>Which value metatable the table at idx carries (None for anything else).</summary>
    public static ValueKind TableKind(LuaState s, IntPtr L, int idx)
    {
        // Nothing is pushed when there is no metatable, so no cleanup is needed on this path.
        if (lua_getmetatable(L, idx) == 0) return ValueKind.None;
        lua_rawgeti(L, -1, 1);
        int ok;
        long k = lua_tointegerx(L, -1, &ok);
        ValueKind kind = ValueKind.None;
        // The range test also keeps k a valid index into ValueMetaRefs, since [1] of a script's
        // metatable can hold any number.
        if (ok != 0 && k is >= 1 and <= 5)
        {
            // Only our own value metatables count, not a script table that happens to hold [1].
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.ValueMetaRefs[k]);
            // The stack now holds the table's metatable, its [1] and the registered metatable, so
            // -1 and -3 are the two to compare. A script metatable with [1] = 2 therefore still
            // yields None.
            if (lua_rawequal(L, -1, -3) != 0) kind = (ValueKind)k;
            // lua_settop(L, -n - 1) pops n slots: three here, two in the other branch, where the
            // third was not pushed.
            lua_settop(L, -4);
        }
        else lua_settop(L, -3);
        return kind;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Field(LuaState s, IntPtr L, int table, int key, float missing = 0f)
    {
        // The pushed key is replaced by its value in lua_rawget, so one slot is in use until the
        // pop. The table index must be absolute, because this push shifts relative ones.
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.KeyRefs[key]);
        lua_rawget(L, table);
        int ok;
        double d = lua_tonumberx(L, -1, &ok);
        // A nil field takes the default, while a value that is present but not numeric is an
        // error. Numeric strings are accepted.
        if (ok == 0 && lua_type(L, -1) != LUA_TNIL)
        {
            lua_settop(L, -2);
            throw new LuaArgException(table, "number field", $"field '{LuaState.KeyNames[key]}' is not a number");
        }
        lua_settop(L, -2);
        return ok != 0 ? (float)d : missing;
    }

    /// <summary>
    /// The number fields x, y (and z) of the table at t: all looked up first, then converted in
    /// order, so the first bad field is the one named, as one at a time would. Uses no more stack
    /// than <see cref="TableKind"/> does (three slots).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void XYZ(LuaState s, IntPtr L, int t, int count, out float x, out float y, out float z)
    {
        for (int i = 0; i < count; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.KeyRefs[i]);
            lua_rawget(L, t);
        }
        // With count 3 the values lie at -3, -2 and -1; with count 2 they lie at -2 and -1, so y
        // is found at 1 - count in both cases.
        x = Number(L, -count, 0, t);
        y = Number(L, 1 - count, 1, t);
        z = count == 3 ? Number(L, -1, 2, t) : 0f;
        // Pops the looked-up values in one call.
        lua_settop(L, -count - 1);
    }

    /// <summary>
    /// Converts a value already on the stack and does not pop it, as XYZ clears them together. Here
    /// table serves only as the index for the error.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Number(IntPtr L, int slot, int key, int table)
    {
        int ok;
        double d = lua_tonumberx(L, slot, &ok);
        if (ok != 0) return (float)d;
        if (lua_type(L, slot) != LUA_TNIL)
            throw new LuaArgException(table, "number field", $"field '{LuaState.KeyNames[key]}' is not a number");
        return 0f;
    }

    private static int ValueTable(IntPtr L, int idx, string name)
    {
        if (lua_type(L, idx) != LUA_TTABLE) throw new LuaArgException(idx, name);
        // Positive indexes are already absolute, so the native call is made only for relative
        // ones.
        return idx > 0 ? idx : lua_absindex(L, idx);
    }

    public static Vector2 ReadVector2(LuaState s, IntPtr L, int idx)
    {
        // The metatable is not required, so a plain script table such as {x = 1} reads as (1, 0).
        int t = ValueTable(L, idx, "Vector2");
        XYZ(s, L, t, 2, out float x, out float y, out _);
        return new Vector2(x, y);
    }

    public static Vector3 ReadVector3(LuaState s, IntPtr L, int idx)
    {
        int t = ValueTable(L, idx, "Vector3");
        // Absent fields count as 0: {x = 1, z = 3} gives (1, 0, 3).
        XYZ(s, L, t, 3, out float x, out float y, out float z);
        return new Vector3(x, y, z);
    }

    public static Vector4 ReadVector4(LuaState s, IntPtr L, int idx)
    {
        int t = ValueTable(L, idx, "Vector4");
        // C# evaluates arguments from left to right, so the first bad field in key order is the
        // one reported.
        return new Vector4(Field(s, L, t, 0), Field(s, L, t, 1), Field(s, L, t, 2), Field(s, L, t, 3));
    }

    public static Quaternion ReadQuaternion(LuaState s, IntPtr L, int idx)
    {
        int t = ValueTable(L, idx, "Quaternion");
        return new Quaternion(Field(s, L, t, 0), Field(s, L, t, 1), Field(s, L, t, 2), Field(s, L, t, 3));
    }

    public static Engine.Color ReadColor(LuaState s, IntPtr L, int idx)
    {
        int t = ValueTable(L, idx, "Color");
        // Uses key indexes 4 to 7, as PushColor does. A missing alpha becomes 1, so a table with
        // just three color fields reads as opaque; the others default to 0.
        return new Engine.Color(Field(s, L, t, 4), Field(s, L, t, 5), Field(s, L, t, 6), Field(s, L, t, 7, 1f));
    }

    /// <summary>
    /// "R" yields text that parses back to the same double, and the invariant culture keeps the
    /// decimal point a dot on every system.
    /// </summary>
    internal static string NumberText(double d) => d.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>A typed reader delegate per type, built once.</summary>
internal static class Reader<T>
{
    /// <summary>
    /// Binding relies on return variance for reference types: for IList&lt;int&gt; the chosen
    /// method returns List&lt;int&gt;. Value types must match exactly.
    /// </summary>
    public static readonly Func<LuaState, IntPtr, int, T> Read =
        (Func<LuaState, IntPtr, int, T>)Readers.For(typeof(T)).CreateDelegate(typeof(Func<LuaState, IntPtr, int, T>));
}

internal static unsafe partial class LuaMarshal
{
    public static bool IsNoneOrNil(IntPtr L, int idx) => lua_type(L, idx) <= LUA_TNIL;

    /// <summary>The trailing arguments idx..top as a params array.</summary>
    public static T[] ReadParams<T>(LuaState s, IntPtr L, int idx, int top)
    {
        // With no trailing arguments top lies below idx: idx 3 and top 2 give an empty array,
        // while idx 3 and top 5 give three elements.
        if (top < idx) return [];
        var result = new T[top - idx + 1];
        for (int i = idx; i <= top; i++) result[i - idx] = Reader<T>.Read(s, L, i);
        return result;
    }

    /// <summary>Stores a changed copy of a boxed struct back into its userdata's slot.</summary>
    public static void ReplaceBoxed(LuaState s, IntPtr L, int idx, object value) => HostUserdata.Retarget(L, idx, value);
}
