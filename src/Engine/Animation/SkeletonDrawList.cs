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
        Span<Vector2> corners = stackalloc Vector2[4];
        var order = skeleton.DrawOrder;
        for (var s = 0; s < order.Count; s++)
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
            var bone = slot.Bone;
            if (a is QuadAttachment q)
            {
                var color = tint * slot.Color * q.Color;
                Reserve(4, 6);
                q.ComputeWorldCorners(bone, corners);
                var b = _vertexCount;
                // Corners go bottom-left, bottom-right, top-right, top-left; texture v counts from the bottom.
                Put(corners[0], u, 1f - v2, color, toTarget);
                Put(corners[1], u2, 1f - v2, color, toTarget);
                Put(corners[2], u2, 1f - v, color, toTarget);
                Put(corners[3], u, 1f - v, color, toTarget);
                _indices[_indexCount++] = b;
                _indices[_indexCount++] = b + 1;
                _indices[_indexCount++] = b + 2;
                _indices[_indexCount++] = b;
                _indices[_indexCount++] = b + 2;
                _indices[_indexCount++] = b + 3;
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
                    Put(bone.ToSkeleton(p[i * 2], p[i * 2 + 1]), pu, 1f - pv, color, toTarget);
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

    private void Put(Vector2 p, float u, float v, Color color, in Matrix4x4 m)
    {
        _vertices[_vertexCount++] = new MeshVertex(Vector3.Transform(new Vector3(p, 0f), m), new Vector2(u, v), color);
    }

    private void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }
}
