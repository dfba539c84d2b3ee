namespace Scripting.Marshalling;

/// <summary>
/// The host objects one state's Lua holds (each in a <see cref="Native.HostUserdata"/>): how many,
/// and for reference-type objects the handle of their userdata, so the same object gives the same
/// userdata back.
/// </summary>
internal sealed class ObjectTable
{
    private readonly Dictionary<object, IntPtr> _handles = new(ReferenceEqualityComparer.Instance);

    public int Count { get; private set; }

    public bool TryGetHandle(object o, out IntPtr handle) => _handles.TryGetValue(o, out handle);

    public void Added(object o, IntPtr handle, bool track)
    {
        if (track) _handles[o] = handle;
        Count++;
    }

    /// <summary>A userdata was collected. A newer userdata of the same object keeps its entry.</summary>
    public void Freed(object? o, IntPtr handle)
    {
        Count--;
        if (o != null && _handles.TryGetValue(o, out IntPtr cur) && cur == handle) _handles.Remove(o);
    }

    public void Clear()
    {
        _handles.Clear();
        Count = 0;
    }
}
