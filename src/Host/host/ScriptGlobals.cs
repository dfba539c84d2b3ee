using Scripting;

/// <summary>
/// Calls a global function of the scripts by name, looked up at the moment of the call. A name that
/// holds no function, or no live state, means no call (<see cref="GlobalCall.NotCalled"/>); a Lua
/// error in the callee is logged with its traceback and comes back as <see cref="GlobalCall.Failed"/>,
/// never as an exception.
/// </summary>
public interface IScriptGlobals
{
    GlobalCall Call(string name);
    GlobalCall Call<T1>(string name, T1 a);
    GlobalCall Call<T1, T2>(string name, T1 a, T2 b);
    GlobalCall Call<T1, T2, T3>(string name, T1 a, T2 b, T3 c);

    /// <summary>A call whose first result is wanted; <paramref name="value"/> is null when it gave none.</summary>
    GlobalCall CallForValue(string name, out object? value);
    GlobalCall CallForValue<T1>(string name, T1 a, out object? value);
    GlobalCall CallForValue<T1, T2, T3>(string name, T1 a, T2 b, T3 c, out object? value);

    /// <summary>
    /// Looks the function up now, for a call that comes later: the action calls it once, with no
    /// arguments, and lets it go. Null when the name holds no function now.
    /// </summary>
    Action? Capture(string name);
}

/// <summary>
/// Where every component calls script globals by name. <see cref="Current"/> is the live Lua
/// state's globals unless a test puts a fake there. The static forms skip an empty or null name.
/// </summary>
public static class ScriptGlobals
{
    /// <summary>The globals of <see cref="LuaEnvSingleton.Live"/>: never boots a state.</summary>
    public static IScriptGlobals Live { get; } = new LiveScriptGlobals();

    public static IScriptGlobals Current { get; set; } = Live;

    public static GlobalCall Call(string? name) =>
        string.IsNullOrEmpty(name) ? GlobalCall.NotCalled : Current.Call(name);

    public static GlobalCall Call<T1>(string? name, T1 a) =>
        string.IsNullOrEmpty(name) ? GlobalCall.NotCalled : Current.Call(name, a);

    public static GlobalCall Call<T1, T2>(string? name, T1 a, T2 b) =>
        string.IsNullOrEmpty(name) ? GlobalCall.NotCalled : Current.Call(name, a, b);

    public static GlobalCall Call<T1, T2, T3>(string? name, T1 a, T2 b, T3 c) =>
        string.IsNullOrEmpty(name) ? GlobalCall.NotCalled : Current.Call(name, a, b, c);

    public static GlobalCall CallForValue(string? name, out object? value)
    {
        value = null;
        return string.IsNullOrEmpty(name) ? GlobalCall.NotCalled : Current.CallForValue(name, out value);
    }

    public static GlobalCall CallForValue<T1>(string? name, T1 a, out object? value)
    {
        value = null;
        return string.IsNullOrEmpty(name) ? GlobalCall.NotCalled : Current.CallForValue(name, a, out value);
    }

    public static GlobalCall CallForValue<T1, T2, T3>(string? name, T1 a, T2 b, T3 c, out object? value)
    {
        value = null;
        return string.IsNullOrEmpty(name) ? GlobalCall.NotCalled : Current.CallForValue(name, a, b, c, out value);
    }

    public static Action? Capture(string? name) => string.IsNullOrEmpty(name) ? null : Current.Capture(name);

    /// <summary>
    /// The state as it is when the call is made. An answer that arrives after the state was
    /// released calls nothing: a new, empty state made for it would be one no boot wired.
    /// </summary>
    private sealed class LiveScriptGlobals : IScriptGlobals
    {
        public GlobalCall Call(string name) =>
            LuaEnvSingleton.Live is { } lua ? lua.CallGlobal(name) : GlobalCall.NotCalled;

        public GlobalCall Call<T1>(string name, T1 a) =>
            LuaEnvSingleton.Live is { } lua ? lua.CallGlobal(name, a) : GlobalCall.NotCalled;

        public GlobalCall Call<T1, T2>(string name, T1 a, T2 b) =>
            LuaEnvSingleton.Live is { } lua ? lua.CallGlobal(name, a, b) : GlobalCall.NotCalled;

        public GlobalCall Call<T1, T2, T3>(string name, T1 a, T2 b, T3 c) =>
            LuaEnvSingleton.Live is { } lua ? lua.CallGlobal(name, a, b, c) : GlobalCall.NotCalled;

        public GlobalCall CallForValue(string name, out object? value)
        {
            value = null;
            return LuaEnvSingleton.Live is { } lua ? lua.CallGlobalForValue(name, out value) : GlobalCall.NotCalled;
        }

        public GlobalCall CallForValue<T1>(string name, T1 a, out object? value)
        {
            value = null;
            return LuaEnvSingleton.Live is { } lua ? lua.CallGlobalForValue(name, a, out value) : GlobalCall.NotCalled;
        }

        public GlobalCall CallForValue<T1, T2, T3>(string name, T1 a, T2 b, T3 c, out object? value)
        {
            value = null;
            return LuaEnvSingleton.Live is { } lua ? lua.CallGlobalForValue(name, a, b, c, out value) : GlobalCall.NotCalled;
        }

        public Action? Capture(string name)
        {
            if (LuaEnvSingleton.Live is not { } lua) return null;
            var function = lua.GetFunction(name);
            if (function is null) return null;
            return () =>
            {
                // Released right after its one call, so a second call does nothing.
                using (function) function.TryInvoke();
            };
        }
    }
}
