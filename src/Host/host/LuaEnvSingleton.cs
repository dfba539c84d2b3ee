using Scripting;

/// <summary>Holds the one Lua state of the process.</summary>
public static class LuaEnvSingleton
{
    public static LuaState? instance;

    /// <summary>
    /// The current state, or null when there is none or it was released. Answers that come later
    /// (downloads, device results, loaded bundles) use this, so they never boot a new empty state.
    /// </summary>
    public static LuaState? Live => instance is { IsReleased: false } lua ? lua : null;

    /// <summary>The current state; a fresh one, with the host's classes exposed, when there is none.</summary>
    public static LuaState Instance
    {
        get
        {
            if (Live is { } live) return live;
            var lua = new LuaState();
            try
            {
                lua.ExposeDeclared(typeof(LuaEnvSingleton).Assembly);
            }
            catch
            {
                lua.Dispose();
                throw;
            }
            instance = lua;
            return lua;
        }
    }

    /// <summary>Releases the state after a full collection; the hooks of it are forgotten first.</summary>
    public static void destroyEnv() => HostBoot.Release();
}
