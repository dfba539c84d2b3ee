using System.Numerics;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>A run of triangles that share one texture.</summary>
public readonly record struct DrawBatch(Texture Texture, bool PremultipliedAlpha, int IndexStart, int IndexCount);

/// <summary>
/// The triangles of a posed skeleton, in draw order, with consecutive slots on the same texture
/// merged into one batch. The buffers are reused from build to build.
/// </summary>
public sealed class SkeletonDrawList
{
    private MeshVertex[] _vertices = new MeshVertex[256];
    private int[] _indices = new int[384];
    private readonly List<DrawBatch> _batches = [];
    private int _vertexCount;
    private int _indexCount;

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
        _vertexCount = 0;
        _indexCount = 0;
        _batches.Clear();
        Texture? batchTexture = null;
        var batchPma = false;
        var batchStart = 0;
        var order = skeleton.DrawOrderArray;
        for (var s = 0; s < order.Length; s++)
        {
            var slot = order[s];
            var a = slot.Attachment;
            if (a?.Region is not { } region) continue;
            var texture = overrideTexture ?? region.Page.Texture;
            if (texture.IsDestroyed) continue;
            if (!ReferenceEquals(texture, batchTexture))
            {
                if (batchTexture is not null && _indexCount > batchStart) _batches.Add(new DrawBatch(batchTexture, batchPma, batchStart, _indexCount - batchStart));
                batchTexture = texture;
                batchPma = region.Page.PremultipliedAlpha;
                batchStart = _indexCount;
            }
            float u = region.U, v = region.V, u2 = region.U2, v2 = region.V2;
            // Bone space straight to the target: the bone's affine map followed by the target's.
            var bone = slot.Bone;
            var k = new Affine(bone, toTarget);
            if (a is QuadAttachment q)
            {
                var color = tint * slot.Color * q.Color;
                Reserve(4, 6);
                var o = q.Offsets;
                var b = _vertexCount;
                var vs = _vertices;
                // Corners go bottom-left, bottom-right, top-right, top-left; texture v counts from the bottom.
                vs[b] = new MeshVertex(k.Apply(o[0], o[1]), new Vector2(u, 1f - v2), color);
                vs[b + 1] = new MeshVertex(k.Apply(o[2], o[3]), new Vector2(u2, 1f - v2), color);
                vs[b + 2] = new MeshVertex(k.Apply(o[4], o[5]), new Vector2(u2, 1f - v), color);
                vs[b + 3] = new MeshVertex(k.Apply(o[6], o[7]), new Vector2(u, 1f - v), color);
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
                var color = tint * slot.Color * m.Color;
                var n = m.PointCount;
                Reserve(n, m.Triangles.Length);
                var b = _vertexCount;
                var p = m.Points;
                var uv = m.RegionUVs;
                for (var i = 0; i < n; i++)
                {
                    var pu = u + uv[i * 2] * (u2 - u);
                    var pv = v + uv[i * 2 + 1] * (v2 - v);
                    _vertices[_vertexCount++] = new MeshVertex(k.Apply(p[i * 2], p[i * 2 + 1]), new Vector2(pu, 1f - pv), color);
                }
                foreach (var t in m.Triangles) _indices[_indexCount++] = b + t;
            }
        }
        if (batchTexture is not null && _indexCount > batchStart) _batches.Add(new DrawBatch(batchTexture, batchPma, batchStart, _indexCount - batchStart));
    }

    /// <summary>Draws every batch, one mesh call each.</summary>
    public void Submit(IGraphicsBackend graphics)
    {
        foreach (var b in _batches)
            graphics.DrawMesh(new MeshDraw { Texture = b.Texture, Vertices = Vertices, Indices = _indices.AsMemory(b.IndexStart, b.IndexCount) });
    }

    /// <summary>A bone's map composed with the target's: bone-space x, y to target x, y, z.</summary>
    private readonly struct Affine
    {
        private readonly float _xa, _xb, _xt, _ya, _yb, _yt, _za, _zb, _zt;

        public Affine(Bone bone, in Matrix4x4 m)
        {
            _xa = m.M11 * bone.A + m.M21 * bone.C;
            _xb = m.M11 * bone.B + m.M21 * bone.D;
            _xt = m.M11 * bone.WorldX + m.M21 * bone.WorldY + m.M41;
            _ya = m.M12 * bone.A + m.M22 * bone.C;
            _yb = m.M12 * bone.B + m.M22 * bone.D;
            _yt = m.M12 * bone.WorldX + m.M22 * bone.WorldY + m.M42;
            _za = m.M13 * bone.A + m.M23 * bone.C;
            _zb = m.M13 * bone.B + m.M23 * bone.D;
            _zt = m.M13 * bone.WorldX + m.M23 * bone.WorldY + m.M43;
        }

        public Vector3 Apply(float x, float y) => new(_xa * x + _xb * y + _xt, _ya * x + _yb * y + _yt, _za * x + _zb * y + _zt);
    }

    private void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }
}
