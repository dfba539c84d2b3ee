using Scripting.Marshalling;

namespace Scripting;

/// <summary>What became of a call of a global function by name.</summary>
public enum GlobalCall
{
    /// <summary>Nothing ran: the state is released, or the name holds no function.</summary>
    NotCalled,

    /// <summary>The function ran to its end.</summary>
    Done,

    /// <summary>The function raised a Lua error; it was logged with its traceback.</summary>
    Failed,
}

public sealed unsafe partial class LuaState
{
    // Calls of a global by name. The function is read from the globals table at the moment of the
    // call and called straight from the stack, so no registry reference is made or left behind and
    // the typed forms allocate nothing. A Lua error never leaves these: it is logged and reported.

    public GlobalCall CallGlobal(string name)
    {
        if (!BeginGlobal(name, 0, out IntPtr l, out int top)) return GlobalCall.NotCalled;
        try { return RunGlobal(l, top, 0, 0); }
        finally { EndCall(l, top); }
    }

    public GlobalCall CallGlobal<T1>(string name, T1 a)
    {
        if (!BeginGlobal(name, 1, out IntPtr l, out int top)) return GlobalCall.NotCalled;
        try
        {
            LuaMarshal.Push(this, l, a);
            return RunGlobal(l, top, 1, 0);
        }
        finally { EndCall(l, top); }
    }

    public GlobalCall CallGlobal<T1, T2>(string name, T1 a, T2 b)
    {
        if (!BeginGlobal(name, 2, out IntPtr l, out int top)) return GlobalCall.NotCalled;
        try
        {
            LuaMarshal.Push(this, l, a);
            LuaMarshal.Push(this, l, b);
            return RunGlobal(l, top, 2, 0);
        }
        finally { EndCall(l, top); }
    }

    public GlobalCall CallGlobal<T1, T2, T3>(string name, T1 a, T2 b, T3 c)
    {
        if (!BeginGlobal(name, 3, out IntPtr l, out int top)) return GlobalCall.NotCalled;
        try
        {
            LuaMarshal.Push(this, l, a);
            LuaMarshal.Push(this, l, b);
            LuaMarshal.Push(this, l, c);
            return RunGlobal(l, top, 3, 0);
        }
        finally { EndCall(l, top); }
    }

    /// <summary>Like <see cref="CallGlobal{T1}"/>, and gives the function's first result (null when it returned none).</summary>
    public GlobalCall CallGlobalForValue<T1>(string name, T1 a, out object? value)
    {
        value = null;
        if (!BeginGlobal(name, 1, out IntPtr l, out int top)) return GlobalCall.NotCalled;
        try
        {
            LuaMarshal.Push(this, l, a);
            var outcome = RunGlobal(l, top, 1, 1);
            if (outcome == GlobalCall.Done) value = LuaMarshal.ReadObject(this, l, -1);
            return outcome;
        }
        finally { EndCall(l, top); }
    }

    /// <summary>Like <see cref="CallGlobal"/>, and gives the function's first result (null when it returned none).</summary>
    public GlobalCall CallGlobalForValue(string name, out object? value)
    {
        value = null;
        if (!BeginGlobal(name, 0, out IntPtr l, out int top)) return GlobalCall.NotCalled;
        try
        {
            var outcome = RunGlobal(l, top, 0, 1);
            if (outcome == GlobalCall.Done) value = LuaMarshal.ReadObject(this, l, -1);
            return outcome;
        }
        finally { EndCall(l, top); }
    }

    /// <summary>Like <see cref="CallGlobal{T1,T2,T3}"/>, and gives the function's first result (null when it returned none).</summary>
    public GlobalCall CallGlobalForValue<T1, T2, T3>(string name, T1 a, T2 b, T3 c, out object? value)
    {
        value = null;
        if (!BeginGlobal(name, 3, out IntPtr l, out int top)) return GlobalCall.NotCalled;
        try
        {
            LuaMarshal.Push(this, l, a);
            LuaMarshal.Push(this, l, b);
            LuaMarshal.Push(this, l, c);
            var outcome = RunGlobal(l, top, 3, 1);
            if (outcome == GlobalCall.Done) value = LuaMarshal.ReadObject(this, l, -1);
            return outcome;
        }
        finally { EndCall(l, top); }
    }

    /// <summary>
    /// Pushes the error handler and the named global. False, with the stack as it was, when the
    /// state is released or the global is not a function.
    /// </summary>
    private bool BeginGlobal(string name, int nargs, out IntPtr l, out int top)
    {
        ArgumentNullException.ThrowIfNull(name);
        l = IntPtr.Zero;
        top = 0;
        if (IsReleased) return false;
        CheckThread();
        l = L;
        if (lua_checkstack(l, nargs + 4) == 0) throw new InvalidOperationException("Lua stack overflow");
        top = lua_gettop(l);
        EnterHost();
        lua_rawgeti(l, LUA_REGISTRYINDEX, RefHandler);
        lua_rawgeti(l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(l, name);
        lua_rawget(l, -2);
        lua_copy(l, -1, -2); // the function takes the globals table's place
        lua_settop(l, -2);
        if (lua_type(l, -1) == LUA_TFUNCTION) return true;
        EndCall(l, top);
        return false;
    }

    private GlobalCall RunGlobal(IntPtr l, int top, int nargs, int nresults)
    {
        if (lua_pcallk(l, nargs, nresults, top + 1, 0, 0) == LUA_OK) return GlobalCall.Done;
        LogErrorAtTop(l);
        return GlobalCall.Failed;
    }
}
