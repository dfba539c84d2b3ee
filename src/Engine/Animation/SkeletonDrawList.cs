using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>A run of triangles that share one texture.</summary>
public readonly record struct DrawBatch(Texture Texture, bool PremultipliedAlpha, int IndexStart, int IndexCount);

/// <summary>
/// The triangles of a posed skeleton, in draw order, with consecutive slots on the same texture
/// merged into one batch. The buffers are reused from build to build, and while the skeleton
/// shows the same attachments in the same order as in the last build only what moves is
/// rewritten: quad corners (and their colour when it changed), and every vertex of a mesh.
/// </summary>
public sealed class SkeletonDrawList
{
    private MeshVertex[] _vertices = new MeshVertex[256];
    private int[] _indices = new int[384];
    private readonly List<DrawBatch> _batches = [];
    private int _vertexCount;
    private int _indexCount;

    // One entry per draw-order place of the last full build; -1 until there is one.
    private Placed[] _placed = [];
    private int _placedCount = -1;
    private Texture? _placedOverride;

    private enum Kind : byte { Skipped, Quad, Mesh }

    private struct Placed
    {
        public Slot Slot;
        public Attachment? Attachment;
        public AtlasPage? Page;
        public Texture? Texture;
        public Vector128<float> Color;
        public int VertexStart;
        public int IndexStart;
        public Kind Kind;
        public bool PremultipliedAlpha;
    }

    /// <summary>
    /// Vertex colours stay straight and meshes are not marked premultiplied, for a consumer that
    /// blends everything by plain alpha (the UI form).
    /// </summary>
    internal bool StraightColors;

    public ReadOnlyMemory<MeshVertex> Vertices => _vertices.AsMemory(0, _vertexCount);
    public ReadOnlyMemory<int> Indices => _indices.AsMemory(0, _indexCount);
    public IReadOnlyList<DrawBatch> Batches => _batches;
    public int VertexCount => _vertexCount;

    /// <summary>
    /// Rebuilds from <paramref name="skeleton"/>'s current pose. Skeleton-space points are mapped by
    /// <paramref name="toTarget"/>; with <paramref name="overrideTexture"/> every attachment samples
    /// that texture instead of its page (at the same coordinates).
    /// </summary>
    public void Build(Skeleton skeleton, in Matrix4x4 toTarget, Color tint, Texture? overrideTexture = null)
    {
        if (!Refresh(skeleton, toTarget, tint, overrideTexture)) Rebuild(skeleton, toTarget, tint, overrideTexture);
    }

    /// <summary>Draws every batch, one mesh call each.</summary>
    public void Submit(IGraphicsBackend graphics)
    {
        foreach (var b in _batches)
            graphics.DrawMesh(new MeshDraw { Texture = b.Texture, Vertices = Vertices, Indices = _indices.AsMemory(b.IndexStart, b.IndexCount), PremultipliedAlpha = b.PremultipliedAlpha && !StraightColors });
    }

    // Rewrites the moving parts in place; false (having written nothing that a rebuild keeps) as
    // soon as anything that shapes the layout differs from the last full build.
    private bool Refresh(Skeleton skeleton, in Matrix4x4 toTarget, Color tint, Texture? overrideTexture)
    {
        var order = skeleton.DrawOrderArray;
        if (order.Length != _placedCount || !ReferenceEquals(overrideTexture, _placedOverride)) return false;
        var placed = _placed;
        var vs = _vertices;
        var columns = new Columns(toTarget);
        Texture? texture = null;
        AtlasPage? page = null;
        var meshes = false;
        for (var s = 0; s < order.Length; s++)
        {
            ref var p = ref placed[s];
            var slot = order[s];
            if (!ReferenceEquals(slot, p.Slot) || !ReferenceEquals(slot.Attachment, p.Attachment)) return false;
            if (p.Kind == Kind.Skipped) continue;
            // Neighbours mostly share a page: each change of texture or page is checked once.
            if (!ReferenceEquals(p.Texture, texture))
            {
                texture = p.Texture!;
                if (texture.IsDestroyed) return false;
            }
            if (!ReferenceEquals(p.Page, page))
            {
                page = p.Page!;
                if (page.PremultipliedAlpha != p.PremultipliedAlpha) return false;
            }
            // Meshes go in a second pass: a call in this loop would cost the quads their registers.
            if (p.Kind == Kind.Mesh)
            {
                meshes = true;
                continue;
            }
            Affine.Of(slot.Bone, columns, out var ax, out var ay, out var at);
            var q = Unsafe.As<QuadAttachment>(p.Attachment!);
            // Offsets always holds four corners; VertexStart was laid out with room for them.
            ref var o = ref MemoryMarshal.GetArrayDataReference(q.Offsets);
            ref var v = ref vs[p.VertexStart];
            Affine.Place(ref v, ax, ay, at, o, Unsafe.Add(ref o, 1));
            Affine.Place(ref Unsafe.Add(ref v, 1), ax, ay, at, Unsafe.Add(ref o, 2), Unsafe.Add(ref o, 3));
            Affine.Place(ref Unsafe.Add(ref v, 2), ax, ay, at, Unsafe.Add(ref o, 4), Unsafe.Add(ref o, 5));
            Affine.Place(ref Unsafe.Add(ref v, 3), ax, ay, at, Unsafe.Add(ref o, 6), Unsafe.Add(ref o, 7));
            var color = Tinted(tint, slot.Color, q.Color);
            if (!Vector128.EqualsAll(color, p.Color))
            {
                p.Color = color;
                var c = AsColor(Shown(color, p.PremultipliedAlpha && !StraightColors));
                v.Color = c;
                Unsafe.Add(ref v, 1).Color = c;
                Unsafe.Add(ref v, 2).Color = c;
                Unsafe.Add(ref v, 3).Color = c;
            }
        }
        if (meshes)
        {
            for (var s = 0; s < order.Length; s++)
            {
                ref var p = ref placed[s];
                if (p.Kind != Kind.Mesh) continue;
                var m = (MeshAttachment)p.Attachment!;
                WriteMesh(m, new Affine(p.Slot.Bone, columns), AsColor(Shown(Tinted(tint, p.Slot.Color, m.Color), p.PremultipliedAlpha && !StraightColors)), p.VertexStart, p.IndexStart);
            }
        }
        return true;
    }

    private void Rebuild(Skeleton skeleton, in Matrix4x4 toTarget, Color tint, Texture? overrideTexture)
    {
        _vertexCount = 0;
        _indexCount = 0;
        _batches.Clear();
        var order = skeleton.DrawOrderArray;
        if (_placed.Length < order.Length) _placed = new Placed[order.Length];
        _placedCount = order.Length;
        _placedOverride = overrideTexture;
        Texture? batchTexture = null;
        var batchPma = false;
        var batchStart = 0;
        var columns = new Columns(toTarget);
        for (var s = 0; s < order.Length; s++)
        {
            var slot = order[s];
            var a = slot.Attachment;
            ref var p = ref _placed[s];
            p = new Placed { Slot = slot, Attachment = a, Kind = Kind.Skipped };
            if (a?.Region is not { } region) continue;
            var texture = overrideTexture ?? region.Page.Texture;
            if (texture.IsDestroyed) continue;
            // Only the two drawing kinds keep their layout; any other kind is laid out afresh each build.
            if (a is not (QuadAttachment or MeshAttachment)) _placedCount = -1;
            if (!ReferenceEquals(texture, batchTexture))
            {
                if (batchTexture is not null && _indexCount > batchStart) _batches.Add(new DrawBatch(batchTexture, batchPma, batchStart, _indexCount - batchStart));
                batchTexture = texture;
                batchPma = region.Page.PremultipliedAlpha;
                batchStart = _indexCount;
            }
            p.Page = region.Page;
            p.Texture = texture;
            p.PremultipliedAlpha = region.Page.PremultipliedAlpha;
            p.VertexStart = _vertexCount;
            p.IndexStart = _indexCount;
            // Bone space straight to the target: the bone's affine map followed by the target's.
            var k = new Affine(slot.Bone, columns);
            if (a is QuadAttachment q)
            {
                p.Kind = Kind.Quad;
                p.Color = Tinted(tint, slot.Color, q.Color);
                var color = AsColor(Shown(p.Color, p.PremultipliedAlpha && !StraightColors));
                float u = region.U, v = region.V, u2 = region.U2, v2 = region.V2;
                Reserve(4, 6);
                var o = q.Offsets;
                var b = _vertexCount;
                var vs = _vertices;
                // Corners go bottom-left, bottom-right, top-right, top-left; texture v counts from the bottom.
                vs[b] = new MeshVertex(default, new Vector2(u, 1f - v2), color);
                vs[b + 1] = new MeshVertex(default, new Vector2(u2, 1f - v2), color);
                vs[b + 2] = new MeshVertex(default, new Vector2(u2, 1f - v), color);
                vs[b + 3] = new MeshVertex(default, new Vector2(u, 1f - v), color);
                k.Place(ref vs[b], o[0], o[1]);
                k.Place(ref vs[b + 1], o[2], o[3]);
                k.Place(ref vs[b + 2], o[4], o[5]);
                k.Place(ref vs[b + 3], o[6], o[7]);
                _vertexCount += 4;
                var ix = _indices;
                var i = _indexCount;
                ix[i] = b;
                ix[i + 1] = b + 1;
                ix[i + 2] = b + 2;
                ix[i + 3] = b;
                ix[i + 4] = b + 2;
                ix[i + 5] = b + 3;
                _indexCount += 6;
            }
            else if (a is MeshAttachment m)
            {
                p.Kind = Kind.Mesh;
                Reserve(m.PointCount, m.Triangles.Length);
                WriteMesh(m, k, AsColor(Shown(Tinted(tint, slot.Color, m.Color), p.PremultipliedAlpha && !StraightColors)), _vertexCount, _indexCount);
                _vertexCount += m.PointCount;
                _indexCount += m.Triangles.Length;
            }
        }
        if (batchTexture is not null && _indexCount > batchStart) _batches.Add(new DrawBatch(batchTexture, batchPma, batchStart, _indexCount - batchStart));
    }

    // Every vertex and index of a mesh: its points and coordinates may change in place between builds.
    private void WriteMesh(MeshAttachment m, in Affine k, Color color, int vertexStart, int indexStart)
    {
        var region = m.Region!;
        float u = region.U, v = region.V, u2 = region.U2, v2 = region.V2;
        var n = m.PointCount;
        var p = m.Points;
        var uv = m.RegionUVs;
        var vs = _vertices;
        for (var i = 0; i < n; i++)
        {
            var pu = u + uv[i * 2] * (u2 - u);
            var pv = v + uv[i * 2 + 1] * (v2 - v);
            ref var vertex = ref vs[vertexStart + i];
            vertex = new MeshVertex(default, new Vector2(pu, 1f - pv), color);
            k.Place(ref vertex, p[i * 2], p[i * 2 + 1]);
        }
        var ix = _indices;
        var tris = m.Triangles;
        for (var i = 0; i < tris.Length; i++) ix[indexStart + i] = vertexStart + tris[i];
    }

    // tint * slot * attachment colour, the channels side by side (what a refresh compares).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Tinted(Color tint, Color slot, Color attachment) =>
        Unsafe.BitCast<Color, Vector128<float>>(tint) * Unsafe.BitCast<Color, Vector128<float>>(slot) * Unsafe.BitCast<Color, Vector128<float>>(attachment);

    // The vertex colour: premultiplied for a premultiplied page, so a see-through tint fades the
    // picture instead of brightening it.
    private static Vector128<float> Shown(Vector128<float> c, bool premultiplied)
    {
        if (!premultiplied) return c;
        var a = c.GetElement(3);
        return c * Vector128.Create(a, a, a, 1f);
    }

    private static Color AsColor(Vector128<float> v) => Unsafe.BitCast<Vector128<float>, Color>(v);

    /// <summary>The x, y and translation columns of the target map (x, y, z and a spare 0).</summary>
    private readonly struct Columns(in Matrix4x4 m)
    {
        public readonly Vector128<float> X = Vector128.Create(m.M11, m.M12, m.M13, 0f);
        public readonly Vector128<float> Y = Vector128.Create(m.M21, m.M22, m.M23, 0f);
        public readonly Vector128<float> T = Vector128.Create(m.M41, m.M42, m.M43, 0f);
    }

    /// <summary>
    /// A bone's map composed with the target's: bone-space x, y to target x, y, z. Each lane adds
    /// its products in the same order as the scalar sums m.M11 * a + m.M21 * c (+ m.M41) would.
    /// </summary>
    private readonly struct Affine
    {
        private readonly Vector128<float> _x, _y, _t;

        public Affine(Bone bone, in Columns m) => Of(bone, m, out _x, out _y, out _t);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Of(Bone bone, in Columns m, out Vector128<float> x, out Vector128<float> y, out Vector128<float> t)
        {
            x = m.X * bone.A + m.Y * bone.C;
            y = m.X * bone.B + m.Y * bone.D;
            t = m.X * bone.WorldX + m.Y * bone.WorldY + m.T;
        }

        /// <summary>Writes the target position of bone-space (x, y) into <paramref name="vertex"/>, leaving the rest.</summary>
        public void Place(ref MeshVertex vertex, float x, float y) => Place(ref vertex, _x, _y, _t, x, y);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Place(ref MeshVertex vertex, Vector128<float> mx, Vector128<float> my, Vector128<float> mt, float x, float y) =>
            vertex.Position = (mx * Vector128.Create(x) + my * Vector128.Create(y) + mt).AsVector3();
    }

    private void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }
}
