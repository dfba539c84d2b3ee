using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
        set
        {
            _owner.Shown[_index] = value;
            _owner.LayoutVersion++;
        }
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
            // A parent not listed before its child has no bone yet: the child hangs from the origin.
            var parent = bd.Parent is { } pd && pd.Index < i ? Bones[pd.Index] : null;
            Parents[i] = parent is null ? -1 : bd.Parent!.Index;
            Bones[i] = new Bone(this, i, bd, parent);
        }
        // Bones made by AddBone and listed in order: the setup pose is copied a row at a time.
        _rowsShared = true;
        for (var i = 0; i < n; i++) _rowsShared &= Setup[i].SitsIn(data.SetupRows, i);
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

    /// <summary>Counts every write of what a slot shows and every reset of the draw order, so a draw list can tell its layout still holds.</summary>
    internal int LayoutVersion;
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

    private readonly bool _rowsShared;

    public void SetBonesToSetupPose()
    {
        var p = PoseValues.AsSpan();
        var s = Stride;
        if (_rowsShared)
        {
            var rows = Data.SetupRows;
            var n = Setup.Length;
            for (var r = 0; r < 5; r++) rows.Values.AsSpan(r * rows.Stride, n).CopyTo(p.Slice(r * s, n));
            return;
        }
        var turn = p[..Setup.Length];
        var x = p.Slice(XRow * s, turn.Length);
        var y = p.Slice(YRow * s, turn.Length);
        var sx = p.Slice(ScaleXRow * s, turn.Length);
        var sy = p.Slice(ScaleYRow * s, turn.Length);
        var setup = Setup.AsSpan(0, turn.Length);
        for (var i = 0; i < setup.Length; i++)
        {
            var d = setup[i];
            turn[i] = d.Rotation;
            x[i] = d.X;
            y[i] = d.Y;
            sx[i] = d.ScaleX;
            sy[i] = d.ScaleY;
        }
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
        LayoutVersion++;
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
        // Sines, cosines, then the local maps' (a, b) and (c, d) pairs, a bone's pair side by side.
        Span<float> scratch = stride <= 64 ? stackalloc float[6 * 64] : new float[6 * stride];
        var sin = scratch[..stride];
        var cos = scratch.Slice(stride, stride);
        var ab = scratch.Slice(2 * stride, 2 * stride);
        var cd = scratch.Slice(4 * stride, 2 * stride);
        var pose = PoseValues.AsSpan();
        // All the turns at once, a vector of bones a step (the padding past the last bone is spare).
        var turn = pose[..stride];
        for (var i = 0; i < stride; i += 8) (Vector256.LoadUnsafe(ref turn[i]) * (MathF.PI / 180f)).StoreUnsafe(ref sin[i]);
        Turns.SinCos(sin, cos);
        LocalMaps(sin, cos, pose.Slice(ScaleXRow * stride, stride), pose.Slice(ScaleYRow * stride, stride), ab, cd);
        var x = pose.Slice(XRow * stride, n);
        var y = pose.Slice(YRow * stride, n);
        var parents = Parents.AsSpan(0, n);
        // Parents come before their children (checked when the skeleton was made), so every index
        // read here is below i and already composed.
        ref var w = ref MemoryMarshal.GetArrayDataReference(World);
        ref var abPairs = ref Unsafe.As<float, long>(ref MemoryMarshal.GetReference(ab));
        ref var cdPairs = ref Unsafe.As<float, long>(ref MemoryMarshal.GetReference(cd));
        for (var i = 0; i < parents.Length; i++)
        {
            var p = parents[i];
            ref var linear = ref Unsafe.Add(ref w, 2 * i);
            if (p < 0)
            {
                linear = Vector128.Create(Unsafe.Add(ref abPairs, i), Unsafe.Add(ref cdPairs, i)).AsSingle();
                Unsafe.Add(ref linear, 1) = Vector128.Create(x[i], y[i], 0f, 0f);
                continue;
            }
            // (la, lb, la, lb) and (lc, ld, lc, ld): each lane the product the scalar sums make,
            // a = pa * la + pb * lc, b = pa * lb + pb * ld, c = pc * la + pd * lc, d = pc * lb + pd * ld;
            // x = pa * X + pb * Y + px, y = pc * X + pd * Y + py.
            var lab = Vector128.Create(Unsafe.Add(ref abPairs, i)).AsSingle();
            var lcd = Vector128.Create(Unsafe.Add(ref cdPairs, i)).AsSingle();
            ref var parent = ref Unsafe.Add(ref w, 2 * p);
            var pl = parent;
            linear = Vector128.Shuffle(pl, Vector128.Create(0, 0, 2, 2)) * lab + Vector128.Shuffle(pl, Vector128.Create(1, 1, 3, 3)) * lcd;
            Unsafe.Add(ref linear, 1) = Vector128.Shuffle(pl, Vector128.Create(0, 2, 0, 2)) * x[i] + Vector128.Shuffle(pl, Vector128.Create(1, 3, 1, 3)) * y[i] + Unsafe.Add(ref parent, 1);
        }
    }

    // The local maps (cos * sx, -sin * sy) and (sin * sx, cos * sy) of every bone, written as pairs.
    private static void LocalMaps(ReadOnlySpan<float> sin, ReadOnlySpan<float> cos, ReadOnlySpan<float> sx, ReadOnlySpan<float> sy, Span<float> ab, Span<float> cd)
    {
        var i = 0;
        if (Vector512.IsHardwareAccelerated)
        {
            // Lanes 0-7 hold the first value of each bone, 8-15 the second: (first 0, second 0, first 1, ...).
            var pairs = Vector512.Create(0, 8, 1, 9, 2, 10, 3, 11, 4, 12, 5, 13, 6, 14, 7, 15);
            for (; i < sin.Length; i += 8)
            {
                var s = Vector256.Create(sin[i..]);
                var c = Vector256.Create(cos[i..]);
                var x = Vector256.Create(sx[i..]);
                var y = Vector256.Create(sy[i..]);
                Vector512.Shuffle(Vector512.Create(c * x, -s * y), pairs).CopyTo(ab[(2 * i)..]);
                Vector512.Shuffle(Vector512.Create(s * x, c * y), pairs).CopyTo(cd[(2 * i)..]);
            }
            return;
        }
        for (; i < sin.Length; i++)
        {
            ab[2 * i] = cos[i] * sx[i];
            ab[2 * i + 1] = -sin[i] * sy[i];
            cd[2 * i] = sin[i] * sx[i];
            cd[2 * i + 1] = cos[i] * sy[i];
        }
    }
}
