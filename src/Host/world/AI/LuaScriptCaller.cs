using Scripting;

namespace AI;

/// <summary>
/// Calls globals of one Lua state. The global is looked up at each call, so a function that the
/// scripts redefine is seen at once; a Lua error is logged with its traceback and gives no values.
/// </summary>
public sealed class LuaScriptCaller(LuaState lua) : IScriptCaller
{
    public LuaState State { get; } = lua;

    public object?[]? CallGlobal(string name, params object?[] args)
    {
        if (State.IsReleased) return null;
        using var function = State.GetFunction(name);
        if (function is null) return null;
        return function.TryCall(out var results, args) ? results : [];
    }
}
