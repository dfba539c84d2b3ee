/*
 * Runs short Lua scripts against the platform classes and checks what reaches the simulated device
 * and what returns to Lua. The constructor makes the live script globals current and defines rec,
 * which callbacks use to append to a Lua table; Log joins that table with bars, so one string
 * shows both content and order. Many answers come in later frames, so tests step the rig between
 * the script and the check.
 */
using Platform.Simulated;

namespace Host.Tests.Platform;

/// <summary>The platform classes driven from a real Lua state: functions as callbacks, tables as maps, globals by name.</summary>
[Collection(PlatformCollection.Name)]
public sealed class ScriptSideTests : IDisposable
{
    /// <summary>
    /// The settings are changed before the device is built from them, so the achievement exists
    /// from the start.
    /// </summary>
    private readonly PlatformRig _rig = new(configure: s => s.Social.Achievements = [new AchievementSetting { Id = "a1", PercentCompleted = 10 }]);
    private readonly FileRoots _roots = new();

    public ScriptSideTests()
    {
        // Answers sent to a function by name must reach real Lua here, so this has to come after
        // the rig has set up its recorder.
        ScriptGlobals.Current = ScriptGlobals.Live;
        Run("""
            log = {}
            function rec(s) log[#log + 1] = tostring(s) end
            """);
    }

    public void Dispose()
    {
        // The state is process-wide; releasing it gives the next test an empty log and no leftover
        // functions.
        LuaEnvSingleton.destroyEnv();
        _roots.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// Instance creates a state if there is none, so a call to Run or Log after destroyEnv would
    /// boot a new one.
    /// </summary>
    private static object?[] Run(string code) => LuaEnvSingleton.Instance.DoString(code);

    private static string Log() => (string)Run("return table.concat(log, '|')")[0]!;

    [Fact]
    public void ARewardedVideoShownFromLuaCallsTheLuaFunctions()
    {
        _rig.SdkSettings.RewardedSequence = new() { ["*"] = [AdStep.Appear, AdStep.Finish, AdStep.Disappear] };
        // The nil in place of a callback must be accepted and skipped. The log follows the steps
        // of the ad and not the order of the arguments, so reward comes before closed.
        Run("""
            SDKManagerWraper.init()
            SDKManagerWraper.showRewardVideoAd('wheel',
                function(e) rec('started ' .. e) end,
                nil,
                function(e) rec('closed ' .. e) end,
                function(e) rec('reward ' .. e) end)
            """);
        _rig.Step(5);
        Assert.Equal("started wheel|reward wheel|closed wheel", Log());
    }

    [Fact]
    public void ALuaTableIsSentAsTheEventMap()
    {
        Run("""SDKManagerWraper.logCustomEvent('buy', { item = '剑', count = '2' })""");
        var call = _rig.CallsTo(SimulatedPublisherSdk.EventsClass).Single();
        // A Lua table has no fixed order, so the map is compared as a dictionary, by key.
        Assert.Equal(new Dictionary<string, string?> { ["item"] = "剑", ["count"] = "2" }, call.Arguments[1]);
    }

    [Fact]
    public void TheAttributionJsonReachesALuaFunction()
    {
        // Escaped quotes and Chinese text would show any change on the way, since the JSON must
        // arrive exactly as it was set.
        _rig.SdkSettings.AfData = RawJson.Of("""{"media_source":"测试 \"q\""}""");
        Run("""SDKManagerWraper.setAFDataUpdatedListener(function(json) rec(json) end)""");
        _rig.Step();
        Assert.Equal("""{"media_source":"测试 \"q\""}""", Log());
    }

    [Fact]
    public void AFileReadAnswersTheNamedLuaGlobal()
    {
        _roots.Writable.Write("notes/a.txt", "内容");
        // The second read names a global that does not exist; its answer must be dropped without
        // an error or an entry in the log.
        Run("""
            function onRead(text) rec('read ' .. text) end
            UtilsWaper.readFileString('notes/a.txt', 'onRead')
            UtilsWaper.readFileString('notes/a.txt', 'notAFunction')
            """);
        Assert.True(_rig.StepUntil(() => Log().Length > 0, 2000, sleepBetweenFrames: true));
        // A few more frames give a stray second answer time to show itself.
        _rig.Step(3);
        Assert.Equal("read 内容", Log());
    }

    [Fact]
    public void AnAnswerArrivingAfterTheStateWasReleasedBootsNoNewState()
    {
        // Wrapping the live globals counts the calls that arrive, which tells when the late answer
        // has come. Waiting on Log() would not do, as it would itself boot a new state.
        using var counting = new RecordingGlobals(ScriptGlobals.Live);
        _roots.Writable.Write("notes/late.txt", "x");
        Run("""
            function onRead(text) rec(text) end
            UtilsWaper.readFileString('notes/late.txt', 'onRead')
            """);
        LuaEnvSingleton.destroyEnv();
        Assert.True(_rig.StepUntil(() => counting.Calls.Count > 0, 2000, sleepBetweenFrames: true));
        Assert.Null(LuaEnvSingleton.instance);
    }

    [Fact]
    public void UtilitiesAnswerLua()
    {
        var r = Run("""
            local c = UtilsWaper.GetColorByHexCol('#FF000080')
            local packed = UtilsWaper.CompressGZib('hello 你好')
            return c.r, c.a, UtilsWaper.GetStringByteLength('a中'), UtilsWaper.DecompressGZib(packed), UtilsWaper.generateMd5('abc'), UtilsWaper.getSystemType()
            """);
        // The colour reads as red, green, blue, alpha: FF gives 1, and 80 is 128, so alpha is 128
        // / 255, about 0.502.
        Assert.Equal(1.0, Convert.ToDouble(r[0]), 4);
        Assert.Equal(128 / 255.0, Convert.ToDouble(r[1]), 4);
        // The length is in UTF-8 bytes: 1 for the letter and 3 for the Chinese character.
        Assert.Equal(4L, r[2]);
        // Lua strings are plain bytes, so the unpacked text may come back as a byte array or as a
        // string; both are accepted.
        Assert.Equal("hello 你好", r[3] is byte[] b ? System.Text.Encoding.UTF8.GetString(b) : r[3]);
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", r[4]);
        Assert.Equal("android", r[5]);
    }

    [Fact]
    public void GameCenterResultsReachLuaGlobalsAndCallbacks()
    {
        _rig.Device.Social.Settings.Verify = VerifyReport.Success;
        Run("""
            function onAch(json) rec(json) end
            GameCenterManager.Instance:authenticateAndVerify(function(ok, text) rec(tostring(ok) .. ' ' .. text) end)
            """);
        _rig.Step(3);
        // Achievements answer a global by its name, while the sign-in above answered a function
        // passed directly; both end up in the same log.
        Run("""XGameCenterWaper.doGameCenter('achievement', '', 0, 'onAch')""");
        _rig.Step();
        Assert.StartsWith("true sim-verification|[{\"id\":\"a1\",", Log());
    }

    [Fact]
    public void QuittingFromInsideLuaReleasesTheStateAfterTheCallReturns()
    {
        var lua = LuaEnvSingleton.Instance;
        CsMain.Instance.luaEnv = lua;
        CsMain.Instance.isStart = true;
        // The script that asks to quit is still running on the state, which can only be released
        // after the call has returned. Run must therefore end normally and the state be gone
        // afterwards.
        Run("UtilsWaper.QuitApplication()");
        Assert.True(lua.IsReleased);
        Assert.Null(LuaEnvSingleton.instance);
        Assert.True(_rig.Context.QuitRequested);
    }

    [Fact]
    public void ScriptsReachTheNativeCallsAndDeviceId()
    {
        var r = Run("return UtilsWaper.getLocaleInfo(), UtilsWaper.canOpenURL('nothing'), UtilsWaper.getDeviceID(), CallNativeUtil.Instance:getKeyChain()");
        Assert.Equal("en_US", r[0]);
        Assert.Equal(false, r[1]);
        Assert.Equal(_rig.Device.Device.DeviceId, r[2]);
        Assert.Equal("", r[3]);
    }

    [Fact]
    public void PushFromLuaSchedulesOnTheStore()
    {
        // Lua has one integer type, so the id must arrive as an int and the two times as longs.
        Run("XPushWaper.SendRepeatingNotification(4, 1000, 86400000, 'Daily', 'Come back')");
        var req = _rig.Device.Notifications.Scheduled.Single();
        Assert.Equal((4, 1000L, 86_400_000L, "Daily"), (req.Id, req.DelayMs, req.RepeatMs, req.Title));
    }

    [Fact]
    public void AnSdkErrorInsideAScriptCallIsALuaErrorNotACrash()
    {
        // The Java failure has to pass through the C# method and become a Lua error that pcall can
        // catch. The script applies tostring because the error may be an object and not text.
        _rig.Java.FailCalls(SimulatedPublisherSdk.AdsClass, "hasRewardedVideo", "down");
        var r = Run("""
            local ok, err = pcall(function() return SDKManagerWraper.hasRewardedVideo('w') end)
            return ok, tostring(err)
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("down", (string)r[1]!);
    }
}
