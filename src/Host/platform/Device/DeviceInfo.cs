namespace Platform.Device;

/// <summary>Facts about the device.</summary>
public interface IDeviceInfo
{
    /// <summary>An identifier of this device for this app; stable across runs, never a raw hardware id.</summary>
    string DeviceId { get; }
}

/// <summary>Something the device layer steps once per frame on the main thread (deferred answers, clocks).</summary>
public interface IFrameStepped
{
    void FrameStep();
}
