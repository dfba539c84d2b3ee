namespace Platform.Device;

/// <summary>How a notification is presented; colour channels are 0..255.</summary>
public sealed record NotificationStyle(
    byte BackgroundRed,
    byte BackgroundGreen,
    byte BackgroundBlue,
    byte BackgroundAlpha,
    bool Sound,
    string? SoundName,
    bool Vibrate,
    bool Lights,
    string Channel,
    IReadOnlyList<string> Actions);

/// <summary>
/// A request for a local notification. Times are milliseconds; <see cref="RepeatMs"/> is 0 for a
/// notification shown once.
/// </summary>
public sealed record LocalNotificationRequest(
    int Id,
    long DelayMs,
    long RepeatMs,
    string Title,
    string Message,
    string LargeIcon,
    NotificationStyle Style);

/// <summary>The device's local-notification service.</summary>
public interface ILocalNotificationService
{
    /// <summary>Schedules (or replaces, for the same id) a notification; returns its id.</summary>
    int Schedule(LocalNotificationRequest request);

    void Cancel(int id);

    /// <summary>Cancels every scheduled notification and removes the shown ones.</summary>
    void ClearAll();
}
