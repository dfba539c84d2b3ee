/*
 * Routes device SDK messages by name: ReceiveNativeMessage picks a handler, and that handler
 * passes its result on before returning. Account and parameter text is parsed through SdkJson,
 * while advertisement text goes to the listener as it came. Account results go to static
 * delegates, advertisement messages to listeners filtered by Alive, and parameter messages refresh
 * a cached table before calling its listener. One live component holds Instance, but the slots are
 * static, so they outlast that component until they are replaced or cleared by ResetAll.
 */
using System.Globalization;
using Engine;
using Engine.Core;
using Platform.Device;
using Engine.Logging;

namespace VelmoraNS;

/// <summary>
/// The receiver of the device SDK's messages, on the scene object "VelmoraManager". It turns each
/// message into a typed result for the pending call, a listener call, or a cached parameter
/// table. Pending calls, listeners and tables are single process-wide slots: a new one replaces
/// the old, and a message whose slot is empty is dropped.
/// </summary>
public class VelmoraCallbackManager : Component, INativeMessageReceiver
{
    public const string ObjectName = "VelmoraManager";

    public static VelmoraCallbackManager? Instance;

    /// <summary>
    /// The handlers leave a callback in its slot after calling it, so a second message of the same
    /// kind calls it again unless the slot has changed in between.
    /// </summary>
    public static Action<InitSuccessResult>? initSuccessDelegate;
    public static Action<VelmoraSDKError?>? initFailedDelegate;
    public static Action<LoginSuccessResult>? loginSuccessDelegate;
    public static Action<VelmoraSDKError?>? loginFailedDelegate;
    public static Action<VelmoraSDKLinkWithGameCenterResult>? linkSuccessDelegate;
    public static Action<VelmoraSDKError?>? linkFailedDelegate;

    /// <summary>
    /// The slots may still hold a destroyed component; Alive filters it out when a message arrives,
    /// and the slot itself is left as it is.
    /// </summary>
    public static VelmoraRewardedVideoListener? rewardedVideoListener;
    public static VelmoraInterstitialAdListener? interstitialAdListener;
    public static VelmoraNativeAdListener? nativeAdListener;

    /// <summary>
    /// Each table stays null until a message brings at least one entry. After that it holds the
    /// latest such table whole; tables are replaced, not merged.
    /// </summary>
    public static Dictionary<string, string?>? inGameParams;
    public static Dictionary<string, string?>? adInGameParams;
    public static Dictionary<string, string?>? afData;
    public static Action<Dictionary<string, string?>>? inGameParamsListener;
    public static Action<Dictionary<string, string?>>? adInGameParamsListener;
    public static Action<Dictionary<string, string?>>? afDataListener;

    protected override void OnCreated()
    {
        Platform.DeviceServices.EnsureAttached();
        // An Instance that is destroyed or belongs to another engine context does not count, so
        // this component takes the slot over from it.
        if (!IsLive(Instance))
        {
            Instance = this;
            Owner.KeepAcrossLoads = true;
        }
        else if (!ReferenceEquals(Instance, this))
        {
            // A second receiver removes its whole scene object, not just this component, so
            // anything else on that object goes with it.
            SceneObject.Destroy(Owner);
        }
    }

    protected override void OnDestroyed()
    {
        // A duplicate destroyed by OnCreated also ends up here; the reference check keeps it from
        // clearing the slot of the receiver that stays.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The known messages; any other name is refused.</summary>
    public bool ReceiveNativeMessage(string method, string? args)
    {
        // Names must match exactly, case included. True means only that the name is known: a
        // message with an empty slot, or one whose table has no entries, still returns true.
        switch (method)
        {
            case "sdkLog": sdkLog(args); return true;
            case "sdkInitSuccess": sdkInitSuccess(args); return true;
            case "sdkInitFailed": sdkInitFailed(args); return true;
            case "sdkLoginSuccess": sdkLoginSuccess(args); return true;
            case "sdkLoginFailed": sdkLoginFailed(args); return true;
            case "sdkLinkGameCenterSuccess": sdkLinkGameCenterSuccess(args); return true;
            case "sdkLinkGameCenterSuccessFailed": sdkLinkGameCenterSuccessFailed(args); return true;
            case "rewardedVideoDidAppear": rewardedVideoDidAppear(args); return true;
            case "rewardedVideoDidReceiveTap": rewardedVideoDidReceiveTap(args); return true;
            case "rewardedVideoDidDisappear": rewardedVideoDidDisappear(args); return true;
            case "rewardedVideoDidFinishPlay": rewardedVideoDidFinishPlay(args); return true;
            case "rewardedVideoDidFailToPlay": rewardedVideoDidFailToPlay(args); return true;
            case "interstitialDidAppear": interstitialDidAppear(args); return true;
            case "interstitialDidReceiveTap": interstitialDidReceiveTap(args); return true;
            case "interstitialDidDisappear": interstitialDidDisappear(args); return true;
            case "onNativeAdDidShown": onNativeAdDidShown(args); return true;
            case "onNativeAdClicked": onNativeAdClicked(args); return true;
            case "onNativeAdDismissed": onNativeAdDismissed(args); return true;
            case "inGameOnlineParams": inGameOnlineParams(args); return true;
            case "advertisingInGameOnlineParams": advertisingInGameOnlineParams(args); return true;
            case "aFInstallConversionData": aFInstallConversionData(args); return true;
            default: return false;
        }
    }

    // ---- set-up and account ----

    public void sdkLog(string? args) => Log.Info(args ?? "");

    /// <summary>
    /// The message text is ignored; the callback gets a fresh, empty result that only signals
    /// success.
    /// </summary>
    public void sdkInitSuccess(string? args) => initSuccessDelegate?.Invoke(new InitSuccessResult());

    /// <summary>Logs the failure and hands it to the pending init (with the error, or none when it does not parse).</summary>
    public void sdkInitFailed(string? args)
    {
        var error = SdkJson.Read<VelmoraSDKError>(args);
        if (error is not null) Log.Info(string.Format(CultureInfo.InvariantCulture, "sdkInitFailed1: {0}", error.clientMessage));
        else Log.Info(string.Format(CultureInfo.InvariantCulture, "sdkInitFailed2: {0}", "error null"));
        initFailedDelegate?.Invoke(error);
    }

    /// <summary>
    /// An unreadable token still counts as a success here: the callback runs with accessToken null,
    /// so receivers must check it before using the session. VelmoraSDKFacade does this and keeps
    /// only a result that has a token.
    /// </summary>
    public void sdkLoginSuccess(string? args)
    {
        var token = SdkJson.Read<VelmoraSdkAccessToken>(args);
        Log.Info(token is not null ? "sdkLoginSuccess accountID: " + token.accountID : "token error");
        loginSuccessDelegate?.Invoke(new LoginSuccessResult { accessToken = token });
    }

    /// <summary>
    /// With no callback set, the null-conditional call skips its argument too, so the error text is
    /// not even parsed.
    /// </summary>
    public void sdkLoginFailed(string? args) => loginFailedDelegate?.Invoke(SdkJson.Read<VelmoraSDKError>(args));

    public void sdkLinkGameCenterSuccess(string? args) => linkSuccessDelegate?.Invoke(new VelmoraSDKLinkWithGameCenterResult());

    /// <summary>
    /// Despite "Success" in its name, this is the failure message of the link request and goes to
    /// linkFailedDelegate.
    /// </summary>
    public void sdkLinkGameCenterSuccessFailed(string? args) => linkFailedDelegate?.Invoke(SdkJson.Read<VelmoraSDKError>(args));

    // ---- advertisements ----

    public void rewardedVideoDidAppear(string? args)
    {
        Log.Info("tovik  rewardedVideoDidAppear111111111111 thread;" + ThreadNumber);
        Rewarded()?.onRewardedVideoStarted(args);
    }

    public void rewardedVideoDidReceiveTap(string? args)
    {
        Log.Info("tovik  rewardedVideoDidReceiveTap  2222222222 thread;" + ThreadNumber);
        Rewarded()?.onRewardedVideoClicked(args);
    }

    public void rewardedVideoDidDisappear(string? args)
    {
        Log.Info("tovik  rewardedVideoDidDisappear  2222222222 thread;" + ThreadNumber);
        Rewarded()?.onRewardedVideoClosed(args);
    }

    public void rewardedVideoDidFinishPlay(string? args) => Rewarded()?.onRewardedVideoCompleted(args);

    /// <summary>
    /// The message's text is passed as the first argument; the code 1 and the text "error" are the
    /// same for each failure, so a listener cannot tell causes apart by them.
    /// </summary>
    public void rewardedVideoDidFailToPlay(string? args) => Rewarded()?.onRewardedVideoPlaybackError(args, 1, "error");

    public void interstitialDidAppear(string? args) => Interstitial()?.onInterstitialShown(args);

    public void interstitialDidReceiveTap(string? args) => Interstitial()?.onInterstitialClicked(args);

    public void interstitialDidDisappear(string? args) => Interstitial()?.onInterstitialDismissed(args);

    public void onNativeAdDidShown(string? args) => Native()?.onNativeAdDidShown(args);

    public void onNativeAdClicked(string? args) => Native()?.onNativeAdClicked(args);

    public void onNativeAdDismissed(string? args) => Native()?.onNativeAdDismissed(args);

    // ---- parameter tables ----

    public void inGameOnlineParams(string? args)
    {
        // Text that yields no entries ends here, so the previous table stays cached and the
        // listener is not called.
        if (TableFrom(args) is not { } t) return;
        // The table is stored before the call, so a listener that reads inGameParams already sees
        // the new one. Cache and listener share the same dictionary object, so a change made by
        // the listener also changes the cache.
        inGameParams = t;
        inGameParamsListener?.Invoke(t);
    }

    public void advertisingInGameOnlineParams(string? args)
    {
        if (TableFrom(args) is not { } t) return;
        adInGameParams = t;
        adInGameParamsListener?.Invoke(t);
    }

    public void aFInstallConversionData(string? args)
    {
        if (TableFrom(args) is not { } t) return;
        afData = t;
        afDataListener?.Invoke(t);
    }

    /// <summary>
    /// Sets the listener and, if a table has already arrived, calls it before returning. For
    /// example, when a table of two entries came before registration, the new listener gets those
    /// two at once. The cache is not used up, so each later registration replays it again; null
    /// removes the listener without a replay.
    /// </summary>
    internal static void SetInGameParamsListener(Action<Dictionary<string, string?>>? l)
    {
        Log.Info("set ingame params listener");
        inGameParamsListener = l;
        if (inGameParams is { } t && l is not null)
        {
            Log.Info("call as the ingameParams is not null " + TableText(t));
            l(t);
        }
    }

    /// <summary>
    /// Works like SetInGameParamsListener, on the advertising table and its own listener slot; the
    /// two tables are independent.
    /// </summary>
    internal static void SetAdInGameParamsListener(Action<Dictionary<string, string?>>? l)
    {
        Log.Info("set ad ingame params listener");
        adInGameParamsListener = l;
        if (adInGameParams is { } t && l is not null)
        {
            Log.Info("call as the ad ingameParams is not null " + TableText(t));
            l(t);
        }
    }

    /// <summary>
    /// The same replay for the install conversion table, so a listener registered after that
    /// message still receives it.
    /// </summary>
    internal static void SetAFDataListener(Action<Dictionary<string, string?>>? l)
    {
        Log.Info("set af data listener");
        afDataListener = l;
        if (afData is { } t && l is not null)
        {
            Log.Info("call as the afData is not null " + TableText(t));
            l(t);
        }
    }

    /// <summary>How a table reads in the log: its JSON object.</summary>
    internal static string TableText(Dictionary<string, string?> t) => SdkJson.WriteTable(t);

    /// <summary>Forgets every slot and table (a new process, as far as the SDK layer is concerned).</summary>
    internal static void ResetAll()
    {
        // Only the reference is dropped; the component is not destroyed. If it is destroyed later,
        // OnDestroyed finds that the slot no longer holds it and leaves any new holder in place.
        Instance = null;
        initSuccessDelegate = null;
        initFailedDelegate = null;
        loginSuccessDelegate = null;
        loginFailedDelegate = null;
        linkSuccessDelegate = null;
        linkFailedDelegate = null;
        rewardedVideoListener = null;
        interstitialAdListener = null;
        nativeAdListener = null;
        inGameParams = null;
        adInGameParams = null;
        afData = null;
        inGameParamsListener = null;
        adInGameParamsListener = null;
        afDataListener = null;
    }

    /// <summary>
    /// Read afresh for each log line, so it gives the thread that is running the handler at that
    /// moment.
    /// </summary>
    private static string ThreadNumber => Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture);

    // A table only counts when it has at least one entry.
    private static Dictionary<string, string?>? TableFrom(string? args) => SdkJson.ReadTable(args) is { Count: > 0 } t ? t : null;

    // A listener that is a destroyed component is as good as none.
    private static VelmoraRewardedVideoListener? Rewarded() => Alive(rewardedVideoListener);
    private static VelmoraInterstitialAdListener? Interstitial() => Alive(interstitialAdListener);
    private static VelmoraNativeAdListener? Native() => Alive(nativeAdListener);

    /// <summary>
    /// A destroyed component is still a non-null C# reference, so the null-conditional calls alone
    /// would reach it. A listener that does not implement ILifetime passes through unchanged, and
    /// null stays null.
    /// </summary>
    private static T? Alive<T>(T? listener) where T : class => listener is ILifetime { IsDestroyed: true } ? null : listener;

    /// <summary>
    /// The context comparison matters because statics outlive an engine context: a component left
    /// from an earlier one, even if not marked destroyed, must not block a new receiver.
    /// </summary>
    private static bool IsLive(VelmoraCallbackManager? c) =>
        c is { IsDestroyed: false } && ReferenceEquals(c.Owner.World.Context, EngineContext.CurrentOrNull);
}
