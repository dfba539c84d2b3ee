using Platform;
using Platform.Device;

/// <summary>
/// Calls the game's own methods on the phone's current activity: locale, version code, installed
/// apps, root check, a process restart and four analytics events. The activity is looked up
/// afresh for every call; a failure on the device side reaches the caller as an error.
/// </summary>
public class CallNativeUtil : Core.PersistentSingleton<CallNativeUtil>
{
    private static IJavaObject Activity() => DeviceServices.Java.CurrentActivity();

    /// <summary>The device's locale text (the simulated device answers its "activity.locale" setting).</summary>
    public string? getLocaleInfo()
    {
        XDebug.Log("调用获取区域方法");
        using var activity = Activity();
        return activity.Call<string>("gxe_getinfo");
    }

    /// <summary>The app's version code as text (the simulated device answers its "activity.bundleVersionCode" setting).</summary>
    public string? getBundleVersionCore()
    {
        string? result;
        using (var activity = Activity()) result = activity.Call<string>("gxe_get_bundleversioncode");
        XDebug.Log("bundleversioncore：" + result);
        return result;
    }

    /// <summary>Whether an app is installed, by its id (the simulated device looks in its "activity.installedApps" setting).</summary>
    public bool canOpenURL(string? urlStr)
    {
        using var activity = Activity();
        return activity.Call<bool>("isInstallApp", urlStr);
    }

    /// <summary>Whether the device is rooted (the simulated device answers its "activity.rooted" setting).</summary>
    public bool isRootSystem()
    {
        using var activity = Activity();
        return activity.Call<bool>("isRootSystem");
    }

    /// <summary>Asks the device side to restart the whole process.</summary>
    public void restartApp()
    {
        using var activity = Activity();
        activity.Call("restartApp");
    }

    /// <summary>Sends the analytics event "register" with an account id.</summary>
    public void tdRegisterEvent(string? accountid) => Event("gxe_call_android_td_event_register", accountid);

    /// <summary>Sends the analytics event "login" with an account id.</summary>
    public void tdLoginEvent(string? accountid) => Event("gxe_call_android_td_event_login", accountid);

    /// <summary>Sends the analytics event "create role" with a role name.</summary>
    public void tdCreateRoleEvent(string? rolename) => Event("gxe_call_android_td_event_createrole", rolename);

    /// <summary>Sends a custom analytics event by its type.</summary>
    public void tdCustomEvent(string? eventtype) => Event("gxe_call_android_td_event_custom", eventtype);

    /// <summary>There is no key chain on this platform: always the empty text.</summary>
    public string getKeyChain() => "";

    /// <summary>Does nothing: there is no key chain on this platform.</summary>
    public void saveKeyChain(string? keyc)
    {
    }

    /// <summary>Does nothing: there is no key chain on this platform.</summary>
    public void deleteKeyChain()
    {
    }

    private static void Event(string method, string? text)
    {
        using var activity = Activity();
        activity.Call(method, text);
    }
}
