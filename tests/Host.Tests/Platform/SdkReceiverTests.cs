/*
 * Checks the life of the component that receives SDK messages, the parameter tables it caches in
 * static members, and the text of SDK log lines. The first SDK operation makes the receiver on a
 * "VelmoraManager" object, and a second receiver or a destroyed one must leave the static instance
 * correct. The three table kinds share their tests through Kinds, which pairs a message name with
 * a way to read the cache and a way to register a listener. The rig starts with no simulated
 * tables, so a cached table comes from what the test itself sent or configured.
 */
using Engine.Core;
using Engine.Logging;
using VelmoraNS;

namespace Host.Tests.Platform;

/// <summary>The receiver's object, its single instance, the cached parameter tables and the SDK's log line form.</summary>
[Collection(PlatformCollection.Name)]
public sealed class SdkReceiverTests : IDisposable
{
    /// <summary>
    /// Nulls the three tables before the rig starts. Otherwise the device's own tables could fill
    /// the caches and hide what a test sent.
    /// </summary>
    private readonly PlatformRig _rig = new(configure: s =>
    {
        s.Sdk.InGameParams = null;
        s.Sdk.AdvertisingParams = null;
        s.Sdk.AfData = null;
    });

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Sends and steps once, so the handler has run by the time this returns.
    /// </summary>
    private void Deliver(string method, string? args)
    {
        _rig.Sdk.Send(method, args);
        _rig.Step();
    }

    [Fact]
    public void TheFirstOperationMakesTheReceiverOnAnObjectThatSurvivesLoads()
    {
        // Nothing exists until an operation is called. dismissBanner is used because it needs no
        // arguments or delegates.
        Assert.Null(SceneObject.Find("VelmoraManager"));
        VelmoraSdk.getInstance().dismissBanner();
        var go = SceneObject.Find("VelmoraManager");
        Assert.NotNull(go);
        Assert.Same(VelmoraCallbackManager.Instance, go!.Get<VelmoraCallbackManager>());
        Assert.True(go.KeepAcrossLoads);

        // The second operation must reuse the receiver: one object of that name in the world, and
        // one "InitCallbackManager" line in the log.
        VelmoraSdk.getInstance().dismissBanner();
        Assert.Single(_rig.Context.World.AllObjects(), o => o.Name == "VelmoraManager");
        Assert.Equal(1, _rig.Log.Count("InitCallbackManager"));
    }

    [Fact]
    public void ASecondReceiverRemovesItselfAndTheFirstKeepsReceiving()
    {
        var listener = new RecordingAdListener();
        VelmoraSdk.getInstance().setRewardedVideoListener(listener);
        var first = VelmoraCallbackManager.Instance;

        // Adding the component is enough to trigger the duplicate check, and the newcomer is
        // already destroyed when Add returns, with no step in between.
        var second = new SceneObject("VelmoraManager").Add<VelmoraCallbackManager>();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, VelmoraCallbackManager.Instance);

        Deliver("rewardedVideoDidAppear", "e");
        // One entry, not two: only the first receiver handled the message.
        Assert.Equal(["started:e"], listener.Calls);
    }

    [Fact]
    public void MakingTheReceiverWhenOneIsAlreadyInTheSceneWarns()
    {
        // A receiver added by hand, on an object of another name, registers itself as the instance
        // without any SDK call.
        var placed = new SceneObject("Placed").Add<VelmoraCallbackManager>();
        Assert.Same(placed, VelmoraCallbackManager.Instance);
        VelmoraSdk.getInstance().dismissBanner();

        var warning = Assert.Single(_rig.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.StartsWith("VelmoraCallbackManager is already present on a scene object of the current scene", warning.Text);
        // The operation warns and keeps the placed receiver, and no object named "VelmoraManager"
        // is left beside it.
        Assert.Null(SceneObject.Find("VelmoraManager"));
        Assert.Same(placed, VelmoraCallbackManager.Instance);
    }

    [Fact]
    public void DestroyingTheRegisteredReceiverClearsTheInstance()
    {
        VelmoraSdk.getInstance().dismissBanner();
        SceneObject.Destroy(SceneObject.Find("VelmoraManager"));
        // Checked without a step: the static instance must stop pointing at the component as soon
        // as its object is destroyed.
        Assert.Null(VelmoraCallbackManager.Instance);
    }

    /// <summary>
    /// A row holds the message name, a reader that gives "set" or null for the cache, and an action
    /// that registers a listener. The reader is a delegate because the static member must be read
    /// when a test asserts, not when the rows are built.
    /// </summary>
    public static TheoryData<string, Func<string?>, Action<Action<Dictionary<string, string?>>>> Kinds => new()
    {
        { "inGameOnlineParams", () => VelmoraCallbackManager.inGameParams is null ? null : "set", l => VelmoraSdk.getInstance().setIngameParamsUpdatedListener(l) },
        { "advertisingInGameOnlineParams", () => VelmoraCallbackManager.adInGameParams is null ? null : "set", l => VelmoraSdk.getInstance().setAdvertisingIngameParamsUpdatedListener(l) },
        { "aFInstallConversionData", () => VelmoraCallbackManager.afData is null ? null : "set", l => VelmoraSdk.getInstance().setAFDataUpdatedListener(l) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ATableIsCachedReportedAndReplayedToALaterListener(string message, Func<string?> cached, Action<Action<Dictionary<string, string?>>> register)
    {
        var early = new List<Dictionary<string, string?>>();
        register(early.Add);
        Deliver(message, """{"a":"1","n":2,"b":true,"c":null,"中":"文"}""");

        var table = Assert.Single(early);
        // Only JSON strings keep their value. The number, the boolean and the null each keep their
        // key but map to null, so a reader must tell a missing key from a null value.
        Assert.Equal(new Dictionary<string, string?> { ["a"] = "1", ["n"] = null, ["b"] = null, ["c"] = null, ["中"] = "文" }, table);
        Assert.Equal("set", cached());

        var late = new List<Dictionary<string, string?>>();
        register(late.Add);
        // The late listener gets the very same dictionary, not a copy, so a listener that changes
        // it changes it for the others too.
        Assert.Same(table, Assert.Single(late));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EmptyOrBrokenTablesChangeNothing(string message, Func<string?> cached, Action<Action<Dictionary<string, string?>>> register)
    {
        var seen = new List<Dictionary<string, string?>>();
        register(seen.Add);
        Deliver(message, """{"keep":"me"}""");
        // Null, an empty object, an empty array, a bare text, broken JSON and a number are each
        // ignored. The listener is not called again and the earlier table stays cached.
        foreach (var bad in (string?[])[null, "{}", "[]", "\"text\"", "{broken", "42"])
            Deliver(message, bad);

        Assert.Single(seen);
        Assert.Equal("set", cached());
        var late = new List<Dictionary<string, string?>>();
        register(late.Add);
        Assert.Equal("me", Assert.Single(late)["keep"]);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ATableWithTextThatCannotBeReadIsRefusedByTheReceiverItself(string message, Func<string?> cached, Action<Action<Dictionary<string, string?>>> register)
    {
        var seen = new List<Dictionary<string, string?>>();
        register(seen.Add);
        // Calls the receiver directly instead of using Deliver, so an exception from it would
        // surface in this test. The surrogate stands once in a value and once in a key, and the
        // call returns true both times.
        var receiver = VelmoraCallbackManager.Instance!;
        // A lone surrogate is well-formed JSON but no text; the message must be refused, not thrown.
        foreach (var bad in (string[])["""{"k":"\ud800"}""", """{"\udc00":"v"}"""])
            Assert.True(receiver.ReceiveNativeMessage(message, bad));

        Assert.Empty(seen);
        Assert.Null(cached());
    }

    [Fact]
    public void RegisteringLogsAndReplaysTheCachedTableThenAsksTheDeviceAgain()
    {
        VelmoraSdk.getInstance().dismissBanner(); // the receiver exists from the first operation on
        Deliver("inGameOnlineParams", """{"k":"v"}""");
        // Clears the recorded calls and log lines after the set-up, so what follows comes from the
        // registration alone.
        _rig.Java.ClearCalls();
        _rig.Log.Clear();
        var got = 0;
        VelmoraSdk.getInstance().setIngameParamsUpdatedListener(_ => got++);

        // The replay happens inside the registering call, since no step has run yet.
        Assert.Equal(1, got);
        // Other log lines are filtered out, and the order of these two matters: first the
        // registration, then the replay with the table as JSON.
        Assert.Equal(["set ingame params listener", "call as the ingameParams is not null {\"k\":\"v\"}"],
            _rig.Log.Texts.Where(t => t.StartsWith("set ", StringComparison.Ordinal) || t.StartsWith("call as", StringComparison.Ordinal)));
        // A cached table does not save the request: the device is still asked once for a new one.
        Assert.Equal("getInGameOnlineParams", Assert.Single(_rig.CallsTo(VelmoraAndroid.PluginClassName)).Method);
    }

    [Fact]
    public void TheSimulatedDeviceSendsTheTablesAfterInit()
    {
        // Replaces the nulls from the field initialiser before init, since the device sends these
        // tables in answer to it.
        _rig.SdkSettings.InGameParams = global::Platform.Simulated.RawJson.Of("""{"p":"1"}""");
        _rig.SdkSettings.AdvertisingParams = global::Platform.Simulated.RawJson.Of("""{"ad":"2"}""");
        _rig.SdkSettings.AfData = global::Platform.Simulated.RawJson.Of("""{"af":"3"}""");
        // Both delegates may be null. The tables arrive on the next step all the same.
        VelmoraSdk.getInstance().init(null, null);
        _rig.Step();
        Assert.Equal("1", VelmoraCallbackManager.inGameParams!["p"]);
        Assert.Equal("2", VelmoraCallbackManager.adInGameParams!["ad"]);
        Assert.Equal("3", VelmoraCallbackManager.afData!["af"]);
    }

    /// <summary>
    /// A null part is left out, while an empty message still prints "msg= ". Debug has no level of
    /// its own in the log and lands on Info. The last row shows the nested error, whose unset
    /// fields print as empty or 0.
    /// </summary>
    [Theory]
    [InlineData(VMSDKLogLevel.info, null, "hello", LogLevel.Info, "VMLog{ lv=info, msg=hello }")]
    [InlineData(VMSDKLogLevel.debug, null, null, LogLevel.Info, "VMLog{ lv=debug }")]
    [InlineData(VMSDKLogLevel.warning, null, "", LogLevel.Warning, "VMLog{ lv=warning, msg= }")]
    [InlineData(VMSDKLogLevel.error, "boom", "initFailed", LogLevel.Error,
        "VMLog{ lv=error, msg=initFailed, error=VelmoraSDKError{ clientCode=9, clientMessage=boom, domain=, domainCode=0, domainMessage= } }")]
    public void VMLogWritesOneLineOfTheFixedForm(VMSDKLogLevel level, string? clientMessage, string? msg, LogLevel expectedLevel, string expected)
    {
        // Only the row with a client message gets an error object. The other rows pass null, which
        // drops the "error=" part.
        var error = clientMessage is null ? null : new VelmoraSDKError { clientCode = 9, clientMessage = clientMessage };
        VMSDKTools.VMLog(level, error, msg);
        Assert.True(_rig.Log.Has(expectedLevel, expected), string.Join("\n", _rig.Log.Texts));
    }

    [Fact]
    public void TheInfoAndErrorShortFormsPickTheirLevels()
    {
        VMSDKTools.VMLogInfo("a");
        VMSDKTools.VMLogError(null, "b");
        Assert.True(_rig.Log.Has(LogLevel.Info, "VMLog{ lv=info, msg=a }"));
        // A null error is accepted at error level too, and then only the message is printed.
        Assert.True(_rig.Log.Has(LogLevel.Error, "VMLog{ lv=error, msg=b }"));
    }

    [Fact]
    public void CurrentAccessTokenLogsTheAccountButNeverTheSessionToken()
    {
        var sdk = VelmoraSdk.getInstance();
        Assert.Null(sdk.currentAccessToken());
        Assert.True(_rig.Log.Has("currentAccessToken: no token"));

        sdk.login(null, null);
        // The token can be read directly after login, without a step and without delegates.
        var token = sdk.currentAccessToken();
        Assert.Equal(("sim-0001", "sim-session"), (token!.accountID, token.sessionToken));
        Assert.True(_rig.Log.Has("currentAccessToken: a token came for accountID sim-0001"));
        // The caller gets the session token, but the log may name only the account.
        Assert.DoesNotContain(_rig.Log.Texts, t => t.Contains("sim-session", StringComparison.Ordinal));
    }
}
