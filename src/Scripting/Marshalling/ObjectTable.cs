namespace Scripting.Marshalling;

/// <summary>
/// Host objects Lua currently holds. A slot keeps its object alive until Lua's finalizer for the
/// userdata frees it; the reverse map gives the same userdata back for the same object.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _slots = new object?[64];
    private int[] _free = new int[16];
    private int _freeCount;
    private int _next = 1; // slot 0 is never used
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    public int Count { get; private set; }

    public bool TryGetId(object o, out int id) => _ids.TryGetValue(o, out id);

    public int Add(object o, bool track)
    {
        int id;
        if (_freeCount > 0) id = _free[--_freeCount];
        else
        {
            id = _next++;
            if (id >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        }
        _slots[id] = o;
        if (track) _ids[o] = id;
        Count++;
        return id;
    }

    public object? Get(long id) => (ulong)id < (ulong)_slots.Length ? _slots[id] : null;

    /// <summary>Swaps the object in a slot (a boxed struct that a setter changed).</summary>
    public void Replace(long id, object o)
    {
        if ((ulong)id < (ulong)_slots.Length && _slots[id] != null) _slots[id] = o;
    }

    public void Free(long id)
    {
        if ((ulong)id >= (ulong)_slots.Length || id == 0) return;
        object? o = _slots[id];
        if (o == null) return;
        _slots[id] = null;
        Count--;
        if (_ids.TryGetValue(o, out int cur) && cur == id) _ids.Remove(o);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = (int)id;
    }

    public void Clear()
    {
        Array.Clear(_slots);
        _ids.Clear();
        _freeCount = 0;
        _next = 1;
        Count = 0;
    }
}
