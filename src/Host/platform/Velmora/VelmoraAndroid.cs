/*
 * Carries the game's SDK calls over to static Java methods and hands back what they return at
 * once. Each operation first runs EnsureClassInit, so the message receiver is in place, then opens
 * a class handle if it needs Java. Operations that answer later first store their callbacks in
 * static slots of VelmoraCallbackManager, which are shared by all instances of this class. Event
 * data takes an extra step, as it is copied into a Java map that is released after the call.
 */
using Platform;
using Platform.Device;
using Engine.Logging;

namespace VelmoraNS;

/// <summary>
/// The SDK operations on the phone: each one is a static call on one of the device SDK's three
/// Java classes, through a class handle made for that call and released when it returns.
/// Answers come back later as messages to <see cref="VelmoraCallbackManager"/>.
/// </summary>
public class VelmoraAndroid : VelmoraBase
{
    /// <summary>Set-up, account, parameters, notifications, store and chat jumps.</summary>
    public const string PluginClassName = "net.velmora.plugin.VelmoraPlugin";

    /// <summary>Advertisements.</summary>
    public const string SdkClassName = "net.velmora.ads.VelmoraAds";

    /// <summary>Analytics.</summary>
    public const string EventsClassName = "net.velmora.events.VelmoraEvents";

    /// <summary>
    /// JNI form of put after generics are erased: two Objects go in and one Object comes back. The
    /// lookup needs this exact text, even though the keys and values passed are strings.
    /// </summary>
    public const string PutSignature = "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;";

    /// <summary>
    /// Static, so the receiver is made once however many VelmoraAndroid objects exist.
    /// </summary>
    private static bool _classReady;

    /// <summary>Runs once per process, before the first operation: the receiver must exist before any call.</summary>
    private static void EnsureClassInit()
    {
        // Stands before the flag test, so it runs for every operation and not just the first.
        DeviceServices.EnsureAttached();
        if (_classReady) return;
        // Set before the receiver is made, so a call that re-enters here during set-up returns at
        // once and does not make a second receiver.
        _classReady = true;
        Log.Info("static VelmoraAndroid");
        InitCallbackManager();
        Log.Info("static VelmoraAndroid success");
    }

    /// <summary>
    /// Clears only the flag: the next operation makes a receiver again, while callbacks already
    /// stored stay as they are.
    /// </summary>
    internal static void ResetClassInit() => _classReady = false;

    /// <summary>
    /// The caller owns the handle and must dispose it, which is why the callers hold it in a using.
    /// </summary>
    private static IJavaClass Open(string className) => DeviceServices.Java.FindClass(className);

    // ---- set-up and account ----

    public override void init(Action<InitSuccessResult>? success, Action<VelmoraSDKError?>? failed)
    {
        EnsureClassInit();
        Log.Info("static VelmoraAndroid init");
        _init(null, success, failed);
    }

    public override void init(string? gameContentVersion, Action<InitSuccessResult>? success, Action<VelmoraSDKError?>? failed)
    {
        EnsureClassInit();
        Log.Info("static VelmoraAndroid init with gameContentVersion");
        _init(gameContentVersion, success, failed);
    }

    /// <summary>
    /// Both init overloads end here; the one without a version sends null to Java.
    /// </summary>
    private static void _init(string? gameContentVersion, Action<InitSuccessResult>? success, Action<VelmoraSDKError?>? failed)
    {
        // Stored before the Java call, so an answer that comes quickly already finds its
        // callbacks. Each slot holds one callback: a second init replaces the first pair, and null
        // clears it.
        VelmoraCallbackManager.initSuccessDelegate = success;
        VelmoraCallbackManager.initFailedDelegate = failed;
        Log.Info("static VelmoraAndroid _init -1");
        using var plugin = Open(PluginClassName);
        Log.Info("static VelmoraAndroid _init -2");
        // The brackets build a list of one argument, so a null version still travels as one null
        // argument.
        plugin.CallStatic("init", [gameContentVersion]);
        Log.Info("static VelmoraAndroid _init -3");
    }

    public override void login(Action<LoginSuccessResult>? success, Action<VelmoraSDKError?>? failed)
    {
        EnsureClassInit();
        // As with init, the callbacks are in place before Java is asked, and a later login
        // replaces them.
        VelmoraCallbackManager.loginSuccessDelegate = success;
        VelmoraCallbackManager.loginFailedDelegate = failed;
        using var plugin = Open(PluginClassName);
        plugin.CallStatic("login");
    }

    /// <summary>The session the SDK holds now, or none. The log says that a token came and for which account, never the token.</summary>
    public override VelmoraSdkAccessToken? currentAccessToken()
    {
        EnsureClassInit();
        string? json;
        // The inner using releases the class handle as soon as the text is here, before any
        // parsing.
        using (var plugin = Open(PluginClassName)) json = plugin.CallStatic<string>("currentAccessToken");
        var token = SdkJson.Read<VelmoraSdkAccessToken>(json);
        // Separates three outcomes that the return value alone does not, since both of the first
        // two return null. An empty text, for example, is logged as a token of 0 chars that does
        // not parse.
        if (json is null) Log.Info("currentAccessToken: no token");
        else if (token is null) Log.Info($"currentAccessToken: a token came ({json.Length} chars) but does not parse");
        else Log.Info("currentAccessToken: a token came for accountID " + token.accountID);
        return token;
    }

    /// <summary>
    /// The Java method called is linkGoogle, whatever the name here suggests; the result still goes
    /// to the link callbacks.
    /// </summary>
    public override void linkWithGameCenter(Action<VelmoraSDKLinkWithGameCenterResult>? success, Action<VelmoraSDKError?>? failed)
    {
        EnsureClassInit();
        VelmoraCallbackManager.linkSuccessDelegate = success;
        VelmoraCallbackManager.linkFailedDelegate = failed;
        using var plugin = Open(PluginClassName);
        plugin.CallStatic("linkGoogle");
    }

    // ---- listeners ----

    public override void setRewardedVideoListener(VelmoraRewardedVideoListener? listener)
    {
        // Nothing is sent to Java here. The slot holds one listener, so a new one replaces the old
        // and null removes it.
        EnsureClassInit();
        VelmoraCallbackManager.rewardedVideoListener = listener;
    }

    public override void setInterstitialAdListener(VelmoraInterstitialAdListener? listener)
    {
        EnsureClassInit();
        VelmoraCallbackManager.interstitialAdListener = listener;
    }

    public override void setNativeAdListener(VelmoraNativeAdListener? listener)
    {
        EnsureClassInit();
        VelmoraCallbackManager.nativeAdListener = listener;
    }

    // ---- advertisements ----

    public override bool hasRewardedVideo(string? gameEntry)
    {
        EnsureClassInit();
        using var sdk = Open(SdkClassName);
        // The answer comes straight from Java as the return value, with no callback involved.
        return sdk.CallStatic<bool>("hasRewardedVideo", gameEntry);
    }

    public override void showRewardVideoAd(string? gameEntry)
    {
        EnsureClassInit();
        Log.Info("tovik showRewardVideo gameEntry = " + gameEntry);
        using var sdk = Open(SdkClassName);
        sdk.CallStatic("showVideoAd", gameEntry);
    }

    public override bool hasInterstitial(string? gameEntry)
    {
        EnsureClassInit();
        using var sdk = Open(SdkClassName);
        return sdk.CallStatic<bool>("hasInterstitial", gameEntry);
    }

    public override void showInterstitialAd(string? gameEntry)
    {
        EnsureClassInit();
        using var sdk = Open(SdkClassName);
        sdk.CallStatic("showInterstitialAd", gameEntry);
    }

    public override void showBanner(BannerADPosition position)
    {
        EnsureClassInit();
        using var sdk = Open(SdkClassName);
        // Java receives the enum's number, 0 for bottomCenter and 1 for topCenter, so these values
        // must stay in step with the Java side.
        sdk.CallStatic("showBanner", (int)position);
    }

    public override void dismissBanner()
    {
        EnsureClassInit();
        using var sdk = Open(SdkClassName);
        sdk.CallStatic("dismissBanner");
    }

    public override bool hasNativeAd(string? gameEntry)
    {
        EnsureClassInit();
        using var sdk = Open(SdkClassName);
        return sdk.CallStatic<bool>("hasNativeAd", gameEntry);
    }

    public override void showNativeAdFixed(string? gameEntry, SDKNavtiveAdPosition position, float spacing)
    {
        EnsureClassInit();
        using var sdk = Open(SdkClassName);
        // The position goes as its number, and the spacing is passed on unchanged, with no unit
        // conversion.
        sdk.CallStatic("showNativeAdFixed", gameEntry, (int)position, spacing);
    }

    public override void closeNativeAd(string? gameEntry)
    {
        EnsureClassInit();
        using var sdk = Open(SdkClassName);
        sdk.CallStatic("closeNativeAd", gameEntry);
    }

    // ---- analytics ----

    public override void logPlayerInfo(string? characterName, string? characterID, int characterLevel, string? serverName, string? serverID)
    {
        EnsureClassInit();
        using var events = Open(EventsClassName);
        events.CallStatic("logPlayerInfo", characterName, characterID, characterLevel, serverName, serverID);
    }

    /// <summary>Sends the event with its data as a Java hash map; no data sends an empty map, never a null one.</summary>
    public override void logCustomEvent(string? eventName, Dictionary<string, string>? data)
    {
        EnsureClassInit();
        using var events = Open(EventsClassName);
        IJavaObject map;
        if (data is null)
        {
            Log.Info("static logCustomEvent data is null");
            map = DeviceServices.Java.NewObject("java.util.HashMap");
        }
        else
        {
            Log.Info("static logCustomEvent data not null");
            map = CreateJavaMapFromDictainary(data);
        }
        // Whichever branch made the map, this using releases it once the call ends, even if the
        // call throws.
        using (map) events.CallStatic("logCustomEvent", eventName, map);
    }

    /// <summary>A new Java hash map holding every pair as Java strings; the caller releases it.</summary>
    public static IJavaObject CreateJavaMapFromDictainary(IDictionary<string, string> parameters)
    {
        // An empty dictionary gives an empty map. The map belongs to this method until it is
        // returned.
        var java = DeviceServices.Java;
        var map = java.NewObject("java.util.HashMap");
        try
        {
            // Looked up once and reused for all pairs.
            var put = map.GetMethodId("put", PutSignature);
            foreach (var (key, value) in parameters)
            {
                // Key and value handles are released at the end of each round, so a large table
                // does not pile up Java references. The map keeps its own references to the
                // strings.
                using var k = java.NewObject("java.lang.String", key);
                // A null value is stored as a Java null under its key, so the pair is not dropped.
                using var v = value is null ? null : java.NewObject("java.lang.String", value);
                // Java's put returns the value formerly under the key, or null for a new key; if a
                // handle comes back, it is released too.
                var previous = map.CallMethod(put, k, v);
                (previous as IDisposable)?.Dispose();
            }
            return map;
        }
        catch
        {
            // On failure the caller never receives the map, so it is released here before the
            // exception goes on.
            map.Dispose();
            throw;
        }
    }

    public override void logStartLevel(string? levelName) => Event("logStartLevel", levelName);
    public override void logFinishLevel(string? levelName) => Event("logFinishLevel", levelName);
    public override void logUnlockLevel(string? levelName) => Event("logUnlockLevel", levelName);
    public override void logSkipLevel(string? levelName) => Event("logSkipLevel", levelName);
    public override void logSkinUsed(string? skinName) => Event("logSkinUsed", skinName);
    public override void logAdEntrancePresent(string? name) => Event("logAdEntrancePresent", name);

    /// <summary>
    /// Shared path of the events that carry a single text; the method name must match a static
    /// method of the Java events class.
    /// </summary>
    private static void Event(string method, string? text)
    {
        EnsureClassInit();
        using var events = Open(EventsClassName);
        events.CallStatic(method, text);
    }

    // ---- parameter tables ----

    public override void setIngameParamsUpdatedListener(Action<Dictionary<string, string?>>? listener)
    {
        EnsureClassInit();
        // The listener is stored first, because the call below asks Java for the parameters and
        // the answer has to find it.
        VelmoraCallbackManager.SetInGameParamsListener(listener);
        using var plugin = Open(PluginClassName);
        plugin.CallStatic("getInGameOnlineParams");
    }

    public override void setAdvertisingIngameParamsUpdatedListener(Action<Dictionary<string, string?>>? listener)
    {
        // Unlike the two neighbouring methods, this one only registers the listener and asks Java
        // for nothing.
        EnsureClassInit();
        VelmoraCallbackManager.SetAdInGameParamsListener(listener);
    }

    public override void setAFDataUpdatedListener(Action<Dictionary<string, string?>>? listener)
    {
        EnsureClassInit();
        // Registered before the request below, for the same reason as the in-game parameters.
        VelmoraCallbackManager.SetAFDataListener(listener);
        using var plugin = Open(PluginClassName);
        plugin.CallStatic("getAFInstallConversionData");
    }

    // ---- store, chat, notifications ----

    public override bool openJoinChatGroup()
    {
        EnsureClassInit();
        using var plugin = Open(PluginClassName);
        return plugin.CallStatic<bool>("openJoinChatGroup");
    }

    public override bool openRatingView()
    {
        EnsureClassInit();
        using var plugin = Open(PluginClassName);
        return plugin.CallStatic<bool>("openRatingView");
    }

    public override bool addLocalNotification(VelmoraSDKLocalMsg? localMsg)
    {
        EnsureClassInit();
        using var plugin = Open(PluginClassName);
        // The fields go as five separate texts in this order, with no check or conversion here. A
        // null message still makes the call, with five nulls.
        return plugin.CallStatic<bool>("addLocalNotification", localMsg?.title, localMsg?.content, localMsg?.date, localMsg?.hour, localMsg?.min);
    }

    /// <summary>Does nothing on the phone.</summary>
    public override void testLog(string? log)
    {
    }
}
