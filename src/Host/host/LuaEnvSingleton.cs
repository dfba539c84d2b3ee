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

    /// <summary>
    /// Releases the state after a full collection. The hooks that <see cref="CsMain"/> holds belong
    /// to it, so they are forgotten too: no hook of a released state is ever called.
    /// </summary>
    public static void destroyEnv()
    {
        CsMain.Stored?.ForgetState();
        var lua = instance;
        instance = null;
        if (lua is null) return;
        lua.FullGc();
        lua.Dispose();
    }
}
