/*
 * Puts .NET values on the Lua stack, leaving one new slot per value, with nil standing for null.
 * Callers that know the static type use Push<T>, which handles common primitives inline and sends
 * the rest to the cached delegate in Pusher<T>; PushObject decides by runtime type and hands
 * unmatched objects to the state. Arrays, lists and dictionaries become new tables filled element
 * by element through the same pushers. Vectors, quaternions and colors become tables whose keys
 * and metatables come from registry references held by the LuaState, which the readers use to
 * recognise them again.
 */
using System.Collections;
using System.Numerics;
using Scripting.Binding;

namespace Scripting.Marshalling;

/// <summary>.NET values onto the Lua stack. Same (state, L, value) shape as the readers.</summary>
internal static unsafe partial class LuaMarshal
{
    public static void PushDouble(LuaState s, IntPtr L, double v) => lua_pushnumber(L, v);
    public static void PushSingle(LuaState s, IntPtr L, float v) => lua_pushnumber(L, v);
    /// <summary>
    /// Lua floats are doubles, so digits beyond about 17 are lost.
    /// </summary>
    public static void PushDecimal(LuaState s, IntPtr L, decimal v) => lua_pushnumber(L, (double)v);
    public static void PushInt64(LuaState s, IntPtr L, long v) => lua_pushinteger(L, v);
    public static void PushInt32(LuaState s, IntPtr L, int v) => lua_pushinteger(L, v);
    public static void PushInt16(LuaState s, IntPtr L, short v) => lua_pushinteger(L, v);
    public static void PushSByte(LuaState s, IntPtr L, sbyte v) => lua_pushinteger(L, v);
    public static void PushByte(LuaState s, IntPtr L, byte v) => lua_pushinteger(L, v);
    public static void PushUInt16(LuaState s, IntPtr L, ushort v) => lua_pushinteger(L, v);
    public static void PushUInt32(LuaState s, IntPtr L, uint v) => lua_pushinteger(L, v);

    public static void PushUInt64(LuaState s, IntPtr L, ulong v)
    {
        // Lua integers are signed 64-bit, so the upper half of the range travels as a float and is
        // rounded: 9223372036854775809 arrives as 9223372036854775808.
        if (v <= long.MaxValue) lua_pushinteger(L, (long)v);
        else lua_pushnumber(L, v);
    }

    public static void PushBoolean(LuaState s, IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);
    public static void PushChar(LuaState s, IntPtr L, char v) => Native.LuaApi.PushString(L, v.ToString());

    public static void PushString(LuaState s, IntPtr L, string? v)
    {
        if (v == null) lua_pushnil(L);
        else Native.LuaApi.PushString(L, v);
    }

    public static void PushBytes(LuaState s, IntPtr L, byte[]? v)
    {
        if (v == null) lua_pushnil(L);
        else Native.LuaApi.PushBytes(L, v);
    }

    public static void PushLuaReference(LuaState s, IntPtr L, LuaReference? r)
    {
        // A reference that PushTo refuses becomes nil, so the table-filling loops still find a
        // value to store.
        if (r == null || !r.PushTo(s, L)) lua_pushnil(L);
    }

    public static void PushEnum<T>(LuaState s, IntPtr L, T v) where T : struct, Enum => lua_pushinteger(L, EnumToInt64(v));

    public static void PushNullable<T>(LuaState s, IntPtr L, T? v) where T : struct
    {
        // Forwards to the pusher of the underlying type, so an int? holding 5 crosses as the same
        // Lua integer as a plain 5.
        if (v.HasValue) Pusher<T>.Push(s, L, v.GetValueOrDefault());
        else lua_pushnil(L);
    }

    public static void PushArray<T>(LuaState s, IntPtr L, T[]? v)
    {
        if (v == null) { lua_pushnil(L); return; }
        // Checked before anything is pushed, so a failure leaves the stack as it was. Nested
        // arrays check again at each level, because every outer table stays on the stack while its
        // elements are pushed.
        CheckStack(L, 3);
        lua_createtable(L, v.Length, 0);
        for (int i = 0; i < v.Length; i++)
        {
            Pusher<T>.Push(s, L, v[i]);
            // Pops the value and leaves the table on top for the next round. Index 0 is stored at
            // Lua index 1; a null element stores nil and so leaves a hole in the sequence.
            CAllocator.lua_rawseti(L, -2, i + 1);
        }
    }

    public static void PushList<T>(LuaState s, IntPtr L, List<T>? v)
    {
        if (v == null) { lua_pushnil(L); return; }
        CheckStack(L, 3);
        lua_createtable(L, v.Count, 0);
        for (int i = 0; i < v.Count; i++)
        {
            Pusher<T>.Push(s, L, v[i]);
            CAllocator.lua_rawseti(L, -2, i + 1);
        }
    }

    public static void PushDictionary<TKey, TValue>(LuaState s, IntPtr L, Dictionary<TKey, TValue>? v) where TKey : notnull
    {
        if (v == null) { lua_pushnil(L); return; }
        CheckStack(L, 4);
        lua_createtable(L, 0, v.Count);
        foreach (var (key, value) in v)
        {
            Pusher<TKey>.Push(s, L, key);
            // The key is tested before the value is pushed, so dropping an entry takes one pop. A
            // NaN key is skipped silently and the other entries are still stored.
            if (!IsUsableKey(L, -1)) { lua_settop(L, -2); continue; }
            Pusher<TValue>.Push(s, L, value);
            // The table lies below key and value, hence -3; the call pops both.
            CAllocator.lua_rawset(L, -3);
        }
    }

    /// <summary>nil and NaN cannot be table keys (rawset would raise a Lua error).</summary>
    public static bool IsUsableKey(IntPtr L, int idx)
    {
        // LUA_TNONE is -1 and LUA_TNIL is 0, so one comparison covers both an empty slot and nil.
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return false;
        // The type is tested first because lua_tonumberx would also convert numeric strings. The
        // integer subtype cannot hold NaN.
        if (t == LUA_TNUMBER && lua_isinteger(L, idx) == 0 && double.IsNaN(lua_tonumberx(L, idx, null))) return false;
        return true;
    }

    public static void PushVector2(LuaState s, IntPtr L, Vector2 v) => PushValueTable(s, L, ValueKind.Vector2, 0, [v.X, v.Y]);
    public static void PushVector3(LuaState s, IntPtr L, Vector3 v) => PushValueTable(s, L, ValueKind.Vector3, 0, [v.X, v.Y, v.Z]);
    public static void PushVector4(LuaState s, IntPtr L, Vector4 v) => PushValueTable(s, L, ValueKind.Vector4, 0, [v.X, v.Y, v.Z, v.W]);
    public static void PushQuaternion(LuaState s, IntPtr L, Quaternion v) => PushValueTable(s, L, ValueKind.Quaternion, 0, [v.X, v.Y, v.Z, v.W]);
    /// <summary>
    /// The start index 4 must match the indexes ReadColor uses; the vectors and the quaternion
    /// start at 0 on both sides.
    /// </summary>
    public static void PushColor(LuaState s, IntPtr L, Engine.Color v) => PushValueTable(s, L, ValueKind.Color, 4, [v.r, v.g, v.b, v.a]);

    /// <summary>
    /// A fresh table of number fields named by the shared key pointers from firstKey on, with the
    /// value kind's metatable. The table is new and has no metatable while filled, so setfield runs no metamethod.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushValueTable(LuaState s, IntPtr L, ValueKind kind, int firstKey, ReadOnlySpan<float> values)
    {
        lua_createtable(L, 0, values.Length);
        for (int i = 0; i < values.Length; i++)
        {
            // The key strings kept in the registry: setfield would find each by its text.
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.KeyRefs[firstKey + i]);
            lua_pushnumber(L, values[i]);
            CAllocator.lua_rawset(L, -3);
        }
        // The metatable is what TableKind later compares by identity, so ReadObject can return the
        // struct again. Setting it pops it and leaves the finished table on top.
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.ValueMetaRefs[(int)kind]);
        CAllocator.lua_setmetatable(L, -2);
    }

    /// <summary>Any .NET value by its runtime type.</summary>
    public static void PushObject(LuaState s, IntPtr L, object? o)
    {
        // Type patterns on boxed values are exact, so a boxed enum matches none of the integer
        // cases and reaches the Enum case.
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string str: Native.LuaApi.PushString(L, str); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case byte[] bytes: Native.LuaApi.PushBytes(L, bytes); return;
            case LuaReference r: PushLuaReference(s, L, r); return;
            case Vector3 v3: PushVector3(s, L, v3); return;
            case Vector2 v2: PushVector2(s, L, v2); return;
            case Vector4 v4: PushVector4(s, L, v4); return;
            case Quaternion q: PushQuaternion(s, L, q); return;
            case Engine.Color c: PushColor(s, L, c); return;
            case short sh: lua_pushinteger(L, sh); return;
            case byte by: lua_pushinteger(L, by); return;
            case sbyte sb: lua_pushinteger(L, sb); return;
            case ushort us: lua_pushinteger(L, us); return;
            case uint ui: lua_pushinteger(L, ui); return;
            case ulong ul: PushUInt64(s, L, ul); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case char ch: PushChar(s, L, ch); return;
            case Enum e: lua_pushinteger(L, EnumAsInt64(e)); return;
            // A delegate that stems from a function of this same state goes back as that function.
            // One from another state, or with no Lua origin, is pushed as a host object.
            case Delegate d when LuaDelegates.OriginOf(d) is { } fn && ReferenceEquals(fn.State, s):
                PushLuaReference(s, L, fn);
                return;
        }
        s.PushHostObject(L, o);
    }

    /// <summary>
    /// Convert.ToInt64 throws for ulong values above long.MaxValue, so enums based on ulong are
    /// converted unsigned and keep their bits: ulong.MaxValue becomes -1. EnumToInt64 gives the
    /// same result for a typed enum.
    /// </summary>
    private static long EnumAsInt64(Enum e) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64
            ? unchecked((long)Convert.ToUInt64(e, System.Globalization.CultureInfo.InvariantCulture))
            : Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>An undeclared list or map crosses as a fresh table.</summary>
    internal static void PushListObject(LuaState s, IntPtr L, IList list)
    {
        CheckStack(L, 3);
        lua_createtable(L, list.Count, 0);
        // Elements go by runtime type, so one list may mix numbers, strings and host objects.
        for (int i = 0; i < list.Count; i++)
        {
            PushObject(s, L, list[i]);
            CAllocator.lua_rawseti(L, -2, i + 1);
        }
    }

    internal static void PushDictionaryObject(LuaState s, IntPtr L, IDictionary map)
    {
        CheckStack(L, 4);
        lua_createtable(L, 0, map.Count);
        foreach (DictionaryEntry entry in map)
        {
            // Keys that differ in .NET can meet in Lua: int 1 and long 1 both become integer 1,
            // and the entry visited last wins.
            PushObject(s, L, entry.Key);
            if (!IsUsableKey(L, -1)) { lua_settop(L, -2); continue; }
            PushObject(s, L, entry.Value);
            CAllocator.lua_rawset(L, -3);
        }
    }

    /// <summary>Pushes a value of static type T without boxing the common cases.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaState s, IntPtr L, T v)
    {
        // Unsafe.As performs no check, so every branch must name exactly the type it has just
        // compared. For value types the JIT settles these comparisons while compiling and drops
        // the other branches.
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref v));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref v));
        else if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref v));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref v));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref v) ? 1 : 0);
        else if (typeof(T) == typeof(string)) PushString(s, L, Unsafe.As<T, string?>(ref v));
        else Pusher<T>.Push(s, L, v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(LuaState s, IntPtr L, int idx)
    {
        // The result is held in a local because Unsafe.As reinterprets a reference, not a value.
        if (typeof(T) == typeof(double)) { double d = ReadDouble(s, L, idx); return Unsafe.As<double, T>(ref d); }
        if (typeof(T) == typeof(float)) { float f = ReadSingle(s, L, idx); return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(int)) { int i = ReadInt32(s, L, idx); return Unsafe.As<int, T>(ref i); }
        if (typeof(T) == typeof(long)) { long l = ReadInt64(s, L, idx); return Unsafe.As<long, T>(ref l); }
        if (typeof(T) == typeof(bool)) { bool b = ReadBoolean(s, L, idx); return Unsafe.As<bool, T>(ref b); }
        return Reader<T>.Read(s, L, idx);
    }
}

/// <summary>A typed pusher delegate per type, built once.</summary>
internal static class Pusher<T>
{
    /// <summary>
    /// A failed lookup or binding surfaces as a TypeInitializationException on first use and
    /// repeats on later uses of the same T.
    /// </summary>
    public static readonly Action<LuaState, IntPtr, T> Push =
        (Action<LuaState, IntPtr, T>)Pushers.For(typeof(T)).CreateDelegate(typeof(Action<LuaState, IntPtr, T>));
}
