namespace Scripting.Native;

/// <summary>
/// The bound on a state's Lua memory. The state keeps Lua's own C allocator (the modules' fast
/// path relies on it), so an allocation is never refused where it happens: that would raise a
/// Lua error from inside whatever API call asked for the memory, and the jump would cross .NET
/// frames. Instead the total is checked at safe points, where a Lua error can be raised in Lua:
/// every few thousand instructions (a count hook), before string.rep builds, and on the way back
/// from a host function or a decode to its Lua wrapper. Over the bound, a full collection runs
/// first; if the heap is still over, the error "not enough memory" is raised there.
/// </summary>
internal static unsafe class MemoryBound
{
    private const string Lib = "lua54";

    /// <summary>The text Lua itself gives when an allocation fails.</summary>
    public const string Message = "not enough memory";

    // The registry slot that holds the bound in KB; its address is the key.
    private static readonly IntPtr Key = (IntPtr)NativeMemory.Alloc(1);

    // Reading the count runs no collection step.
    [DllImport(Lib, EntryPoint = "lua_gc"), SuppressGCTransition]
    private static extern int ReadCount(IntPtr L, int what, int arg);

    [DllImport(Lib, EntryPoint = "lua_rawgetp"), SuppressGCTransition]
    private static extern int RawGetP(IntPtr L, int idx, IntPtr p);

    // May grow the registry: ordinary transition.
    [DllImport(Lib, EntryPoint = "lua_rawsetp")]
    private static extern void RawSetP(IntPtr L, int idx, IntPtr p);


    /// <summary>Records the bound (KB) where <see cref="Exceeded(IntPtr)"/> finds it from any thread of the state.</summary>
    public static void Store(IntPtr L, long kilobytes)
    {
        LuaApi.lua_pushinteger(L, kilobytes);
        RawSetP(L, LuaApi.LUA_REGISTRYINDEX, Key);
    }

    /// <summary>
    /// True when the heap is over its bound even after a full collection. Only for a host function
    /// about to return to Lua: it may run finalizers. Inside a finalizer Lua refuses to collect,
    /// and the answer then goes by the count alone.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Exceeded(IntPtr L)
    {
        RawGetP(L, LuaApi.LUA_REGISTRYINDEX, Key);
        long limit = LuaApi.lua_tointegerx(L, -1, null);
        LuaApi.lua_settop(L, -2);
        return limit > 0 && ReadCount(L, LuaApi.LUA_GCCOUNT, 0) > limit && StillOver(L, limit);
    }

    /// <summary>
    /// <see cref="Exceeded(IntPtr)"/> for a caller that knows the bound (KB, 0 for none): the
    /// binding's hot paths, which skip the registry lookup.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Exceeded(IntPtr L, long limitKb) =>
        limitKb > 0 && ReadCount(L, LuaApi.LUA_GCCOUNT, 0) > limitKb && StillOver(L, limitKb);

    // Rare: kept out of line so the check above stays a few native calls in its caller.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool StillOver(IntPtr L, long limit)
    {
        // A collection runs finalizers, which may call back into .NET: the ordinary transition.
        LuaApi.lua_gc(L, LuaApi.LUA_GCCOLLECT, 0);
        return ReadCount(L, LuaApi.LUA_GCCOUNT, 0) > limit;
    }
}
