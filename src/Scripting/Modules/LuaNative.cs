// Removed once every caller uses the declarations in Scripting/Native; keeps the C names meanwhile.
#pragma warning disable IDE1006
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Scripting.Modules;

/// <summary>
/// The few Lua C API entry points the built-in modules use on their hot paths, bound to the same
/// native library that KeraLua loads. KeraLua's own helpers copy strings through .NET strings;
/// these work on raw bytes so binary data passes unchanged.
/// </summary>
/// <remarks>
/// Calls marked with SuppressGCTransition are cheap, but they are only safe for functions that
/// never allocate Lua memory (an allocation can run a garbage-collection step, and with it a
/// finalizer that calls back into .NET, or go through an allocator written in .NET). Every
/// function that may allocate is bound without it, except the copies that only a
/// <see cref="CollectorHold"/> may use.
/// No function here may be given arguments that make Lua raise an error: a raised error would
/// unwind through .NET frames.
/// </remarks>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_REGISTRYINDEX = -1000000 - 1000;

    public static int UpValueIndex(int i) => LUA_REGISTRYINDEX - i;

    // ---- non-allocating: no GC step can run inside these ----

    [DllImport(Lib, EntryPoint = "lua_gettop"), SuppressGCTransition]
    public static extern int GetTop(IntPtr L);

    [DllImport(Lib, EntryPoint = "lua_settop"), SuppressGCTransition]
    public static extern void SetTop(IntPtr L, int idx);

    public static void Pop(IntPtr L, int n) => SetTop(L, -n - 1);

    [DllImport(Lib, EntryPoint = "lua_absindex"), SuppressGCTransition]
    public static extern int AbsIndex(IntPtr L, int idx);

    [DllImport(Lib, EntryPoint = "lua_pushvalue"), SuppressGCTransition]
    public static extern void PushValue(IntPtr L, int idx);

    [DllImport(Lib, EntryPoint = "lua_type"), SuppressGCTransition]
    public static extern int Type(IntPtr L, int idx);

    [DllImport(Lib, EntryPoint = "lua_rawequal"), SuppressGCTransition]
    public static extern int RawEqual(IntPtr L, int idx1, int idx2);

    [DllImport(Lib, EntryPoint = "lua_toboolean"), SuppressGCTransition]
    public static extern int ToBoolean(IntPtr L, int idx);

    [DllImport(Lib, EntryPoint = "lua_tonumberx"), SuppressGCTransition]
    public static extern double ToNumberX(IntPtr L, int idx, int* isnum);

    [DllImport(Lib, EntryPoint = "lua_tointegerx"), SuppressGCTransition]
    public static extern long ToIntegerX(IntPtr L, int idx, int* isnum);

    [DllImport(Lib, EntryPoint = "lua_isinteger"), SuppressGCTransition]
    public static extern int IsInteger(IntPtr L, int idx);

    /// <summary>Only for values already known to be strings: on a number it would convert (and allocate).</summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    private static extern byte* ToLStringRaw(IntPtr L, int idx, nuint* len);

    [DllImport(Lib, EntryPoint = "lua_rawlen"), SuppressGCTransition]
    public static extern ulong RawLen(IntPtr L, int idx);

    [DllImport(Lib, EntryPoint = "lua_topointer"), SuppressGCTransition]
    public static extern IntPtr ToPointer(IntPtr L, int idx);

    [DllImport(Lib, EntryPoint = "lua_touserdata"), SuppressGCTransition]
    public static extern IntPtr ToUserData(IntPtr L, int idx);

    [DllImport(Lib, EntryPoint = "lua_rawget"), SuppressGCTransition]
    public static extern int RawGet(IntPtr L, int idx);

    [DllImport(Lib, EntryPoint = "lua_rawgeti"), SuppressGCTransition]
    public static extern int RawGetI(IntPtr L, int idx, long n);

    [DllImport(Lib, EntryPoint = "lua_next"), SuppressGCTransition]
    public static extern int Next(IntPtr L, int idx);

    [DllImport(Lib, EntryPoint = "lua_getmetatable"), SuppressGCTransition]
    public static extern int GetMetatable(IntPtr L, int idx);

    [DllImport(Lib, EntryPoint = "lua_pushinteger"), SuppressGCTransition]
    public static extern void PushInteger(IntPtr L, long n);

    [DllImport(Lib, EntryPoint = "lua_pushnumber"), SuppressGCTransition]
    public static extern void PushNumber(IntPtr L, double n);

    [DllImport(Lib, EntryPoint = "lua_pushboolean"), SuppressGCTransition]
    public static extern void PushBoolean(IntPtr L, int b);

    [DllImport(Lib, EntryPoint = "lua_pushnil"), SuppressGCTransition]
    public static extern void PushNil(IntPtr L);

    [DllImport(Lib, EntryPoint = "lua_pushlightuserdata"), SuppressGCTransition]
    public static extern void PushLightUserData(IntPtr L, IntPtr p);

    [DllImport(Lib, EntryPoint = "lua_setmetatable"), SuppressGCTransition]
    public static extern int SetMetatable(IntPtr L, int idx);

    [DllImport(Lib, EntryPoint = "lua_copy"), SuppressGCTransition]
    public static extern void Copy(IntPtr L, int fromidx, int toidx);

    // ---- allocating: ordinary transitions (the host may install an allocator written in .NET) ----

    [DllImport(Lib, EntryPoint = "lua_rawset")]
    public static extern void RawSet(IntPtr L, int idx);

    [DllImport(Lib, EntryPoint = "lua_rawseti")]
    public static extern void RawSetI(IntPtr L, int idx, long n);

    [DllImport(Lib, EntryPoint = "lua_checkstack")]
    public static extern int CheckStack(IntPtr L, int n);

    [DllImport(Lib, EntryPoint = "lua_pushlstring")]
    private static extern byte* PushLStringRaw(IntPtr L, byte* s, nuint len);

    /// <summary>lua_tolstring that may convert a number in place (so never on a key during traversal).</summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring")]
    private static extern byte* ToLStringConvertRaw(IntPtr L, int idx, nuint* len);

    public static ReadOnlySpan<byte> ToBytesConverting(IntPtr L, int idx)
    {
        nuint len;
        byte* p = ToLStringConvertRaw(L, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    [DllImport(Lib, EntryPoint = "lua_createtable")]
    public static extern void CreateTable(IntPtr L, int narr, int nrec);

    [DllImport(Lib, EntryPoint = "lua_pushcclosure")]
    public static extern void PushCClosure(IntPtr L, IntPtr fn, int n);

    [DllImport(Lib, EntryPoint = "lua_newuserdatauv")]
    public static extern IntPtr NewUserDataUV(IntPtr L, nuint size, int nuvalue);

    [DllImport(Lib, EntryPoint = "luaL_loadbufferx")]
    private static extern int LoadBufferX(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    [DllImport(Lib, EntryPoint = "lua_pcallk")]
    public static extern int PCallK(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    [DllImport(Lib, EntryPoint = "lua_setfield")]
    private static extern void SetFieldRaw(IntPtr L, int idx, byte* k);


    // ---- the same allocating functions without the transition, only inside a CollectorHold ----

    [DllImport(Lib, EntryPoint = "lua_rawset"), SuppressGCTransition]
    private static extern void RawSetF(IntPtr L, int idx);

    [DllImport(Lib, EntryPoint = "lua_rawseti"), SuppressGCTransition]
    private static extern void RawSetIF(IntPtr L, int idx, long n);

    [DllImport(Lib, EntryPoint = "lua_createtable"), SuppressGCTransition]
    private static extern void CreateTableF(IntPtr L, int narr, int nrec);

    [DllImport(Lib, EntryPoint = "lua_pushlstring"), SuppressGCTransition]
    private static extern byte* PushLStringF(IntPtr L, byte* s, nuint len);

    [DllImport(Lib, EntryPoint = "lua_checkstack"), SuppressGCTransition]
    private static extern int CheckStackF(IntPtr L, int n);

    public const int LUA_GCSTEP = 5, LUA_GCISRUNNING = 9;

    // Only for calls that never run a collection step: reading the state, or lowering the debt.
    [DllImport(Lib, EntryPoint = "lua_gc"), SuppressGCTransition]
    private static extern int GcFlag(IntPtr L, int what, int a, int b, int c);

    // A step runs finalizers, which may call back into .NET: ordinary transition.
    [DllImport(Lib, EntryPoint = "lua_gc")]
    private static extern int GcStep(IntPtr L, int what, int a, int b, int c);

    [DllImport(Lib, EntryPoint = "lua_getallocf"), SuppressGCTransition]
    private static extern IntPtr GetAllocF(IntPtr L, IntPtr* ud);

    [DllImport(Lib, EntryPoint = "luaL_newstate")]
    private static extern IntPtr NewState();

    [DllImport(Lib, EntryPoint = "lua_close")]
    private static extern void Close(IntPtr L);

    private static readonly IntPtr DefaultAllocator = FindDefaultAllocator();

    private static IntPtr FindDefaultAllocator()
    {
        IntPtr L = NewState();
        if (L == IntPtr.Zero) return IntPtr.Zero;
        IntPtr ud;
        IntPtr f = GetAllocF(L, &ud);
        Close(L);
        return f;
    }

    // Far more than any single build can allocate (the unit is KB).
    private const int HoldReserve = int.MaxValue;

    /// <summary>
    /// Holds off collection steps while a module builds a large value. With the C allocator and no
    /// step, no Lua code runs inside an API call, so nothing can call back into .NET and the
    /// allocating calls can skip the transition (the <c>fast</c> overloads below). A running
    /// collector is held by lowering its allocation debt by a huge reserve, and <see cref="Release"/>
    /// gives the reserve back: the debt is then exactly what it would have been, and the collector
    /// does the work it owes. (Stopping and restarting it instead would forget the debt, and a loop
    /// of decodes would never collect.) Inactive, so the ordinary calls are used, when the
    /// allocator is someone else's or the call runs inside a finalizer.
    /// </summary>
    public readonly struct CollectorHold
    {
        public readonly bool Fast;
        private readonly bool _reserved;

        private CollectorHold(bool reserved)
        {
            Fast = true;
            _reserved = reserved;
        }

        public static CollectorHold Enter(IntPtr L)
        {
            IntPtr ud;
            if (DefaultAllocator == IntPtr.Zero || GetAllocF(L, &ud) != DefaultAllocator) return default;
            switch (GcFlag(L, LUA_GCISRUNNING, 0, 0, 0))
            {
                case 0:
                    return new CollectorHold(false); // stopped by the script: no step can run
                case 1:
                    GcFlag(L, LUA_GCSTEP, -HoldReserve, 0, 0); // lowering the debt runs no step
                    return new CollectorHold(true);
                default:
                    return default; // inside a finalizer: the collector cannot be driven from here
            }
        }

        public void Release(IntPtr L)
        {
            if (_reserved) GcStep(L, LUA_GCSTEP, HoldReserve, 0, 0);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void RawSet(IntPtr L, int idx, bool fast)
    {
        if (fast) RawSetF(L, idx);
        else RawSet(L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void RawSetI(IntPtr L, int idx, long n, bool fast)
    {
        if (fast) RawSetIF(L, idx, n);
        else RawSetI(L, idx, n);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CheckStack(IntPtr L, int n, bool fast) => fast ? CheckStackF(L, n) : CheckStack(L, n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CreateTable(IntPtr L, int narr, int nrec, bool fast)
    {
        if (fast) CreateTableF(L, narr, nrec);
        else CreateTable(L, narr, nrec);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes, bool fast)
    {
        fixed (byte* p = bytes)
        {
            byte dummy = 0;
            byte* q = bytes.Length == 0 ? &dummy : p;
            if (fast) PushLStringF(L, q, (nuint)bytes.Length);
            else PushLStringRaw(L, q, (nuint)bytes.Length);
        }
    }

    // ---- helpers ----

    /// <summary>The bytes of the string at idx; the caller has checked that it is a string.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ReadOnlySpan<byte> ToBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = ToLStringRaw(L, idx, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static byte* ToBytesPointer(IntPtr L, int idx, out int length)
    {
        nuint len;
        byte* p = ToLStringRaw(L, idx, &len);
        length = checked((int)len);
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // lua_pushlstring reads nothing for a zero length, but wants a valid pointer.
            byte dummy = 0;
            PushLStringRaw(L, bytes.Length == 0 ? &dummy : p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr L, byte* p, int length) => PushLStringRaw(L, p, (nuint)length);

    public static void PushText(IntPtr L, string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= 512)
        {
            Span<byte> buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(text, buf);
            PushBytes(L, buf[..n]);
        }
        else
        {
            PushBytes(L, Encoding.UTF8.GetBytes(text));
        }
    }

    public static string ToText(IntPtr L, int idx) => Encoding.UTF8.GetString(ToBytes(L, idx));

    public static void SetField(IntPtr L, int idx, ReadOnlySpan<byte> zeroTerminatedName)
    {
        fixed (byte* k = zeroTerminatedName) SetFieldRaw(L, idx, k);
    }

    /// <summary>Loads a chunk (text only); returns the Lua status, with the chunk or the message pushed.</summary>
    public static int LoadChunk(IntPtr L, ReadOnlySpan<byte> source, ReadOnlySpan<byte> zeroTerminatedName)
    {
        ReadOnlySpan<byte> mode = "t\0"u8;
        fixed (byte* s = source)
        fixed (byte* n = zeroTerminatedName)
        fixed (byte* m = mode)
            return LoadBufferX(L, s, (nuint)source.Length, n, m);
    }

    public static int PCall(IntPtr L, int nargs, int nresults) => PCallK(L, nargs, nresults, 0, IntPtr.Zero, IntPtr.Zero);

    public static void PushCFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int nup) =>
        PushCClosure(L, (IntPtr)fn, nup);

    public static bool IsInteger(IntPtr L, int idx, out long value)
    {
        int isnum;
        if (IsInteger(L, idx) == 0) { value = 0; return false; }
        value = ToIntegerX(L, idx, &isnum);
        return true;
    }

    public static double ToNumber(IntPtr L, int idx)
    {
        int isnum;
        return ToNumberX(L, idx, &isnum);
    }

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
