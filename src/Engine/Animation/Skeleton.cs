using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Engine.Animation;

/// <summary>
/// A posed bone: local values (from the setup pose and clips) and the skeleton-space transform.
/// The values live in its skeleton's arrays, so a frame's passes read them side by side.
/// </summary>
public sealed class Bone
{
    private readonly Skeleton _owner;
    private readonly int _index;

    internal Bone(Skeleton owner, int index, BoneData data, Bone? parent)
    {
        _owner = owner;
        _index = index;
        Data = data;
        Parent = parent;
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }

    /// <summary>The bone's place in its skeleton's <see cref="Skeleton.Bones"/>.</summary>
    internal int Index => _index;

    public ref float X => ref _owner.PoseValues[Skeleton.XRow * _owner.Stride + _index];
    public ref float Y => ref _owner.PoseValues[Skeleton.YRow * _owner.Stride + _index];
    public ref float Rotation => ref _owner.PoseValues[Skeleton.TurnRow * _owner.Stride + _index];
    public ref float ScaleX => ref _owner.PoseValues[Skeleton.ScaleXRow * _owner.Stride + _index];
    public ref float ScaleY => ref _owner.PoseValues[Skeleton.ScaleYRow * _owner.Stride + _index];

    /// <summary>Skeleton-space linear part (columns: the bone's x and y axes) and origin.</summary>
    public float A => _owner.World[_index * 2].GetElement(0);
    public float B => _owner.World[_index * 2].GetElement(1);
    public float C => _owner.World[_index * 2].GetElement(2);
    public float D => _owner.World[_index * 2].GetElement(3);
    public float WorldX => _owner.World[_index * 2 + 1].GetElement(0);
    public float WorldY => _owner.World[_index * 2 + 1].GetElement(1);

    /// <summary>The bone's x axis direction in skeleton space, in degrees.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * 180f / MathF.PI;

    public void SetToSetupPose() => _owner.SetBoneToSetupPose(_index);

    /// <summary>A bone-space point in skeleton space.</summary>
    public Vector2 ToSkeleton(float x, float y) => new(A * x + B * y + WorldX, C * x + D * y + WorldY);

    public override string ToString() => Data.Name;
}

/// <summary>A posed slot: its bone and the attachment it shows now (kept in its skeleton's arrays).</summary>
public sealed class Slot
{
    private readonly Skeleton _owner;
    private readonly int _index;

    internal Slot(Skeleton owner, int index, SlotData data, Bone bone)
    {
        _owner = owner;
        _index = index;
        Data = data;
        Bone = bone;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }

    /// <summary>The slot's place in its skeleton's <see cref="Skeleton.Slots"/>.</summary>
    internal int Index => _index;

    public Attachment? Attachment
    {
        get => _owner.Shown[_index];
        set => _owner.Shown[_index] = value;
    }

    public ref Color Color => ref _owner.SlotColors[_index];

    public override string ToString() => Data.Name;
}

/// <summary>
/// One posable instance of <see cref="SkeletonData"/>: bones, slots, the draw order and the skin.
/// Attachments are looked up in the current skin first, then in the data's default skin.
/// </summary>
public sealed class Skeleton
{
    // Rows of PoseValues, each Stride floats long (the padding past the last bone is spare).
    internal const int TurnRow = 0, XRow = 1, YRow = 2, ScaleXRow = 3, ScaleYRow = 4;

    private readonly Slot[] _drawOrder;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        var n = data.Bones.Count;
        Stride = (n + Turns.Step - 1) / Turns.Step * Turns.Step;
        PoseValues = new float[5 * Stride];
        World = new Vector128<float>[2 * n];
        Parents = new int[n];
        Setup = [.. data.Bones];
        Bones = new Bone[n];
        for (var i = 0; i < n; i++)
        {
            var bd = Setup[i];
            var parent = bd.Parent is null ? null : Bones[bd.Parent.Index];
            Parents[i] = bd.Parent?.Index ?? -1;
            Bones[i] = new Bone(this, i, bd, parent);
        }
        SetBonesToSetupPose();
        var slots = data.Slots.Count;
        Shown = new Attachment?[slots];
        SlotColors = new Color[slots];
        Slots = new Slot[slots];
        for (var i = 0; i < slots; i++) Slots[i] = new Slot(this, i, data.Slots[i], Bones[data.Slots[i].Bone.Index]);
        _drawOrder = (Slot[])Slots.Clone();
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public Bone[] Bones { get; }
    public Slot[] Slots { get; }

    // The pose as plain arrays, so each pass of a frame walks its values side by side instead of
    // going through one object per bone and slot.
    internal readonly int Stride;
    internal readonly float[] PoseValues;
    // Per bone: the linear part (a, b, c, d) and the origin (x, y, 0, 0).
    internal readonly Vector128<float>[] World;
    internal readonly int[] Parents;
    internal readonly BoneData[] Setup;
    internal readonly Attachment?[] Shown;
    internal readonly Color[] SlotColors;

    /// <summary>Slots in the order they draw (the setup order unless changed).</summary>
    public IReadOnlyList<Slot> DrawOrder => _drawOrder;

    internal Slot[] DrawOrderArray => _drawOrder;

    /// <summary>The skin in use, or null for the default skin only.</summary>
    public Skin? Skin { get; private set; }

    /// <summary>Counts every change of attachments, so renderers can tell when to rebuild.</summary>
    public int AttachmentVersion { get; private set; }

    public Bone? FindBone(string name)
    {
        foreach (var b in Bones)
            if (b.Data.Name == name) return b;
        return null;
    }

    public Slot? FindSlot(string name)
    {
        var i = Data.FindSlotIndex(name);
        return i < 0 ? null : Slots[i];
    }

    /// <summary>
    /// Uses <paramref name="skin"/> from now on. Slots keep what they show; call
    /// <see cref="SetSlotsToSetupPose"/> to look their setup attachments up in the new skin.
    /// </summary>
    public void SetSkin(Skin? skin)
    {
        Skin = skin;
        AttachmentVersion++;
    }

    /// <summary>The attachment (slot, name) of the current skin, else of the default skin.</summary>
    public Attachment? GetAttachment(int slotIndex, string? name)
    {
        if (name is null) return null;
        return Skin?.Get(slotIndex, name) ?? Data.DefaultSkin?.Get(slotIndex, name);
    }

    public void SetAttachment(int slotIndex, string? name)
    {
        Slots[slotIndex].Attachment = GetAttachment(slotIndex, name);
        AttachmentVersion++;
    }

    public void SetBonesToSetupPose()
    {
        for (var i = 0; i < Setup.Length; i++) SetBoneToSetupPose(i);
    }

    internal void SetBoneToSetupPose(int i)
    {
        var d = Setup[i];
        var p = PoseValues;
        var s = Stride;
        p[TurnRow * s + i] = d.Rotation;
        p[XRow * s + i] = d.X;
        p[YRow * s + i] = d.Y;
        p[ScaleXRow * s + i] = d.ScaleX;
        p[ScaleYRow * s + i] = d.ScaleY;
    }

    public void SetSlotsToSetupPose()
    {
        for (var i = 0; i < Slots.Length; i++)
        {
            var s = Slots[i];
            SlotColors[i] = s.Data.Color;
            Shown[i] = GetAttachment(i, s.Data.AttachmentName);
            _drawOrder[i] = s;
        }
        AttachmentVersion++;
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    /// <summary>Recomputes every bone's skeleton-space transform (bones are stored parents first).</summary>
    [SkipLocalsInit]
    public void UpdateWorldTransform()
    {
        var n = Setup.Length;
        var stride = Stride;
        Span<float> sin = stride <= 64 ? stackalloc float[stride] : new float[stride];
        Span<float> cos = stride <= 64 ? stackalloc float[stride] : new float[stride];
        var pose = PoseValues.AsSpan();
        // All the turns at once, a vector of bones a step (the padding past the last bone is spare).
        var turn = pose[..stride];
        for (var i = 0; i < stride; i += 8) (Vector256.LoadUnsafe(ref turn[i]) * (MathF.PI / 180f)).StoreUnsafe(ref sin[i]);
        Turns.SinCos(sin, cos);
        var x = pose.Slice(XRow * stride, n);
        var y = pose.Slice(YRow * stride, n);
        var sx = pose.Slice(ScaleXRow * stride, n);
        var sy = pose.Slice(ScaleYRow * stride, n);
        var parents = Parents.AsSpan(0, n);
        var world = World.AsSpan(0, 2 * n);
        for (var i = 0; i < n; i++)
        {
            var s = sin[i];
            var c = cos[i];
            // (cos * sx, -sin * sy, sin * sx, cos * sy): the local map's a, b, c, d.
            var local = Vector128.Create(c, -s, s, c) * Vector128.Create(sx[i], sy[i], sx[i], sy[i]);
            var p = parents[i];
            if (p < 0)
            {
                world[2 * i] = local;
                world[2 * i + 1] = Vector128.Create(x[i], y[i], 0f, 0f);
                continue;
            }
            // Lane by lane the sums the scalar products would make: a = pa * la + pb * lc, b = pa * lb + pb * ld,
            // c = pc * la + pd * lc, d = pc * lb + pd * ld; x = pa * X + pb * Y + px, y = pc * X + pd * Y + py.
            var pl = world[2 * p];
            world[2 * i] = Vector128.Shuffle(pl, Vector128.Create(0, 0, 2, 2)) * Vector128.Shuffle(local, Vector128.Create(0, 1, 0, 1))
                + Vector128.Shuffle(pl, Vector128.Create(1, 1, 3, 3)) * Vector128.Shuffle(local, Vector128.Create(2, 3, 2, 3));
            world[2 * i + 1] = Vector128.Shuffle(pl, Vector128.Create(0, 2, 0, 2)) * x[i] + Vector128.Shuffle(pl, Vector128.Create(1, 3, 1, 3)) * y[i] + world[2 * p + 1];
        }
    }
}
