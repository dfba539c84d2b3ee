namespace Engine.Animation;

/// <summary>A named set of attachments, each filed under (slot index, attachment name).</summary>
public sealed class Skin(string name)
{
    private readonly Dictionary<SkinKey, Attachment> _entries = [];

    public string Name { get; } = name ?? "";

    public int Count => _entries.Count;

    public IEnumerable<KeyValuePair<SkinKey, Attachment>> Entries => _entries;

    public Attachment? Get(int slotIndex, string? name) =>
        name is not null && _entries.TryGetValue(new SkinKey(slotIndex, name), out var a) ? a : null;

    /// <summary>Adds or replaces the entry for (slot, name).</summary>
    public void Set(int slotIndex, string name, Attachment attachment)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(attachment);
        _entries[new SkinKey(slotIndex, name)] = attachment;
    }

    public bool Remove(int slotIndex, string? name) => name is not null && _entries.Remove(new SkinKey(slotIndex, name));

    public void Clear() => _entries.Clear();

    /// <summary>Copies every entry of <paramref name="other"/> in, replacing entries with the same key.</summary>
    public void CopyFrom(Skin other)
    {
        foreach (var (k, v) in other._entries) _entries[k] = v;
    }

    public override string ToString() => $"{Name} ({Count})";
}

public readonly record struct SkinKey(int Slot, string Name);
