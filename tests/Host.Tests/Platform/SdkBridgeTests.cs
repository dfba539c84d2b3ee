/*
 * Runs the script-facing wrapper SDKManagerWraper against a simulated device SDK and checks what
 * reaches the scripts' callbacks, the log and the recorded Java calls. A typical test puts the
 * device's answers in _rig.SdkSettings, calls Init so that a VelmoraSDKListener exists and fills
 * the SDK's listener slots, makes a wrapper call, and then steps frames so that the notifications
 * arrive. Script gathers the rewarded-video callbacks in one list, so their order is checked as
 * well as their content. Settings must be in place before the call that uses them, and
 * notifications are checked after the steps that deliver them.
 */
using System.Text.Json;
using Engine.Core;
using Engine.Logging;
using Platform.Simulated;
using VelmoraNS;

namespace Host.Tests.Platform;

/// <summary>The scripts' SDK bridge: advertisement sequences mapped to script callbacks, the banner, analytics, the attribution JSON.</summary>
[Collection(PlatformCollection.Name)]
public sealed class SdkBridgeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so a case starts with its own
    /// rig. Tests in one collection do not run in parallel, which matters because
    /// VelmoraSDKListener.instance and the VelmoraCallbackManager slots are static.
    /// </summary>
    private readonly PlatformRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>The four rewarded-video callbacks of one show request, recording into one list.</summary>
    private sealed class Script(string tag = "")
    {
        /// <summary>
        /// The optional tag is put before each entry, so two scripts could share an expectation
        /// without their lines being confused. Without a tag an entry reads "started:w".
        /// </summary>
        public List<string> Calls { get; } = [];
        public Action<string?> Started => e => Calls.Add(tag + "started:" + e);
        public Action<string?> Error => t => Calls.Add(tag + "error:" + t);
        public Action<string?> Closed => e => Calls.Add(tag + "closed:" + e);
        public Action<string?> Completed => e => Calls.Add(tag + "completed:" + e);

        public void ShowRewarded(string entry) => SDKManagerWraper.showRewardVideoAd(entry, Started, Error, Closed, Completed);
    }

    /// <summary>
    /// Creates the listener and steps one frame, which is enough for the SDK's answer to init to
    /// arrive and be logged.
    /// </summary>
    private void Init()
    {
        SDKManagerWraper.init();
        _rig.Step();
    }

    /// <summary>
    /// Each row holds a label, the steps the simulated ad goes through, and the callbacks expected.
    /// The end of the ad drops the callbacks, so order matters: with Disappear before Finish,
    /// "closed:w" is the last line and the completion goes unheard. A tap has no script callback
    /// and leaves no line.
    /// </summary>
    public static TheoryData<string, AdStep[], string[]> RewardedSequences => new()
    {
        { "finish then close", [AdStep.Appear, AdStep.Finish, AdStep.Disappear], ["started:w", "completed:w", "closed:w"] },
        { "close then finish", [AdStep.Appear, AdStep.Disappear, AdStep.Finish], ["started:w", "closed:w"] },
        { "a tap on the way", [AdStep.Appear, AdStep.Tap, AdStep.Finish, AdStep.Disappear], ["started:w", "completed:w", "closed:w"] },
        { "fails", [AdStep.Fail], ["error:entry = w, code = 1, msg = error"] },
        { "fails after appearing, the rest is dropped", [AdStep.Appear, AdStep.Fail, AdStep.Finish, AdStep.Disappear],
            ["started:w", "error:entry = w, code = 1, msg = error"] },
    };

    [Theory]
    [MemberData(nameof(RewardedSequences))]
    public void RewardedSequencesReachTheScriptCallbacks(string name, AdStep[] steps, string[] expected)
    {
        _rig.SdkSettings.RewardedSequence = new() { ["w"] = [.. steps] };
        Init();
        var script = new Script();
        script.ShowRewarded("w");
        // Runs two frames more than there are steps, so the last notification has arrived before
        // the list is compared.
        _rig.Step(steps.Length + 2);

        Assert.Equal(expected, script.Calls);
        // The name serves as a label for the case in the test report; this assertion is its one
        // use in the body.
        Assert.NotEmpty(name);
        // Every sequence here ends the ad (closed or failed), which drops all four callbacks.
        var l = VelmoraSDKListener.instance!;
        // Listener counts cannot be negative, so a sum of zero proves that each of the four events
        // is empty.
        Assert.Equal(0, l.onRewardedVideoStartedEvent!.RuntimeListenerCount + l.onRewardedVideoErrorEvent!.RuntimeListenerCount
            + l.onRewardedVideoClosedEvent!.RuntimeListenerCount + l.onRewardedVideoCompletedEvent!.RuntimeListenerCount);
    }

    [Fact]
    public void ARewardedVideoThatIsNotReadyFailsToTheScript()
    {
        _rig.SdkSettings.RewardedAvailable = new() { ["*"] = false };
        Init();
        var script = new Script();
        script.ShowRewarded("wheel");
        _rig.Step(3);
        Assert.Equal(["error:entry = wheel, code = 1, msg = error"], script.Calls);
        // The wrapper sends the show without asking for availability first. The script's error
        // therefore comes from the device's failure notification and not from a check on this
        // side.
        Assert.Contains(_rig.CallsTo(SimulatedPublisherSdk.AdsClass), c => c.Method == "showVideoAd");
        Assert.DoesNotContain(_rig.CallsTo(SimulatedPublisherSdk.AdsClass), c => c.Method == "hasRewardedVideo");
    }

    [Fact]
    public void ASecondShowBeforeTheFirstClosesGetsTheFirstAdsRemainingNotifications()
    {
        // Spreads the notifications of one ad over several frames, so that the second show falls
        // between the first ad's start and its end.
        _rig.SdkSettings.StepFrames = 4;
        Init();
        var a = new Script();
        var b = new Script();
        a.ShowRewarded("a");
        _rig.Step(2);
        b.ShowRewarded("b");
        _rig.Step(20);

        // The show of "b" replaces the callbacks of "a", so script a hears its start and nothing
        // else. The rest of ad a goes to script b, mixed with b's own notifications. "closed:a"
        // then drops the callbacks, which is why "closed:b" is missing from the list.
        Assert.Equal(["started:a"], a.Calls);
        Assert.Equal(["started:b", "completed:a", "completed:b", "closed:a"], b.Calls);
    }

    [Fact]
    public void AbsentScriptCallbacksAreNotAttached()
    {
        Init();
        var closed = new List<string?>();
        SDKManagerWraper.showRewardVideoAd("w", null, null, closed.Add, null);
        var l = VelmoraSDKListener.instance!;
        // Read before any frame is stepped, because the closing of the ad would empty the events
        // and the counts would be zero whatever had been attached.
        Assert.Equal((0, 0, 1, 0), (l.onRewardedVideoStartedEvent!.RuntimeListenerCount, l.onRewardedVideoErrorEvent!.RuntimeListenerCount,
            l.onRewardedVideoClosedEvent!.RuntimeListenerCount, l.onRewardedVideoCompletedEvent!.RuntimeListenerCount));
        _rig.Step(5);
        Assert.Equal(["w"], closed);
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AFailingScriptCallbackStillClearsTheAdsCallbacks()
    {
        // The "*" key stands for entries without a setting of their own. Closing comes first here,
        // so the finish that follows can show whether the callbacks were dropped although the
        // closed callback threw.
        _rig.SdkSettings.RewardedSequence = new() { ["*"] = [AdStep.Disappear, AdStep.Finish] };
        Init();
        var completed = 0;
        SDKManagerWraper.showRewardVideoAd("w", null, null, _ => throw new InvalidOperationException("script error"), _ => completed++);
        _rig.Step(4);
        Assert.Equal(0, completed);
        // The script's exception does not come out of Step; it ends up in the log as an error that
        // carries its message.
        Assert.Contains(_rig.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("script error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("w", 1, "error", "entry = w, code = 1, msg = error")]
    [InlineData(null, -7, null, "entry = , code = -7, msg = ")]
    [InlineData("中文", int.MaxValue, "a \"b\"", "entry = 中文, code = 2147483647, msg = a \"b\"")]
    public void ThePlaybackErrorIsOneText(string? entry, int code, string? msg, string expected)
    {
        Init();
        var texts = new List<string?>();
        SDKManagerWraper.showRewardVideoAd("x", null, texts.Add, null, null);
        // Calls the listener directly instead of playing an ad, so that null texts and extreme
        // codes can be fed in. Null becomes empty text: (null, -7, null) gives "entry = , code =
        // -7, msg = ".
        VelmoraSDKListener.instance!.onRewardedVideoPlaybackError(entry, code, msg);
        Assert.Equal([expected], texts);
    }

    [Fact]
    public void InterstitialCallbacksLastUntilDismissed()
    {
        Init();
        var calls = new List<string>();
        SDKManagerWraper.showInterstitialAd("lv", e => calls.Add("shown:" + e), e => calls.Add("dismissed:" + e));
        _rig.Step(4);
        // Sent after the ad was dismissed. A shown callback that was still attached would add
        // "shown:later" to the list.
        _rig.Sdk.Send("interstitialDidAppear", "later");
        _rig.Step();
        Assert.Equal(["shown:lv", "dismissed:lv"], calls);
    }

    [Fact]
    public void AShownCallbackWithoutADismissedOneStaysUntilTheNextShow()
    {
        Init();
        var calls = new List<string>();
        // With no dismissed callback given, the end of this ad does not detach the shown one, so
        // "shown:again" still arrives. The second show passes two nulls yet clears what was
        // attached before, so "shown:two" does not appear.
        SDKManagerWraper.showInterstitialAd("one", e => calls.Add("shown:" + e), null);
        _rig.Step(4);
        _rig.Sdk.Send("interstitialDidAppear", "again");
        _rig.Step();
        SDKManagerWraper.showInterstitialAd("two", null, null);
        _rig.Step(4);
        Assert.Equal(["shown:one", "shown:again"], calls);
    }

    [Fact]
    public void InitTwiceMakesASecondListenerThatTheSdkNotifiesSoNoScriptCallbackRuns()
    {
        Init();
        var first = VelmoraSDKListener.instance;
        // The second init adds another VelmoraSdk object but leaves the static instance on the
        // first listener, while the SDK's slot moves to the second. Scripts attach to the
        // instance, so their callbacks sit on a listener that is no longer notified.
        Init();
        Assert.Same(first, VelmoraSDKListener.instance);
        var objects = _rig.Context.World.AllObjects().Where(o => o.Name == "VelmoraSdk").ToArray();
        Assert.Equal(2, objects.Length);
        Assert.False(objects[1].KeepAcrossLoads);
        Assert.Same(objects[1].Get<VelmoraSDKListener>(), VelmoraCallbackManager.rewardedVideoListener);

        var script = new Script();
        script.ShowRewarded("w");
        _rig.Step(5);
        Assert.Empty(script.Calls);
        // The log line proves that the notification did arrive at a listener, so the empty list is
        // not merely a sign that no ad ran.
        Assert.True(_rig.Log.Has("onRewardedVideoStarted:w"));
    }

    [Fact]
    public void WithoutInitAShowIsLoggedAndForwardedWithoutCallbacks()
    {
        var script = new Script();
        // Init is left out on purpose. There is no listener to attach to, so the callbacks go
        // nowhere, but both shows still reach the device and each logs one warning.
        script.ShowRewarded("w");
        SDKManagerWraper.showInterstitialAd("i", script.Started, script.Closed);
        _rig.Step(5);

        Assert.Empty(script.Calls);
        Assert.Equal(["showVideoAd", "showInterstitialAd"], _rig.CallsTo(SimulatedPublisherSdk.AdsClass).Select(c => c.Method));
        Assert.Equal(2, _rig.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("init was not called", StringComparison.Ordinal)));
    }

    [Fact]
    public void InitLogsTheOutcome()
    {
        Init();
        Assert.True(_rig.Log.Has("sdk initSuccess"));
        var l = Assert.Single(_rig.Context.World.AllObjects(), o => o.Name == "VelmoraSdk").Get<VelmoraSDKListener>();
        Assert.Same(l, VelmoraSDKListener.instance);
        Assert.Same(l, VelmoraCallbackManager.rewardedVideoListener);
        Assert.Same(l, VelmoraCallbackManager.interstitialAdListener);
        Assert.True(l!.Owner.KeepAcrossLoads);
    }

    /// <summary>
    /// An error text that parses gives its clientMessage as the log line. Text that is not JSON
    /// yields no error object, and the line then says "error null".
    /// </summary>
    [Theory]
    [InlineData("""{"clientCode":1,"clientMessage":"no network"}""", "no network")]
    [InlineData("garbage", "sdk initFailed: error null")]
    public void AFailedInitLogsTheClientMessageOrSaysThereIsNone(string error, string line)
    {
        _rig.SdkSettings.InitSucceeds = false;
        _rig.SdkSettings.InitError = RawJson.Of(error);
        Init();
        Assert.True(_rig.Log.Has(line));
        // A failed init is logged below error level here, unlike in the facade component.
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ChecksBannerAndAnalyticsForward()
    {
        _rig.SdkSettings.RewardedAvailable = new() { ["*"] = true };
        _rig.SdkSettings.InterstitialAvailable = new() { ["*"] = false };
        // No Init is needed for these calls: they go straight to the device and return or record
        // their result without a stepped frame.
        Assert.True(SDKManagerWraper.hasRewardedVideo("w"));
        Assert.True(_rig.Log.Has("hasRewardedVideo ret = True"));
        Assert.False(SDKManagerWraper.hasInterstitial("i"));

        SDKManagerWraper.showBanner();
        Assert.True(_rig.Sdk.BannerVisible);
        Assert.Equal(0, _rig.Sdk.BannerPosition);
        SDKManagerWraper.dismissBanner();
        Assert.False(_rig.Sdk.BannerVisible);

        SDKManagerWraper.logCustomEvent("buy", new() { ["item"] = "剑" });
        SDKManagerWraper.logPlayerInfo("Ann", "c1", 12, "S", "s1");
        var events = _rig.CallsTo(SimulatedPublisherSdk.EventsClass);
        Assert.Equal(new Dictionary<string, string?> { ["item"] = "剑" }, events[0].Arguments[1]);
        Assert.Equal(["Ann", "c1", 12, "S", "s1"], events[1].Arguments);
    }

    [Fact]
    public void AttributionDataReachesTheScriptAsJsonThatReadsBackExactly()
    {
        // The values cover what JSON has to escape (quotes, backslashes, line breaks, a control
        // character) and what some writers escape without need (Chinese text, HTML signs). Keys
        // are covered as well as values.
        var data = new Dictionary<string, string>
        {
            ["quote"] = "say \"hi\"",
            ["back\\slash"] = "C:\\path\\file",
            ["中文"] = "渠道：测试",
            ["lines"] = "a\nb\tc\u0001",
            ["html"] = "<b>&amp;</b>",
        };
        _rig.SdkSettings.AfData = RawJson.Serialize(data);
        var texts = new List<string?>();
        SDKManagerWraper.setAFDataUpdatedListener(texts.Add);
        // No data is held yet at this point, so registering calls nothing back; the device's
        // answer comes with the next frame.
        Assert.Empty(texts);
        _rig.Step();

        var json = Assert.Single(texts)!;
        Assert.Contains("渠道：测试", json); // written as it is, not as \u escapes
        var back = JsonSerializer.Deserialize<Dictionary<string, string>>(json);
        Assert.Equal(data, back);
    }

    [Fact]
    public void AttributionDataAlreadyHeldIsHandedOverInsideTheCallAndNonTextValuesAreNull()
    {
        _rig.SdkSettings.AfData = RawJson.Of("""{"a":"1","n":5}""");
        // This first registration exists to make the SDK fetch and hold the data, so that the next
        // one finds it there.
        SDKManagerWraper.setAFDataUpdatedListener(_ => { });
        _rig.Step();

        var texts = new List<string?>();
        SDKManagerWraper.setAFDataUpdatedListener(texts.Add);
        // No frame has been stepped since the call, so this text came from the held data. The
        // number 5 is not text and becomes null, while its key "n" is kept.
        Assert.Equal(["""{"a":"1","n":null}"""], texts);
        _rig.Step();
        Assert.Equal(2, texts.Count); // and once more when the device sends it again
    }

    [Fact]
    public void NoAttributionCallbackIsFine()
    {
        SDKManagerWraper.setAFDataUpdatedListener(null);
        _rig.Step();
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Level == LogLevel.Error);
        // The data is stored even though nobody listens for it.
        Assert.NotNull(VelmoraCallbackManager.afData);
    }

    [Fact]
    public void TheFirstSceneRequestsTheBootSceneThenInitialisesTheBridge()
    {
        using var dir = new TempFolder();
        var first = dir.Write("first.json", """{ "name": "First", "objects": [ { "name": "Loader", "components": [ { "type": "LoadUpdateScene" } ] } ] }""");
        var boot = dir.Write("boot.json", """{ "name": "Boot", "objects": [ { "name": "BootMarker" } ] }""");
        // The scene file names its component by the text "LoadUpdateScene", so the type has to be
        // registered before the scene is loaded.
        Engine.Scenes.ComponentTypes.Register<LoadUpdateScene>();
        _rig.Context.Scenes.SetBuildList([first, boot]);
        var load = _rig.Context.Scenes.LoadNow(0);
        Assert.True(load.Succeeded, load.Error);

        _rig.Step();
        // After one frame the bridge has been initialised, while the boot scene may still be
        // loading.
        Assert.Equal("init", _rig.CallsTo(SimulatedPublisherSdk.PluginClass).Single().Method);
        // The load takes an unknown number of frames, so the test polls for the marker, sleeping
        // between frames to give the load real time.
        Assert.True(_rig.StepUntil(() => SceneObject.Find("BootMarker") is not null, 2000, sleepBetweenFrames: true));
        _rig.Step(2);

        Assert.Equal("Boot", _rig.Context.Scenes.Active.Name);
        // The loader went away with its scene, whereas the SDK objects outlived the change. The
        // single init call at the end shows that the new scene did not start the bridge again.
        Assert.Null(SceneObject.Find("Loader"));
        Assert.NotNull(SceneObject.Find("VelmoraSdk"));
        Assert.NotNull(SceneObject.Find("VelmoraManager"));
        Assert.True(_rig.Log.Has("sdk initSuccess"));
        Assert.Single(_rig.CallsTo(SimulatedPublisherSdk.PluginClass), c => c.Method == "init");
    }
}
