using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Text;
using Engine.Logging;
using Scripting.Binding;
using Scripting.Marshalling;

namespace Scripting;

/// <summary>
/// One Lua 5.4 state with the host's binding layer. Used only by the thread that created it.
/// Several may exist at once; each has its own generation, and every reference it made does
/// nothing once it is released.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static LuaState?[] _states = new LuaState?[16];
    private static readonly object StatesLock = new();
    private static long _generations;

    /// <summary>Returned by host functions in place of raising: the Lua wrapper raises the message.</summary>
    internal static readonly IntPtr ErrMarker = (IntPtr)NativeMemory.Alloc(1);

    internal static readonly string[] KeyNames = ["x", "y", "z", "w", "r", "g", "b", "a"];
    internal static readonly byte*[] KeyPtrs = MakeKeyPtrs();

    private static byte*[] MakeKeyPtrs()
    {
        var ptrs = new byte*[KeyNames.Length];
        for (int i = 0; i < ptrs.Length; i++) ptrs[i] = PermanentCString(KeyNames[i]);
        return ptrs;
    }
    private static readonly byte* ModeText = PermanentCString("t");

    internal readonly IntPtr MainL;
    /// <summary>The thread Lua is running right now (a coroutine's inside its callbacks).</summary>
    internal IntPtr L;
    internal readonly int Slot;
    private readonly int _ownerThread;
    internal readonly ObjectTable Objects = new();
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly List<Delegate> _keepAlive = [];
    private Func<string, LoadResult>? _loader;
    internal Func<string, LoadResult>? Loader => _loader;
    private int _hostDepth;
    private bool _closePending;
    private bool _closed;
    private readonly StringBuilder _warning = new();

    internal Callable[] Callables = new Callable[64];
    private int _callableCount;

    internal int RefSetMemoryLimit, RefSetGuard;
    internal int RefDefer, RefArmDeferred, RefRaiseDeferred, RefDeferReturn;
    // The hook in place when a native metamethod deferred an error (put back when it is raised).
    internal IntPtr DeferredHook;
    internal int DeferredHookMask, DeferredHookCount;
    private long _limitTicks;
    internal int RefHandler, RefObjCache, RefWrap, RefWrap0, RefWrap1, RefFixedWrap, RefInstanceMeta, RefOpaqueMeta, RefClassMeta;
    internal readonly int[] ValueMetaRefs = new int[6];
    internal readonly int[] ValueMethodRefs = new int[6];
    internal readonly int[] KeyRefs = new int[8];

    public LuaState()
    {
        _ownerThread = Environment.CurrentManagedThreadId;
        Generation = Interlocked.Increment(ref _generations);
        // Lua's own C allocator: the binding's fast entries (LuaApi.CAllocator) rely on it.
        MainL = luaL_newstate();
        L = MainL;
        if (MainL == IntPtr.Zero) throw new OutOfMemoryException("could not create a Lua state");
        lock (StatesLock)
        {
            int slot = Array.IndexOf(_states, null, 1);
            if (slot < 0)
            {
                slot = _states.Length;
                var grown = new LuaState?[_states.Length * 2];
                Array.Copy(_states, grown, _states.Length);
                _states = grown;
            }
            _states[slot] = this;
            Slot = slot;
        }
        try
        {
            lua_atpanic(MainL, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Callbacks.Panic);
            lua_setwarnf(MainL, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, byte*, int, void>)&Callbacks.Warn, (IntPtr)Slot);
            EnterHost();
            try
            {
                Boot();
                MemoryLimit = DefaultMemoryLimit;
                if (DefaultCallTimeLimit > TimeSpan.Zero) CallTimeLimit = DefaultCallTimeLimit;
            }
            finally { LeaveHost(); }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Unique per state in this process; references remember the generation that made them.</summary>
    public long Generation { get; }

    /// <summary>True once <see cref="Dispose"/> ran (even if the native close waits for a running call).</summary>
    public bool IsReleased { get; private set; }

    /// <summary>What <see cref="MemoryLimit"/> starts at in every new state: 1 GB.</summary>
    public static long DefaultMemoryLimit { get; set; } = 1L << 30;

    /// <summary>What <see cref="CallTimeLimit"/> starts at in every new state: none.</summary>
    public static TimeSpan DefaultCallTimeLimit { get; set; } = TimeSpan.Zero;

    private long _memoryLimit;

    /// <summary>The bound as <see cref="MemoryBound"/> keeps it (KB, 0 for none), for the host calls' check.</summary>
    internal long MemoryLimitKb;

    /// <summary>
    /// The most bytes the Lua heap may hold (0 or less: no bound). Going over it raises the Lua error
    /// "not enough memory" at the next safe point (see MemoryBound.cs), never inside an allocation;
    /// the script may catch it, and the state stays usable.
    /// </summary>
    public long MemoryLimit
    {
        get => _memoryLimit;
        set
        {
            CheckUsable();
            long kb = value <= 0 ? 0 : Math.Max(1, value / 1024);
            MemoryBound.Store(MainL, kb);
            MemoryLimitKb = kb;
            lua_rawgeti(MainL, LUA_REGISTRYINDEX, RefSetMemoryLimit);
            lua_pushinteger(MainL, kb);
            if (lua_pcallk(MainL, 1, 0, 0, 0, 0) != LUA_OK)
            {
                var message = Native.LuaApi.ReadString(MainL, -1);
                lua_settop(MainL, -2);
                throw new InvalidOperationException("memory limit: " + message);
            }
            _memoryLimit = value <= 0 ? 0 : value;
        }
    }

    /// <summary>
    /// How long one call from the host into Lua may run (nested calls count toward the outermost
    /// one); past it the script is stopped with the Lua error "script ran longer than N s" (a
    /// watchdog thread arms a count hook then; see LuaState.Guard.cs). Zero or less: no limit (the
    /// default). A call inside its limit runs with no hook.
    /// </summary>
    public TimeSpan CallTimeLimit
    {
        get => _limitTicks == 0 ? TimeSpan.Zero : TimeSpan.FromSeconds((double)_limitTicks / Stopwatch.Frequency);
        set
        {
            CheckUsable();
            long ticks = value <= TimeSpan.Zero ? 0 : Math.Max(1, (long)(value.TotalSeconds * Stopwatch.Frequency));
            lua_rawgeti(MainL, LUA_REGISTRYINDEX, RefSetGuard);
            if (ticks == 0) lua_pushnil(MainL);
            else PushString(MainL, GuardMessage(value));
            if (lua_pcallk(MainL, 1, 0, 0, 0, 0) != LUA_OK)
            {
                var message = Native.LuaApi.ReadString(MainL, -1);
                lua_settop(MainL, -2);
                throw new InvalidOperationException("call time limit: " + message);
            }
            _limitTicks = ticks;
            GuardLimitChanged();
        }
    }

    /// <summary>The error a script stopped by <see cref="CallTimeLimit"/> gets.</summary>
    public static string GuardMessage(TimeSpan limit) =>
        "script ran longer than " + limit.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s";

    /// <summary>
    /// Why <paramref name="source"/> does not compile as a text chunk (as the module loader would load it,
    /// a leading UTF-8 byte order mark skipped), or null when it does. Nothing runs.
    /// </summary>
    public string? CompileError(ReadOnlySpan<byte> source, string chunkName)
    {
        CheckUsable();
        if (source.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) source = source[3..];
        int top = lua_gettop(L);
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        byte empty = 0;
        int status;
        fixed (byte* p = source)
        fixed (byte* n = name)
            status = luaL_loadbufferx(L, p == null ? &empty : p, (nuint)source.Length, n, ModeText);
        string? error = status == LUA_OK ? null : lua_type(L, -1) == LUA_TSTRING ? Native.LuaApi.ReadString(L, -1) : "does not compile";
        lua_settop(L, top);
        return error;
    }

    /// <summary>Bytes the Lua heap uses.</summary>
    public long MemoryBytes
    {
        get
        {
            CheckUsable();
            return (long)lua_gc(MainL, LUA_GCCOUNT, 0) * 1024 + lua_gc(MainL, LUA_GCCOUNTB, 0);
        }
    }

    /// <summary>Collection cycles the Lua collector has finished in this state.</summary>
    public long CollectorCycles => CollectorCyclesDone;

    internal long CollectorCyclesDone;

    /// <summary>Host objects Lua currently holds.</summary>
    public int HostObjectCount => Objects.Count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaState? FromSlot(long slot) =>
        (ulong)slot < (ulong)_states.Length ? _states[slot] : null;

    private void Boot()
    {
        luaL_openlibs(MainL);

        for (int i = 0; i < KeyNames.Length; i++)
        {
            PushString(MainL, KeyNames[i]);
            KeyRefs[i] = luaL_ref(MainL, LUA_REGISTRYINDEX);
        }

        // Weak-valued cache: the handle in a host object's userdata -> that userdata, so the same object gives the same value.
        lua_createtable(MainL, 0, 0);
        lua_createtable(MainL, 0, 1);
        PushString(MainL, "__mode");
        PushString(MainL, "v");
        CAllocator.lua_rawset(MainL, -3);
        CAllocator.lua_setmetatable(MainL, -2);
        RefObjCache = luaL_ref(MainL, LUA_REGISTRYINDEX);

        byte[] code = System.Text.Encoding.UTF8.GetBytes(Prelude.Code);
        byte* name = PermanentCString("=host prelude");
        fixed (byte* p = code)
        {
            if (luaL_loadbufferx(MainL, p, (nuint)code.Length, name, ModeText) != LUA_OK)
                throw new InvalidOperationException("prelude: " + Native.LuaApi.ReadString(MainL, -1));
        }
        NativeMemory.Free(name);
        lua_pushlightuserdata(MainL, ErrMarker);
        PushSpecial((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Callbacks.LoadModule);
        PushCallable(MainL, Builtins.ToStringAny);
        PushSpecial((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Callbacks.Overdue);
        PushSpecial((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Callbacks.RestoreHook);
        PushSpecial((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Callbacks.Resume);
        PushSpecial((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Callbacks.CycleEnded);
        if (lua_pcallk(MainL, 7, 1, 0, 0, 0) != LUA_OK)
            throw new InvalidOperationException("prelude: " + Native.LuaApi.ReadString(MainL, -1));
        CaptureHookFunction();

        int b = lua_gettop(MainL);
        RefHandler = FieldRef(b, "handler");
        RefWrap = FieldRef(b, "wrap");
        RefWrap0 = FieldRef(b, "wrap0");
        RefWrap1 = FieldRef(b, "wrap1");
        RefFixedWrap = FieldRef(b, "fixedwrap");
        RefInstanceMeta = FieldRef(b, "instancemeta");
        RefOpaqueMeta = FieldRef(b, "opaquemeta");
        RefClassMeta = FieldRef(b, "classmeta");
        RefSetMemoryLimit = FieldRef(b, "setmemorylimit");
        RefSetGuard = FieldRef(b, "setguard");
        RefDefer = FieldRef(b, "defer");
        RefArmDeferred = FieldRef(b, "armdeferred");
        RefRaiseDeferred = FieldRef(b, "raisedeferred");
        RefDeferReturn = FieldRef(b, "deferreturn");
        PushString(MainL, "valuemeta");
        lua_rawget(MainL, b);
        for (int k = 1; k <= 5; k++)
        {
            lua_rawgeti(MainL, -1, k);
            PushString(MainL, "__index");
            lua_rawget(MainL, -2);
            ValueMethodRefs[k] = luaL_ref(MainL, LUA_REGISTRYINDEX);
            ValueMetaRefs[k] = luaL_ref(MainL, LUA_REGISTRYINDEX);
        }
        lua_settop(MainL, b - 1);

        lua_rawgeti(MainL, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(MainL, "isNull");
        PushSpecial((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Callbacks.IsNull);
        CAllocator.lua_rawset(MainL, -3);
        lua_settop(MainL, 0);
    }

    private int FieldRef(int table, string key)
    {
        PushString(MainL, key);
        lua_rawget(MainL, table);
        return luaL_ref(MainL, LUA_REGISTRYINDEX);
    }

    /// <summary>A C function that knows its state through its one upvalue.</summary>
    private void PushSpecial(IntPtr fn)
    {
        lua_pushinteger(L, (long)Slot << 32);
        lua_pushcclosure(L, fn, 1);
    }

    // ---- public API ------------------------------------------------------------------------------

    /// <summary>
    /// Registers a built-in module: <paramref name="opener"/> is a lua_CFunction that pushes the
    /// module table; it goes into package.preload so require(name) opens it. A .NET exception in
    /// it becomes a Lua error; it must not raise Lua errors itself.
    /// </summary>
    public void AddBuiltin(string name, LuaCFunction opener)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(opener);
        CheckUsable();
        _keepAlive.Add(opener);
        var callable = new Builtins.Opener(name, opener);
        Enter(out int top);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            PushString(L, "package");
            lua_rawget(L, -2);
            PushString(L, "preload");
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TTABLE) throw new InvalidOperationException("package.preload is missing");
            PushString(L, name);
            PushWrapped(L, callable, RefWrap);
            CAllocator.lua_rawset(L, -3);
        }
        finally { Exit(top); }
    }

    /// <summary>
    /// Installs the module loader used by require after package.preload. It gets the module name
    /// as written and returns the bytes (null: no such module), the chunk name and the path tried.
    /// Only text chunks are accepted.
    /// </summary>
    public void SetLoader(Func<string, LoadResult>? loader)
    {
        CheckUsable();
        _loader = loader;
    }

    /// <summary>Runs a chunk and returns its results; a Lua error throws <see cref="LuaScriptException"/>.</summary>
    public object?[] DoString(string code, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(code);
        CheckUsable();
        Enter(out int top);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, RefHandler);
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(code);
            byte[] name = CString(chunkName ?? "chunk");
            int status;
            byte empty = 0;
            fixed (byte* p = bytes)
            fixed (byte* n = name)
                status = luaL_loadbufferx(L, p == null ? &empty : p, (nuint)bytes.Length, n, ModeText);
            if (status != LUA_OK) throw new LuaScriptException(Native.LuaApi.ReadString(L, -1));
            status = lua_pcallk(L, 0, LUA_MULTRET, top + 1, 0, 0);
            if (status != LUA_OK) throw ErrorAtTop(L);
            return CollectResults(L, top + 2);
        }
        finally { Exit(top); }
    }

    /// <summary>A global as a value, <see cref="LuaTable"/> or <see cref="LuaFunction"/>; null for nil.</summary>
    public object? GetGlobal(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        CheckUsable();
        Enter(out int top);
        try
        {
            PushGlobal(name);
            return LuaMarshal.ReadObject(this, L, -1);
        }
        finally { Exit(top); }
    }

    /// <summary>The global function of that name, or null when the global is not a function.</summary>
    public LuaFunction? GetFunction(string globalName)
    {
        ArgumentNullException.ThrowIfNull(globalName);
        CheckUsable();
        Enter(out int top);
        try
        {
            PushGlobal(globalName);
            return lua_type(L, -1) == LUA_TFUNCTION ? new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX)) : null;
        }
        finally { Exit(top); }
    }

    public void SetGlobal(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        CheckUsable();
        Enter(out int top);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            PushString(L, name);
            LuaMarshal.PushObject(this, L, value);
            CAllocator.lua_rawset(L, -3);
        }
        finally { Exit(top); }
    }

    /// <summary>A new empty table.</summary>
    public LuaTable CreateTable()
    {
        CheckUsable();
        Enter(out int top);
        try
        {
            lua_createtable(L, 0, 0);
            return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        finally { Exit(top); }
    }

    /// <summary>Per-frame housekeeping: releases the references that finalizers queued.</summary>
    public void Tick()
    {
        if (IsReleased) return;
        CheckThread();
        while (_pendingUnrefs.TryDequeue(out int r)) luaL_unref(L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>A full garbage collection (runs finalizers, which frees host objects Lua dropped).</summary>
    public void FullGc()
    {
        if (IsReleased) return;
        CheckThread();
        Tick();
        Enter(out int top);
        try { lua_gc(L, LUA_GCCOLLECT, 0); }
        finally { Exit(top); }
    }

    /// <summary>
    /// Releases the state. Called while Lua is running (from inside a callback), the state is
    /// marked released at once and closed when the outermost call returns.
    /// </summary>
    public void Dispose()
    {
        if (_closed) return;
        CheckThread();
        IsReleased = true;
        try { RestoreLuaIndexes(); }
        catch (Exception e) { Log.Error("restoring member lookups failed: " + e.Message); }
        if (_hostDepth > 0)
        {
            _closePending = true;
            return;
        }
        CloseNative();
    }

    private void CloseNative()
    {
        if (_closed) return;
        _closed = true;
        _closePending = false;
        GuardCloses();
        try { lua_close(MainL); }
        finally
        {
            Objects.Clear();
            lock (StatesLock) _states[Slot] = null;
            Array.Clear(Callables);
            _callableCount = 0;
            _keepAlive.Clear();
            _pendingUnrefs.Clear();
            TypeEntries.Clear();
        }
    }

    // ---- host entry bookkeeping -------------------------------------------------------------------

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("a Lua state may only be used by the thread that created it");
    }

    private void CheckUsable()
    {
        ObjectDisposedException.ThrowIf(IsReleased, this);
        CheckThread();
    }

    /// <summary>Every host entry that may run Lua code is bracketed so a release waits for it.</summary>
    private void Enter(out int top)
    {
        if (CAllocator.lua_checkstack(L, 32) == 0) throw new InvalidOperationException("Lua stack overflow");
        top = lua_gettop(L);
        EnterHost();
    }

    /// <summary>The outermost entry from the host is what the runaway guard's watchdog times.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnterHost()
    {
        if (_hostDepth++ == 0) CallStarts();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void LeaveHost()
    {
        if (--_hostDepth != 0) return;
        CallEnds();
        if (_closePending) CloseNative();
    }

    private void Exit(int top)
    {
        if (!_closed) lua_settop(L, top);
        LeaveHost();
    }

    internal bool BeginCall(LuaReference fn, int nargs, out IntPtr l, out int top)
    {
        if (!fn.IsAlive) { l = IntPtr.Zero; top = 0; return false; }
        CheckThread();
        l = L;
        if (CAllocator.lua_checkstack(l, nargs + 4) == 0) throw new InvalidOperationException("Lua stack overflow");
        top = lua_gettop(l);
        EnterHost();
        lua_rawgeti(l, LUA_REGISTRYINDEX, RefHandler);
        lua_rawgeti(l, LUA_REGISTRYINDEX, fn.Ref);
        return true;
    }

    internal void EndCall(IntPtr l, int top)
    {
        if (!_closed) lua_settop(l, top);
        LeaveHost();
    }

    internal bool BeginAccess(LuaReference r, out IntPtr l, out int top)
    {
        if (!r.IsAlive) { l = IntPtr.Zero; top = 0; return false; }
        CheckThread();
        l = L;
        if (CAllocator.lua_checkstack(l, 8) == 0) throw new InvalidOperationException("Lua stack overflow");
        top = lua_gettop(l);
        EnterHost();
        lua_rawgeti(l, LUA_REGISTRYINDEX, r.Ref);
        return true;
    }

    internal void EndAccess(IntPtr l, int top) => EndCall(l, top);

    internal LuaScriptException ErrorAtTop(IntPtr l)
    {
        string text = lua_type(l, -1) == LUA_TSTRING ? Native.LuaApi.ReadString(l, -1) : "(error object is not a string)";
        return LuaScriptException.FromHandlerText(text);
    }

    internal void LogErrorAtTop(IntPtr l) => Log.Error(ErrorAtTop(l).FullText);

    internal object?[] CollectResults(IntPtr l, int first)
    {
        int last = lua_gettop(l);
        if (last < first) return [];
        var results = new object?[last - first + 1];
        for (int i = first; i <= last; i++) results[i - first] = LuaMarshal.ReadObject(this, l, i);
        return results;
    }

    internal int MakeRef(IntPtr l, int idx)
    {
        lua_pushvalue(l, idx);
        return luaL_ref(l, LUA_REGISTRYINDEX);
    }

    internal void ReleaseRef(int r)
    {
        if (IsReleased) return;
        if (Environment.CurrentManagedThreadId == _ownerThread) luaL_unref(L, LUA_REGISTRYINDEX, r);
        else _pendingUnrefs.Enqueue(r);
    }

    internal void QueueUnref(int r)
    {
        if (!IsReleased) _pendingUnrefs.Enqueue(r);
    }

    internal int PendingReleases => _pendingUnrefs.Count;

    private void PushGlobal(string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, name);
        lua_rawget(L, -2);
    }

    private static byte[] CString(string s)
    {
        byte[] b = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, b);
        return b;
    }

    // ---- callables (host functions Lua can call) ----------------------------------------------

    internal int RegisterCallable(Callable c)
    {
        if (_callableCount == Callables.Length) Array.Resize(ref Callables, Callables.Length * 2);
        Callables[_callableCount] = c;
        return _callableCount++;
    }

    /// <summary>Pushes the raw C closure for a callable (returns ERR, message on failure).</summary>
    internal void PushCallable(IntPtr l, Callable c)
    {
        int index = RegisterCallable(c);
        lua_pushinteger(l, ((long)Slot << 32) | (uint)index);
        lua_pushcclosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Callbacks.Dispatch, 1);
    }

    /// <summary>Pushes the C closure of a host method that Lua calls directly (see <see cref="Callbacks.Call"/>).</summary>
    internal void PushDirect(IntPtr l, Callable c)
    {
        int index = RegisterCallable(c);
        lua_pushinteger(l, ((long)Slot << 32) | (uint)index);
        lua_pushcclosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Callbacks.Call, 1);
    }

    /// <summary>Pushes a Lua wrapper (made by the prelude factory at wrapRef) around a callable.</summary>
    internal void PushWrapped(IntPtr l, Callable c, int wrapRef)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, wrapRef);
        PushCallable(l, c);
        if (lua_pcallk(l, 1, 1, 0, 0, 0) != LUA_OK)
            throw new InvalidOperationException("wrapping failed: " + Native.LuaApi.ReadString(l, -1));
    }

    internal void AppendWarning(string piece, bool more)
    {
        if (piece.StartsWith('@') && _warning.Length == 0 && !more) return; // control messages
        _warning.Append(piece);
        if (more) return;
        Log.Warning("Lua warning: " + _warning);
        _warning.Clear();
    }

    /// <summary>The [assembly: LuaExpose(typeof(X))] types of an assembly, each exposed.</summary>
    public void ExposeDeclared(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var a in assembly.GetCustomAttributes<LuaExposeAttribute>()) Expose(a.Type);
    }
}
