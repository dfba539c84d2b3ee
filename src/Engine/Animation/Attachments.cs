using System.Numerics;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>What a slot shows. Drawing kinds carry a texture region; markers only mark a place.</summary>
public abstract class Attachment(string name)
{
    public string Name { get; } = name ?? "";

    /// <summary>The region drawn, or null for kinds that draw nothing.</summary>
    public abstract AtlasRegion? Region { get; }

    /// <summary>A copy that points at <paramref name="region"/> instead, same placement.</summary>
    public abstract Attachment WithRegion(AtlasRegion region);

    /// <summary>
    /// A copy showing <paramref name="picture"/> in place of this attachment. The picture gets its
    /// own page, drawn with a copy of <paramref name="sourceMaterial"/> that uses the picture's
    /// texture. A quad keeps its size when <paramref name="keepSize"/> is set, else takes the picture's
    /// size in pixels; a mesh clone is linked to this mesh (shares its points and triangles) and maps
    /// its texture coordinates into the picture. Markers come back as they are.
    /// </summary>
    public Attachment CloneOnto(Sprite picture, Material? sourceMaterial, bool premultipliedAlpha, bool keepSize)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (Region is null) return this;
        var tex = picture.Texture;
        var material = PageMaterials.For(tex, sourceMaterial, picture.Name);
        var page = new AtlasPage(tex.Name, tex, material) { PremultipliedAlpha = premultipliedAlpha };
        var r = picture.Rect;
        var region = new AtlasRegion(picture.Name, page, (int)r.x, tex.Height - (int)r.y - (int)r.height, (int)r.width, (int)r.height);
        return CloneOnto(region, keepSize);
    }

    protected abstract Attachment CloneOnto(AtlasRegion region, bool keepSize);

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>A textured rectangle placed on its bone.</summary>
public sealed class QuadAttachment : Attachment
{
    private readonly AtlasRegion _region;

    public QuadAttachment(string name, AtlasRegion region) : base(name)
    {
        _region = region ?? throw new ArgumentNullException(nameof(region));
        Width = region.Width;
        Height = region.Height;
        UpdateOffsets();
    }

    public override AtlasRegion? Region => _region;

    /// <summary>Centre of the rectangle in bone space.</summary>
    public float X, Y;

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation;

    public float ScaleX = 1f, ScaleY = 1f;
    public float Width, Height;
    public Color Color = Color.white;

    /// <summary>Corners in bone space after <see cref="UpdateOffsets"/>: bottom-left, bottom-right, top-right, top-left (x, y pairs).</summary>
    public float[] Offsets { get; } = new float[8];

    /// <summary>Recomputes <see cref="Offsets"/> from the placement; call after changing it.</summary>
    public void UpdateOffsets()
    {
        var hw = Width * ScaleX / 2f;
        var hh = Height * ScaleY / 2f;
        var rad = Rotation * MathF.PI / 180f;
        var cos = MathF.Cos(rad);
        var sin = MathF.Sin(rad);
        Corner(0, -hw, -hh);
        Corner(1, hw, -hh);
        Corner(2, hw, hh);
        Corner(3, -hw, hh);

        void Corner(int i, float lx, float ly)
        {
            Offsets[i * 2] = X + lx * cos - ly * sin;
            Offsets[i * 2 + 1] = Y + lx * sin + ly * cos;
        }
    }

    /// <summary>The four corners in skeleton space, in the order of <see cref="Offsets"/>.</summary>
    public void ComputeWorldCorners(Bone bone, Span<Vector2> corners)
    {
        for (var i = 0; i < 4; i++) corners[i] = bone.ToSkeleton(Offsets[i * 2], Offsets[i * 2 + 1]);
    }

    public override Attachment WithRegion(AtlasRegion region)
    {
        var q = new QuadAttachment(Name, region) { X = X, Y = Y, Rotation = Rotation, ScaleX = ScaleX, ScaleY = ScaleY, Width = Width, Height = Height, Color = Color };
        q.UpdateOffsets();
        return q;
    }

    protected override Attachment CloneOnto(AtlasRegion region, bool keepSize)
    {
        var q = (QuadAttachment)WithRegion(region);
        if (!keepSize)
        {
            q.Width = region.Width;
            q.Height = region.Height;
            q.UpdateOffsets();
        }
        return q;
    }
}

/// <summary>
/// A textured triangle mesh on one bone. <see cref="Points"/> are bone-space x, y pairs and
/// <see cref="RegionUVs"/> 0..1 coordinates inside the region (v down). A linked mesh shares its
/// source's points, coordinates and triangles and only differs in region.
/// </summary>
public sealed class MeshAttachment : Attachment
{
    private readonly AtlasRegion _region;

    public MeshAttachment(string name, AtlasRegion region, float[] points, float[] regionUVs, int[] triangles) : base(name)
    {
        _region = region ?? throw new ArgumentNullException(nameof(region));
        if (points.Length % 2 != 0 || points.Length != regionUVs.Length) throw new ArgumentException("A mesh needs one texture coordinate pair per point.");
        foreach (var t in triangles)
            if ((uint)t >= points.Length / 2) throw new ArgumentException("A triangle names a point the mesh does not have.");
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangles come in threes.");
        Points = points;
        RegionUVs = regionUVs;
        Triangles = triangles;
    }

    private MeshAttachment(MeshAttachment source, AtlasRegion region) : base(source.Name)
    {
        _region = region;
        Points = source.Points;
        RegionUVs = source.RegionUVs;
        Triangles = source.Triangles;
        Color = source.Color;
        Source = source.Source ?? source;
    }

    public override AtlasRegion? Region => _region;
    public float[] Points { get; }
    public float[] RegionUVs { get; }
    public int[] Triangles { get; }
    public Color Color = Color.white;

    /// <summary>The mesh this one is linked to, or null.</summary>
    public MeshAttachment? Source { get; }

    public int PointCount => Points.Length / 2;

    public override Attachment WithRegion(AtlasRegion region) => new MeshAttachment(this, region);

    protected override Attachment CloneOnto(AtlasRegion region, bool keepSize) => new MeshAttachment(this, region);
}

/// <summary>A named place on a bone (for effects or hit points); draws nothing.</summary>
public sealed class MarkerAttachment(string name) : Attachment(name)
{
    public float X, Y, Rotation;

    public override AtlasRegion? Region => null;

    public override Attachment WithRegion(AtlasRegion region) => this;

    protected override Attachment CloneOnto(AtlasRegion region, bool keepSize) => this;
}
