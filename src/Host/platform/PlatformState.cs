using VelmoraNS;

namespace Platform;

/// <summary>The platform layer's process-wide slots, all forgotten at once (each test runs as a fresh process).</summary>
internal static class PlatformState
{
    internal static void ResetProcessState()
    {
        VelmoraSdk.ResetProcessState();
        VelmoraSDKFacade.ResetProcessState();
        VelmoraSDKListener.ResetProcessState();
        XGameCenterWaper.gameCenterState = false;
    }
}
