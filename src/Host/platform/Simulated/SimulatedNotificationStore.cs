using Platform.Device;
using Engine.Logging;

namespace Platform.Simulated;

/// <summary>A notification the store delivered.</summary>
public sealed record DeliveredNotification(LocalNotificationRequest Request, DateTimeOffset At);

/// <summary>
/// Local notifications kept in memory and delivered on the clock, checked once per frame. A
/// repeating notification that fell behind (the game was paused, the clock jumped) is delivered
/// once and then goes on from the next due time, so it never fires in a burst.
/// </summary>
public sealed class SimulatedNotificationStore : ILocalNotificationService, IFrameStepped
{
    private readonly TimeProvider _time;
    private readonly List<Pending> _pending = [];
    private readonly List<DeliveredNotification> _shown = [];
    private readonly List<DeliveredNotification> _delivered = [];

    public SimulatedNotificationStore(TimeProvider time) => _time = time;

    /// <summary>Raised on the main thread for each delivery.</summary>
    public event Action<DeliveredNotification>? Delivered;

    /// <summary>Everything delivered since the start (or the last <see cref="ClearHistory"/>).</summary>
    public IReadOnlyList<DeliveredNotification> History => _delivered;

    /// <summary>Delivered notifications still on show (not cancelled or cleared).</summary>
    public IReadOnlyList<DeliveredNotification> Shown => _shown;

    public IReadOnlyList<LocalNotificationRequest> Scheduled => _pending.Select(p => p.Request).ToArray();

    /// <summary>When a scheduled notification is next due, or none.</summary>
    public DateTimeOffset? NextDue(int id)
    {
        var p = _pending.Find(x => x.Request.Id == id);
        return p is null ? null : DateTimeOffset.FromUnixTimeMilliseconds(p.DueMs);
    }

    public int Schedule(LocalNotificationRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _pending.RemoveAll(p => p.Request.Id == request.Id);
        _pending.Add(new Pending(request, SaturatingAdd(NowMs(), Math.Max(0, request.DelayMs))));
        return request.Id;
    }

    public void Cancel(int id)
    {
        _pending.RemoveAll(p => p.Request.Id == id);
        _shown.RemoveAll(s => s.Request.Id == id);
    }

    public void ClearAll()
    {
        _pending.Clear();
        _shown.Clear();
    }

    public void ClearHistory() => _delivered.Clear();

    public void FrameStep()
    {
        if (_pending.Count == 0) return;
        var now = NowMs();
        foreach (var p in _pending.ToArray())
        {
            if (p.DueMs > now) continue;
            var d = new DeliveredNotification(p.Request, DateTimeOffset.FromUnixTimeMilliseconds(now));
            _shown.RemoveAll(s => s.Request.Id == p.Request.Id);
            _shown.Add(d);
            _delivered.Add(d);
            if (p.Request.RepeatMs > 0)
            {
                var behind = (now - p.DueMs) / p.Request.RepeatMs;
                var step = behind + 1 > long.MaxValue / p.Request.RepeatMs ? long.MaxValue : (behind + 1) * p.Request.RepeatMs;
                p.DueMs = SaturatingAdd(p.DueMs, step);
            }
            else
            {
                _pending.Remove(p);
            }
            try { Delivered?.Invoke(d); }
            catch (Exception e) { Log.Error($"Notification listener failed: {e}"); }
        }
    }

    private static long SaturatingAdd(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;

    private long NowMs() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private sealed class Pending(LocalNotificationRequest request, long dueMs)
    {
        public LocalNotificationRequest Request { get; } = request;
        public long DueMs { get; set; } = dueMs;
    }
}
