using System.Runtime.CompilerServices;
using Engine;
using Platform.Device;
using Engine.Logging;

namespace Platform;

/// <summary>One complete set of device services: what the platform classes talk to.</summary>
public sealed class DeviceSet
{
    public required IJavaBridge Java { get; init; }
    public required NativeMessageChannel Messages { get; init; }
    public required ISocialPlatform Social { get; init; }
    public required ILocalNotificationService Notifications { get; init; }
    public required IDeviceInfo Device { get; init; }
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Services stepped once per frame before the messages are delivered.</summary>
    public IReadOnlyList<IFrameStepped> Stepped { get; init; } = [];

    /// <summary>Runs once for each engine the set is attached to (for example to add an on-screen view).</summary>
    public Action<EngineContext>? Attached { get; init; }
}

/// <summary>
/// The device services in use. Unless something else is installed, the simulated set is made on
/// first use with its default settings. Each engine that uses them gets one frame hook, right
/// after input, that steps the services and then delivers the queued native messages.
/// </summary>
public static class DeviceServices
{
    private static readonly object Lock = new();
    private static DeviceSet? _current;
    private static readonly ConditionalWeakTable<EngineContext, DeviceSet> AttachedSets = new();

    /// <summary>
    /// Makes the set used when none was installed: the simulated device, with the game's own
    /// settings file when its package has one.
    /// </summary>
    public static Func<DeviceSet> DefaultFactory { get; set; } =
        static () => Simulated.SimulatedDevice.Create(Simulated.SimulatedDeviceSettings.ForGame(HostPaths.packagedAssetsPath)).Services;

    public static DeviceSet Current
    {
        get
        {
            lock (Lock) return _current ??= DefaultFactory();
        }
    }

    public static IJavaBridge Java => Current.Java;
    public static NativeMessageChannel Messages => Current.Messages;
    public static ISocialPlatform Social => Current.Social;
    public static ILocalNotificationService Notifications => Current.Notifications;
    public static IDeviceInfo Device => Current.Device;
    public static TimeProvider Time => Current.Time;

    /// <summary>Installs a set until the returned scope is disposed, which puts the previous one back.</summary>
    public static IDisposable Use(DeviceSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        DeviceSet? previous;
        lock (Lock)
        {
            previous = _current;
            _current = set;
        }
        return new Restore(set, previous);
    }

    /// <summary>Makes sure <paramref name="context"/> steps the services and delivers messages every frame.</summary>
    public static void Attach(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var set = Current;
        lock (Lock)
        {
            if (AttachedSets.TryGetValue(context, out var existing))
            {
                if (ReferenceEquals(existing, set)) return;
                AttachedSets.AddOrUpdate(context, set);
            }
            else
            {
                AttachedSets.Add(context, set);
                context.AddHook(FramePhase.AfterInput, Pump);
            }
        }
        var scope = context.MakeCurrent();
        try
        {
            set.Attached?.Invoke(context);
        }
        finally
        {
            scope.Dispose();
        }
    }

    /// <summary>Attaches the engine running on this thread, if any.</summary>
    internal static void EnsureAttached()
    {
        if (EngineContext.CurrentOrNull is { } context) Attach(context);
    }

    /// <summary>One frame's device work: step the services, then deliver what they and others posted.</summary>
    public static void Pump()
    {
        var set = Current;
        foreach (var s in set.Stepped)
        {
            try { s.FrameStep(); }
            catch (Exception e) { Log.Error($"Device service step failed: {e}"); }
        }
        set.Messages.Deliver();
    }

    private sealed class Restore(DeviceSet installed, DeviceSet? previous) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            lock (Lock)
            {
                if (ReferenceEquals(_current, installed)) _current = previous;
            }
        }
    }
}
