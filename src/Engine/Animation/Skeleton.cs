using System.Numerics;
using System.Runtime.Intrinsics;

namespace Engine.Animation;

/// <summary>A posed bone: local values (from the setup pose and clips) and the skeleton-space transform.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }

    public float X, Y, Rotation, ScaleX, ScaleY;

    // The skeleton-space map as vectors: (a, b, c, d) and (x, y, spare, spare).
    internal Vector128<float> Linear;
    internal Vector128<float> Origin;

    /// <summary>Skeleton-space linear part (columns: the bone's x and y axes) and origin.</summary>
    public float A => Linear.GetElement(0);
    public float B => Linear.GetElement(1);
    public float C => Linear.GetElement(2);
    public float D => Linear.GetElement(3);
    public float WorldX => Origin.GetElement(0);
    public float WorldY => Origin.GetElement(1);

    /// <summary>The bone's x axis direction in skeleton space, in degrees.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * 180f / MathF.PI;

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    /// <summary>
    /// Composes the local values with the parent's transform (the parent must be up to date);
    /// <paramref name="sin"/> and <paramref name="cos"/> are those of <see cref="Rotation"/>.
    /// </summary>
    internal void UpdateWorld(float sin, float cos)
    {
        // (cos * sx, -sin * sy, sin * sx, cos * sy): the local map's a, b, c, d.
        var local = Vector128.Create(cos, -sin, sin, cos) * Vector128.Create(ScaleX, ScaleY, ScaleX, ScaleY);
        if (Parent is not { } p)
        {
            Linear = local;
            Origin = Vector128.Create(X, Y, 0f, 0f);
            return;
        }
        // Lane by lane the sums the scalar products would make: a = pa * la + pb * lc, b = pa * lb + pb * ld,
        // c = pc * la + pd * lc, d = pc * lb + pd * ld; x = pa * X + pb * Y + px, y = pc * X + pd * Y + py.
        var pl = p.Linear;
        Linear = Vector128.Shuffle(pl, Vector128.Create(0, 0, 2, 2)) * Vector128.Shuffle(local, Vector128.Create(0, 1, 0, 1))
            + Vector128.Shuffle(pl, Vector128.Create(1, 1, 3, 3)) * Vector128.Shuffle(local, Vector128.Create(2, 3, 2, 3));
        Origin = Vector128.Shuffle(pl, Vector128.Create(0, 2, 0, 2)) * X + Vector128.Shuffle(pl, Vector128.Create(1, 3, 1, 3)) * Y + p.Origin;
    }

    /// <summary>A bone-space point in skeleton space.</summary>
    public Vector2 ToSkeleton(float x, float y) => new(A * x + B * y + WorldX, C * x + D * y + WorldY);

    public override string ToString() => Data.Name;
}

/// <summary>A posed slot: its bone and the attachment it shows now.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        Color = data.Color;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public Attachment? Attachment { get; set; }
    public Color Color;

    public override string ToString() => Data.Name;
}

/// <summary>
/// One posable instance of <see cref="SkeletonData"/>: bones, slots, the draw order and the skin.
/// Attachments are looked up in the current skin first, then in the data's default skin.
/// </summary>
public sealed class Skeleton
{
    private readonly Slot[] _drawOrder;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Bones = new Bone[data.Bones.Count];
        for (var i = 0; i < Bones.Length; i++)
        {
            var bd = data.Bones[i];
            Bones[i] = new Bone(bd, bd.Parent is null ? null : Bones[bd.Parent.Index]);
        }
        Slots = new Slot[data.Slots.Count];
        for (var i = 0; i < Slots.Length; i++) Slots[i] = new Slot(data.Slots[i], Bones[data.Slots[i].Bone.Index]);
        _drawOrder = (Slot[])Slots.Clone();
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public Bone[] Bones { get; }
    public Slot[] Slots { get; }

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
        foreach (var b in Bones) b.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        for (var i = 0; i < Slots.Length; i++)
        {
            var s = Slots[i];
            s.Color = s.Data.Color;
            s.Attachment = GetAttachment(i, s.Data.AttachmentName);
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
    public void UpdateWorldTransform()
    {
        var bones = Bones;
        var n = bones.Length;
        if (_sin.Length < n)
        {
            _sin = new float[(n + Turns.Step - 1) / Turns.Step * Turns.Step];
            _cos = new float[_sin.Length];
        }
        var sin = _sin;
        var cos = _cos;
        // All the turns at once, a vector of bones a step (the padding past the last bone is spare).
        for (var i = 0; i < n; i++) sin[i] = bones[i].Rotation * (MathF.PI / 180f);
        Turns.SinCos(sin, cos);
        for (var i = 0; i < n; i++) bones[i].UpdateWorld(sin[i], cos[i]);
    }

    private float[] _sin = [];
    private float[] _cos = [];
}
