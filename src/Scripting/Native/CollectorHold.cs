namespace Scripting.Native;

/// <summary>
/// Holds off collection steps while a module builds a large value. With Lua's C allocator and no
/// step, no Lua code runs inside an API call, so nothing can call back into .NET and the
/// allocating calls can skip the transition: the static forms below take <see cref="Fast"/> and
/// use the fast entries only when it is true. A running collector is held by lowering its
/// allocation debt by a huge reserve, and <see cref="Release"/> gives the reserve back: the debt
/// is then exactly what it would have been, and the collector does the work it owes. (Stopping
/// and restarting it instead would forget the debt, and a loop of decodes would never collect.)
/// Inactive, so the ordinary calls are used, when the allocator is someone else's or the call
/// runs inside a finalizer.
/// </summary>
internal readonly unsafe struct CollectorHold
{
    private const string Lib = "lua54";

    // Far more than any single build can allocate (the unit is KB).
    private const int HoldReserve = int.MaxValue;

    /// <summary>True while held: the fast forms may be used.</summary>
    public readonly bool Fast;
    private readonly bool _reserved;

    private CollectorHold(bool reserved)
    {
        Fast = true;
        _reserved = reserved;
    }

    // [-0,+0,-] for LUA_GCISRUNNING, and for a step with a negative size, which only lowers the
    // debt and so runs no step; never for anything else.
    [DllImport(Lib, EntryPoint = "lua_gc"), SuppressGCTransition]
    private static extern int lua_gc_nostep(IntPtr L, int what, int a);

    // The fast forms of the calls that allocate and may step the collector; only while held.
    [DllImport(Lib, EntryPoint = "lua_createtable"), SuppressGCTransition]
    private static extern void lua_createtable_held(IntPtr L, int narr, int nrec);

    [DllImport(Lib, EntryPoint = "lua_pushlstring"), SuppressGCTransition]
    private static extern IntPtr lua_pushlstring_held(IntPtr L, byte* s, nuint len);

    private static readonly IntPtr CAllocatorFunction = FindCAllocator();

    private static IntPtr FindCAllocator()
    {
        IntPtr L = LuaApi.luaL_newstate();
        if (L == IntPtr.Zero) return IntPtr.Zero;
        IntPtr ud;
        IntPtr f = LuaApi.lua_getallocf(L, &ud);
        LuaApi.lua_close(L);
        return f;
    }

    public static CollectorHold Enter(IntPtr L)
    {
        IntPtr ud;
        if (CAllocatorFunction == IntPtr.Zero || LuaApi.lua_getallocf(L, &ud) != CAllocatorFunction) return default;
        switch (lua_gc_nostep(L, LuaApi.LUA_GCISRUNNING, 0))
        {
            case 0:
                return new CollectorHold(false); // stopped by the script: no step can run
            case 1:
                lua_gc_nostep(L, LuaApi.LUA_GCSTEP, -HoldReserve); // lowering the debt runs no step
                return new CollectorHold(true);
            default:
                return default; // inside a finalizer: the collector cannot be driven from here
        }
    }

    public void Release(IntPtr L)
    {
        if (_reserved) LuaApi.lua_gc(L, LuaApi.LUA_GCSTEP, HoldReserve);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void RawSet(IntPtr L, int idx, bool fast)
    {
        if (fast) LuaApi.CAllocator.lua_rawset(L, idx);
        else LuaApi.lua_rawset(L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void RawSetI(IntPtr L, int idx, long n, bool fast)
    {
        if (fast) LuaApi.CAllocator.lua_rawseti(L, idx, n);
        else LuaApi.lua_rawseti(L, idx, n);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetMetatable(IntPtr L, int idx, bool fast)
    {
        if (fast) LuaApi.CAllocator.lua_setmetatable(L, idx);
        else LuaApi.lua_setmetatable(L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CheckStack(IntPtr L, int n, bool fast) =>
        fast ? LuaApi.CAllocator.lua_checkstack(L, n) : LuaApi.lua_checkstack(L, n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CreateTable(IntPtr L, int narr, int nrec, bool fast)
    {
        if (fast) lua_createtable_held(L, narr, nrec);
        else LuaApi.lua_createtable(L, narr, nrec);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes, bool fast)
    {
        fixed (byte* p = bytes)
        {
            byte dummy = 0;
            byte* q = bytes.Length == 0 ? &dummy : p;
            if (fast) lua_pushlstring_held(L, q, (nuint)bytes.Length);
            else LuaApi.lua_pushlstring(L, q, (nuint)bytes.Length);
        }
    }
}
