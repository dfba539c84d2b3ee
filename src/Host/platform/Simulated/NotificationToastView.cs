using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.Time;

namespace Platform.Simulated;

/// <summary>
/// Shows delivered local notifications as small toasts in the top right corner of the window,
/// newest on top, each for a few seconds of real time.
/// </summary>
public sealed class NotificationToastView : Component
{
    public const string ObjectName = "DeviceToasts";
    private const int MaxShown = 3;

    private readonly List<(string Title, string Message, double Until)> _toasts = [];
    private SimulatedNotificationStore? _store;

    /// <summary>Seconds of real time a toast stays up (default 4).</summary>
    public float Seconds = 4f;

    /// <summary>Toasts on show now, newest last.</summary>
    public IReadOnlyList<(string Title, string Message, double Until)> Toasts => _toasts;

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
        _toasts.Add((d.Request.Title ?? "", d.Request.Message ?? "", Clock.RealTime + Seconds));
        if (_toasts.Count > MaxShown) _toasts.RemoveAt(0);
    }

    protected override void OnGui()
    {
        var now = Clock.RealTime;
        _toasts.RemoveAll(t => t.Until <= now);
        const float w = 300, h = 46, margin = 10;
        var x = Screen.Width - w - margin;
        for (var i = 0; i < _toasts.Count; i++)
        {
            var (title, message, _) = _toasts[_toasts.Count - 1 - i];
            var y = margin + i * (h + 6);
            Gui.Box(new Rect(x, y, w, h), new Color(0.1f, 0.1f, 0.12f, 0.85f));
            Gui.Label(new Rect(x + 8, y + 4, w - 16, 18), title, Color.white, 15);
            Gui.Label(new Rect(x + 8, y + 24, w - 16, 18), message, new Color(0.8f, 0.8f, 0.8f, 1f), 13);
        }
    }

    protected override void OnDestroyed()
    {
        if (_store is not null) _store.Delivered -= OnDelivered;
        _store = null;
    }
}
