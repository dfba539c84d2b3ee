namespace Engine.Core;

/// <summary>
/// An append-only array of components for one callback kind. Destroyed entries stay in place
/// while a frame iterates and are swept out afterwards, keeping the order of creation.
/// </summary>
internal sealed class ComponentList
{
    private Component[] _items = new Component[16];
    private int _count;
    private bool _hasDead;

    public int Count => _count;

    /// <summary>Index of the entry being called, so a failed call can be skipped.</summary>
    public int Cursor;

    public Component[] Items => _items;

    public void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = c;
    }

    public void MarkDead() => _hasDead = true;

    public void Sweep()
    {
        if (!_hasDead) return;
        _hasDead = false;
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (!c._destroyed) _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
    }
}
