/*
 * Passes advertisement notifications on as scene events, synchronously and with the text the SDK
 * layer supplied; clicks end in the log. The component does not register itself with the SDK, so
 * calls arrive only after other code has put it in the listener slots. The static instance tracks
 * one component across scene loads, and Live hides it once it is destroyed or its engine context
 * is no longer current.
 */
using Engine;
using Engine.Core;
using Platform;
using VelmoraNS;
using Engine.Logging;

/// <summary>
/// Takes the SDK's rewarded-video and interstitial notifications and raises them as events,
/// to which <see cref="SDKManagerWraper"/> attaches the scripts' callbacks for one advertisement.
/// </summary>
public class VelmoraSDKListener : Component, VelmoraRewardedVideoListener, VelmoraInterstitialAdListener
{
    public class RewardedVideoStartedEvent : SceneEvent<string?>;
    public class RewardedVideoClosedEvent : SceneEvent<string?>;
    public class RewardedVideoErrorEvent : SceneEvent<string?, int, string?>;
    public class RewardedVideoCompletedEvent : SceneEvent<string?>;
    public class InterstitialShownEvent : SceneEvent<string?>;
    public class InterstitialDismissedEvent : SceneEvent<string?>;

    public static VelmoraSDKListener? instance;

    /// <summary>
    /// The events can be set to null; the notification is then dropped without an error.
    /// </summary>
    public RewardedVideoStartedEvent? onRewardedVideoStartedEvent = new();
    public RewardedVideoClosedEvent? onRewardedVideoClosedEvent = new();
    public RewardedVideoErrorEvent? onRewardedVideoErrorEvent = new();
    public RewardedVideoCompletedEvent? onRewardedVideoCompletedEvent = new();
    public InterstitialShownEvent? onInterstitialShownEvent = new();
    public InterstitialDismissedEvent? onInterstitialDismissedEvent = new();

    /// <summary>The instance while it is alive in the running engine.</summary>
    internal static VelmoraSDKListener? Live =>
        instance is { IsDestroyed: false } l && ReferenceEquals(l.Owner.World.Context, EngineContext.CurrentOrNull) ? l : null;

    protected override void OnCreated()
    {
        // A later component leaves the slot alone and is not destroyed, but it is not kept across
        // scene loads either.
        if (Live is not null) return;
        instance = this;
        Owner.KeepAcrossLoads = true;
    }

    protected override void OnDestroyed()
    {
        // Only the holder clears the slot, so destroying an extra component changes nothing.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void onRewardedVideoStarted(string? gameEntry)
    {
        Log.Info("onRewardedVideoStarted:" + gameEntry);
        onRewardedVideoStartedEvent?.Invoke(gameEntry);
    }

    public void onRewardedVideoPlaybackError(string? gameEntry, int errorCode, string? msg)
    {
        // The log has only the message; entry and code reach just the event. A failure from
        // VelmoraCallbackManager is logged as "onRewardedVideoPlaybackError:error".
        Log.Info("onRewardedVideoPlaybackError:" + msg);
        onRewardedVideoErrorEvent?.Invoke(gameEntry, errorCode, msg);
    }

    public void onRewardedVideoClicked(string? gameEntry) => Log.Info("onRewardedVideoClicked:" + gameEntry);

    public void onRewardedVideoClosed(string? gameEntry)
    {
        Log.Info("onRewardedVideoClosed:" + gameEntry);
        onRewardedVideoClosedEvent?.Invoke(gameEntry);
    }

    public void onRewardedVideoCompleted(string? gameEntry)
    {
        Log.Info("onRewardedVideoCompleted:" + gameEntry);
        onRewardedVideoCompletedEvent?.Invoke(gameEntry);
    }

    public void onInterstitialShown(string? gameEntry) => onInterstitialShownEvent?.Invoke(gameEntry);

    public void onInterstitialClicked(string? gameEntry) => Log.Info("onInterstitialClicked:" + gameEntry);

    public void onInterstitialDismissed(string? gameEntry) => onInterstitialDismissedEvent?.Invoke(gameEntry);

    /// <summary>
    /// Forgets the reference without destroying the component, so the next one created can take the
    /// slot.
    /// </summary>
    internal static void ResetProcessState() => instance = null;
}
