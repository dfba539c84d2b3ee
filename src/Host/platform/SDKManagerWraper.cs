using System.Globalization;
using Engine.Core;
using VelmoraNS;
using Engine.Logging;

/// <summary>
/// The scripts' way to the publisher SDK: init, advertisement checks and shows with script
/// callbacks for one advertisement, the banner, analytics, and the install-attribution data as
/// JSON text. Script callbacks take one text and may be absent.
/// </summary>
public static class SDKManagerWraper
{
    /// <summary>The name of the object made to receive the SDK's reports.</summary>
    public const string ListenerObjectName = "VelmoraSdk";

    private static readonly Action<InitSuccessResult> InitSuccess = static _ => Log.Info("sdk initSuccess");

    // The SDK may report a failure whose error did not parse; the log then says so instead of failing.
    private static readonly Action<VelmoraSDKError?> InitFailed = static e => Log.Info(e is null ? "sdk initFailed: error null" : e.clientMessage ?? "");

    private static VelmoraSdk Sdk => VelmoraSdk.getInstance();

    private static string Thread => Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Starts the SDK and makes the object that receives its advertisement reports; call it once before showing advertisements. Success or failure is logged.</summary>
    public static void init()
    {
        var go = new SceneObject(ListenerObjectName);
        var listener = go.Add<VelmoraSDKListener>();
        Sdk.setRewardedVideoListener(listener);
        Sdk.setInterstitialAdListener(listener);
        Sdk.init(InitSuccess, InitFailed);
    }

    /// <summary>Whether a rewarded video is ready for a placement name (logged).</summary>
    public static bool hasRewardedVideo(string? gameEntry)
    {
        Log.Info("hasRewardedVideo gameEntry = " + gameEntry);
        var ret = Sdk.hasRewardedVideo(gameEntry);
        Log.Info("hasRewardedVideo ret = " + (ret ? "True" : "False"));
        return ret;
    }

    /// <summary>Shows a rewarded video; each callback gets one text and may be nil. Callbacks of an earlier video are dropped. Without init the video shows but no callback is attached (a warning is logged).</summary>
    /// <param name="entry">The placement name.</param>
    /// <param name="onRewardedVideoStarted">Called with the placement when the video starts.</param>
    /// <param name="onRewardedVideoPlaybackError">Called with "entry = ..., code = ..., msg = ..." when it fails.</param>
    /// <param name="onRewardedVideoClosed">Called with the placement when the video is closed.</param>
    /// <param name="onRewardedVideoCompleted">Called with the placement when the reward is earned.</param>
    public static void showRewardVideoAd(string? entry, Action<string?>? onRewardedVideoStarted, Action<string?>? onRewardedVideoPlaybackError,
        Action<string?>? onRewardedVideoClosed, Action<string?>? onRewardedVideoCompleted) =>
        doShowRewardVideoAd(entry, onRewardedVideoStarted, onRewardedVideoPlaybackError, onRewardedVideoClosed, onRewardedVideoCompleted);

    /// <summary>Whether an interstitial advertisement is ready for a placement name.</summary>
    public static bool hasInterstitial(string? gameEntry) => Sdk.hasInterstitial(gameEntry);

    /// <summary>Shows an interstitial advertisement; callbacks of an earlier one are dropped. Without init it shows with no callbacks (a warning is logged).</summary>
    /// <param name="gameEntry">The placement name.</param>
    /// <param name="onInterstitialShown">Called with the placement when it shows; may be nil.</param>
    /// <param name="onInterstitialDismissed">Called with the placement when it is closed; may be nil.</param>
    public static void showInterstitialAd(string? gameEntry, Action<string?>? onInterstitialShown, Action<string?>? onInterstitialDismissed) =>
        doShowInterstitialAd(gameEntry, onInterstitialShown, onInterstitialDismissed);

    /// <summary>Always at the bottom centre.</summary>
    public static void showBanner() => Sdk.showBanner(BannerADPosition.bottomCenter);

    /// <summary>Hides the banner.</summary>
    public static void dismissBanner() => Sdk.dismissBanner();

    /// <summary>Sends an analytics event with a table of text values (may be nil).</summary>
    public static void logCustomEvent(string? eventName, Dictionary<string, string>? data) => Sdk.logCustomEvent(eventName, data);

    /// <summary>
    /// Hands the attribution data to <paramref name="cb"/> as one JSON object of text members,
    /// at once when the SDK already holds it, and again whenever it changes.
    /// </summary>
    public static void setAFDataUpdatedListener(Action<string?>? cb) =>
        Sdk.setAFDataUpdatedListener(data => cb?.Invoke(AFDataJson(data)));

    /// <summary>Reports the player's character and server to the SDK.</summary>
    public static void logPlayerInfo(string? characterName, string? characterID, int characterLevel, string? serverName, string? serverID) =>
        Sdk.logPlayerInfo(characterName, characterID, characterLevel, serverName, serverID);

    /// <summary>The attribution table as JSON: each key a member, each value a JSON string (or null when the SDK sent no text).</summary>
    internal static string AFDataJson(Dictionary<string, string?>? data) => SdkJson.WriteTable(data);

    /// <summary>The text the scripts' playback-error callback gets.</summary>
    internal static string PlaybackErrorText(string? gameEntry, int code, string? msg) =>
        "entry = " + gameEntry + ", code = " + code.ToString(CultureInfo.InvariantCulture) + ", msg = " + msg;

    internal static void clearRewardEventCallbacks()
    {
        if (VelmoraSDKListener.Live is not { } l) return;
        l.onRewardedVideoStartedEvent?.RemoveAllListeners();
        l.onRewardedVideoErrorEvent?.RemoveAllListeners();
        l.onRewardedVideoClosedEvent?.RemoveAllListeners();
        l.onRewardedVideoCompletedEvent?.RemoveAllListeners();
    }

    internal static void doShowRewardVideoAd(string? entry, Action<string?>? onRewardedVideoStarted, Action<string?>? onRewardedVideoPlaybackError,
        Action<string?>? onRewardedVideoClosed, Action<string?>? onRewardedVideoCompleted)
    {
        Log.Info("showRewardVideoAd thread = " + Thread + ", entry = " + entry);
        if (VelmoraSDKListener.Live is not { } l)
        {
            // Without init there is nothing to attach the callbacks to; the advertisement still shows.
            Log.Warning("showRewardVideoAd: the SDK bridge has no listener (init was not called); the callbacks are not attached.");
            Sdk.showRewardVideoAd(entry);
            return;
        }

        clearRewardEventCallbacks();
        if (onRewardedVideoStarted is not null)
            l.onRewardedVideoStartedEvent?.AddListener(e =>
            {
                Log.Info("onRewardedVideoStarted handler thread = " + Thread);
                onRewardedVideoStarted(e);
            });
        if (onRewardedVideoPlaybackError is not null)
            l.onRewardedVideoErrorEvent?.AddListener((e, code, msg) =>
            {
                Log.Info("onRewardedVideoPlaybackError handler thread = " + Thread);
                try { onRewardedVideoPlaybackError(PlaybackErrorText(e, code, msg)); }
                finally { clearRewardEventCallbacks(); }
            });
        if (onRewardedVideoClosed is not null)
            l.onRewardedVideoClosedEvent?.AddListener(e =>
            {
                Log.Info("onRewardedVideoClosed handler thread = " + Thread);
                try { onRewardedVideoClosed(e); }
                finally { clearRewardEventCallbacks(); }
            });
        if (onRewardedVideoCompleted is not null)
            l.onRewardedVideoCompletedEvent?.AddListener(e =>
            {
                Log.Info("onRewardedVideoCompleted handler thread = " + Thread);
                onRewardedVideoCompleted(e);
            });
        Sdk.showRewardVideoAd(entry);
    }

    internal static void doShowInterstitialAd(string? gameEntry, Action<string?>? onInterstitialShown, Action<string?>? onInterstitialDismissed)
    {
        if (VelmoraSDKListener.Live is not { } l)
        {
            Log.Warning("showInterstitialAd: the SDK bridge has no listener (init was not called); the callbacks are not attached.");
            Sdk.showInterstitialAd(gameEntry);
            return;
        }

        l.onInterstitialShownEvent?.RemoveAllListeners();
        l.onInterstitialDismissedEvent?.RemoveAllListeners();
        if (onInterstitialShown is not null) l.onInterstitialShownEvent?.AddListener(e => onInterstitialShown(e));
        if (onInterstitialDismissed is not null)
            l.onInterstitialDismissedEvent?.AddListener(e =>
            {
                try { onInterstitialDismissed(e); }
                finally
                {
                    l.onInterstitialShownEvent?.RemoveAllListeners();
                    l.onInterstitialDismissedEvent?.RemoveAllListeners();
                }
            });
        Sdk.showInterstitialAd(gameEntry);
    }
}
