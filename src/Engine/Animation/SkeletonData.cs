using Engine.Assets;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>
/// A bone of the setup pose: placed relative to its parent (or the skeleton's origin). Its values
/// live in rows shared by the bones of its skeleton data, so a skeleton copies its setup pose a
/// row at a time.
/// </summary>
public sealed class BoneData
{
    private readonly SetupRows _rows;
    private readonly int _slot;

    public BoneData(int index, string name, BoneData? parent) : this(index, name, parent, new SetupRows(), 0) { }

    internal BoneData(int index, string name, BoneData? parent, SetupRows rows, int slot)
    {
        Index = index;
        Name = name;
        Parent = parent;
        _rows = rows;
        _slot = slot;
        rows.Ensure(slot + 1);
        ScaleX = 1f;
        ScaleY = 1f;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public ref float X => ref _rows.Values[Skeleton.XRow * _rows.Stride + _slot];
    public ref float Y => ref _rows.Values[Skeleton.YRow * _rows.Stride + _slot];

    /// <summary>Degrees, counter-clockwise.</summary>
    public ref float Rotation => ref _rows.Values[Skeleton.TurnRow * _rows.Stride + _slot];

    public ref float ScaleX => ref _rows.Values[Skeleton.ScaleXRow * _rows.Stride + _slot];
    public ref float ScaleY => ref _rows.Values[Skeleton.ScaleYRow * _rows.Stride + _slot];

    /// <summary>Whether the values sit at <paramref name="slot"/> of <paramref name="rows"/>.</summary>
    internal bool SitsIn(SetupRows rows, int slot) => ReferenceEquals(rows, _rows) && slot == _slot;

    /// <summary>Only for tools and debug drawing; the pose does not use it.</summary>
    public float Length;
}

/// <summary>Setup values of bones by channel, in the rows a skeleton's pose uses, each <see cref="Stride"/> long.</summary>
internal sealed class SetupRows
{
    public float[] Values = [];
    public int Stride;

    /// <summary>Room for <paramref name="bones"/> bones, keeping the values there are.</summary>
    public void Ensure(int bones)
    {
        if (bones <= Stride) return;
        var stride = Math.Max(8, Stride * 2);
        while (stride < bones) stride *= 2;
        var values = new float[5 * stride];
        for (var r = 0; r < 5; r++) Values.AsSpan(r * Stride, Stride).CopyTo(values.AsSpan(r * stride));
        Values = values;
        Stride = stride;
    }
}

/// <summary>A place on a bone that shows at most one attachment; slots draw in index order.</summary>
public sealed class SlotData(int index, string name, BoneData bone)
{
    public int Index { get; } = index;
    public string Name { get; } = name;
    public BoneData Bone { get; } = bone;

    /// <summary>The attachment shown in the setup pose, or null.</summary>
    public string? AttachmentName;

    public Color Color = Color.white;
}

/// <summary>
/// Everything a skeleton is made from: bones (parents first), slots in draw order, skins, clips and
/// the atlases the attachments point into. Shared by every skeleton made from it.
/// </summary>
public sealed class SkeletonData : Asset
{
    private readonly Dictionary<string, int> _slotIndex = new(StringComparer.Ordinal);

    public SkeletonData(string name) : base(name) { }

    /// <summary>The setup values of the bones made by <see cref="AddBone"/>, bone i at place i.</summary>
    internal SetupRows SetupRows { get; } = new();

    public List<BoneData> Bones { get; } = [];
    public List<SlotData> Slots { get; } = [];
    public List<Skin> Skins { get; } = [];
    public Dictionary<string, SkeletonClip> Clips { get; } = new(StringComparer.Ordinal);
    public List<Atlas> Atlases { get; } = [];

    /// <summary>The skin named "default", which every other skin falls back to; null when there is none.</summary>
    public Skin? DefaultSkin { get; set; }

    public BoneData AddBone(string name, BoneData? parent)
    {
        if (parent is not null && (parent.Index >= Bones.Count || !ReferenceEquals(Bones[parent.Index], parent)))
            throw new ArgumentException("The parent bone belongs to another skeleton.", nameof(parent));
        var b = new BoneData(Bones.Count, name, parent, SetupRows, Bones.Count);
        Bones.Add(b);
        return b;
    }

    public SlotData AddSlot(string name, BoneData bone)
    {
        var s = new SlotData(Slots.Count, name, bone);
        Slots.Add(s);
        _slotIndex.TryAdd(name, s.Index);
        return s;
    }

    public BoneData? FindBone(string name)
    {
        foreach (var b in Bones)
            if (b.Name == name) return b;
        return null;
    }

    /// <summary>The index of the slot with that name, or -1.</summary>
    public int FindSlotIndex(string? name) => name is not null && _slotIndex.TryGetValue(name, out var i) ? i : -1;

    public Skin? FindSkin(string? name)
    {
        if (name is null) return null;
        foreach (var s in Skins)
            if (s.Name == name) return s;
        return null;
    }

    public SkeletonClip? FindClip(string? name) => name is not null && Clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>The material of the first page of the first atlas, or null.</summary>
    public Material? PrimaryMaterial => Atlases.Count > 0 && Atlases[0].Pages.Count > 0 ? Atlases[0].Pages[0].Material : null;
}
