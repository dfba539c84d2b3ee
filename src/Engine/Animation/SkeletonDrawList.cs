using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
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

    // What the last full build was laid out from: the skeleton and its layout version (what each
    // slot showed and the draw order), the pages it drew from, and the places of its quads and
    // meshes. -1 until there is one.
    private int _placedCount = -1;
    private Texture? _placedOverride;
    private Skeleton? _placedSkeleton;
    private int _placedVersion;
    private PageUse[] _pages = [];
    private int _pageCount;
    private QuadPlace[] _quads = [];
    private int _quadCount;
    private MeshPlace[] _meshes = [];
    private int _meshCount;

    private readonly record struct PageUse(Texture Texture, AtlasPage Page, bool PremultipliedAlpha);

    private struct QuadPlace
    {
        public QuadAttachment Quad;
        // The straight tint * slot * attachment colour its corners were last written with.
        public Color Color;
        public int Bone;
        public int Slot;
        public int VertexStart;
        public bool PremultipliedAlpha;
    }

    private struct MeshPlace
    {
        public MeshAttachment Mesh;
        public int Bone;
        public int Slot;
        public int VertexStart;
        public int IndexStart;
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

    // Rewrites the moving parts in place; false, having written nothing, when anything that shapes
    // the layout differs from the last full build.
    private bool Refresh(Skeleton skeleton, in Matrix4x4 toTarget, Color tint, Texture? overrideTexture)
    {
        var order = skeleton.DrawOrderArray;
        if (order.Length != _placedCount || !ReferenceEquals(overrideTexture, _placedOverride)) return false;
        if (!ReferenceEquals(skeleton, _placedSkeleton) || skeleton.LayoutVersion != _placedVersion) return false;
        for (var i = 0; i < _pageCount; i++)
        {
            ref readonly var u = ref _pages[i];
            if (u.Texture.IsDestroyed || u.Page.PremultipliedAlpha != u.PremultipliedAlpha) return false;
        }
        var columns = new Columns(toTarget);
        var world = skeleton.World;
        var colors = skeleton.SlotColors;
        ref var vs = ref MemoryMarshal.GetArrayDataReference(_vertices);
        var quads = _quads.AsSpan(0, _quadCount);
        var straight = StraightColors;
        if (Avx512F.VL.IsSupported && Vector512.IsHardwareAccelerated)
        {
            // The wide pass also tells whether any quad's colour changed, so a still frame makes no second pass.
            if (PlaceQuadsWide(quads, world, columns, _vertices, colors, tint)) Recolor(quads, colors, tint, straight, ref vs);
        }
        else
        {
            for (var i = 0; i < quads.Length; i++)
            {
                ref readonly var p = ref quads[i];
                var k = new Affine(world[2 * p.Bone], world[2 * p.Bone + 1], columns);
                // Offsets always holds four corners; VertexStart was laid out with room for them.
                ref var o = ref MemoryMarshal.GetArrayDataReference(p.Quad.Offsets);
                ref var v = ref Unsafe.Add(ref vs, p.VertexStart);
                k.Place(ref v, o, Unsafe.Add(ref o, 1));
                k.Place(ref Unsafe.Add(ref v, 1), Unsafe.Add(ref o, 2), Unsafe.Add(ref o, 3));
                k.Place(ref Unsafe.Add(ref v, 2), Unsafe.Add(ref o, 4), Unsafe.Add(ref o, 5));
                k.Place(ref Unsafe.Add(ref v, 3), Unsafe.Add(ref o, 6), Unsafe.Add(ref o, 7));
            }
            Recolor(quads, colors, tint, straight, ref vs);
        }
        for (var i = 0; i < _meshCount; i++)
        {
            ref readonly var p = ref _meshes[i];
            var m = p.Mesh;
            WriteMesh(m, new Affine(world[2 * p.Bone], world[2 * p.Bone + 1], columns), AsColor(Shown(Tinted(tint, colors[p.Slot], m.Color), p.PremultipliedAlpha && !straight)), p.VertexStart, p.IndexStart);
        }
        return true;
    }

    // Colours only where tint * slot * attachment changed since they were written. The layout
    // gave each quad a slot of the same skeleton, so its index is inside the colours.
    private static void Recolor(Span<QuadPlace> quads, Color[] colors, Color tint, bool straight, ref MeshVertex vs)
    {
        ref var slotColors = ref MemoryMarshal.GetArrayDataReference(colors);
        var t = Unsafe.BitCast<Color, Vector128<float>>(tint);
        for (var i = 0; i < quads.Length; i++)
        {
            ref var p = ref quads[i];
            var color = t * Unsafe.BitCast<Color, Vector128<float>>(Unsafe.Add(ref slotColors, p.Slot)) * Unsafe.BitCast<Color, Vector128<float>>(p.Quad.Color);
            if (Vector128.EqualsAll(color, Unsafe.BitCast<Color, Vector128<float>>(p.Color))) continue;
            p.Color = AsColor(color);
            var c = AsColor(Shown(color, p.PremultipliedAlpha && !straight));
            ref var v = ref Unsafe.Add(ref vs, p.VertexStart);
            v.Color = c;
            Unsafe.Add(ref v, 1).Color = c;
            Unsafe.Add(ref v, 2).Color = c;
            Unsafe.Add(ref v, 3).Color = c;
        }
    }

    // The four corners of each quad at once, in 512-bit vectors: the same sums, lane by lane, as
    // Affine.Place makes one corner at a time. Each corner's three position floats are written by
    // a masked store, which leaves the texture coordinates after them alone.
    private static unsafe bool PlaceQuadsWide(Span<QuadPlace> quads, Vector128<float>[] world, in Columns columns, MeshVertex[] vertices, Color[] colors, Color tint)
    {
        ref var slotColors = ref MemoryMarshal.GetArrayDataReference(colors);
        var t = Unsafe.BitCast<Color, Vector128<float>>(tint);
        var recolor = false;
        var mx = Four(columns.X);
        var my = Four(columns.Y);
        var mt = Four(columns.T);
        var position = Vector128.Create(-1, -1, -1, 0).AsSingle();
        // The lane orders, made once so they stay in registers (a shuffle by constant reloads them).
        var xs = Vector256.Create(0, 2, 4, 6, 0, 2, 4, 6);
        var ys = Vector256.Create(1, 3, 5, 7, 1, 3, 5, 7);
        var acs = Vector256.Create(0, 0, 0, 0, 2, 2, 2, 2);
        var bds = Vector256.Create(1, 1, 1, 1, 3, 3, 3, 3);
        var origins = Vector256.Create(0, 0, 0, 0, 1, 1, 1, 1);
        var firsts = Vector512.Create(0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3);
        var seconds = Vector512.Create(4, 4, 4, 4, 5, 5, 5, 5, 6, 6, 6, 6, 7, 7, 7, 7);
        // The layout gave each quad a bone of the same skeleton, so its index is inside the maps.
        ref var maps = ref MemoryMarshal.GetArrayDataReference(world);
        fixed (MeshVertex* vs = vertices)
        {
            for (var i = 0; i < quads.Length; i++)
            {
                ref readonly var p = ref quads[i];
                ref var map = ref Unsafe.Add(ref maps, 2 * p.Bone);
                var linear = map.ToVector256Unsafe();
                var origin = Unsafe.Add(ref map, 1).ToVector256Unsafe();
                // Offsets always holds four corners (x, y pairs); VertexStart was laid out with room for them.
                var o = Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(p.Quad.Offsets));
                // Skeleton space: (a * x + b * y + wx) for the four corners, then (c * x + d * y + wy).
                var st = Avx2.PermuteVar8x32(linear, acs) * Avx2.PermuteVar8x32(o, xs)
                    + Avx2.PermuteVar8x32(linear, bds) * Avx2.PermuteVar8x32(o, ys)
                    + Avx2.PermuteVar8x32(origin, origins);
                var wide = st.ToVector512Unsafe();
                var at = mx * Avx512F.PermuteVar16x32(wide, firsts) + my * Avx512F.PermuteVar16x32(wide, seconds) + mt;
                var v = (float*)(vs + p.VertexStart);
                var low = at.GetLower();
                var high = at.GetUpper();
                Avx512F.VL.MaskStore(v, position, low.GetLower());
                Avx512F.VL.MaskStore(v + 9, position, low.GetUpper());
                Avx512F.VL.MaskStore(v + 18, position, high.GetLower());
                Avx512F.VL.MaskStore(v + 27, position, high.GetUpper());
                // The colour Recolor would compare, without a branch (the slot index is inside the colours, as there).
                var color = t * Unsafe.BitCast<Color, Vector128<float>>(Unsafe.Add(ref slotColors, p.Slot)) * Unsafe.BitCast<Color, Vector128<float>>(p.Quad.Color);
                recolor |= !Vector128.EqualsAll(color, Unsafe.BitCast<Color, Vector128<float>>(p.Color));
            }
        }
        return recolor;
    }

    private static Vector512<float> Four(Vector128<float> v)
    {
        var two = Vector256.Create(v, v);
        return Vector512.Create(two, two);
    }

    private void Rebuild(Skeleton skeleton, in Matrix4x4 toTarget, Color tint, Texture? overrideTexture)
    {
        _vertexCount = 0;
        _indexCount = 0;
        _batches.Clear();
        var order = skeleton.DrawOrderArray;
        if (_quads.Length < order.Length)
        {
            _pages = new PageUse[order.Length];
            _quads = new QuadPlace[order.Length];
            _meshes = new MeshPlace[order.Length];
        }
        _placedSkeleton = skeleton;
        _placedVersion = skeleton.LayoutVersion;
        _placedCount = order.Length;
        _placedOverride = overrideTexture;
        _pageCount = 0;
        _quadCount = 0;
        _meshCount = 0;
        Texture? batchTexture = null;
        var batchPma = false;
        var batchStart = 0;
        var columns = new Columns(toTarget);
        var world = skeleton.World;
        for (var s = 0; s < order.Length; s++)
        {
            var slot = order[s];
            var a = slot.Attachment;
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
            var pma = region.Page.PremultipliedAlpha;
            // Neighbours mostly share a page: a refresh checks each run of one page once.
            if (_pageCount == 0 || !ReferenceEquals(_pages[_pageCount - 1].Texture, texture) || !ReferenceEquals(_pages[_pageCount - 1].Page, region.Page))
                _pages[_pageCount++] = new PageUse(texture, region.Page, pma);
            var boneIndex = slot.Bone.Index;
            var slotIndex = slot.Index;
            // Bone space straight to the target: the bone's affine map followed by the target's.
            var k = new Affine(world[2 * boneIndex], world[2 * boneIndex + 1], columns);
            if (a is QuadAttachment q)
            {
                var tinted = Tinted(tint, skeleton.SlotColors[slotIndex], q.Color);
                float u = region.U, v = region.V, u2 = region.U2, v2 = region.V2;
                _quads[_quadCount++] = new QuadPlace { Quad = q, Color = AsColor(tinted), Bone = boneIndex, Slot = slotIndex, VertexStart = _vertexCount, PremultipliedAlpha = pma };
                var color = AsColor(Shown(tinted, pma && !StraightColors));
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
                _meshes[_meshCount++] = new MeshPlace { Mesh = m, Bone = boneIndex, Slot = slotIndex, VertexStart = _vertexCount, IndexStart = _indexCount, PremultipliedAlpha = pma };
                Reserve(m.PointCount, m.Triangles.Length);
                WriteMesh(m, k, AsColor(Shown(Tinted(tint, skeleton.SlotColors[slotIndex], m.Color), pma && !StraightColors)), _vertexCount, _indexCount);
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
    /// A bone's map followed by the target's: a bone-space point goes to skeleton space
    /// (a * x + b * y + wx, c * x + d * y + wy), then to target x, y, z by the target's columns.
    /// </summary>
    private readonly struct Affine(Vector128<float> linear, Vector128<float> origin, in Columns m)
    {
        private readonly Vector128<float> _linear = linear, _origin = origin;
        private readonly Columns _m = m;

        /// <summary>Writes the target position of bone-space (x, y) into <paramref name="vertex"/>, leaving the rest.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Place(ref MeshVertex vertex, float x, float y)
        {
            var s = _linear.GetElement(0) * x + _linear.GetElement(1) * y + _origin.GetElement(0);
            var t = _linear.GetElement(2) * x + _linear.GetElement(3) * y + _origin.GetElement(1);
            vertex.Position = (_m.X * s + _m.Y * t + _m.T).AsVector3();
        }
    }

    private void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }
}
