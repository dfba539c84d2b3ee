using Platform;
using Platform.Device;

/// <summary>
/// Authenticates the local player, then waits for the device side to report the check of the
/// player's identity; the outcome goes to one callback, once. The verification data is what the
/// game server trusts, so the log names the report and its length, never the data.
/// </summary>
public class GameCenterManager : Core.PersistentSingleton<GameCenterManager>, INativeMessageReceiver
{
    /// <summary>The function the login outcome goes to, once: true with the verification data, or false with the reason.</summary>
    public Action<bool, string?>? loginCallBack;

    protected override void OnCreated()
    {
        base.OnCreated();
        DeviceServices.EnsureAttached();
    }

    /// <summary>Keeps <paramref name="callback"/> (replacing any earlier one) and asks the platform to authenticate.</summary>
    public void authenticateAndVerify(Action<bool, string?>? callback)
    {
        loginCallBack = callback;
        DeviceServices.Social.Authenticate(ok =>
        {
            XDebug.Log(GameCenterTexts.AuthAnswered + (ok ? "True" : "False"));
            if (!ok) Deliver(false, GameCenterTexts.AuthFailed);
        });
    }

    /// <summary>The device side's verification data: hands it to the login callback as a success.</summary>
    public void IOSGameGameCenterVerifyInfo(string? info)
    {
        XDebug.Log(GameCenterTexts.VerifyInfo + Length(info));
        Deliver(true, info);
    }

    /// <summary>The device side's verification failure: hands the message to the login callback as a failure.</summary>
    public void IOSGameGameCenterVerifyFail(string? errorMsg)
    {
        XDebug.Log(GameCenterTexts.VerifyFail + errorMsg);
        Deliver(false, errorMsg);
    }

    /// <summary>The device side's verification success: hands the result to the login callback as a success.</summary>
    public void IOSGameGameCenterVerifySuccess(string? result)
    {
        XDebug.Log(GameCenterTexts.VerifySuccess + Length(result));
        Deliver(true, result);
    }

    /// <summary>The device side's three reports; any other name is refused.</summary>
    public bool ReceiveNativeMessage(string method, string? args)
    {
        switch (method)
        {
            case "IOSGameGameCenterVerifyInfo": IOSGameGameCenterVerifyInfo(args); return true;
            case "IOSGameGameCenterVerifyFail": IOSGameGameCenterVerifyFail(args); return true;
            case "IOSGameGameCenterVerifySuccess": IOSGameGameCenterVerifySuccess(args); return true;
            default: return false;
        }
    }

    // Cleared before the call, so a callback that asks again keeps its new callback.
    private void Deliver(bool ok, string? text)
    {
        var cb = loginCallBack;
        loginCallBack = null;
        cb?.Invoke(ok, text);
    }

    private static string Length(string? text) => " (" + (text?.Length ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + " chars)";
}
