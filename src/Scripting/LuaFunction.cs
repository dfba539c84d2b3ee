using Scripting.Marshalling;

namespace Scripting;

/// <summary>
/// A reference to a Lua function. <see cref="Call"/> and <see cref="Invoke()"/> throw
/// <see cref="LuaScriptException"/> on a Lua error; the Try forms log the error with its traceback
/// to the engine error log and return false. Through a released state every call does nothing.
/// The typed Invoke forms push their arguments without allocating.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>
    /// Lets go of the Lua function <paramref name="callback"/> was made from, when it was made from
    /// one (false otherwise, nothing done): its registry slot is freed at once instead of whenever
    /// the garbage collector finds the delegate, and the delegate does nothing from then on.
    /// </summary>
    public static bool ReleaseDelegate(Delegate? callback)
    {
        if (callback is null || Binding.LuaDelegates.Forget(callback) is not { } function) return false;
        function.Dispose();
        return true;
    }

    /// <summary>Calls with any arguments and returns every result (empty when the state is released).</summary>
    public object?[] Call(params object?[] args)
    {
        var s = State;
        args ??= [null];
        if (!s.BeginCall(this, args.Length, out IntPtr L, out int top)) return [];
        try
        {
            foreach (object? a in args) LuaMarshal.PushObject(s, L, a);
            int status = lua_pcallk(L, args.Length, LUA_MULTRET, top + 1, 0, 0);
            if (status != LUA_OK) throw s.ErrorAtTop(L);
            return s.CollectResults(L, top + 2);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls with any arguments; a Lua error is logged with its traceback and gives false.</summary>
    public bool TryCall(out object?[] results, params object?[] args)
    {
        var s = State;
        results = [];
        args ??= [null];
        if (!s.BeginCall(this, args.Length, out IntPtr L, out int top)) return false;
        try
        {
            foreach (object? a in args) LuaMarshal.PushObject(s, L, a);
            int status = lua_pcallk(L, args.Length, LUA_MULTRET, top + 1, 0, 0);
            if (status != LUA_OK) { s.LogErrorAtTop(L); return false; }
            results = s.CollectResults(L, top + 2);
            return true;
        }
        finally { s.EndCall(L, top); }
    }

    public void Invoke()
    {
        var s = State;
        if (!s.BeginCall(this, 0, out IntPtr L, out int top)) return;
        try { Run(s, L, top, 0, 0); }
        finally { s.EndCall(L, top); }
    }

    public void Invoke<T1>(T1 a)
    {
        var s = State;
        if (!s.BeginCall(this, 1, out IntPtr L, out int top)) return;
        try { LuaMarshal.Push(s, L, a); Run(s, L, top, 1, 0); }
        finally { s.EndCall(L, top); }
    }

    public void Invoke<T1, T2>(T1 a, T2 b)
    {
        var s = State;
        if (!s.BeginCall(this, 2, out IntPtr L, out int top)) return;
        try { LuaMarshal.Push(s, L, a); LuaMarshal.Push(s, L, b); Run(s, L, top, 2, 0); }
        finally { s.EndCall(L, top); }
    }

    public void Invoke<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var s = State;
        if (!s.BeginCall(this, 3, out IntPtr L, out int top)) return;
        try { LuaMarshal.Push(s, L, a); LuaMarshal.Push(s, L, b); LuaMarshal.Push(s, L, c); Run(s, L, top, 3, 0); }
        finally { s.EndCall(L, top); }
    }

    public bool TryInvoke()
    {
        var s = State;
        if (!s.BeginCall(this, 0, out IntPtr L, out int top)) return false;
        try { return TryRun(s, L, top, 0); }
        finally { s.EndCall(L, top); }
    }

    public bool TryInvoke<T1>(T1 a)
    {
        var s = State;
        if (!s.BeginCall(this, 1, out IntPtr L, out int top)) return false;
        try { LuaMarshal.Push(s, L, a); return TryRun(s, L, top, 1); }
        finally { s.EndCall(L, top); }
    }

    public bool TryInvoke<T1, T2>(T1 a, T2 b)
    {
        var s = State;
        if (!s.BeginCall(this, 2, out IntPtr L, out int top)) return false;
        try { LuaMarshal.Push(s, L, a); LuaMarshal.Push(s, L, b); return TryRun(s, L, top, 2); }
        finally { s.EndCall(L, top); }
    }

    public bool TryInvoke<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var s = State;
        if (!s.BeginCall(this, 3, out IntPtr L, out int top)) return false;
        try { LuaMarshal.Push(s, L, a); LuaMarshal.Push(s, L, b); LuaMarshal.Push(s, L, c); return TryRun(s, L, top, 3); }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls and converts the first result to TResult (default when the state is released).</summary>
    public TResult InvokeFunc<TResult>()
    {
        var s = State;
        if (!s.BeginCall(this, 0, out IntPtr L, out int top)) return default!;
        try { Run(s, L, top, 0, 1); return ResultAs<TResult>(s, L); }
        finally { s.EndCall(L, top); }
    }

    public TResult InvokeFunc<T1, TResult>(T1 a)
    {
        var s = State;
        if (!s.BeginCall(this, 1, out IntPtr L, out int top)) return default!;
        try { LuaMarshal.Push(s, L, a); Run(s, L, top, 1, 1); return ResultAs<TResult>(s, L); }
        finally { s.EndCall(L, top); }
    }

    public TResult InvokeFunc<T1, T2, TResult>(T1 a, T2 b)
    {
        var s = State;
        if (!s.BeginCall(this, 2, out IntPtr L, out int top)) return default!;
        try { LuaMarshal.Push(s, L, a); LuaMarshal.Push(s, L, b); Run(s, L, top, 2, 1); return ResultAs<TResult>(s, L); }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Used by delegates made from Lua functions: boxed arguments, first result typed.</summary>
    internal TResult CallForDelegate<TResult>(object?[] args, bool wantResult)
    {
        var s = State;
        if (!s.BeginCall(this, args.Length, out IntPtr L, out int top)) return default!;
        try
        {
            foreach (object? a in args) LuaMarshal.PushObject(s, L, a);
            Run(s, L, top, args.Length, wantResult ? 1 : 0);
            return wantResult ? ResultAs<TResult>(s, L) : default!;
        }
        finally { s.EndCall(L, top); }
    }

    private static void Run(LuaState s, IntPtr L, int top, int nargs, int nresults)
    {
        int status = lua_pcallk(L, nargs, nresults, top + 1, 0, 0);
        if (status != LUA_OK) throw s.ErrorAtTop(L);
    }

    private static bool TryRun(LuaState s, IntPtr L, int top, int nargs)
    {
        int status = lua_pcallk(L, nargs, 0, top + 1, 0, 0);
        if (status == LUA_OK) return true;
        s.LogErrorAtTop(L);
        return false;
    }

    private static TResult ResultAs<TResult>(LuaState s, IntPtr L)
    {
        try { return LuaMarshal.Read<TResult>(s, L, lua_gettop(L)); }
        catch (LuaArgException e)
        {
            throw new InvalidCastException($"the Lua function returned a value that is not a {e.Expected}");
        }
    }
}
