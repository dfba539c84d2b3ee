using System.Collections;
using Engine;
using Engine.Core;
using Engine.Routines;
using Platform;
using VelmoraNS;

/// <summary>
/// A scene component over the publisher SDK: it initialises the SDK when its scene starts, logs
/// the player in once per run (later requests get the cached result), offers the advertisement
/// operations, and republishes advertisement notifications as events for the scene's listeners.
/// </summary>
public class VelmoraSDKFacade : Component, VelmoraRewardedVideoListener, VelmoraInterstitialAdListener, VelmoraNativeAdListener
{
    public class RewardedVideoStartedEvent : SceneEvent<string?>;
    public class RewardedVideoClosedEvent : SceneEvent<string?>;
    public class RewardedVideoErrorEvent : SceneEvent<string?, int, string?>;
    public class RewardedVideoCompletedEvent : SceneEvent<string?>;
    public class InterstitialShownEvent : SceneEvent<string?>;
    public class InterstitialDismissedEvent : SceneEvent<string?>;
    public class NativeAdDidShownEvent : SceneEvent<string?>;
    public class NativeAdDismissedEvent : SceneEvent<string?>;

    /// <summary>How long a login request waits when another one is being answered, in scaled seconds.</summary>
    public const float LoginBusyWaitSeconds = 6f;

    public static VelmoraSDKFacade? instance;

    /// <summary>The first successful login of the run (one whose token could be read); it stays until the process ends.</summary>
    public static LoginSuccessResult? loginResult;

    /// <summary>True once the SDK answered its init with success; a true value in the scene skips init.</summary>
    public bool sdkInitialized;
    private bool loginProcessing;

    public RewardedVideoStartedEvent? onRewardedVideoStartedEvent = new();
    public RewardedVideoClosedEvent? onRewardedVideoClosedEvent = new();
    public RewardedVideoErrorEvent? onRewardedVideoErrorEvent = new();
    public RewardedVideoCompletedEvent? onRewardedVideoCompletedEvent = new();
    public InterstitialShownEvent? onInterstitialShownEvent = new();
    public InterstitialDismissedEvent? onInterstitialDismissedEvent = new();
    public NativeAdDidShownEvent? onNativeAdShownEvent = new();
    public NativeAdDismissedEvent? onNativeAdDismissedEvent = new();

    /// <summary>A login request is waiting for the SDK's answer.</summary>
    public bool LoginProcessing => loginProcessing;

    private static VelmoraSdk Sdk => VelmoraSdk.getInstance();

    protected override void OnCreated()
    {
        if (IsLive(instance)) return;
        loginResult = null;
        instance = this;
        Owner.KeepAcrossLoads = true;
    }

    protected override void OnStart()
    {
        if (!sdkInitialized)
        {
            Sdk.init(
                _ =>
                {
                    VMSDKTools.VMLog(VMSDKLogLevel.info, null, "initSuccess");
                    sdkInitialized = true;
                    StartLoginRoutine(null, null);
                },
                error =>
                {
                    VMSDKTools.VMLog(VMSDKLogLevel.error, error, "initFailed");
                    StartLoginRoutine(null, null);
                });
        }
        Sdk.setRewardedVideoListener(this);
        Sdk.setInterstitialAdListener(this);
        Sdk.setNativeAdListener(this);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---- advertisements ----

    public bool hasRewardedVideo(string? gameEntry) => Sdk.hasRewardedVideo(gameEntry);

    public void showRewardVideoAd(string? gameEntry) => Sdk.showRewardVideoAd(gameEntry);

    public bool showRewardVideoAdAuto(string? gameEntry)
    {
        var has = hasRewardedVideo(gameEntry);
        if (has) showRewardVideoAd(gameEntry);
        return has;
    }

    public bool hasInterstitial(string? gameEntry) => Sdk.hasInterstitial(gameEntry);

    public void showInterstitialAd(string? gameEntry) => Sdk.showInterstitialAd(gameEntry);

    public bool showInterstitialAdAuto(string? gameEntry)
    {
        var has = hasInterstitial(gameEntry);
        if (has) showInterstitialAd(gameEntry);
        return has;
    }

    public void showBanner(BannerADPosition position) => Sdk.showBanner(position);

    public void dismissBanner() => Sdk.dismissBanner();

    public bool hasNativeAd(string? gameEntry) => Sdk.hasNativeAd(gameEntry);

    public void showNativeAdFixed(string? gameEntry, SDKNavtiveAdPosition positon, float spacing) => Sdk.showNativeAdFixed(gameEntry, positon, spacing);

    public bool showNativeAdFixedAuto(string? gameEntry, SDKNavtiveAdPosition positon, float spacing)
    {
        var has = hasNativeAd(gameEntry);
        if (has) showNativeAdFixed(gameEntry, positon, spacing);
        return has;
    }

    public void closeNativeAd(string? gameEntry) => Sdk.closeNativeAd(gameEntry);

    public void setInterstitialAdListener() => Sdk.setInterstitialAdListener(this);

    public void setNativeAdListener() => Sdk.setNativeAdListener(this);

    // ---- login ----

    /// <summary>Starts the login routine; both callbacks are optional.</summary>
    internal void login(Action<LoginSuccessResult>? success, Action<VelmoraSDKError?>? failed) => StartLoginRoutine(success, failed);

    private void StartLoginRoutine(Action<LoginSuccessResult>? success, Action<VelmoraSDKError?>? failed)
    {
        // An answer can arrive after the component is gone; there is nothing left to run it on.
        if (IsDestroyed || !Owner.ActiveInHierarchy) return;
        StartRoutine(LoginRoutine(success, failed));
    }

    private IEnumerator LoginRoutine(Action<LoginSuccessResult>? success, Action<VelmoraSDKError?>? failed)
    {
        if (loginProcessing)
        {
            VMSDKTools.VMLogInfo("loginProcessing");
            yield return new WaitSeconds(LoginBusyWaitSeconds);
        }
        if (loginResult is { } cached)
        {
            VMSDKTools.VMLogInfo("alreadyLoggedIn");
            success?.Invoke(cached);
            yield break;
        }
        yield return null;
        VMSDKTools.VMLogInfo("callLogin");
        loginProcessing = true;
        Sdk.login(
            result =>
            {
                loginProcessing = false;
                VMSDKTools.VMLogInfo("loginSuccess");
                // A success whose token could not be read is passed on but not kept: keeping it
                // would answer every later request with a session that does not exist.
                if (result.accessToken is not null) loginResult = result;
                success?.Invoke(result);
            },
            error =>
            {
                loginProcessing = false;
                VMSDKTools.VMLogError(error, "loginFailed");
                failed?.Invoke(error);
            });
    }

    // ---- notifications ----

    public void onRewardedVideoStarted(string? gameEntry)
    {
        VMSDKTools.VMLog(VMSDKLogLevel.info, null, "onRewardedVideoStarted:" + gameEntry);
        onRewardedVideoStartedEvent?.Invoke(gameEntry);
    }

    public void onRewardedVideoPlaybackError(string? gameEntry, int errorCode, string? msg)
    {
        VMSDKTools.VMLog(VMSDKLogLevel.info, null, "onRewardedVideoPlaybackError:" + msg);
        onRewardedVideoErrorEvent?.Invoke(gameEntry, errorCode, msg);
    }

    public void onRewardedVideoClicked(string? gameEntry) =>
        VMSDKTools.VMLog(VMSDKLogLevel.info, null, "onRewardedVideoClicked:" + gameEntry);

    public void onRewardedVideoClosed(string? gameEntry)
    {
        VMSDKTools.VMLog(VMSDKLogLevel.info, null, "onRewardedVideoClosed:" + gameEntry);
        onRewardedVideoClosedEvent?.Invoke(gameEntry);
    }

    public void onRewardedVideoCompleted(string? gameEntry)
    {
        VMSDKTools.VMLog(VMSDKLogLevel.info, null, "onRewardedVideoCompleted:" + gameEntry);
        onRewardedVideoCompletedEvent?.Invoke(gameEntry);
    }

    public void onInterstitialShown(string? gameEntry) => onInterstitialShownEvent?.Invoke(gameEntry);

    public void onInterstitialClicked(string? gameEntry) =>
        VMSDKTools.VMLog(VMSDKLogLevel.info, null, "onInterstitialClicked:" + gameEntry);

    public void onInterstitialDismissed(string? gameEntry) => onInterstitialDismissedEvent?.Invoke(gameEntry);

    public void onNativeAdDidShown(string? gameEntry) => onNativeAdShownEvent?.Invoke(gameEntry);

    public void onNativeAdDismissed(string? gameEntry) => onNativeAdDismissedEvent?.Invoke(gameEntry);

    public void onNativeAdClicked(string? gameEntry)
    {
    }

    internal static void ResetProcessState()
    {
        instance = null;
        loginResult = null;
    }

    private static bool IsLive(VelmoraSDKFacade? c) =>
        c is { IsDestroyed: false } && ReferenceEquals(c.Owner.World.Context, EngineContext.CurrentOrNull);
}
