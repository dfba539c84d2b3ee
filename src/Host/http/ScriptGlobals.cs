using Scripting;

namespace XHttp;

/// <summary>
/// Calls a Lua global function by name, looked up at the moment of the call. The script facade
/// goes through this, so its behaviour can be checked without a Lua state.
/// </summary>
public interface IScriptGlobals
{
    /// <summary>Calls the global if it holds a function; false when it does not (nothing is called).</summary>
    bool CallGlobal(string name, params object?[] args);
}

/// <summary>The globals of the state a source gives at each call (the host's current state by default).</summary>
public sealed class LuaStateGlobals(Func<LuaState?> source) : IScriptGlobals
{
    public bool CallGlobal(string name, params object?[] args)
    {
        var lua = source();
        if (lua is null || lua.IsReleased) return false;
        using var function = lua.GetFunction(name);
        if (function is null) return false;
        // A Lua error is logged with its traceback and ends this call only.
        function.TryCall(out _, args);
        return true;
    }
}
