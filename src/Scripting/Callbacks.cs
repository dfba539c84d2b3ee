using System.Reflection;
using Scripting.Binding;
using Scripting.Marshalling;
using Engine.Logging;

namespace Scripting;

/// <summary>
/// The native entry points Lua calls. None of them lets an exception escape and none raises a
/// Lua error: failures come back as the ERR marker and a message for the Lua-side wrapper.
/// </summary>
internal static unsafe class Callbacks
{
    private static int Fail(IntPtr L, string message)
    {
        try
        {
            lua_pushlightuserdata(L, LuaState.ErrMarker);
            Native.LuaApi.PushString(L, message);
        }
        catch
        {
            lua_pushnil(L);
        }
        return 2;
    }

    internal static string Describe(Exception e, Callable? c, LuaState? s, IntPtr L)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        return e switch
        {
            LuaArgException a when c != null && s != null => c.ArgumentError(s, L, a),
            LuaArgException a => $"bad argument #{a.Index} ({a.Detail ?? a.Expected + " expected"})",
            LuaScriptException l => l.Message,
            _ => $"{e.GetType().FullName}: {e.Message}",
        };
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Dispatch(IntPtr L)
    {
        LuaState? s = null;
        Callable? c = null;
        try
        {
            long key = lua_tointegerx(L, UpvalueIndex(1), null);
            s = LuaState.FromSlot(key >> 32);
            if (s == null) return Fail(L, "the Lua state is gone");
            c = s.Callables[(int)(uint)key];
            if (s.IsReleased) return Fail(L, "the Lua state was released");
            IntPtr saved = s.L;
            s.L = L;
            int n;
            try { n = c.Invoke(s, L); }
            finally { s.L = saved; }
            // The way back to the Lua wrapper is a safe point for the memory bound.
            return MemoryBound.Exceeded(L, s.MemoryLimitKb) ? Fail(L, MemoryBound.Message) : n;
        }
        catch (Exception e)
        {
            string message;
            try { message = Describe(e, c, s, L); }
            catch { message = e.GetType().FullName ?? "error"; }
            return Fail(L, message);
        }
    }

    /// <summary>
    /// A host method Lua calls with no Lua wrapper in front of it (upvalue 1: state and callable).
    /// Errors cannot be raised here (the jump would cross .NET frames): <see cref="RaiseOnReturn"/>
    /// has Lua raise them as this function returns.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Call(IntPtr L)
    {
        // Native calls stay outside try blocks: the JIT calls them through a stub there instead of inline.
        long key = lua_tointegerx(L, UpvalueIndex(1), null);
        LuaState? s = LuaState.FromSlot(key >> 32);
        if (s == null) return 0; // a closed state runs no Lua
        if (s.IsReleased) return RaiseOnReturn(s, L, "the Lua state was released");
        IntPtr saved = s.L;
        int n;
        try { n = InvokeOn(s, L, (int)(uint)key); }
        catch (Exception e)
        {
            s.L = saved;
            return RaiseOnReturn(s, L, DescribeCall(e, s, L, (int)(uint)key));
        }
        // The way back to the caller is a safe point for the memory bound.
        return MemoryBound.Exceeded(L, s.MemoryLimitKb) ? RaiseOnReturn(s, L, MemoryBound.Message) : n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int InvokeOn(LuaState s, IntPtr L, int index)
    {
        Callable c = s.Callables[index];
        IntPtr saved = s.L;
        s.L = L;
        // Methods are what this entry calls: a direct call of the sealed class, no virtual one.
        int n = c is MethodGroup g ? g.Invoke(s, L) : c.Invoke(s, L);
        s.L = saved;
        return n;
    }

    private static string DescribeCall(Exception e, LuaState s, IntPtr L, int index)
    {
        try { return Describe(e, (uint)index < (uint)s.Callables.Length ? s.Callables[index] : null, s, L); }
        catch { return e.GetType().FullName ?? "error"; }
    }

    /// <summary>
    /// Has Lua raise an error of a host function as that function returns: the prelude records it
    /// with the caller's position and registers its raiser, then the return mask is set as the last
    /// call made, so nothing else returns first. Always returns 0 (no results).
    /// </summary>
    private static int RaiseOnReturn(LuaState s, IntPtr L, string message)
    {
        try
        {
            lua_settop(L, 0);
            if (CAllocator.lua_checkstack(L, 4) == 0) return 0;
            // An error already waiting on this thread (a setter's, or a method's): the first one
            // wins, and no Lua code may run now, or its hook would fire inside that code.
            if (ErrorWaiting(s, L)) return 0;
            IntPtr hook = lua_gethook(L);
            int mask = lua_gethookmask(L), count = lua_gethookcount(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.RefDeferReturn);
            luaL_where(L, 1);
            Native.LuaApi.PushString(L, message);
            // The hook in place now is what the raiser puts back (a native one through RestoreHook).
            s.DeferredHook = hook;
            s.DeferredHookMask = mask;
            s.DeferredHookCount = count;
            bool armed = lua_pcallk(L, 2, 1, 0, 0, 0) == LUA_OK && lua_toboolean(L, -1) != 0;
            lua_settop(L, 0);
            if (armed) lua_sethook(L, LuaState.HookFunction, LUA_MASKRET, 0);
        }
        catch
        {
            // nothing more can be done without raising here
        }
        return 0;
    }

    private static readonly byte[] HookKey = "_HOOKKEY"u8.ToArray();

    /// <summary>
    /// Whether a deferred error is armed on this thread: the hook's C side is the debug library's
    /// and its Lua side (the registry's hook table, by thread) is the raiser. Runs no Lua code, so
    /// a script's own hook of any mask and count is never mistaken for one.
    /// </summary>
    private static bool ErrorWaiting(LuaState s, IntPtr L)
    {
        if (LuaState.HookFunction == IntPtr.Zero || lua_gethook(L) != LuaState.HookFunction) return false;
        int top = lua_gettop(L);
        bool waiting = false;
        fixed (byte* k = HookKey) lua_pushlstring(L, k, (nuint)HookKey.Length);
        if (lua_rawget(L, LUA_REGISTRYINDEX) == LUA_TTABLE)
        {
            lua_pushthread(L);
            lua_rawget(L, -2);
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.RefRaiseDeferred);
            waiting = lua_rawequal(L, -1, -2) != 0;
        }
        lua_settop(L, top);
        return waiting;
    }

    /// <summary>
    /// __index of types whose getters cannot fail (upvalue 2: name -> method, or getter callable
    /// index). It never needs to raise, so no Lua wrapper sits in front of it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int FastIndex(IntPtr L)
    {
        // Lua passes exactly (self, key): the lookup takes the key's slot for its answer. Native
        // calls stay outside the try block, where the JIT makes them inline.
        if (lua_rawget(L, UpvalueIndex(2)) != LUA_TNUMBER) return 1; // a method, or nil
        var s = LuaState.FromSlot(lua_tointegerx(L, UpvalueIndex(1), null) >> 32);
        if (s == null || s.IsReleased) { lua_pushnil(L); return 1; }
        int index = (int)lua_tointegerx(L, -1, null);
        try { return s.Callables[index].Invoke(s, L); }
        catch
        {
            // Only a userdata that is not ours (or already finalized) gets here.
            lua_settop(L, 2);
            lua_pushnil(L);
            return 1;
        }
    }

    /// <summary>
    /// __newindex of host classes without an indexer (upvalue 2: name -> setter callable index,
    /// or false when read-only; upvalue 3: the type's name), called as (self, key, value). A
    /// setter runs straight from here, no Lua frame in between; an error goes to
    /// <see cref="Defer"/>, which has Lua raise it before the assigning code goes on.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int FastNewIndex(IntPtr L)
    {
        LuaState? s = null;
        Callable? c = null;
        try
        {
            s = LuaState.FromSlot(lua_tointegerx(L, UpvalueIndex(1), null) >> 32);
            if (s == null) return 0; // a closed state runs no Lua
            // Lua passes exactly (self, key, value).
            lua_pushvalue(L, 2);
            int kind = lua_rawget(L, UpvalueIndex(2));
            if (kind != LUA_TNUMBER)
            {
                lua_settop(L, 3);
                return Defer(s, L, null, kind == LUA_TBOOLEAN);
            }
            c = s.Callables[(int)lua_tointegerx(L, -1, null)];
            // (self, value): the stack a setter gets from the Lua path.
            lua_copy(L, 3, 2);
            lua_settop(L, 2);
            if (s.IsReleased) return Defer(s, L, "the Lua state was released", false);
            IntPtr saved = s.L;
            s.L = L;
            try { c.Invoke(s, L); }
            finally { s.L = saved; }
            return MemoryBound.Exceeded(L, s.MemoryLimitKb) ? Defer(s, L, MemoryBound.Message, false) : 0;
        }
        catch (Exception e)
        {
            if (s == null) return 0;
            string message;
            try { message = Describe(e, c, s, L); }
            catch { message = e.GetType().FullName ?? "error"; }
            return Defer(s, L, message, false);
        }
    }

    /// <summary>
    /// Hands an error of a native metamethod to Lua: the position of the calling code, the message
    /// (or, when null, the key at index 2 for a not-writable message), then a one-instruction count
    /// hook that raises it. Arming is the last call made, so no Lua instruction runs before the
    /// return. Always returns 0 (no results).
    /// </summary>
    private const int LuaMaskCount = 1 << 3;

    private static int Defer(LuaState s, IntPtr L, string? message, bool readOnly)
    {
        try
        {
            // An error already armed on this thread (a C function assigning twice): the first one
            // wins, and no Lua code may run now, or the armed hook would fire inside it.
            if (ErrorWaiting(s, L)) return 0;
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.RefDefer);
            luaL_where(L, 1);
            if (message == null) { lua_pushnil(L); lua_pushvalue(L, 2); }
            else { Native.LuaApi.PushString(L, message); lua_pushnil(L); }
            lua_pushboolean(L, readOnly ? 1 : 0);
            lua_pushvalue(L, UpvalueIndex(3));
            bool first = lua_pcallk(L, 5, 1, 0, 0, 0) == LUA_OK && lua_toboolean(L, -1) != 0;
            lua_settop(L, -2);
            if (!first) return 0; // an earlier error is already armed
            s.DeferredHook = lua_gethook(L);
            s.DeferredHookMask = lua_gethookmask(L);
            s.DeferredHookCount = lua_gethookcount(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.RefArmDeferred);
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.RefRaiseDeferred);
            Native.LuaApi.PushString(L, "");
            lua_pushinteger(L, 1);
            if (lua_pcallk(L, 3, 0, 0, 0, 0) != LUA_OK) lua_settop(L, -2);
        }
        catch
        {
            // nothing more can be done without raising here
        }
        return 0;
    }

    /// <summary>Puts back a hook the host had set natively, once a deferred error is raised.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int RestoreHook(IntPtr L)
    {
        var s = LuaState.FromSlot(lua_tointegerx(L, UpvalueIndex(1), null) >> 32);
        if (s != null) lua_sethook(L, s.DeferredHook, s.DeferredHookMask, s.DeferredHookCount);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int LoadModule(IntPtr L)
    {
        try
        {
            var s = LuaState.FromSlot(lua_tointegerx(L, UpvalueIndex(1), null) >> 32);
            if (s == null || s.IsReleased) return Fail(L, "the Lua state was released");
            if (lua_type(L, 1) != LUA_TSTRING) return Fail(L, "module name must be a string");
            string name = Native.LuaApi.ReadString(L, 1);
            var loader = s.Loader;
            if (loader == null)
            {
                lua_pushnil(L);
                Native.LuaApi.PushString(L, "\n\tno module loader installed");
                return 2;
            }
            IntPtr saved = s.L;
            s.L = L;
            LoadResult r;
            try { r = loader(name); }
            finally { s.L = saved; }
            string path = r.Path ?? "";
            if (r.Bytes == null)
            {
                lua_pushnil(L);
                Native.LuaApi.PushString(L, $"\n\tno file '{path}'");
                return 2;
            }
            string chunk = string.IsNullOrEmpty(r.ChunkName) ? name : r.ChunkName;
            byte[] cname = new byte[System.Text.Encoding.UTF8.GetByteCount(chunk) + 1];
            System.Text.Encoding.UTF8.GetBytes(chunk, cname);
            byte mode = (byte)'t';
            byte* modeText = stackalloc byte[2] { mode, 0 };
            byte empty = 0;
            int status;
            // Files saved with a UTF-8 byte order mark load like files without one.
            ReadOnlySpan<byte> code = r.Bytes;
            if (code.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) code = code[3..];
            fixed (byte* p = code)
            fixed (byte* n = cname)
                status = luaL_loadbufferx(L, p == null ? &empty : p, (nuint)code.Length, n, modeText);
            if (status != LUA_OK)
            {
                string why = lua_type(L, -1) == LUA_TSTRING ? Native.LuaApi.ReadString(L, -1) : "load failed";
                return Fail(L, $"error loading module '{name}' from file '{path}':\n\t{why}");
            }
            Native.LuaApi.PushString(L, path);
            return 2;
        }
        catch (Exception e)
        {
            return Fail(L, $"error loading module: {e.GetType().FullName}: {e.Message}");
        }
    }

    /// <summary>The guard's question from the count hook: has the outermost host call run past its deadline?</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Overdue(IntPtr L)
    {
        var s = LuaState.FromSlot(lua_tointegerx(L, UpvalueIndex(1), null) >> 32);
        lua_pushboolean(L, s != null && s.Overdue ? 1 : 0);
        return 1;
    }

    /// <summary>The end of a collection cycle, from the prelude's watch.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int CycleEnded(IntPtr L)
    {
        var s = LuaState.FromSlot(lua_tointegerx(L, UpvalueIndex(1), null) >> 32);
        if (s != null) s.CollectorCyclesDone++;
        return 0;
    }

    /// <summary>coroutine.resume while the guard is on (argument 1 is a thread: the Lua side checked).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Resume(IntPtr L)
    {
        try
        {
            var s = LuaState.FromSlot(lua_tointegerx(L, UpvalueIndex(1), null) >> 32);
            if (s == null || s.IsReleased)
            {
                lua_pushboolean(L, 0);
                Native.LuaApi.PushString(L, "the Lua state was released");
                return 2;
            }
            return s.GuardedResume(L);
        }
        catch (Exception e)
        {
            lua_pushboolean(L, 0);
            try { Native.LuaApi.PushString(L, e.GetType().FullName + ": " + e.Message); }
            catch { lua_pushnil(L); }
            return 2;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int IsNull(IntPtr L)
    {
        bool result;
        try
        {
            int t = lua_type(L, 1);
            if (t <= LUA_TNIL) result = true;
            else if (t != LUA_TUSERDATA) result = false;
            else
            {
                var s = LuaState.FromSlot(lua_tointegerx(L, UpvalueIndex(1), null) >> 32);
                object? o = s == null ? null : LuaMarshal.HostObjectAt(s, L, 1);
                result = o is Engine.Core.ILifetime { IsDestroyed: true };
            }
        }
        catch
        {
            result = true;
        }
        lua_pushboolean(L, result ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int CollectObject(IntPtr L)
    {
        try
        {
            object? o = HostUserdata.Free(L, 1, out IntPtr handle);
            if (handle != IntPtr.Zero) LuaState.FromSlot(lua_tointegerx(L, UpvalueIndex(1), null) >> 32)?.Objects.Freed(o, handle);
        }
        catch
        {
            // nothing sensible to do inside a finalizer
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Panic(IntPtr L)
    {
        try
        {
            string text = lua_type(L, -1) == LUA_TSTRING ? Native.LuaApi.ReadString(L, -1) : "unprotected Lua error";
            Console.Error.WriteLine("Lua panic: " + text);
            Log.Error("Lua panic: " + text);
        }
        catch
        {
            // the process is about to abort anyway
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Warn(IntPtr ud, byte* msg, int tocont)
    {
        try
        {
            string text = msg == null ? "" : Marshal.PtrToStringUTF8((IntPtr)msg) ?? "";
            LuaState.FromSlot(ud)?.AppendWarning(text, tocont != 0);
        }
        catch
        {
            // warnings are best effort
        }
    }
}
