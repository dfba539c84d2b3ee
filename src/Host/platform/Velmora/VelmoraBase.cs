/*
 * Sets the contract that a platform class fills in, and supplies the one step shared by them,
 * making the object that receives the device SDK's messages. An implementation calls
 * InitCallbackManager before its first SDK operation, as VelmoraAndroid does. Operations then
 * either return their result directly or take callbacks and listeners that are served later.
 */
using Engine.Core;
using Engine.Logging;

namespace VelmoraNS;

/// <summary>The publisher SDK's operations, as the game sees them on any platform.</summary>
public abstract class VelmoraBase
{
    public static string PLUGIN_SDK_VERSION = "1.0.0";

    /// <summary>Makes the receiver of the device SDK's messages: a "VelmoraManager" object with its component.</summary>
    public static void InitCallbackManager()
    {
        Log.Info("InitCallbackManager");
        Log.Info("PluginSDK-version-" + PLUGIN_SDK_VERSION);
        // The object's name comes from the receiver class, so both sides of the messaging depend
        // on that one constant.
        var go = new SceneObject(VelmoraCallbackManager.ObjectName);
        var made = go.Add<VelmoraCallbackManager>();
        // Instance differs from the new component when another one already holds that place. The
        // mismatch is only logged here, and set-up carries on.
        if (!ReferenceEquals(VelmoraCallbackManager.Instance, made))
            Log.Warning(nameof(VelmoraCallbackManager) +
                " is already present on a scene object of the current scene. Remove it from the scene: the SDK makes its own.");
    }

    /// <summary>
    /// Returning does not mean that set-up has finished: the outcome arrives through one of the
    /// callbacks, either of which may be null.
    /// </summary>
    public abstract void init(Action<InitSuccessResult>? success, Action<VelmoraSDKError?>? failed);
    public abstract void init(string? gameContentVersion, Action<InitSuccessResult>? success, Action<VelmoraSDKError?>? failed);
    public abstract void login(Action<LoginSuccessResult>? success, Action<VelmoraSDKError?>? failed);
    /// <summary>
    /// Answers at once, unlike login, and gives null when there is no readable session.
    /// </summary>
    public abstract VelmoraSdkAccessToken? currentAccessToken();
    public abstract void linkWithGameCenter(Action<VelmoraSDKLinkWithGameCenterResult>? success, Action<VelmoraSDKError?>? failed);

    public abstract void setRewardedVideoListener(VelmoraRewardedVideoListener? listener);
    public abstract void setInterstitialAdListener(VelmoraInterstitialAdListener? listener);
    public abstract void setNativeAdListener(VelmoraNativeAdListener? listener);

    /// <summary>
    /// Reports through its return value, while what happens to a shown video is told to the
    /// listener set above.
    /// </summary>
    public abstract bool hasRewardedVideo(string? gameEntry);
    public abstract void showRewardVideoAd(string? gameEntry);
    public abstract bool hasInterstitial(string? gameEntry);
    public abstract void showInterstitialAd(string? gameEntry);
    public abstract void showBanner(BannerADPosition position);
    public abstract void dismissBanner();
    public abstract bool hasNativeAd(string? gameEntry);
    public abstract void showNativeAdFixed(string? gameEntry, SDKNavtiveAdPosition position, float spacing);
    public abstract void closeNativeAd(string? gameEntry);

    public abstract void logPlayerInfo(string? characterName, string? characterID, int characterLevel, string? serverName, string? serverID);
    /// <summary>
    /// Data may be null, which an implementation has to accept as an event without parameters.
    /// </summary>
    public abstract void logCustomEvent(string? eventName, Dictionary<string, string>? data);
    public abstract void logStartLevel(string? levelName);
    public abstract void logFinishLevel(string? levelName);
    public abstract void logUnlockLevel(string? levelName);
    public abstract void logSkipLevel(string? levelName);
    public abstract void logSkinUsed(string? skinName);
    public abstract void logAdEntrancePresent(string? name);

    /// <summary>
    /// Values in the delivered table can be null, so a listener must check them before use.
    /// </summary>
    public abstract void setIngameParamsUpdatedListener(Action<Dictionary<string, string?>>? listener);
    public abstract void setAdvertisingIngameParamsUpdatedListener(Action<Dictionary<string, string?>>? listener);
    public abstract void setAFDataUpdatedListener(Action<Dictionary<string, string?>>? listener);

    public abstract bool openJoinChatGroup();
    public abstract bool openRatingView();
    /// <summary>
    /// Takes a nullable message and returns the platform's answer directly, without a callback.
    /// </summary>
    public abstract bool addLocalNotification(VelmoraSDKLocalMsg? localMsg);
    public abstract void testLog(string? log);
}
