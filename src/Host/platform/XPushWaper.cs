using Platform;
using Platform.Device;

/// <summary>
/// Local notifications for the scripts: one-off, with a large icon, repeating; cancel and clear.
/// Times are milliseconds. Every notification has the same presentation.
/// </summary>
public static class XPushWaper
{
    /// <summary>Dark translucent background, default sound, vibration and lights, the "default" channel, no actions.</summary>
    public static readonly NotificationStyle Style = new(0, 0, 0, 50, Sound: true, SoundName: null, Vibrate: true, Lights: true, Channel: "default", Actions: []);

    /// <summary>Schedules a local notification.</summary>
    /// <param name="id">The notification's number; a new one with the same number replaces it.</param>
    /// <param name="delayMs">Milliseconds until it shows.</param>
    /// <param name="title">The title; nil is empty.</param>
    /// <param name="message">The text; nil is empty.</param>
    public static void SendNotification(int id, long delayMs, string? title, string? message) =>
        Send(id, delayMs, 0, title, message, "");

    /// <summary>Schedules a local notification with a large icon.</summary>
    /// <param name="id">The notification's number.</param>
    /// <param name="delayMs">Milliseconds until it shows.</param>
    /// <param name="title">The title; nil is empty.</param>
    /// <param name="message">The text; nil is empty.</param>
    /// <param name="icon">The icon's name; nil is none.</param>
    public static void SendNotificationWithIcon(int id, long delayMs, string? title, string? message, string? icon) =>
        Send(id, delayMs, 0, title, message, icon ?? "");

    /// <summary>Schedules a local notification that repeats.</summary>
    /// <param name="id">The notification's number.</param>
    /// <param name="delayMs">Milliseconds until it first shows.</param>
    /// <param name="timeoutMs">Milliseconds between repeats.</param>
    /// <param name="title">The title; nil is empty.</param>
    /// <param name="message">The text; nil is empty.</param>
    public static void SendRepeatingNotification(int id, long delayMs, long timeoutMs, string? title, string? message) =>
        Send(id, delayMs, timeoutMs, title, message, "");

    /// <summary>Cancels the scheduled notification with that number.</summary>
    public static void cancelNotification(int id) => DeviceServices.Notifications.Cancel(id);

    /// <summary>Cancels every scheduled notification and clears the shown ones.</summary>
    public static void clearAllNotifications() => DeviceServices.Notifications.ClearAll();

    /// <summary>Does nothing.</summary>
    public static void clearAllNotifications2()
    {
    }

    private static void Send(int id, long delayMs, long repeatMs, string? title, string? message, string icon)
    {
        DeviceServices.EnsureAttached();
        // The service answers with the id; nothing here needs it.
        _ = DeviceServices.Notifications.Schedule(new LocalNotificationRequest(id, delayMs, repeatMs, title ?? "", message ?? "", icon, Style));
    }
}
