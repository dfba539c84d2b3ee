using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.Time;

namespace Platform.Simulated;

/// <summary>
/// Shows delivered local notifications as small toasts above the bottom right corner of the
/// window, the newest nearest the corner, each for a few seconds of real time. A notification
/// with the id of one on show replaces it, as a phone's tray does.
/// </summary>
public sealed class NotificationToastView : Component
{
    public const string ObjectName = "DeviceToasts";
    private const int MaxShown = 3;

    private readonly List<(int Id, string Title, string Message, double Until)> _toasts = [];
    private SimulatedNotificationStore? _store;

    /// <summary>Seconds of real time a toast stays up (default 4).</summary>
    public float Seconds = 4f;

    /// <summary>Toasts on show now, newest last.</summary>
    public IReadOnlyList<(int Id, string Title, string Message, double Until)> Toasts => _toasts;

    /// <summary>Puts a view on its own object that survives scene loads.</summary>
    public static NotificationToastView Create(SimulatedNotificationStore store, float seconds)
    {
        var go = new SceneObject(ObjectName) { KeepAcrossLoads = true };
        var view = go.Attach(new NotificationToastView { Seconds = seconds });
        view.Listen(store);
        return view;
    }

    private void Listen(SimulatedNotificationStore store)
    {
        _store = store;
        store.Delivered += OnDelivered;
    }

    private void OnDelivered(DeliveredNotification d)
    {
        if (IsDestroyed) return;
        for (var i = _toasts.Count - 1; i >= 0; i--)
            if (_toasts[i].Id == d.Request.Id) _toasts.RemoveAt(i);
        _toasts.Add((d.Request.Id, d.Request.Title ?? "", d.Request.Message ?? "", Clock.RealTime + Seconds));
        if (_toasts.Count > MaxShown) _toasts.RemoveAt(0);
    }

    /// <summary>Width and height of one toast in screen pixels.</summary>
    public const float ToastWidth = 260, ToastHeight = 46;

    // Above the bottom right corner, clear of the FPS read-out and minimaps at the top right and of
    // a one-line label along the bottom edge (the sample's window size).
    private const float Margin = 10, BottomMargin = 36, Gap = 6;

    /// <summary>Where the toast <paramref name="fromNewest"/> places from the newest (0) goes on a screen of this size.</summary>
    public static Rect Place(int fromNewest, float screenWidth, float screenHeight) => new(
        screenWidth - ToastWidth - Margin,
        screenHeight - BottomMargin - ToastHeight - fromNewest * (ToastHeight + Gap),
        ToastWidth, ToastHeight);

    protected override void OnGui()
    {
        var now = Clock.RealTime;
        // A plain loop: a predicate here would be a new closure every frame.
        for (var i = _toasts.Count - 1; i >= 0; i--)
            if (_toasts[i].Until <= now) _toasts.RemoveAt(i);
        for (var i = 0; i < _toasts.Count; i++)
        {
            var (_, title, message, _) = _toasts[_toasts.Count - 1 - i];
            var r = Place(i, Screen.Width, Screen.Height);
            Gui.Box(r, new Color(0.1f, 0.1f, 0.12f, 0.85f));
            Gui.Label(new Rect(r.x + 8, r.y + 4, r.width - 16, 18), title, Color.white, 15);
            Gui.Label(new Rect(r.x + 8, r.y + 24, r.width - 16, 18), message, new Color(0.8f, 0.8f, 0.8f, 1f), 13);
        }
    }

    protected override void OnDestroyed()
    {
        if (_store is not null) _store.Delivered -= OnDelivered;
        _store = null;
    }
}
