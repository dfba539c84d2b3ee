/*
 * Sends named messages with a text argument through the simulated SDK and checks what comes out at
 * a listener, a delegate or the log. The constructor puts one recording listener into the
 * rewarded, interstitial and native slots of the VelmoraSdk singleton. Deliver sends a message and
 * then steps the rig, because messages are handed over during a step and not inside the call that
 * causes them. The init, login and link tests register their delegates through the real call,
 * which also makes the simulated device answer on the next step. They therefore count that answer,
 * or step past it and reset, before they send a message by hand.
 */
using Engine.Core;
using Engine.Logging;
using VelmoraNS;

namespace Host.Tests.Platform;

/// <summary>Records every ad notification as one text, for example "started:wheel".</summary>
public sealed class RecordingAdListener : VelmoraRewardedVideoListener, VelmoraInterstitialAdListener, VelmoraNativeAdListener
{
    /// <summary>
    /// One list serves the three ad kinds. The "i-" and "n-" prefixes keep interstitial and native
    /// calls apart from rewarded ones, so a message that went to the wrong kind shows as a
    /// different text. A null entry leaves nothing after the colon.
    /// </summary>
    public List<string> Calls { get; } = [];

    public void onRewardedVideoStarted(string? gameEntry) => Calls.Add("started:" + gameEntry);
    /// <summary>
    /// The one callback with more than an entry: entry "wheel", code 1 and text "error" become
    /// "error:wheel:1:error".
    /// </summary>
    public void onRewardedVideoPlaybackError(string? gameEntry, int errorCode, string? msg) => Calls.Add($"error:{gameEntry}:{errorCode}:{msg}");
    public void onRewardedVideoClicked(string? gameEntry) => Calls.Add("clicked:" + gameEntry);
    public void onRewardedVideoClosed(string? gameEntry) => Calls.Add("closed:" + gameEntry);
    public void onRewardedVideoCompleted(string? gameEntry) => Calls.Add("completed:" + gameEntry);
    public void onInterstitialShown(string? gameEntry) => Calls.Add("i-shown:" + gameEntry);
    public void onInterstitialClicked(string? gameEntry) => Calls.Add("i-clicked:" + gameEntry);
    public void onInterstitialDismissed(string? gameEntry) => Calls.Add("i-dismissed:" + gameEntry);
    public void onNativeAdDidShown(string? gameEntry) => Calls.Add("n-shown:" + gameEntry);
    public void onNativeAdDismissed(string? gameEntry) => Calls.Add("n-dismissed:" + gameEntry);
    public void onNativeAdClicked(string? gameEntry) => Calls.Add("n-clicked:" + gameEntry);
}

/// <summary>A listener that is a component, to show that a destroyed one receives nothing.</summary>
public sealed class ListenerComponent : Component, VelmoraRewardedVideoListener
{
    /// <summary>
    /// The five callbacks raise the same counter, so zero proves that none of them ran.
    /// </summary>
    public int Calls;
    public void onRewardedVideoStarted(string? gameEntry) => Calls++;
    public void onRewardedVideoPlaybackError(string? gameEntry, int errorCode, string? msg) => Calls++;
    public void onRewardedVideoClicked(string? gameEntry) => Calls++;
    public void onRewardedVideoClosed(string? gameEntry) => Calls++;
    public void onRewardedVideoCompleted(string? gameEntry) => Calls++;
}

/// <summary>Each message from the device SDK reaches its delegate, listener, cached table or log.</summary>
[Collection(PlatformCollection.Name)]
public sealed class SdkMessageTableTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the rig is already in place when the
    /// constructor asks for the SDK instance.
    /// </summary>
    private readonly PlatformRig _rig = new();
    private readonly RecordingAdListener _listener = new();

    public SdkMessageTableTests()
    {
        var sdk = VelmoraSdk.getInstance();
        sdk.setRewardedVideoListener(_listener);
        sdk.setInterstitialAdListener(_listener);
        sdk.setNativeAdListener(_listener);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Sends one message and runs one step, so its effects can be asserted as soon as this returns.
    /// A null argument is passed on as it is.
    /// </summary>
    private void Deliver(string method, string? args)
    {
        _rig.Sdk.Send(method, args);
        _rig.Step();
    }

    /// <summary>
    /// Each row gives the device's message name, the entry sent with it and the text the listener
    /// must record. The names on the two sides can differ: "rewardedVideoDidDisappear" ends in
    /// onRewardedVideoClosed. The failure row sends only "wheel", so the code 1 and the text
    /// "error" come from the receiving side.
    /// </summary>
    [Theory]
    [InlineData("rewardedVideoDidAppear", "wheel", "started:wheel")]
    [InlineData("rewardedVideoDidReceiveTap", "wheel", "clicked:wheel")]
    [InlineData("rewardedVideoDidDisappear", "wheel", "closed:wheel")]
    [InlineData("rewardedVideoDidFinishPlay", "wheel", "completed:wheel")]
    [InlineData("rewardedVideoDidFailToPlay", "wheel", "error:wheel:1:error")]
    [InlineData("interstitialDidAppear", "level", "i-shown:level")]
    [InlineData("interstitialDidReceiveTap", "level", "i-clicked:level")]
    [InlineData("interstitialDidDisappear", "level", "i-dismissed:level")]
    [InlineData("onNativeAdDidShown", "shop", "n-shown:shop")]
    [InlineData("onNativeAdClicked", "shop", "n-clicked:shop")]
    [InlineData("onNativeAdDismissed", "shop", "n-dismissed:shop")]
    public void AdMessagesReachTheListenerOfTheirKind(string message, string entry, string expected)
    {
        Deliver(message, entry);
        // Comparing with a list of one also proves that no second callback fired for the same
        // message.
        Assert.Equal([expected], _listener.Calls);
    }

    /// <summary>
    /// Spacing and digits differ between the rows, and both are part of the expected text. Tidying
    /// them in the log line would break this test.
    /// </summary>
    [Theory]
    [InlineData("rewardedVideoDidAppear", "tovik  rewardedVideoDidAppear111111111111 thread;")]
    [InlineData("rewardedVideoDidReceiveTap", "tovik  rewardedVideoDidReceiveTap  2222222222 thread;")]
    [InlineData("rewardedVideoDidDisappear", "tovik  rewardedVideoDidDisappear  2222222222 thread;")]
    public void TheThreeAppearanceMessagesLogTheThreadNumberFirst(string message, string prefix)
    {
        Deliver(message, "e");
        // The whole logged text must match, with the number at its end. The number is that of the
        // test's own thread, so this also requires the step to run the handler on the calling
        // thread.
        Assert.Contains(prefix + Environment.CurrentManagedThreadId, _rig.Log.Texts);
    }

    [Fact]
    public void AMessageForAnEmptyListenerSlotIsDropped()
    {
        // Empties only the rewarded slot. The same listener still sits in the other two, so a
        // message sent to the wrong slot would be recorded.
        VelmoraSdk.getInstance().setRewardedVideoListener(null);
        Deliver("rewardedVideoDidAppear", "wheel");
        Assert.Empty(_listener.Calls);
        // Having no listener is a normal state, so the drop must not leave an error in the log.
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ADestroyedComponentListenerIsAsGoodAsNone()
    {
        var c = new SceneObject("l").Add<ListenerComponent>();
        VelmoraSdk.getInstance().setRewardedVideoListener(c);
        // The variable c still refers to a live C# object after this, and its methods could be
        // called. A count of zero therefore needs a check for destruction, not only for null.
        SceneObject.Destroy(c.Owner);
        Deliver("rewardedVideoDidAppear", "wheel");
        Assert.Equal(0, c.Calls);
    }

    [Fact]
    public void AnUnknownMessageIsRefusedAndLogged()
    {
        // "GetType" exists on every .NET object, so a plain lookup of methods by name could find
        // it. "sdkinitsuccess" differs from the real name only in case, which shows that matching
        // is case-sensitive. Each gives one warning, two in all.
        Deliver("GetType", "x");
        Deliver("sdkinitsuccess", "");
        Assert.Empty(_listener.Calls);
        Assert.Equal(2, _rig.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("has no receiver", StringComparison.Ordinal)));
    }

    [Fact]
    public void SdkLogWritesItsText()
    {
        // The mixed text shows that characters outside ASCII reach the log unchanged.
        Deliver("sdkLog", "from the device 设备");
        Assert.True(_rig.Log.Has("from the device 设备"));
    }

    [Fact]
    public void InitSuccessCallsTheStoredSuccessWithAFreshResult()
    {
        var results = new List<InitSuccessResult>();
        var failures = 0;
        // No message is sent by hand here: init itself makes the simulated device answer, and one
        // step brings that answer to the stored delegate.
        VelmoraSdk.getInstance().init(results.Add, _ => failures++);
        _rig.Step();
        Assert.Single(results);
        Assert.Equal(0, failures);
    }

    [Fact]
    public void InitFailureIsLoggedAndReachesTheFailureDelegateWithTheParsedError()
    {
        VelmoraSDKError? got = null;
        var failures = 0;
        var successes = 0;
        // The outcome and its JSON are set before init, so the simulated answer is a failure that
        // carries this error.
        _rig.SdkSettings.InitSucceeds = false;
        _rig.SdkSettings.InitError = global::Platform.Simulated.RawJson.Of(
            """{"errorDomain":"d","domainCode":4,"domainMessage":"dm","clientCode":77,"clientMessage":"no network","exception":"x"}""");
        VelmoraSdk.getInstance().init(_ => successes++, e => { got = e; failures++; });
        _rig.Step();

        Assert.Equal((0, 1), (successes, failures));
        Assert.NotNull(got);
        Assert.Equal((77, "no network", 4, "d"), (got!.clientCode, got.clientMessage, got.domainCode, got.errorDomain));
        // An error that parses is logged under "sdkInitFailed1", one that does not under
        // "sdkInitFailed2". Neither stops the delegate from being called.
        Assert.True(_rig.Log.Has("sdkInitFailed1: no network"));
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The rows fail in different ways: no text, no JSON, an array instead of an object, text in
    /// place of a number, a number above the int limit of 2147483647, a lone surrogate, and an
    /// object in place of text.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"clientCode":"many"}""")]
    [InlineData("""{"clientCode":99999999999}""")]
    [InlineData("""{"clientMessage":"\ud800"}""")]
    [InlineData("""{"clientMessage":{"nested":[1]}}""")]
    public void InitFailureThatDoesNotParseStillReachesTheDelegateWithNoError(string? args)
    {
        var calls = 0;
        // Starts as an object, so the null found later must have been passed by the failure
        // delegate.
        VelmoraSDKError? got = new();
        VelmoraSdk.getInstance().init(_ => { }, e => { got = e; calls++; });
        _rig.Step(); // the simulated device's own init answer
        // The init answer before this was a success, yet the failure delegate still receives the
        // message. An answer therefore does not empty the slots, and the count is exactly 1.
        Deliver("sdkInitFailed", args);
        Assert.Equal(1, calls);
        Assert.Null(got);
        Assert.True(_rig.Log.Has("sdkInitFailed2: error null"));
    }

    [Fact]
    public void LoginSuccessCarriesTheParsedTokenAndLogsOnlyTheAccount()
    {
        LoginSuccessResult? got = null;
        VelmoraSdk.getInstance().login(r => got = r, _ => { });
        _rig.Step(); // the simulated answer
        // Forgets the token of the simulated answer, so the checks below can only see the message
        // sent by hand.
        got = null;
        // The account types cover three forms: the number 3 reads as GOOGLE_PLAY_GAME, a known
        // name as its own value, and an unknown name as UNKNOWN without failing the login. The
        // numeric timestamp arrives as the text "1700000001".
        Deliver("sdkLoginSuccess", """{"accountID":"acc-9","sessionToken":"SECRET-TOKEN","linkedAccount":{"accounts":[{"accountType":3},{"accountType":"IOS_GAME_CENTER"},{"accountType":"SOMETHING_NEW"}]},"lastLoginTimestamp":1700000001}""");

        var token = got!.accessToken!;
        Assert.Equal(("acc-9", "SECRET-TOKEN", "1700000001"), (token.accountID, token.sessionToken, token.lastLoginTimestamp));
        Assert.Equal([AccountType.GOOGLE_PLAY_GAME, AccountType.IOS_GAME_CENTER, AccountType.UNKNOWN], token.linkedAccount!.accounts!.Select(a => a.accountType));
        Assert.True(_rig.Log.Has("sdkLoginSuccess accountID: acc-9"));
        Assert.DoesNotContain(_rig.Log.Texts, t => t.Contains("SECRET-TOKEN", StringComparison.Ordinal));
        // ToString must leave the session token out as well, because formatting the token object
        // into a log line would otherwise reveal it.
        Assert.DoesNotContain("SECRET-TOKEN", token.ToString());
    }

    [Fact]
    public void LoginSuccessThatDoesNotParseIsStillASuccessWithNoToken()
    {
        var got = new List<LoginSuccessResult>();
        VelmoraSdk.getInstance().login(got.Add, _ => { });
        _rig.Step();
        got.Clear();
        Deliver("sdkLoginSuccess", "{broken");
        // The success delegate runs once even with unreadable content, so its callers must be
        // ready for a null accessToken.
        Assert.Null(Assert.Single(got).accessToken);
        Assert.True(_rig.Log.Has("token error"));
    }

    [Fact]
    public void LoginAndLinkFailuresReachTheirFailureDelegates()
    {
        var errors = new List<string?>();
        var sdk = VelmoraSdk.getInstance();
        sdk.login(_ => { }, e => errors.Add("login:" + e?.clientMessage));
        sdk.linkWithGameCenter(_ => { }, e => errors.Add("link:" + e?.clientMessage));
        _rig.Step();
        // Drops anything the simulated answers recorded, so the list holds only the two failures
        // sent next.
        errors.Clear();
        Deliver("sdkLoginFailed", """{"clientCode":5,"clientMessage":"denied"}""");
        Deliver("sdkLinkGameCenterSuccessFailed", "oops");
        // "denied" is parsed from the JSON. "oops" does not parse, so the delegate gets null and
        // nothing follows "link:".
        Assert.Equal(["login:denied", "link:"], errors);
    }

    [Fact]
    public void LinkSuccessCallsTheLinkSuccessDelegate()
    {
        var n = 0;
        VelmoraSdk.getInstance().linkWithGameCenter(_ => n++, _ => { });
        _rig.Step();
        Assert.Equal(1, n);
        Deliver("sdkLinkGameCenterSuccess", "");
        // The first call came from the simulated answer and the second from the message sent by
        // hand, so the delegate stays registered after use.
        Assert.Equal(2, n);
    }

    [Fact]
    public void AnswersForEmptyDelegateSlotsAreDropped()
    {
        // No init, login or link call comes first, so the delegate slots are empty. The six
        // messages are sent together and handled in one step.
        foreach (var m in (string[])["sdkInitSuccess", "sdkInitFailed", "sdkLoginSuccess", "sdkLoginFailed", "sdkLinkGameCenterSuccess", "sdkLinkGameCenterSuccessFailed"])
            _rig.Sdk.Send(m, "{}");
        _rig.Step();
        // Stricter than a check for errors: a warning would fail this too.
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void ANewPairOfDelegatesReplacesThePending()
    {
        var calls = new List<string>();
        var sdk = VelmoraSdk.getInstance();
        sdk.login(_ => calls.Add("first"), _ => { });
        sdk.login(_ => calls.Add("second"), _ => { });
        _rig.Step();
        // Both login calls are answered on the step, after the second pair has replaced the first.
        // Each answer goes to whatever is stored by then, which gives "second" twice and "first"
        // not at all.
        Assert.Equal(["second", "second"], calls);
    }

    [Fact]
    public void MessagesArriveAfterTheCallReturnsNotInsideIt()
    {
        var n = 0;
        VelmoraSdk.getInstance().init(_ => n++, _ => { });
        // Still zero directly after init, so a caller can finish its own set-up before the
        // delegate runs.
        Assert.Equal(0, n);
        _rig.Step();
        Assert.Equal(1, n);
    }
}
