/*
 * Runs QuitApplication and restartApp against a live engine and Lua state and checks what they do
 * and in which order. The constructor loads the first scene, hands the state to CsMain and
 * registers two clean-ups that write the game's state into _trace at the moment they run;
 * DestroyProbe does the same for destroyed objects. Looking from inside these callbacks shows the
 * order: the loop stops, clean-ups run while Lua is alive, then the state is released. The
 * registries and the Lua state are static, so Dispose has to undo both.
 */
using Engine.Core;
using Engine.Logging;
using Platform;

namespace Host.Tests.Platform;

/// <summary>Records, when destroyed, whether the Lua state was still there.</summary>
public sealed class DestroyProbe : Component
{
    /// <summary>
    /// Static, so the entries outlive the destroyed probes and also the test; the test constructor
    /// clears them.
    /// </summary>
    public static List<string> Seen { get; } = [];

    /// <summary>
    /// The lower-case instance only looks; Instance would create a state when there is none and
    /// spoil the answer.
    /// </summary>
    protected override void OnDestroyed() => Seen.Add(Name + (LuaEnvSingleton.instance is null ? ":no lua" : ":lua"));
}

/// <summary>Quit and soft restart: their steps, in order, with a real game loop and Lua state.</summary>
[Collection(PlatformCollection.Name)]
public sealed class QuitRestartTests : IDisposable
{
    private readonly PlatformRig _rig = new();
    private readonly TempFolder _scenes = new();
    private readonly List<IDisposable> _registrations = [];
    private readonly List<string> _trace = [];

    public QuitRestartTests()
    {
        DestroyProbe.Seen.Clear();
        var first = _scenes.Write("first.json", """{ "name": "First", "objects": [ { "name": "InFirst" } ] }""");
        var boot = _scenes.Write("boot.json", """{ "name": "Boot", "objects": [ { "name": "InBoot" } ] }""");
        // Boot is second in the list while the first scene is the one loaded, so finding InBoot
        // later proves that a restart changed scene.
        _rig.Context.Scenes.SetBuildList([first, boot]);
        Assert.True(_rig.Context.Scenes.LoadNow(0).Succeeded);

        // A running game: the loop's owner holds a live state and its hooks run.
        var lua = LuaEnvSingleton.Instance;
        CsMain.Instance.luaEnv = lua;
        CsMain.Instance.isStart = true;

        // State() is read when the clean-up runs, not when it is registered.
        _registrations.Add(GameCleanups.CostumeCaches.Add("test costumes", () => _trace.Add("costumes " + State())));
        _registrations.Add(GameCleanups.TapListeners.Add("test taps", () => _trace.Add("taps " + State())));
    }

    public void Dispose()
    {
        // Left in place, these would run at a later test's quit and write into this test's trace.
        foreach (var r in _registrations) r.Dispose();
        LuaEnvSingleton.destroyEnv();
        _rig.Dispose();
        _scenes.Dispose();
    }

    private string State() =>
        $"started={CsMain.Instance.isStart} lua={(LuaEnvSingleton.instance is null ? "gone" : "alive")} quit={_rig.Context.QuitRequested}";

    [Fact]
    public void QuitStopsCleansUpReleasesLuaThenQuits()
    {
        UtilsWaper.QuitApplication();

        Assert.Equal(
        [
            "costumes started=False lua=alive quit=False",
            "taps started=False lua=alive quit=False",
        ], _trace);
        var lines = _rig.Log.Texts.ToList();
        Assert.True(lines.IndexOf("QuitApplication: quitting the game") < lines.IndexOf("stop game"));
        Assert.Null(LuaEnvSingleton.instance);
        Assert.Null(CsMain.Instance.luaEnv);
        Assert.True(_rig.Context.QuitRequested);
    }

    [Fact]
    public void RestartStopsClearsCostumesDestroysNamedObjectsReleasesLuaAndLoadsTheBootScene()
    {
        // Objects kept across loads would survive the scene change, so their destruction can only
        // come from the list of names.
        var a = new SceneObject("KeepA") { KeepAcrossLoads = true };
        a.Add<DestroyProbe>();
        var b = new SceneObject("KeepB") { KeepAcrossLoads = true };
        b.Add<DestroyProbe>();
        var c = new SceneObject("KeepC") { KeepAcrossLoads = true };
        // An inactive object is not found by name, so KeepC survives although it is listed.
        c.SetActive(false);
        var other = new SceneObject("Other") { KeepAcrossLoads = true };

        UtilsWaper.restartApp("KeepA|KeepC|Missing|KeepB");

        // A restart runs the costume clean-ups but not the tap ones, unlike a quit.
        Assert.Equal(["costumes started=False lua=alive quit=False"], _trace);
        Assert.Equal(["KeepA:lua", "KeepB:lua"], DestroyProbe.Seen);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.False(c.IsDestroyed);
        Assert.False(other.IsDestroyed);
        Assert.Equal(["restartApp destroy: KeepA", "restartApp destroy: KeepB"], _rig.Log.StartingWith("restartApp destroy: "));
        Assert.Null(LuaEnvSingleton.instance);
        Assert.False(_rig.Context.QuitRequested);

        // The boot scene arrives some frames later, so the test steps until its object can be
        // found, 2000 frames at most.
        Assert.True(_rig.StepUntil(() => SceneObject.Find("InBoot") is not null, 2000, sleepBetweenFrames: true));
        Assert.Null(SceneObject.Find("InFirst"));
        Assert.False(c.IsDestroyed);
    }

    [Fact]
    public void RestartWithNoNamesDestroysNothingAndStillRestarts()
    {
        // Splitting an empty text yields one empty name, which would match this object if it were
        // not skipped.
        var nameless = new SceneObject("") { KeepAcrossLoads = true };
        UtilsWaper.restartApp("");
        // Lua is already gone at this second call, so a restart must also cope with no state, and
        // with null for the names.
        UtilsWaper.restartApp(null);
        Assert.False(nameless.IsDestroyed);
        Assert.Empty(_rig.Log.StartingWith("restartApp destroy: "));
        Assert.Null(LuaEnvSingleton.instance);
        Assert.True(_rig.StepUntil(() => SceneObject.Find("InBoot") is not null, 2000, sleepBetweenFrames: true));
    }

    [Fact]
    public void AFailingCleanUpIsLoggedAndTheRestStillRun()
    {
        // The two clean-ups from the constructor must still run, one in the same registry and one
        // in the other, which is why the trace has 2 entries.
        using var bad = GameCleanups.CostumeCaches.Add("broken cache", () => throw new InvalidOperationException("cache broke"));
        UtilsWaper.QuitApplication();
        Assert.Equal(2, _trace.Count);
        Assert.Contains(_rig.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("cache broke", StringComparison.Ordinal));
        Assert.True(_rig.Context.QuitRequested);
    }

    [Fact]
    public void ARegistrationTakenBackNoLongerRuns()
    {
        var ran = 0;
        var token = GameCleanups.TapListeners.Add("temporary", () => ran++);
        var before = GameCleanups.TapListeners.Count;
        token.Dispose();
        // Disposing the token twice must remove one registration only, so the count falls by
        // exactly 1.
        token.Dispose();
        Assert.Equal(before - 1, GameCleanups.TapListeners.Count);
        UtilsWaper.QuitApplication();
        Assert.Equal(0, ran);
    }

    [Fact]
    public void QuitWithoutARunningGameStillCleansUpAndQuits()
    {
        // With neither the loop's owner nor a Lua state left, quitting has nothing to stop or
        // release but must still reach the clean-ups and the quit request.
        SceneObject.Destroy(CsMain.Instance.Owner);
        LuaEnvSingleton.destroyEnv();
        UtilsWaper.QuitApplication();
        Assert.Equal(2, _trace.Count);
        Assert.True(_rig.Context.QuitRequested);
    }
}
