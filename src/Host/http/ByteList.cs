using System.Collections;

namespace XHttp;

/// <summary>
/// A growable list of bytes for response bodies. Unlike a general list it can take over a whole
/// array and hand its buffer on without copying, which matters for bodies of tens of megabytes.
/// Not thread-safe by itself; <see cref="RequestState"/> guards it.
/// </summary>
public sealed class ByteList : IReadOnlyList<byte>
{
    private byte[] _items = [];
    private int _count;

    public int Count => _count;

    public byte this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[index];
        }
    }

    public void Add(byte value) => AddRange([value]);

    public void AddRange(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return;
        var needed = (long)_count + data.Length;
        if (needed > Array.MaxLength) throw new InvalidOperationException("A body cannot grow beyond " + Array.MaxLength + " bytes.");
        if (needed > _items.Length)
        {
            var size = Math.Max(Math.Max(_items.Length * 2L, needed), 4096L);
            Array.Resize(ref _items, (int)Math.Min(size, Array.MaxLength));
        }
        data.CopyTo(_items.AsSpan(_count));
        _count = (int)needed;
    }

    /// <summary>Appends a whole array; an empty list takes the array itself, which the caller must not change after.</summary>
    public void AddOwned(byte[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (_count == 0)
        {
            _items = array;
            _count = array.Length;
            return;
        }
        AddRange(array);
    }

    public ReadOnlySpan<byte> AsSpan() => _items.AsSpan(0, _count);

    public byte[] ToArray() => AsSpan().ToArray();

    /// <summary>Hands the buffer over (the first <paramref name="count"/> bytes are the body) and leaves the list empty.</summary>
    public byte[] Detach(out int count)
    {
        var items = _items;
        count = _count;
        _items = [];
        _count = 0;
        return items;
    }

    /// <summary>Empties the list and lets its buffer go.</summary>
    public void Clear()
    {
        _items = [];
        _count = 0;
    }

    public IEnumerator<byte> GetEnumerator()
    {
        for (var i = 0; i < _count; i++) yield return _items[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
