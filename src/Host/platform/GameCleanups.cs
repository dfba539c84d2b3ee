using Engine.Logging;

namespace Platform;

/// <summary>
/// Clean-ups that quitting and restarting the game run, registered by the subsystems that own
/// what is cleaned: the costume caches (run by both) and the tap listeners (run by quit). A
/// registration stays until its token is disposed, so it runs on every quit and restart.
/// </summary>
public static class GameCleanups
{
    public static CleanupList CostumeCaches { get; } = new("costume caches");

    public static CleanupList TapListeners { get; } = new("tap listeners");
}

/// <summary>An ordered list of clean-ups; running it calls each in the order registered.</summary>
public sealed class CleanupList(string name)
{
    private readonly object _lock = new();
    private readonly List<Entry> _entries = [];

    public string Name { get; } = name;

    public int Count
    {
        get
        {
            lock (_lock) return _entries.Count;
        }
    }

    /// <summary>Registers a clean-up; dispose the token to take it back.</summary>
    public IDisposable Add(string owner, Action cleanup)
    {
        ArgumentNullException.ThrowIfNull(cleanup);
        var e = new Entry(this, owner ?? "", cleanup);
        lock (_lock) _entries.Add(e);
        return e;
    }

    /// <summary>Runs every clean-up; one that fails is logged and the rest still run.</summary>
    public void Run()
    {
        Entry[] entries;
        lock (_lock) entries = _entries.ToArray();
        foreach (var e in entries)
        {
            try { e.Cleanup(); }
            catch (Exception ex) { Log.Error($"Clearing the {Name} ({e.Owner}) failed: {ex}"); }
        }
    }

    private void Remove(Entry e)
    {
        lock (_lock) _entries.Remove(e);
    }

    private sealed class Entry(CleanupList list, string owner, Action cleanup) : IDisposable
    {
        public string Owner { get; } = owner;
        public Action Cleanup { get; } = cleanup;

        public void Dispose() => list.Remove(this);
    }
}
