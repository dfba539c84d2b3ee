namespace Platform;

/// <summary>Calls a global function of the scripts by name, looked up at the moment of the call.</summary>
public interface IScriptGlobals
{
    /// <summary>Calls the global with one argument; a name that holds no function means no call.</summary>
    void Call(string name, object? arg);
}

/// <summary>
/// Where the platform classes call script globals by name (file-read answers, Game Center
/// results). The host uses the live Lua state; tests put a recording fake here.
/// </summary>
public static class ScriptGlobals
{
    public static IScriptGlobals Current { get; set; } = new LuaScriptGlobals();

    public static void Call(string? name, object? arg)
    {
        if (string.IsNullOrEmpty(name)) return;
        Current.Call(name, arg);
    }
}

/// <summary>
/// Calls globals of the state in <see cref="LuaEnvSingleton"/> as it is when the call is made. An
/// answer that arrives after the state was released calls nothing: making a new, empty state for
/// it would only leave a state behind that no boot wired.
/// </summary>
public sealed class LuaScriptGlobals : IScriptGlobals
{
    public void Call(string name, object? arg)
    {
        if (LuaEnvSingleton.Live is not { } lua) return;
        using var function = lua.GetFunction(name);
        // A Lua error is logged with its traceback and ends this call only.
        function?.TryCall(out _, arg);
    }
}
