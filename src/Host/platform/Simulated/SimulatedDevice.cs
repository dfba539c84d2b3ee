using Engine.Core;
using Platform.Device;

namespace Platform.Simulated;

/// <summary>
/// The whole simulated device, built from one set of settings: the Java side with the publisher
/// SDK and the game's activity, the message channel, the social platform, the notification store
/// and the device id. <see cref="Install"/> makes it the set the platform classes use.
/// </summary>
public sealed class SimulatedDevice
{
    private SimulatedDevice(SimulatedDeviceSettings settings, TimeProvider time)
    {
        settings.Validate();
        Settings = settings;
        Time = time;
        Messages = new NativeMessageChannel();
        Java = new SimulatedJavaRuntime();
        Sdk = new SimulatedPublisherSdk(Java, Messages, settings.Sdk);
        Activity = new SimulatedActivity(Java, settings.Activity);
        Social = new SimulatedSocialPlatform(Messages, settings.Social, time);
        Notifications = new SimulatedNotificationStore(time);
        Device = new SimulatedDeviceInfo(settings.Device);
        Services = new DeviceSet
        {
            Java = Java,
            Messages = Messages,
            Social = Social,
            Notifications = Notifications,
            Device = Device,
            Time = time,
            Stepped = [Sdk, Social, Notifications],
            Attached = OnAttached,
        };
    }

    public static SimulatedDevice Create(SimulatedDeviceSettings? settings = null, TimeProvider? time = null) =>
        new(settings ?? new SimulatedDeviceSettings(), time ?? TimeProvider.System);

    public SimulatedDeviceSettings Settings { get; }
    public TimeProvider Time { get; }
    public NativeMessageChannel Messages { get; }
    public SimulatedJavaRuntime Java { get; }
    public SimulatedPublisherSdk Sdk { get; }
    public SimulatedActivity Activity { get; }
    public SimulatedSocialPlatform Social { get; }
    public SimulatedNotificationStore Notifications { get; }
    public SimulatedDeviceInfo Device { get; }
    public DeviceSet Services { get; }

    /// <summary>Makes this the device in use until the scope is disposed.</summary>
    public IDisposable Install() => DeviceServices.Use(Services);

    private void OnAttached(Engine.EngineContext context)
    {
        if (!Settings.Notifications.ShowToasts) return;
        var existing = context.World.FindFirst<NotificationToastView>(includeInactive: true);
        if (existing is not null) SceneObject.Destroy(existing.Owner);
        NotificationToastView.Create(Notifications, Settings.Notifications.ToastSeconds);
    }
}
