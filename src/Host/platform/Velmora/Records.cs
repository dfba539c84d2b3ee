/*
 * Defines the values that pass between the game and the device SDK: error and session records,
 * empty success results, ad listener contracts and the enums used as arguments. The session
 * records are filled from JSON by SdkJson, which matches public fields by name, while the ad
 * position enums travel to Java as their numbers. VMSDKTools turns a level, an error and a message
 * into one log line, relying on the error's own ToString for its part.
 */
using System.Globalization;
using System.Text;
using Engine.Logging;

namespace VelmoraNS;

/// <summary>An error reported by the device SDK.</summary>
public class VelmoraSDKError
{
    public string? errorDomain;
    public int domainCode;
    public string? domainMessage;
    public int clientCode;
    public string? clientMessage;
    public string? exception;

    /// <summary>
    /// Null texts print as nothing, so clientCode=3 with clientMessage "offline" and the rest unset
    /// gives "VelmoraSDKError{ clientCode=3, clientMessage=offline, domain=, domainCode=0,
    /// domainMessage= }". The exception part appears only when it has text.
    /// </summary>
    public override string ToString()
    {
        var sb = new StringBuilder("VelmoraSDKError{ ");
        sb.Append(CultureInfo.InvariantCulture, $"clientCode={clientCode}, clientMessage={clientMessage}");
        sb.Append(CultureInfo.InvariantCulture, $", domain={errorDomain}, domainCode={domainCode}, domainMessage={domainMessage}");
        if (!string.IsNullOrEmpty(exception)) sb.Append(", exception=").Append(exception);
        return sb.Append(" }").ToString();
    }
}

/// <summary>The account session the SDK holds after a login.</summary>
public class VelmoraSdkAccessToken
{
    /// <summary>
    /// These names are the JSON keys, matched with case; a renamed field would silently stay null.
    /// </summary>
    public string? accountID;
    public string? sessionToken;
    public VelmoraSdkLinkedAccount? linkedAccount;
    /// <summary>
    /// Kept as text even when the JSON holds a number: 1700 is read as "1700".
    /// </summary>
    public string? lastLoginTimestamp;

    /// <summary>Never shows the session token, so the token cannot end up in a log by accident.</summary>
    public override string ToString() =>
        $"VelmoraSdkAccessToken{{ accountID={accountID}, hasSessionToken={(!string.IsNullOrEmpty(sessionToken) ? "True" : "False")}, lastLoginTimestamp={lastLoginTimestamp} }}";
}

public class VelmoraSdkLinkedAccount
{
    public List<VelmoraSdkThirdPartyAccount>? accounts;
}

public class VelmoraSdkThirdPartyAccount
{
    public AccountType accountType;
}

public class LoginSuccessResult
{
    public VelmoraSdkAccessToken? accessToken;
}

public class InitSuccessResult
{
}

public class VelmoraSDKLinkWithGameCenterResult
{
}

/// <summary>A local notification the SDK schedules for a date and time of day.</summary>
public class VelmoraSDKLocalMsg
{
    public string? title;
    public string? content;
    public string? date;
    public string? hour;
    public string? min;
}

/// <summary>
/// SdkJson accepts a number, a numeric text or a member name, so 2, "2" and "IOS_GAME_CENTER" all
/// give the same member. Any other number or name, such as 9, becomes UNKNOWN.
/// </summary>
public enum AccountType
{
    UNKNOWN = 0,
    DEVICE = 1,
    IOS_GAME_CENTER = 2,
    GOOGLE_PLAY_GAME = 3,
}

public enum BannerADPosition
{
    bottomCenter = 0,
    topCenter = 1,
}

public enum SDKNavtiveAdPosition
{
    bottomCenter = 0,
    topCenter = 1,
}

public enum VMSDKLogLevel
{
    debug = 0,
    info = 1,
    warning = 2,
    error = 3,
}

public interface VelmoraRewardedVideoListener
{
    void onRewardedVideoStarted(string? gameEntry);
    void onRewardedVideoPlaybackError(string? gameEntry, int errorCode, string? msg);
    void onRewardedVideoClicked(string? gameEntry);
    void onRewardedVideoClosed(string? gameEntry);
    void onRewardedVideoCompleted(string? gameEntry);
}

public interface VelmoraInterstitialAdListener
{
    void onInterstitialShown(string? gameEntry);
    void onInterstitialClicked(string? gameEntry);
    void onInterstitialDismissed(string? gameEntry);
}

public interface VelmoraNativeAdListener
{
    void onNativeAdDidShown(string? gameEntry);
    void onNativeAdDismissed(string? gameEntry);
    void onNativeAdClicked(string? gameEntry);
}

/// <summary>The SDK layer's log lines, all of the form "VMLog{ lv=..., msg=..., error=... }".</summary>
public static class VMSDKTools
{
    /// <summary>
    /// A null message or error leaves its part out: level info with "ready" gives "VMLog{ lv=info,
    /// msg=ready }". Debug shares the Info channel, so only the lv text tells the two apart.
    /// </summary>
    public static void VMLog(VMSDKLogLevel level, VelmoraSDKError? error, string? msg)
    {
        var sb = new StringBuilder("VMLog{ lv=").Append(level.ToString());
        if (msg is not null) sb.Append(", msg=").Append(msg);
        if (error is not null) sb.Append(", error=").Append(error);
        sb.Append(" }");
        var text = sb.ToString();
        switch (level)
        {
            case VMSDKLogLevel.error: Log.Error(text); break;
            case VMSDKLogLevel.warning: Log.Warning(text); break;
            default: Log.Info(text); break;
        }
    }

    public static void VMLogInfo(string? msg) => VMLog(VMSDKLogLevel.info, null, msg);

    public static void VMLogError(VelmoraSDKError? error, string? msg) => VMLog(VMSDKLogLevel.error, error, msg);
}
