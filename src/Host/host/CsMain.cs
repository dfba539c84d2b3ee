using Engine;
using Engine.Core;
using Engine.Time;
using Scripting;
using Engine.Logging;

/// <summary>
/// The spine of the host: boots the Lua state, runs the entry module and drives the four script
/// hooks from the frame loop, focus and pause.
/// </summary>
public class CsMain : Core.PersistentSingleton<CsMain>
{
    /// <summary>The chunk run to start the game: it loads the entry module "zeb.e".</summary>
    public const string EntryChunk = "require 'zeb.e'";

    /// <summary>The binding's light per-frame step; tests count it.</summary>
    internal static Action<LuaState> HousekeepingStep = static lua => lua.Tick();

    /// <summary>The running Lua state, or nil before the boot and after a release.</summary>
    public LuaState? luaEnv;
    /// <summary>True while the frame hooks run: set once the entry module ran, cleared by <see cref="stopGame"/>.</summary>
    public bool isStart;
    /// <summary>The global "update_lua", called each frame with the frame time in seconds.</summary>
    public LuaFunction? updateCall;
    /// <summary>The global "lateupdate_lua", called each frame after the frame callbacks with the frame time in seconds.</summary>
    public LuaFunction? lateUpdateCall;
    /// <summary>The global "onapplicationfocus_lua", called with true or false when the window gains or loses focus.</summary>
    public LuaFunction? appFocusCall;
    /// <summary>The global "onapplicationpause_lua", called with true or false when the game is paused or resumed.</summary>
    public LuaFunction? appPauseCall;
    /// <summary>An attribution id for the scripts; the host leaves it empty.</summary>
    public string adjust_adid = "";

    /// <summary>Boots a fresh Lua state and runs the game; any previous state is released first.</summary>
    public void startGame(SceneObject? ggo) => HostBoot.Start(this);

    /// <summary>
    /// Runs the entry module and fetches the hooks once. When the entry module fails, the error
    /// is logged with its traceback and nothing is fetched, so no hook runs.
    /// </summary>
    public void enterGame()
    {
        Log.Info("进入游戏 enterGame");
        var lua = luaEnv;
        if (lua is null || lua.IsReleased) return;
        try
        {
            lua.DoString(EntryChunk, "chunk");
        }
        catch (LuaScriptException e)
        {
            Log.Error(e.FullText);
            return;
        }
        // The entry module may have restarted or released the state itself.
        if (!ReferenceEquals(lua, luaEnv) || lua.IsReleased) return;

        isStart = true;
        updateCall = lua.GetFunction("update_lua");
        lateUpdateCall = lua.GetFunction("lateupdate_lua");
        appFocusCall = lua.GetFunction("onapplicationfocus_lua");
        appPauseCall = lua.GetFunction("onapplicationpause_lua");
    }

    /// <summary>
    /// The module loader: in, the module name as written in require; out, its source, with
    /// <paramref name="filepath"/> replaced by the full path finally tried.
    /// </summary>
    public byte[] loader(ref string filepath)
    {
        var lua = luaEnv;
        var bytes = ScriptLoader.Load(filepath, HostPaths.persistentDataPath, HostPaths.packagedAssetsPath, out var tried,
            lua is { IsReleased: false } ? (source, chunk) => lua.CompileError(source, chunk) : null);
        filepath = tried;
        return bytes;
    }

    internal LoadResult LoadModule(string module)
    {
        var path = module;
        var bytes = loader(ref path);
        return new LoadResult(bytes, "@" + path, path);
    }

    /// <summary>Stops the frame hooks and collects; the state stays alive until it is released.</summary>
    public void stopGame()
    {
        XDebug.Log("stop game");
        isStart = false;
        luaEnv?.FullGc();
    }

    /// <summary>The stored instance while its object lives, in whichever engine it was made.</summary>
    internal static CsMain? Stored => _instance is { IsDestroyed: false } main ? main : null;

    /// <summary>Forgets the state and every hook of it (the state itself is released by its holder).</summary>
    internal void ForgetState()
    {
        luaEnv = null;
        isStart = false;
        updateCall = null;
        lateUpdateCall = null;
        appFocusCall = null;
        appPauseCall = null;
    }

    protected override void OnFrame()
    {
        if (!isStart) return;
        // A failed hook ends this frame's work: the housekeeping waits for the next frame.
        if (updateCall is { } update && !Timed("update_lua", update)) return;
        if (luaEnv is { IsReleased: false } lua) HousekeepingStep(lua);
    }

    protected override void OnLateFrame()
    {
        if (isStart && lateUpdateCall is { } late) Timed("lateupdate_lua", late);
    }

    // A profiler sees each hook as a named span of its stage.
    private static bool Timed(string name, LuaFunction hook)
    {
        var observer = EngineContext.Current.Observer;
        if (observer is null) return hook.TryInvoke(Clock.Delta);
        observer.SpanBegins(name);
        try { return hook.TryInvoke(Clock.Delta); }
        finally { observer.SpanEnds(); }
    }

    protected override void OnFocus(bool focused) => appFocusCall?.TryInvoke(focused);

    protected override void OnPause(bool paused) => appPauseCall?.TryInvoke(paused);
}
