using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Vertices and triangles a graphic builds, in its rectangle's local space, split into parts by
/// texture. Buffers grow and are kept, so rebuilding the same graphic allocates nothing.
/// </summary>
public sealed class UiMesh
{
    internal MeshVertex[] Vertices = new MeshVertex[16];
    internal int[] Indices = new int[24];
    internal readonly List<(Texture? Texture, int IndexStart, int IndexCount)> Parts = [];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public ReadOnlySpan<MeshVertex> VertexSpan => Vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> IndexSpan => Indices.AsSpan(0, IndexCount);

    /// <summary>The texture of the triangles added from now on (null: plain colour).</summary>
    public Texture? Texture { get; private set; }

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        Parts.Clear();
        Texture = null;
        // A run left open from the last build would start past the new indices, and a mesh
        // rebuilt without naming a texture would then have no part to draw.
        _runStart = 0;
    }

    public void SetTexture(Texture? texture)
    {
        if (IndexCount > 0 && ReferenceEquals(texture, Texture)) return;
        CloseRun();
        Texture = texture;
        _runStart = IndexCount;
    }

    private int _runStart;

    private void CloseRun()
    {
        if (IndexCount > _runStart) Parts.Add((Texture, _runStart, IndexCount - _runStart));
        _runStart = IndexCount;
    }

    /// <summary>
    /// Takes back the first vertices and indices of the last build, which lie untouched in the
    /// buffers after <see cref="Clear"/>, as one open run on <paramref name="texture"/>: a build
    /// that would add the same triangles first goes on from there.
    /// </summary>
    internal void Resume(int vertices, int indices, Texture? texture)
    {
        VertexCount = vertices;
        IndexCount = indices;
        Texture = texture;
        _runStart = 0;
    }

    /// <summary>Ends the last part; the mesh's owner calls it after building.</summary>
    internal void Finish() => CloseRun();

    public int AddVertex(Vector2 position, Vector2 uv, Color color)
    {
        if (VertexCount == Vertices.Length) Array.Resize(ref Vertices, Vertices.Length * 2);
        Vertices[VertexCount] = new MeshVertex(new Vector3(position, 0), uv, color);
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > Indices.Length) Array.Resize(ref Indices, Indices.Length * 2);
        Indices[IndexCount++] = a;
        Indices[IndexCount++] = b;
        Indices[IndexCount++] = c;
    }

    /// <summary>An axis-aligned quad with its texture rectangle (v from the bottom).</summary>
    public void AddQuad(Rect area, Rect uv, Color color)
    {
        var a = AddVertex(new Vector2(area.xMin, area.yMin), new Vector2(uv.xMin, uv.yMin), color);
        AddVertex(new Vector2(area.xMax, area.yMin), new Vector2(uv.xMax, uv.yMin), color);
        AddVertex(new Vector2(area.xMax, area.yMax), new Vector2(uv.xMax, uv.yMax), color);
        AddVertex(new Vector2(area.xMin, area.yMax), new Vector2(uv.xMin, uv.yMax), color);
        AddTriangle(a, a + 1, a + 2);
        AddTriangle(a, a + 2, a + 3);
    }
}
