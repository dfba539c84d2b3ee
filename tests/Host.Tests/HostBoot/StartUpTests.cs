/*
 * Plays the real start-up with scene files written to a temporary package. Scene 0 holds only
 * BootHandOver, scene 1 holds CsStart, and the entry script counts its update_lua calls so the
 * test can tell that frames reach Lua.
 */
using Engine.Core;
using Engine.Scenes;

namespace Host.Tests.HostBoot;

/// <summary>The whole start-up the way a player runs it: scene 0 hands over to scene 1, which boots the game.</summary>
[Collection(HostBootCollection.Name)]
public sealed class StartUpTests : IDisposable
{
    private readonly EngineRig _rig = new();
    private readonly GameRoots _game = new();

    public void Dispose()
    {
        // The Lua environment is torn down before the folders and the engine it was running on.
        LuaEnvSingleton.destroyEnv();
        _game.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void SceneZeroHandsOverToTheBootSceneWhichStartsTheGame()
    {
        ComponentTypes.RegisterAssembly(typeof(CsMain).Assembly);
        _game.Package.Write("scenes/first.json", """
            { "objects": [ { "name": "First", "components": [ { "type": "BootHandOver" } ] } ] }
            """);
        // The "ref" of 1 points to the object with "id" 1, which is how CsStart receives
        // StartCanvas.
        _game.Package.Write("scenes/boot.json", """
            { "objects": [
                { "id": 1, "name": "StartCanvas" },
                { "name": "Boot", "components": [ { "type": "CsStart", "fields": { "startCanvas": { "ref": 1 } } } ] } ] }
            """);
        _game.Entry("""
            frames = 0
            function update_lua(dt) frames = frames + 1 end
            """);
        // Position in this list is the scene number, so the order matters.
        _rig.Context.Scenes.SetBuildList([_game.Package.Combine("scenes", "first.json"), _game.Package.Combine("scenes", "boot.json")]);

        Assert.True(_rig.Context.Scenes.LoadNow(0).Succeeded);
        // Existing is null until the hand-over has created CsMain; the null-conditional keeps the
        // wait going.
        Assert.True(_rig.StepUntil(() => CsMain.Existing?.isStart == true, maxFrames: 500, sleepBetweenFrames: true));
        _rig.Step(5);

        Assert.Null(SceneObject.Find("First"));
        var canvas = SceneObject.Find("StartCanvas");
        Assert.NotNull(canvas);
        Assert.True(canvas.KeepAcrossLoads);
        // At least 5, because frames that ran during the wait may count too.
        Assert.True((long)LuaEnvSingleton.instance!.GetGlobal("frames")! >= 5);
    }
}
