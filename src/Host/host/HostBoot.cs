using Core.Resource;
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Time;
using Platform;
using Scripting.Modules;

/// <summary>
/// The life of the Lua state, in the order it happens: prepare the engine, start (release any old
/// state, boot a new one, run the entry module), stop the hooks, release, and quit or restart.
/// The names the scenes and scripts know (<see cref="CsMain.startGame"/>,
/// <see cref="LuaEnvSingleton.destroyEnv"/>, <see cref="UtilsWaper.QuitApplication"/>,
/// <see cref="UtilsWaper.restartApp"/>) call in here and nowhere else.
/// </summary>
public static class HostBoot
{
    /// <summary>The boot scene, loaded again on a restart.</summary>
    public const int BootSceneIndex = 1;

    /// <summary>Before the first scene loads: the types scene files may name (process-wide, may be repeated).</summary>
    public static void Prepare() => HostWiring.RegisterTypes();

    /// <summary>Boots a fresh Lua state for <paramref name="main"/> and runs the game.</summary>
    public static void Start(CsMain main)
    {
        FileUtil.SetReadOnlyDirectory(HostPaths.packagedAssetsPath + "/");
        FileUtil.SetWriteDirectory(HostPaths.persistentDataPath + "/");
        SignedUpdates.Configure(HostPaths.packagedAssetsPath, HostPaths.persistentDataPath);

        Clock.TargetFrameRate = 30;
        Clock.Scale = 1.0f;
        Screen.SleepTimeout = -1;

        Release();
        var lua = LuaEnvSingleton.Instance;
        main.luaEnv = lua;

        Prepare();
        RapidJsonModule.PathResolver = ScriptFilePaths.Resolve;
        RapidJsonModule.WritePathResolver = ScriptFilePaths.ResolveWrite;
        PbModule.PathResolver = ScriptFilePaths.Resolve;
        lua.AddBuiltin("rapidjson", RapidJsonModule.Open);
        lua.AddBuiltin("pb", PbModule.Open);
        lua.SetLoader(main.LoadModule);
        ScriptSandbox.Install(lua, ScriptSandbox.Development);

        main.enterGame();
    }

    /// <summary>Stops the frame hooks and clears the costume caches: where quitting and restarting begin.</summary>
    public static void Stop()
    {
        CsMain.Existing?.stopGame();
        GameCleanups.CostumeCaches.Run();
    }

    /// <summary>
    /// Releases the state after a full collection. The hooks <see cref="CsMain"/> holds belong to
    /// it, so they are forgotten first: no hook of a released state is ever called.
    /// </summary>
    public static void Release()
    {
        CsMain.Stored?.ForgetState();
        var lua = LuaEnvSingleton.instance;
        LuaEnvSingleton.instance = null;
        if (lua is null) return;
        lua.FullGc();
        lua.Dispose();
    }

    /// <summary>Stops the game, runs the quit clean-ups, releases the state and quits.</summary>
    public static void Quit()
    {
        Log.Info("QuitApplication: quitting the game");
        Stop();
        GameCleanups.TapListeners.Run();
        Release();
        EngineContext.Current.Quit();
    }

    /// <summary>
    /// Stops the game, destroys the active objects named in <paramref name="destroyNames"/> ("|"
    /// between names), releases the state and loads the boot scene again, whose
    /// <see cref="CsStart"/> boots a new state.
    /// </summary>
    public static void Restart(string? destroyNames)
    {
        Stop();
        foreach (var name in (destroyNames ?? "").Split('|'))
        {
            // An empty name names nothing, even if some object happens to have no name.
            var go = name.Length == 0 ? null : SceneObject.Find(name);
            if (go is null) continue;
            Log.Info("restartApp destroy: " + name);
            SceneObject.Destroy(go);
        }
        Release();
        SceneControl.LoadAsync(BootSceneIndex);
    }
}
