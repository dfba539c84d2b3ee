using Engine.Logging;
using Engine.Scenes;

namespace Host.Tests.HostBoot;

/// <summary>
/// Scripts restart the game from inside their own code (a hook or the entry module itself), so the
/// state is released while it is still running: the old state must close cleanly and the boot scene
/// must boot a new one.
/// </summary>
[Collection(HostBootCollection.Name)]
public sealed class RestartFromScriptTests : IDisposable
{
    private readonly EngineRig _rig = new();
    private readonly GameRoots _game = new();

    public RestartFromScriptTests() => ComponentTypes.RegisterAssembly(typeof(CsMain).Assembly);

    public void Dispose()
    {
        LuaEnvSingleton.destroyEnv();
        _game.Dispose();
        _rig.Dispose();
    }

    [Theory]
    [InlineData("entry")]
    [InlineData("update_lua")]
    [InlineData("lateupdate_lua")]
    [InlineData("onapplicationfocus_lua")]
    public void ARestartFromInsideTheScriptsBootsANewState(string from)
    {
        _game.Package.Write("scenes/first.json", """{ "objects": [ { "name": "First" } ] }""");
        _game.Package.Write("scenes/boot.json", """{ "objects": [ { "name": "Boot", "components": [ { "type": "CsStart" } ] } ] }""");
        _rig.Context.Scenes.SetBuildList([_game.Package.Combine("scenes", "first.json"), _game.Package.Combine("scenes", "boot.json")]);
        // adjust_adid lives on CsMain, which survives the restart: only the first boot restarts.
        var restart = "if CsMain.Instance.adjust_adid == '' then CsMain.Instance.adjust_adid = 'restarted' UtilsWaper.restartApp('') return end";
        string In(string place) => place == from ? restart : "";
        _game.Entry($$"""
            {{In("entry")}}
            boots = 'booted'
            function update_lua(dt) {{In("update_lua")}} end
            function lateupdate_lua(dt) {{In("lateupdate_lua")}} end
            function onapplicationfocus_lua(f) {{In("onapplicationfocus_lua")}} end
            """);
        using var cap = new CapturingSink();

        Assert.True(_rig.Context.Scenes.LoadNow(1).Succeeded);
        _rig.Step();
        var first = LuaEnvSingleton.instance;
        _rig.Input.Focus(false);
        _rig.Step();
        int Boots() => cap.Texts(LogLevel.Info).Count(t => t == "进入游戏 enterGame");
        Assert.True(_rig.StepUntil(() => Boots() == 2 && CsMain.Existing?.isStart == true, maxFrames: 500, sleepBetweenFrames: true));
        _rig.Step(3);

        var main = CsMain.Instance;
        Assert.NotSame(first, main.luaEnv);
        Assert.True(first is null || first.IsReleased);
        Assert.Same(LuaEnvSingleton.instance, main.luaEnv);
        Assert.False(main.luaEnv!.IsReleased);
        Assert.Equal("booted", main.luaEnv.GetGlobal("boots"));
        Assert.NotNull(main.updateCall);
        Assert.Equal("restarted", main.adjust_adid);
        Assert.Equal(2, Boots());
        Assert.Empty(cap.Texts(LogLevel.Error));
    }
}
