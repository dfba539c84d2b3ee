namespace Scripting.Native;

/// <summary>
/// The one set of Lua 5.4 C API entry points (the library KeraLua ships), used by the binding and
/// the built-in modules alike. Names are the C names.
/// </summary>
/// <remarks>
/// <para>The rule for SuppressGCTransition: an entry skips the transition only when the call can
/// do none of these: allocate (the allocator may be written in .NET; a state made elsewhere may
/// have one), run a collection step (a step runs <c>__gc</c> finalizers, which call back into
/// .NET), call a metamethod or other Lua code, raise an error, or run for long (while a call skips
/// the transition the .NET collector cannot stop this thread). Each suppressed entry says in one
/// line why it qualifies, after the manual's [-o, +p, x] markers. Everything else keeps the
/// transition.</para>
/// <para>Where a hot path needs the fast form of a call that may allocate, the fast form is a
/// separate entry with its condition stated: <see cref="CAllocator"/> for calls whose only hazard
/// is the allocator, <see cref="CollectorHold"/> for calls that may also run a collection step.</para>
/// <para>No entry may be given arguments that make Lua raise an error: a raised error would
/// unwind through .NET frames. Host functions return a status to a Lua wrapper instead.</para>
/// </remarks>
internal static unsafe partial class LuaApi
{
    private const string Lib = "lua54";

    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_MULTRET = -1;

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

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

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;
    public const int LUA_GCISRUNNING = 9;

    public const int LUA_MASKRET = 1 << 1;
    public const int LUA_MASKCOUNT = 1 << 3;

    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    // ---- no transition ---------------------------------------------------------------------

    // [-0,+0,-] reads the stack size.
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    // [-?,+?,e] the error is only from closing to-be-closed slots, and we never make one (no lua_toclose).
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    // [-0,+0,-] arithmetic on the index.
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    // [-0,+0,-] moves slots in place.
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    // [-0,+0,-] copies a slot.
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
    // [-0,+1,-] copies a value onto the stack.
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    // [-0,+0,-] reads a tag.
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    // [-0,+0,-] reads a tag.
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    // [-0,+0,-] a string is converted into a local value, not in place: nothing is allocated.
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    // [-0,+0,-] as lua_tonumberx.
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    // [-0,+0,-] reads a value.
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    // [-0,+0,-] raw length: no __len.
    [DllImport(Lib), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    // [-0,+0,-] reads a pointer.
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr L, int idx);
    // [-0,+0,-] reads a pointer.
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    // [-0,+0,-] raw comparison: no __eq.
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    // [-0,+1,-] no allocation (the stack slot exists: checked by lua_checkstack before).
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    // [-0,+1,-] as lua_pushnil.
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    // [-0,+1,-] as lua_pushnil.
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    // [-0,+1,-] as lua_pushnil.
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    // [-0,+1,-] as lua_pushnil.
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    // [-1,+1,-] raw lookup: no __index, no allocation.
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    // [-0,+1,-] raw lookup: no __index, no allocation.
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    // [-1,+(2|0),v] raw traversal; it raises only for a key that is not in the table, which our loops never pass.
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_next(IntPtr L, int idx);
    // [-0,+(0|1),-] reads a pointer.
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    // [-0,+0,-] reads the status.
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_status(IntPtr L);
    // [-0,+0,-] reads the allocator.
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_getallocf(IntPtr L, IntPtr* ud);
    // [-0,+0,-] writes the hook fields only; Lua allows it from another thread or a signal (the runaway guard's watchdog).
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_sethook(IntPtr L, IntPtr f, int mask, int count);
    // [-0,+0,-] reads a pointer.
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_gethook(IntPtr L);
    // [-0,+0,-] reads a pointer.
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    // [-0,+1,-] as lua_pushnil.
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_pushthread(IntPtr L);
    // [-n,+n,-] moves slots between threads of one state; the room was checked by lua_checkstack before.
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    // ---- with the transition: they allocate, step the collector or run Lua code ---------------

    // [-0,+0,-] grows the stack through the allocator (fast form: CAllocator.lua_checkstack).
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);
    // [-2,+0,m] may grow the table through the allocator (fast form: CAllocator.lua_rawset).
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    // [-1,+0,m] as lua_rawset (fast form: CAllocator.lua_rawseti).
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    // [-1,+0,e] may call __newindex, and allocates (fast form: CAllocator.lua_setfield).
    [DllImport(Lib)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);
    // [-1,+0,-] with a __gc in the metatable it may sweep, freeing through the allocator (fast form: CAllocator.lua_setmetatable).
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    // [-0,+1,m] converts a number in place (a new string, a collection step); on a string see ToBytes.
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lib)] public static extern IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lib)] public static extern void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [DllImport(Lib)] public static extern int lua_resume(IntPtr L, IntPtr from, int nargs, int* nresults);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int arg);
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib)] public static extern IntPtr lua_atpanic(IntPtr L, IntPtr panicf);
    [DllImport(Lib)] public static extern void lua_setwarnf(IntPtr L, IntPtr f, IntPtr ud);
    // [-0,+1,m] "chunk:line: " of the function at a level, or "".
    [DllImport(Lib)] public static extern void luaL_where(IntPtr L, int level);
    [DllImport(Lib)] public static extern int lua_gethookmask(IntPtr L);
    [DllImport(Lib)] public static extern int lua_gethookcount(IntPtr L);

    /// <summary>
    /// The fast forms of calls whose only hazard is the allocator: they may grow a stack or a table
    /// (or free what a sweep finds dead) but run no collection step and no Lua code (a failed allocation collects in emergency mode,
    /// which runs no finalizer). Only for a state that allocates with Lua's own C allocator: every
    /// <see cref="LuaState"/> does (it makes its states with luaL_newstate); a module, whose state
    /// may be anyone's, only inside a <see cref="CollectorHold"/> that found that allocator.
    /// </summary>
    public static class CAllocator
    {
        [DllImport(Lib), SuppressGCTransition] public static extern int lua_checkstack(IntPtr L, int n);
        [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawset(IntPtr L, int idx);
        [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawseti(IntPtr L, int idx, long n);
        // A metatable with __gc may make it sweep: it frees through the allocator but runs nothing.
        [DllImport(Lib), SuppressGCTransition] public static extern int lua_setmetatable(IntPtr L, int idx);
        // Also only on a table with no metatable yet (so no __newindex can run).
        [DllImport(Lib), SuppressGCTransition] public static extern void lua_setfield(IntPtr L, int idx, byte* k);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
}
