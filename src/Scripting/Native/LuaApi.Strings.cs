using System.Text;

namespace Scripting.Native;

/// <summary>Strings and bytes across the boundary, and the few steps every caller writes alike.</summary>
internal static unsafe partial class LuaApi
{
    // [-0,+1,m] on a value that is already a string nothing is converted or allocated; only for the
    // readers below, which check the type or require a string.
    [DllImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    private static extern byte* lua_tolstring_of_string(IntPtr L, int idx, nuint* len);

    /// <summary>The string's bytes, or a number converted in place (with the transition); null for other values.</summary>
    private static byte* StringPointer(IntPtr L, int idx, nuint* len) =>
        lua_type(L, idx) == LUA_TSTRING ? lua_tolstring_of_string(L, idx, len) : lua_tolstring(L, idx, len);

    public static void PushString(IntPtr L, string s)
    {
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            byte[] bytes = Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // lua_pushlstring reads nothing for a zero length, but wants a valid pointer.
            byte dummy = 0;
            lua_pushlstring(L, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr L, byte* p, int length) => lua_pushlstring(L, p, (nuint)length);

    /// <summary>The value at idx as text: a string decoded as UTF-8, a number converted; "" for anything else.</summary>
    public static string ReadString(IntPtr L, int idx)
    {
        nuint len;
        byte* p = StringPointer(L, idx, &len);
        return p == null ? "" : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>A Lua string as text when it is valid UTF-8, else as its exact bytes.</summary>
    public static object ReadText(IntPtr L, int idx)
    {
        nuint len;
        byte* p = StringPointer(L, idx, &len);
        if (p == null) return "";
        var span = new ReadOnlySpan<byte>(p, checked((int)len));
        return System.Text.Unicode.Utf8.IsValid(span) ? Encoding.UTF8.GetString(span) : span.ToArray();
    }

    public static byte[] ReadBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = StringPointer(L, idx, &len);
        if (p == null) return [];
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>The bytes of the string at idx, in Lua's memory; the caller has checked that it is a string.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ReadOnlySpan<byte> ToBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring_of_string(L, idx, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>As <see cref="ToBytes"/>, as a pointer and a length.</summary>
    public static byte* ToBytesPointer(IntPtr L, int idx, out int length)
    {
        nuint len;
        byte* p = lua_tolstring_of_string(L, idx, &len);
        length = checked((int)len);
        return p;
    }

    /// <summary>A string's bytes, or a number converted in place (so never on a key during a traversal).</summary>
    public static ReadOnlySpan<byte> ToBytesConverting(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>A NUL-terminated UTF-8 copy that lives for the whole process (for keys and names).</summary>
    public static byte* PermanentCString(string s)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        byte* p = (byte*)NativeMemory.Alloc((nuint)bytes.Length + 1);
        bytes.AsSpan().CopyTo(new Span<byte>(p, bytes.Length));
        p[bytes.Length] = 0;
        return p;
    }

    public static void SetField(IntPtr L, int idx, ReadOnlySpan<byte> zeroTerminatedName)
    {
        fixed (byte* k = zeroTerminatedName) lua_setfield(L, idx, k);
    }

    /// <summary>Loads a chunk (text only); returns the Lua status, with the chunk or the message pushed.</summary>
    public static int LoadChunk(IntPtr L, ReadOnlySpan<byte> source, ReadOnlySpan<byte> zeroTerminatedName)
    {
        ReadOnlySpan<byte> mode = "t\0"u8;
        byte empty = 0;
        fixed (byte* s = source)
        fixed (byte* n = zeroTerminatedName)
        fixed (byte* m = mode)
            return luaL_loadbufferx(L, s == null ? &empty : s, (nuint)source.Length, n, m);
    }

    public static int PCall(IntPtr L, int nargs, int nresults, int msgh = 0) =>
        lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    public static void PushCFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int nup) =>
        lua_pushcclosure(L, (IntPtr)fn, nup);

    public static bool IsInteger(IntPtr L, int idx, out long value)
    {
        if (lua_isinteger(L, idx) == 0) { value = 0; return false; }
        value = lua_tointegerx(L, idx, null);
        return true;
    }

    public static double ToNumber(IntPtr L, int idx) => lua_tonumberx(L, idx, null);

    public static string TypeName(int type) => type switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "unknown",
    };
}
