/*
 * Tests the component VelmoraSDKFacade as it runs in a scene, with the simulated device SDK behind
 * it. StartFacade adds the component and steps a frame, after which it has called init; its own
 * login follows in later frames, and SettleStartUp waits until that login is answered. Most login
 * tests first fix the device's answers through Use and then follow loginResult, LoginProcessing
 * and the number of logins that reached the SDK. The remaining tests cover the advertisement
 * calls, the events raised from notifications, and what happens with two facades or a scene
 * change.
 */
using Engine.Core;
using Engine.Logging;
using Platform.Simulated;
using VelmoraNS;

namespace Host.Tests.Platform;

/// <summary>The SDK facade component: start-up, the login state machine, advertisements and its events.</summary>
[Collection(PlatformCollection.Name)]
public sealed class SdkFacadeTests : IDisposable
{
    /// <summary>
    /// The log lines of the login state machine. Log.Only takes them as a filter, so a test can
    /// compare the exact sequence of states without other lines getting in the way.
    /// </summary>
    private static readonly string[] LoginLines =
    [
        "VMLog{ lv=info, msg=initSuccess }", "VMLog{ lv=info, msg=callLogin }", "VMLog{ lv=info, msg=loginSuccess }",
        "VMLog{ lv=info, msg=loginProcessing }", "VMLog{ lv=info, msg=alreadyLoggedIn }",
    ];

    /// <summary>
    /// Not readonly, because Use replaces it.
    /// </summary>
    private PlatformRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Builds the rig again with the given settings. The old one is disposed first so that two are
    /// not alive at once, and the call has to come before StartFacade, since a component made
    /// earlier would belong to the disposed rig.
    /// </summary>
    private void Use(Action<SimulatedDeviceSettings> configure)
    {
        _rig.Dispose();
        _rig = new PlatformRig(configure: configure);
    }

    /// <summary>
    /// Answers are taken in order, one for a login: [Fails(), new LoginAnswer()] fails the start-up
    /// login and lets the next one succeed.
    /// </summary>
    private static LoginAnswer Fails() => new() { Succeeds = false };

    /// <summary>
    /// Counts the logins that reached the device, the start-up login included. It is worked out
    /// from the recorded calls on every read, so it can be used inside a waiting condition.
    /// </summary>
    private int SdkLogins => _rig.CallsTo(SimulatedPublisherSdk.PluginClass).Count(c => c.Method == "login");

    private VelmoraSDKFacade StartFacade(string name = "Sdk")
    {
        var f = new SceneObject(name).Add<VelmoraSDKFacade>();
        _rig.Step();
        return f;
    }

    /// <summary>Steps until the start-up login has been answered (or failed).</summary>
    private void SettleStartUp(VelmoraSDKFacade f) =>
        Assert.True(_rig.StepUntil(() => SdkLogins > 0 && !f.LoginProcessing, 50));

    [Fact]
    public void StartInitialisesTakesTheThreeListenerSlotsAndLogsInOnce()
    {
        var f = StartFacade();
        // At this point init is the one plugin call; the start-up login has not been sent yet.
        Assert.Equal("init", Assert.Single(_rig.CallsTo(SimulatedPublisherSdk.PluginClass)).Method);
        Assert.Same(f, VelmoraCallbackManager.rewardedVideoListener);
        Assert.Same(f, VelmoraCallbackManager.interstitialAdListener);
        Assert.Same(f, VelmoraCallbackManager.nativeAdListener);

        SettleStartUp(f);
        Assert.True(f.sdkInitialized);
        Assert.Equal(1, SdkLogins);
        Assert.Equal("sim-0001", VelmoraSDKFacade.loginResult!.accessToken!.accountID);
        Assert.Equal(["VMLog{ lv=info, msg=initSuccess }", "VMLog{ lv=info, msg=callLogin }", "VMLog{ lv=info, msg=loginSuccess }"], _rig.Log.Only(LoginLines));
        Assert.Same(f, VelmoraSDKFacade.instance);
        Assert.True(f.Owner.KeepAcrossLoads);
    }

    [Fact]
    public void ALaterRequestIsAnsweredFromTheCacheAtOnce()
    {
        var f = StartFacade();
        SettleStartUp(f);
        // Removes the start-up lines, so the comparison below sees what this request logs and
        // nothing else.
        _rig.Log.Clear();

        LoginSuccessResult? got = null;
        f.login(r => got = r, null);

        // No frame is stepped between the request and this check, so the answer came from inside
        // the login call.
        Assert.Same(VelmoraSDKFacade.loginResult, got);
        Assert.Equal(["VMLog{ lv=info, msg=alreadyLoggedIn }"], _rig.Log.Only(LoginLines));
        _rig.Step(5);
        Assert.Equal(1, SdkLogins);
    }

    [Fact]
    public void TwoRequestsInOneFrameBothReachTheSdkAndOnlyTheSecondIsAnswered()
    {
        // The failing first answer leaves no cached result after start-up; otherwise both requests
        // would be answered from the cache.
        Use(s => s.Sdk.Login = [Fails(), new LoginAnswer()]);
        var f = StartFacade();
        SettleStartUp(f);
        Assert.Null(VelmoraSDKFacade.loginResult);

        var answered = new List<string>();
        f.login(_ => answered.Add("first"), _ => answered.Add("first failed"));
        f.login(_ => answered.Add("second"), _ => answered.Add("second failed"));
        // Three logins are the start-up one plus the two requests made here.
        Assert.True(_rig.StepUntil(() => SdkLogins == 3 && !f.LoginProcessing, 20));
        _rig.Step(3);

        Assert.Equal(3, SdkLogins);
        // How often the second callback runs is left open, since both SDK logins may end in it.
        // What must hold is that the first request's callbacks are not used.
        Assert.NotEmpty(answered);
        Assert.All(answered, a => Assert.Equal("second", a));
        Assert.NotNull(VelmoraSDKFacade.loginResult);
    }

    /// <summary>
    /// At about 1/30 second a frame, six seconds take 180 frames, and at double time scale 90. The
    /// request must still be waiting at the lower count and be answered by the higher one, which
    /// leaves some frames of tolerance.
    /// </summary>
    [Theory]
    [InlineData(1f, 180, 200)]
    [InlineData(2f, 90, 100)]
    public void ARequestWhileOneIsAnsweredWaitsSixSecondsOfScaledTimeThenUsesTheResult(float scale, int stillWaitingAfter, int doneBy)
    {
        // A held answer keeps LoginProcessing true until it is released, so the request below is
        // sure to meet a login in progress.
        Use(s => s.Sdk.Login = [new LoginAnswer { Hold = true }]);
        var f = StartFacade();
        Assert.True(_rig.StepUntil(() => f.LoginProcessing, 20));
        _rig.Context.Clock.Scale = scale;

        var got = 0;
        f.login(_ => got++, null);
        Assert.True(_rig.Log.Has("VMLog{ lv=info, msg=loginProcessing }"));
        _rig.Step(10);
        _rig.Sdk.ReleaseHeldAnswers();
        // The ten frames already stepped are taken off, so the total is exactly stillWaitingAfter.
        // The result is already there by then, but the request does not look at it before its wait
        // is over.
        _rig.Step(stillWaitingAfter - 10);
        Assert.NotNull(VelmoraSDKFacade.loginResult);
        Assert.Equal(0, got);

        _rig.Step(doneBy - stillWaitingAfter);
        Assert.Equal(1, got);
        Assert.True(_rig.Log.Has("VMLog{ lv=info, msg=alreadyLoggedIn }"));
        Assert.Equal(1, SdkLogins);
    }

    [Fact]
    public void ARequestWhoseWaitEndsBeforeAnyAnswerCallsTheSdkAgain()
    {
        Use(s => s.Sdk.Login = [new LoginAnswer { Hold = true }]);
        var f = StartFacade();
        Assert.True(_rig.StepUntil(() => f.LoginProcessing, 20));

        var got = 0;
        f.login(_ => got++, null);
        // The answer is still held, so after this wait there is no result to use, and the request
        // has to send a login of its own.
        _rig.Step(180);
        Assert.Equal(1, SdkLogins);
        _rig.Step(20);
        Assert.Equal(2, SdkLogins);
        Assert.Equal(2, _rig.Log.Count("VMLog{ lv=info, msg=callLogin }"));

        _rig.Sdk.ReleaseHeldAnswers();
        _rig.Step(2);
        // Releasing the answers may run the callback for both logins, so the test asks for at
        // least one call and not for exactly one.
        Assert.True(got >= 1);
        Assert.NotNull(VelmoraSDKFacade.loginResult);
    }

    [Fact]
    public void AFailedLoginIsLoggedHandedOverAndTheNextRequestTriesAgain()
    {
        Use(s => s.Sdk.Login = [Fails(), new LoginAnswer()]);
        var f = StartFacade();
        SettleStartUp(f);
        // The start-up login has no caller to receive its error, so the log is where the failure
        // shows.
        Assert.Single(_rig.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("VMLog{ lv=error, msg=loginFailed, error=", StringComparison.Ordinal));
        Assert.Null(VelmoraSDKFacade.loginResult);

        VelmoraSDKError? failure = null;
        LoginSuccessResult? success = null;
        f.login(r => success = r, e => failure = e);
        Assert.True(_rig.StepUntil(() => success is not null, 20));
        Assert.Null(failure);
        Assert.Equal(2, SdkLogins);
        Assert.Same(success, VelmoraSDKFacade.loginResult);
    }

    [Fact]
    public void AFailureCallbackGetsTheError()
    {
        Use(s => s.Sdk.Login = [new LoginAnswer(), Fails()]);
        var f = StartFacade();
        SettleStartUp(f);
        // Without this the request would be answered from the cache and would not reach the
        // second, failing answer.
        VelmoraSDKFacade.loginResult = null; // as if the start-up login had not happened
        VelmoraSDKError? failure = null;
        f.login(null, e => failure = e);
        Assert.True(_rig.StepUntil(() => failure is not null, 20));
        Assert.Equal("login failed", failure!.clientMessage);
    }

    [Fact]
    public void ASuccessWithAnUnreadableTokenIsPassedOnButNotKept()
    {
        Use(s => s.Sdk.Login = [new LoginAnswer { Token = RawJson.Of("not a token") }, new LoginAnswer()]);
        var f = StartFacade();
        SettleStartUp(f);
        // The login itself succeeded, but without a readable token its result is not cached. That
        // is why the next request goes to the SDK again and brings the count to two.
        Assert.Null(VelmoraSDKFacade.loginResult);

        var results = new List<LoginSuccessResult>();
        f.login(results.Add, null);
        Assert.True(_rig.StepUntil(() => results.Count > 0, 20));
        Assert.Equal("sim-0001", results[0].accessToken!.accountID);
        Assert.Equal(2, SdkLogins);
        Assert.Same(results[0], VelmoraSDKFacade.loginResult);
    }

    /// <summary>
    /// Covers a failure without any error text as well as one with a proper error object; both must
    /// give exactly one initFailed line at error level.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("""{"clientCode":3,"clientMessage":"offline"}""")]
    public void AFailedInitIsLoggedAndTheLoginRunsAllTheSame(string? error)
    {
        Use(s =>
        {
            s.Sdk.InitSucceeds = false;
            s.Sdk.InitError = RawJson.Of(error);
        });
        var f = StartFacade();
        SettleStartUp(f);
        Assert.False(f.sdkInitialized);
        Assert.Single(_rig.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("VMLog{ lv=error, msg=initFailed", StringComparison.Ordinal));
        // The login does not depend on init having succeeded, so a result is there although
        // sdkInitialized stays false.
        Assert.Equal(1, SdkLogins);
        Assert.NotNull(VelmoraSDKFacade.loginResult);
    }

    public static TheoryData<string, bool> AutoShows => new()
    {
        { "rewarded", true }, { "rewarded", false },
        { "interstitial", true }, { "interstitial", false },
        { "native", true }, { "native", false },
    };

    [Theory]
    [MemberData(nameof(AutoShows))]
    public void AutoShowsShowOnlyWhenAnAdIsReady(string kind, bool ready)
    {
        var s = _rig.SdkSettings;
        s.RewardedAvailable = new() { ["*"] = ready };
        s.InterstitialAvailable = new() { ["*"] = ready };
        s.NativeAdAvailable = new() { ["*"] = ready };
        var f = StartFacade();
        // Drops the calls recorded during start-up, so the search below sees only what the auto
        // show sends.
        _rig.Java.ClearCalls();

        var (answer, show) = kind switch
        {
            "rewarded" => (f.showRewardVideoAdAuto("e"), "showVideoAd"),
            "interstitial" => (f.showInterstitialAdAuto("e"), "showInterstitialAd"),
            _ => (f.showNativeAdFixedAuto("e", SDKNavtiveAdPosition.bottomCenter, 4f), "showNativeAdFixed"),
        };

        Assert.Equal(ready, answer);
        // The readiness question goes to the same Java class, so the check looks for the show
        // method by name and not for an empty call list.
        Assert.Equal(ready, _rig.CallsTo(SimulatedPublisherSdk.AdsClass).Any(c => c.Method == show));
    }

    [Fact]
    public void TheOtherOperationsForwardToTheSdk()
    {
        var f = StartFacade();
        _rig.Java.ClearCalls();
        f.showRewardVideoAd("r");
        f.showInterstitialAd("i");
        f.showBanner(BannerADPosition.topCenter);
        f.dismissBanner();
        f.showNativeAdFixed("n", SDKNavtiveAdPosition.topCenter, 1.5f);
        f.closeNativeAd("n");
        Assert.Equal(["showVideoAd", "showInterstitialAd", "showBanner", "dismissBanner", "showNativeAdFixed", "closeNativeAd"],
            _rig.CallsTo(SimulatedPublisherSdk.AdsClass).Select(c => c.Method));
        // Index 2 is showBanner in the order checked above; topCenter is sent as the int 1.
        Assert.Equal([1], _rig.CallsTo(SimulatedPublisherSdk.AdsClass)[2].Arguments);

        // Empties two slots that start-up had filled, so the checks below prove that the facade's
        // own methods put it back.
        VelmoraSdk.getInstance().setNativeAdListener(null);
        VelmoraSdk.getInstance().setInterstitialAdListener(null);
        f.setInterstitialAdListener();
        f.setNativeAdListener();
        Assert.Same(f, VelmoraCallbackManager.interstitialAdListener);
        Assert.Same(f, VelmoraCallbackManager.nativeAdListener);
    }

    /// <summary>
    /// Each row holds the device message, the expected log line and the expected event. A null line
    /// means that no "msg=on" info line is logged, and an empty event text means that nothing is
    /// raised, as with the taps and clicks.
    /// </summary>
    public static TheoryData<string, string?, string> Notifications => new()
    {
        { "rewardedVideoDidAppear", "VMLog{ lv=info, msg=onRewardedVideoStarted:wheel }", "started:wheel" },
        { "rewardedVideoDidFailToPlay", "VMLog{ lv=info, msg=onRewardedVideoPlaybackError:error }", "error:wheel:1:error" },
        { "rewardedVideoDidReceiveTap", "VMLog{ lv=info, msg=onRewardedVideoClicked:wheel }", "" },
        { "rewardedVideoDidDisappear", "VMLog{ lv=info, msg=onRewardedVideoClosed:wheel }", "closed:wheel" },
        { "rewardedVideoDidFinishPlay", "VMLog{ lv=info, msg=onRewardedVideoCompleted:wheel }", "completed:wheel" },
        { "interstitialDidAppear", null, "i-shown:wheel" },
        { "interstitialDidReceiveTap", "VMLog{ lv=info, msg=onInterstitialClicked:wheel }", "" },
        { "interstitialDidDisappear", null, "i-dismissed:wheel" },
        { "onNativeAdDidShown", null, "n-shown:wheel" },
        { "onNativeAdDismissed", null, "n-dismissed:wheel" },
        { "onNativeAdClicked", null, "" },
    };

    [Theory]
    [MemberData(nameof(Notifications))]
    public void NotificationsAreLoggedAndRaisedAsEvents(string message, string? logLine, string raised)
    {
        var f = StartFacade();
        var events = new List<string>();
        f.onRewardedVideoStartedEvent!.AddSceneListener(e => events.Add("started:" + e));
        f.onRewardedVideoErrorEvent!.AddSceneListener((e, c, m) => events.Add($"error:{e}:{c}:{m}"));
        f.onRewardedVideoClosedEvent!.AddSceneListener(e => events.Add("closed:" + e));
        f.onRewardedVideoCompletedEvent!.AddSceneListener(e => events.Add("completed:" + e));
        f.onInterstitialShownEvent!.AddSceneListener(e => events.Add("i-shown:" + e));
        f.onInterstitialDismissedEvent!.AddSceneListener(e => events.Add("i-dismissed:" + e));
        f.onNativeAdShownEvent!.AddSceneListener(e => events.Add("n-shown:" + e));
        f.onNativeAdDismissedEvent!.AddSceneListener(e => events.Add("n-dismissed:" + e));
        // Lets start-up run on before the log is cleared, so its lines do not mix with those of
        // the notification.
        _rig.Step(3);
        _rig.Log.Clear();

        _rig.Sdk.Send(message, "wheel");
        _rig.Step();

        // All eight events are recorded in one list, so a notification that raised a wrong or an
        // extra event would fail here too.
        Assert.Equal(raised == "" ? [] : [raised], events);
        var vmLines = _rig.Log.StartingWith("VMLog{ lv=info, msg=on").ToArray();
        Assert.Equal(logLine is null ? [] : [logLine], vmLines);
    }

    [Fact]
    public void AbsentEventsAreSkipped()
    {
        var f = StartFacade();
        // Events are fields that may be null; a notification for such an event has to pass without
        // an exception, which would appear in the log as an error.
        f.onRewardedVideoStartedEvent = null;
        f.onInterstitialShownEvent = null;
        _rig.Sdk.Send("rewardedVideoDidAppear", "e");
        _rig.Sdk.Send("interstitialDidAppear", "e");
        _rig.Step();
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ASecondFacadeIsNotTheInstanceButTakesOverTheNotifications()
    {
        var first = StartFacade("First");
        // The login has to be finished first, so that there is a result which the second component
        // could wrongly clear.
        SettleStartUp(first);
        var second = StartFacade("Second");

        Assert.Same(first, VelmoraSDKFacade.instance);
        Assert.False(second.Owner.KeepAcrossLoads);
        Assert.Equal(2, _rig.CallsTo(SimulatedPublisherSdk.PluginClass).Count(c => c.Method == "init"));
        // The second facade's start-up puts it into the shared listener slot, although the static
        // instance stays on the first. Code that reaches the facade through instance therefore
        // gets the one that is no longer notified.
        Assert.Same(second, VelmoraCallbackManager.rewardedVideoListener);
        Assert.NotNull(VelmoraSDKFacade.loginResult); // a second component does not clear the run's login

        var firstEvents = 0;
        var secondEvents = 0;
        first.onRewardedVideoStartedEvent!.AddListener(_ => firstEvents++);
        second.onRewardedVideoStartedEvent!.AddListener(_ => secondEvents++);
        _rig.Sdk.Send("rewardedVideoDidAppear", "e");
        _rig.Step();
        // Each notification goes to the listener in the slot, so the event is raised on the second
        // facade and not on both.
        Assert.Equal((0, 1), (firstEvents, secondEvents));
    }

    [Fact]
    public void TheFacadeSurvivesASceneLoad()
    {
        // An empty scene is enough: whatever exists after the load was carried over and not
        // created by the new scene.
        _rig.Context.Scenes.Register("Other", Engine.Scenes.SceneDocument.Parse("""{ "name": "Other", "objects": [] }""", "Other"));
        var f = StartFacade();
        _rig.Context.Scenes.LoadNow("Other");
        _rig.Step();
        Assert.False(f.IsDestroyed);
        Assert.NotNull(SceneObject.Find("VelmoraManager"));
    }
}
