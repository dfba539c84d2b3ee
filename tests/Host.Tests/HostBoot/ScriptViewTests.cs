/*
 * Boots the game with an empty entry script, then runs Lua chunks in the live environment and
 * compares their effects with the C# objects behind them. The constructor sets the entry script
 * before startGame, and Run works only between that call and destroyEnv. AppConst and the Lua
 * environment are static, so Dispose resets them for the next test.
 */
using Engine.Core;
using Engine.Logging;

namespace Host.Tests.HostBoot;

/// <summary>What the scripts see of the host core once the game is booted.</summary>
[Collection(HostBootCollection.Name)]
public sealed class ScriptViewTests : IDisposable
{
    private readonly EngineRig _rig = new();
    private readonly GameRoots _game = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// boot.
    /// </summary>
    private readonly bool _oldCanLog = AppConst.isCanLog;

    public ScriptViewTests()
    {
        _game.Entry("");
        CsMain.Instance.startGame(null);
    }

    public void Dispose()
    {
        AppConst.isCanLog = _oldCanLog;
        AppConst.gameID = "";
        LuaEnvSingleton.destroyEnv();
        _game.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// Each call is a chunk of its own: locals end with it, globals stay for the next call.
    /// </summary>
    private object?[] Run(string code) => LuaEnvSingleton.instance!.DoString(code);

    /// <summary>
    /// The switch silences Log but not LogWarning, and "{0}" comes through unformatted.
    /// </summary>
    [Fact]
    public void ConfigurationAndLoggingAreReadableAndWritable()
    {
        using var cap = new CapturingSink();
        Run("""
            AppConst.gameID = 'g-42'
            XDebug.Log('shown')
            AppConst.isCanLog = false
            XDebug.Log('hidden')
            XDebug.LogWarning('warned {0}')
            """);
        Assert.Equal("g-42", AppConst.gameID);
        Assert.False(AppConst.isCanLog);
        Assert.Equal(
            [new LogEntry(LogLevel.Info, "shown"), new LogEntry(LogLevel.Warning, "warned {0}")],
            cap.Entries);
        Assert.Equal(".ab", Run("return AppConst.ExtName")[0]);
    }

    [Fact]
    public void TheMainComponentsSlotIsTheScriptsOwn()
    {
        Run("CsMain.Instance.adjust_adid = 'adid-1'");
        Assert.Equal("adid-1", CsMain.Instance.adjust_adid);
    }

    /// <summary>
    /// Registering is what a script does to keep an object across loads. A second registration of
    /// the same object raises ArgumentException, which reaches C# wrapped in a LuaScriptException.
    /// </summary>
    [Fact]
    public void ScriptsMakeKeptObjectsAndRegisterThemForLater()
    {
        Run("""
            local go = ExBehaviour.CreateSceneObject('FromLua')
            DontDestroyManager.Instance:addDontObject(go)
            """);
        var go = SceneObject.Find("FromLua");
        Assert.NotNull(go);
        Assert.True(go.KeepAcrossLoads);
        Assert.True(DontDestroyManager.Instance.dontObject.ContainsKey(go));

        var e = Assert.Throws<Scripting.LuaScriptException>(() =>
            Run("""
                local t = ExBehaviour.CreateSceneObject('Twice')
                DontDestroyManager.Instance:addDontObject(t)
                DontDestroyManager.Instance:addDontObject(t)
                """));
        Assert.Contains("ArgumentException", e.Message);
    }

    [Fact]
    public void FilesAreReachableThroughTheFacades()
    {
        _game.Data.Write("notes/n.txt", "from disk");
        // The file's text arrives through a callback, so it goes into the global got, which later
        // chunks can poll while frames are stepped.
        Run("""
            FileWarper.createDir('made/here')
            got = nil
            FileHandleSample.Instance:readFileString('notes/n.txt', function(s) got = s end)
            """);
        Assert.True(Directory.Exists(Path.Combine(_game.Data.Path, "made", "here")));
        Assert.True(_rig.StepUntil(() => Run("return got")[0] is not null, maxFrames: 2000, sleepBetweenFrames: true));
        Assert.Equal("from disk", Run("return got")[0]);
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Run("return Core.Resource.Utils.Md5('abc')")[0]);
        Assert.Equal(2L, Run("return Core.Resource.FileUtil.DirectoryType.WritePath")[0]);
    }
}
