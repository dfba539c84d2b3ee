/*
 * Checks the lowest layer of the bridge: what VelmoraSdk sends to the device through Java calls,
 * as recorded by the simulated Java side in _rig.Java. One table pairs operations with the exact
 * static call they must make, and a second lists operations that must make none. Single tests then
 * cover the answers that come back, the building of the event map, the log lines, a Java failure
 * and the clock. Several of them also check that OpenHandles is back at zero, so that a call
 * leaves no Java reference behind.
 */
using Platform.Simulated;
using VelmoraNS;

namespace Host.Tests.Platform;

/// <summary>Each SDK operation reaches the device SDK's Java class with the exact method, signature and arguments.</summary>
[Collection(PlatformCollection.Name)]
public sealed class SdkCallTableTests : IDisposable
{
    /// <summary>
    /// These aliases have to stay constants, because the tests use them in "is Plugin or Ads or
    /// Events" patterns, which accept constants only.
    /// </summary>
    private const string Plugin = SimulatedPublisherSdk.PluginClass;
    private const string Ads = SimulatedPublisherSdk.AdsClass;
    private const string Events = SimulatedPublisherSdk.EventsClass;

    private readonly PlatformRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Args holds the arguments as the Java side records them, so enum values appear as plain ints
    /// and a map as a dictionary.
    /// </summary>
    public sealed record Row(string Name, Action<VelmoraSdk> Op, string Class, string Method, string Signature, object?[] Args)
    {
        /// <summary>
        /// Gives the test report the short name instead of the record's generated text, which would
        /// list the delegate and the array.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Signatures are in JNI notation: "(Ljava/lang/String;IF)V" takes a String, an int and a float
    /// and returns nothing, and a final Z means a boolean result. The Java name can differ from the
    /// C# one: showRewardVideoAd calls showVideoAd, linkWithGameCenter calls linkGoogle, and the
    /// two update listeners call a get method. A wrong name or signature would not be caught by the
    /// C# compiler, so a changed operation needs its row changed too.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        new("init", s => s.init(null, null), Plugin, "init", "(Ljava/lang/String;)V", [null]),
        new("init with version", s => s.init("12.3", null, null), Plugin, "init", "(Ljava/lang/String;)V", ["12.3"]),
        new("login", s => s.login(null, null), Plugin, "login", "()V", []),
        new("currentAccessToken", s => s.currentAccessToken(), Plugin, "currentAccessToken", "()Ljava/lang/String;", []),
        new("linkWithGameCenter", s => s.linkWithGameCenter(null, null), Plugin, "linkGoogle", "()V", []),
        new("hasRewardedVideo", s => s.hasRewardedVideo("wheel"), Ads, "hasRewardedVideo", "(Ljava/lang/String;)Z", ["wheel"]),
        new("showRewardVideoAd", s => s.showRewardVideoAd("wheel"), Ads, "showVideoAd", "(Ljava/lang/String;)V", ["wheel"]),
        new("hasInterstitial", s => s.hasInterstitial("level"), Ads, "hasInterstitial", "(Ljava/lang/String;)Z", ["level"]),
        new("showInterstitialAd", s => s.showInterstitialAd("level"), Ads, "showInterstitialAd", "(Ljava/lang/String;)V", ["level"]),
        new("showBanner", s => s.showBanner(BannerADPosition.topCenter), Ads, "showBanner", "(I)V", [1]),
        new("dismissBanner", s => s.dismissBanner(), Ads, "dismissBanner", "()V", []),
        new("hasNativeAd", s => s.hasNativeAd("shop"), Ads, "hasNativeAd", "(Ljava/lang/String;)Z", ["shop"]),
        new("showNativeAdFixed", s => s.showNativeAdFixed("shop", SDKNavtiveAdPosition.topCenter, 2.5f), Ads, "showNativeAdFixed", "(Ljava/lang/String;IF)V", ["shop", 1, 2.5f]),
        new("closeNativeAd", s => s.closeNativeAd("shop"), Ads, "closeNativeAd", "(Ljava/lang/String;)V", ["shop"]),
        new("logPlayerInfo", s => s.logPlayerInfo("Ann", "c-1", 7, "North", "s-9"), Events, "logPlayerInfo",
            "(Ljava/lang/String;Ljava/lang/String;ILjava/lang/String;Ljava/lang/String;)V", ["Ann", "c-1", 7, "North", "s-9"]),
        new("logCustomEvent", s => s.logCustomEvent("buy", new() { ["item"] = "剑", ["n"] = "2" }), Events, "logCustomEvent",
            "(Ljava/lang/String;Ljava/util/HashMap;)V", ["buy", new Dictionary<string, string?> { ["item"] = "剑", ["n"] = "2" }]),
        new("logCustomEvent without data", s => s.logCustomEvent("open", null), Events, "logCustomEvent",
            "(Ljava/lang/String;Ljava/util/HashMap;)V", ["open", new Dictionary<string, string?>()]),
        new("logStartLevel", s => s.logStartLevel("L1"), Events, "logStartLevel", "(Ljava/lang/String;)V", ["L1"]),
        new("logFinishLevel", s => s.logFinishLevel("L1"), Events, "logFinishLevel", "(Ljava/lang/String;)V", ["L1"]),
        new("logUnlockLevel", s => s.logUnlockLevel("L2"), Events, "logUnlockLevel", "(Ljava/lang/String;)V", ["L2"]),
        new("logSkipLevel", s => s.logSkipLevel("L3"), Events, "logSkipLevel", "(Ljava/lang/String;)V", ["L3"]),
        new("logSkinUsed", s => s.logSkinUsed("red"), Events, "logSkinUsed", "(Ljava/lang/String;)V", ["red"]),
        new("logAdEntrancePresent", s => s.logAdEntrancePresent("wheel"), Events, "logAdEntrancePresent", "(Ljava/lang/String;)V", ["wheel"]),
        new("setIngameParamsUpdatedListener", s => s.setIngameParamsUpdatedListener(_ => { }), Plugin, "getInGameOnlineParams", "()V", []),
        new("setAFDataUpdatedListener", s => s.setAFDataUpdatedListener(_ => { }), Plugin, "getAFInstallConversionData", "()V", []),
        new("openJoinChatGroup", s => s.openJoinChatGroup(), Plugin, "openJoinChatGroup", "()Z", []),
        new("openRatingView", s => s.openRatingView(), Plugin, "openRatingView", "()Z", []),
        new("addLocalNotification", s => s.addLocalNotification(new VelmoraSDKLocalMsg { title = "T", content = "C", date = "2026-03-02", hour = "9", min = "30" }),
            Plugin, "addLocalNotification", "(Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;)Z",
            ["T", "C", "2026-03-02", "9", "30"]),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachOperationMakesItsOneJavaCallAndReleasesTheHandle(Row row)
    {
        row.Op(VelmoraSdk.getInstance());

        // Counts calls on the three SDK classes alone. Calls that build arguments, such as the
        // constructor and put calls for a map, are recorded as well and would otherwise break the
        // single-call check.
        var call = Assert.Single(_rig.Java.Calls, c => c.ClassName is Plugin or Ads or Events);
        Assert.Equal((row.Class, row.Method, row.Signature), (call.ClassName, call.Method, call.Signature));
        Assert.True(call.IsStatic);
        Assert.Null(call.Failure);
        Assert.Equal(row.Args, call.Arguments);
        // Zero open handles after the call means that the class handle and the argument objects
        // made for it were released.
        Assert.Equal(0, _rig.Java.OpenHandles);
    }

    /// <summary>
    /// These operations set a listener or write to the log on the C# side.
    /// setAdvertisingIngameParamsUpdatedListener belongs here, while setIngameParamsUpdatedListener
    /// does ask the device and so has a row in the table above.
    /// </summary>
    public static TheoryData<string, Action<VelmoraSdk>> Silent => new()
    {
        { "setRewardedVideoListener", s => s.setRewardedVideoListener(null) },
        { "setInterstitialAdListener", s => s.setInterstitialAdListener(null) },
        { "setNativeAdListener", s => s.setNativeAdListener(null) },
        { "setAdvertisingIngameParamsUpdatedListener", s => s.setAdvertisingIngameParamsUpdatedListener(_ => { }) },
        { "testLog", s => s.testLog("x") },
    };

    [Theory]
    [MemberData(nameof(Silent))]
    public void OperationsThatOnlyKeepStateMakeNoJavaCall(string name, Action<VelmoraSdk> op)
    {
        op(VelmoraSdk.getInstance());
        Assert.DoesNotContain(_rig.Java.Calls, c => c.ClassName is Plugin or Ads or Events);
        Assert.NotEmpty(name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BooleanAnswersComeFromTheDevice(bool answer)
    {
        var s = _rig.SdkSettings;
        // The fallback "*" gives the opposite answer to "wheel", so the two checks below can both
        // pass only if the entry name really reaches the device.
        s.RewardedAvailable = new() { ["wheel"] = answer, ["*"] = !answer };
        s.InterstitialAvailable = new() { ["*"] = answer };
        s.NativeAdAvailable = new() { ["*"] = answer };
        // One assignment sets three settings; running the test with true and with false rules out
        // a fixed return value.
        s.OpenJoinChatGroup = s.OpenRatingView = s.AddLocalNotification = answer;
        var sdk = VelmoraSdk.getInstance();

        Assert.Equal(answer, sdk.hasRewardedVideo("wheel"));
        Assert.Equal(!answer, sdk.hasRewardedVideo("other"));
        Assert.Equal(answer, sdk.hasInterstitial("x"));
        Assert.Equal(answer, sdk.hasNativeAd("x"));
        Assert.Equal(answer, sdk.openJoinChatGroup());
        Assert.Equal(answer, sdk.openRatingView());
        Assert.Equal(answer, sdk.addLocalNotification(new VelmoraSDKLocalMsg()));
    }

    [Fact]
    public void TheCustomEventMapIsBuiltWithPutFoundBySignature()
    {
        VelmoraSdk.getInstance().logCustomEvent("buy", new() { ["a"] = "1", ["b"] = "2" });

        var puts = _rig.Java.Calls.Where(c => c.Method == "put").ToArray();
        Assert.Equal(2, puts.Length);
        // Java generics are erased, so put has to be looked up with Object parameters and an
        // Object result even though the keys and values are strings.
        Assert.All(puts, p => Assert.Equal("(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;", p.Signature));
        Assert.Equal(["a", "1"], puts[0].Arguments);
        // Two pairs give two keys and two values, so four strings plus the map make five
        // constructor calls.
        Assert.Equal(5, _rig.Java.Calls.Count(c => c.Method == "<init>")); // the map and four strings
        Assert.True(_rig.Log.Has("static logCustomEvent data not null"));
        Assert.Equal(0, _rig.Java.OpenHandles);
    }

    [Fact]
    public void NoCustomEventDataSendsAnEmptyMapNotANullOne()
    {
        VelmoraSdk.getInstance().logCustomEvent("open", null);

        Assert.True(_rig.Log.Has("static logCustomEvent data is null"));
        var call = _rig.CallsTo(Events).Single();
        // IsType fails on null, so this proves that a map was sent, and Empty then proves that it
        // has no entries.
        Assert.Empty(Assert.IsType<Dictionary<string, string?>>(call.Arguments[1]));
    }

    [Fact]
    public void InitLogsItsStepsAroundTheClassHandle()
    {
        // The overload with a version goes first, so the two variants can be told apart by the
        // line that precedes their three numbered steps.
        VelmoraSdk.getInstance().init("9", null, null);
        VelmoraSdk.getInstance().init(null, null);

        // The first four lines appear once although getInstance is called twice, so they belong to
        // making the object and not to init. The filter at the end removes unrelated log lines but
        // keeps the order of the rest.
        Assert.Equal(
        [
            "static VelmoraAndroid", "InitCallbackManager", "PluginSDK-version-1.0.0", "static VelmoraAndroid success",
            "static VelmoraAndroid init with gameContentVersion",
            "static VelmoraAndroid _init -1", "static VelmoraAndroid _init -2", "static VelmoraAndroid _init -3",
            "static VelmoraAndroid init",
            "static VelmoraAndroid _init -1", "static VelmoraAndroid _init -2", "static VelmoraAndroid _init -3",
        ], _rig.Log.Texts.Where(t => t.StartsWith("static VelmoraAndroid", StringComparison.Ordinal) || t is "InitCallbackManager" || t.StartsWith("PluginSDK", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheRewardedShowIsLoggedWithItsEntry()
    {
        VelmoraSdk.getInstance().showRewardVideoAd("wheel");
        Assert.True(_rig.Log.Has("tovik showRewardVideo gameEntry = wheel"));
    }

    [Fact]
    public void AFailureOnTheJavaSideReachesTheCallerAndTheHandleIsStillReleased()
    {
        // The failure is set for one method of one class, so other Java calls made on the way
        // still work.
        _rig.Java.FailCalls(Ads, "hasRewardedVideo", "ads service died");
        // The global:: prefix is needed because inside the namespace Host.Tests.Platform the plain
        // name Platform means that namespace.
        var e = Assert.Throws<global::Platform.Device.JavaException>(() => VelmoraSdk.getInstance().hasRewardedVideo("wheel"));
        Assert.Contains("ads service died", e.Message);
        // The handle is released on the failing path as well, so an exception does not leak a Java
        // reference.
        Assert.Equal(0, _rig.Java.OpenHandles);
    }

    [Fact]
    public void TheTimeStampIsWholeUnixSecondsFromTheDeviceClock()
    {
        // The 999 milliseconds tell cutting off from rounding: 12:00:00.999 must give 1772366400,
        // while rounding would give 1772366401.
        _rig.Time.Now = new DateTimeOffset(2026, 3, 1, 12, 0, 0, 999, TimeSpan.Zero);
        Assert.Equal(1772366400L, VelmoraSdk.GetTimeStamp());
    }

    [Fact]
    public void TheEntryObjectIsMadeOnceAndIsTheAndroidImplementation()
    {
        var a = VelmoraSdk.getInstance();
        Assert.Same(a, VelmoraSdk.getInstance());
        // Asks for an assignable type and not an exact one, so a class derived from VelmoraAndroid
        // is accepted too.
        Assert.IsAssignableFrom<VelmoraAndroid>(a);
        Assert.Equal("1.0.0", VelmoraBase.PLUGIN_SDK_VERSION);
    }
}
