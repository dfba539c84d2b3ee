namespace VelmoraNS;

/// <summary>The SDK's entry object; on the phone it is the Android implementation.</summary>
public class VelmoraSdk : VelmoraAndroid
{
    public static VelmoraSdk? instance;

    public static VelmoraSdk getInstance() => instance ??= new VelmoraSdk();

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long GetTimeStamp() => Platform.DeviceServices.Time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Forgets the entry object, the class set-up and every receiver slot (tests start each case as a fresh process).</summary>
    internal static void ResetProcessState()
    {
        instance = null;
        ResetClassInit();
        VelmoraCallbackManager.ResetAll();
    }
}
