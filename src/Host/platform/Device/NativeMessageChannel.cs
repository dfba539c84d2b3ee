using Engine;
using Engine.Core;
using Engine.Logging;

namespace Platform.Device;

/// <summary>
/// A component that takes messages from the device side. It answers the names it knows from a
/// fixed table and returns false for any other name; a name that comes in is never used to look
/// up code by reflection.
/// </summary>
public interface INativeMessageReceiver
{
    bool ReceiveNativeMessage(string method, string? args);
}

/// <summary>One message from the device side to a scene object.</summary>
public readonly record struct NativeMessage(string ObjectName, string Method, string? Args);

/// <summary>
/// Messages from the device side to the scripts' side. Any thread may post; delivery happens on
/// the main thread, once per frame, to the active scene object with the addressed name. Messages
/// posted while a delivery runs wait for the next frame, so a receiver that answers itself
/// cannot keep a frame from ending.
/// </summary>
public sealed class NativeMessageChannel
{
    private readonly object _lock = new();
    private List<NativeMessage> _queue = [];
    private List<NativeMessage> _spare = [];

    /// <summary>Every message in posting order, for tests and the SDK panel; off unless asked for.</summary>
    public List<NativeMessage>? History { get; set; }

    public int Pending
    {
        get
        {
            lock (_lock) return _queue.Count;
        }
    }

    public void Post(string objectName, string method, string? args)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        var m = new NativeMessage(objectName, method, args);
        lock (_lock)
        {
            _queue.Add(m);
            History?.Add(m);
        }
    }

    /// <summary>Delivers what was queued before this call, in order. Returns the number delivered.</summary>
    public int Deliver()
    {
        List<NativeMessage> batch;
        lock (_lock)
        {
            if (_queue.Count == 0) return 0;
            batch = _queue;
            _queue = _spare;
            _spare = batch;
        }
        var delivered = 0;
        try
        {
            foreach (var m in batch)
                if (DeliverOne(m)) delivered++;
        }
        finally
        {
            batch.Clear();
        }
        return delivered;
    }

    /// <summary>Drops every queued message.</summary>
    public void Clear()
    {
        lock (_lock) _queue.Clear();
    }

    private static bool DeliverOne(NativeMessage m)
    {
        if (EngineContext.CurrentOrNull is null) return false;
        var target = SceneObject.Find(m.ObjectName);
        if (target is null)
        {
            Log.Warning($"Native message {m.Method} dropped: no active object named \"{m.ObjectName}\".");
            return false;
        }
        var handled = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed || c is not INativeMessageReceiver r || !c.Enabled) continue;
            try
            {
                handled |= r.ReceiveNativeMessage(m.Method, m.Args);
            }
            catch (Exception e)
            {
                // One failing receiver ends its own handling only.
                Log.Error($"Native message {m.Method} to \"{m.ObjectName}\" failed: {e}");
                handled = true;
            }
        }
        if (!handled) Log.Warning($"Native message {m.Method} dropped: \"{m.ObjectName}\" has no receiver for it.");
        return handled;
    }
}
