using System.Numerics;

namespace Engine.Rendering;

/// <summary>Quads of a given width between points, turned to face the camera; shared by lines, trails and particles.</summary>
internal static class Strips
{
    private static Texture? _white;

    /// <summary>One white texel, for renderers drawn without a texture.</summary>
    public static Texture White
    {
        get
        {
            var w = _white;
            if (w is { IsDestroyed: false }) return w;
            w = new Texture(1, 1, "White");
            w.Fill(Color.white);
            w.Apply();
            return _white = w;
        }
    }

    /// <summary>The camera's forward axis in world space.</summary>
    public static Vector3 ViewAxis(Camera camera) => Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);

    /// <summary>The quad of one segment from a to b, widths wa at a and wb at b.</summary>
    public static SpriteDraw Segment(Vector3 a, Vector3 b, float wa, float wb, Vector3 viewAxis, Texture texture, Color tint, float u0, float u1, int layer, int order)
    {
        var dir = b - a;
        var side = Vector3.Cross(dir, viewAxis);
        if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(dir, Vector3.UnitY);
        if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
        side = Vector3.Normalize(side);
        var tw = texture.Width;
        return new SpriteDraw
        {
            Texture = texture,
            Source = new Rect(u0 * tw, 0, (u1 - u0) * tw, texture.Height),
            BottomLeft = a - side * (wa / 2),
            BottomRight = b - side * (wb / 2),
            TopRight = b + side * (wb / 2),
            TopLeft = a + side * (wa / 2),
            Tint = tint,
            SortingLayer = layer,
            SortingOrder = order,
        };
    }
}

/// <summary>
/// A polyline drawn as camera-facing strips: width and colour change from the first point to the
/// last. Points are in world space, or in the object's space when <see cref="UseWorldSpace"/> is false.
/// </summary>
public class LineRenderer : Renderer
{
    private Vector3[] _points = [];

    /// <summary>Whether the points are world positions (default true) or positions in the object's space.</summary>
    public bool UseWorldSpace = true;
    /// <summary>Whether the last point joins back to the first.</summary>
    public bool Loop;
    /// <summary>The width at the first point, in world units (default 0.1).</summary>
    public float StartWidth = 0.1f;
    /// <summary>The width at the last point, in world units (default 0.1).</summary>
    public float EndWidth = 0.1f;
    /// <summary>The colour at the first point (default white).</summary>
    public Color StartColor = Color.white;
    /// <summary>The colour at the last point (default white).</summary>
    public Color EndColor = Color.white;

    /// <summary>Stretched along the whole line; null draws plain colour.</summary>
    public Texture? Texture;

    /// <summary>The number of points; growing adds points at (0, 0, 0), shrinking drops the last ones, below 0 counts as 0.</summary>
    public int PositionCount
    {
        get => _points.Length;
        set => Array.Resize(ref _points, Math.Max(0, value));
    }

    /// <summary>Sets one point; an index outside 0 to PositionCount-1 is an error.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_points.Length) throw new ArgumentOutOfRangeException(nameof(index), $"The line has {_points.Length} points.");
        _points[index] = position;
    }

    /// <summary>One point; an index outside 0 to PositionCount-1 is an error.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_points.Length) throw new ArgumentOutOfRangeException(nameof(index), $"The line has {_points.Length} points.");
        return _points[index];
    }

    /// <summary>Replaces every point by a copy of the table; nil empties the line.</summary>
    public void SetPositions(Vector3[] positions) => _points = positions is null ? [] : [.. positions];

    /// <summary>A copy of the points.</summary>
    public Vector3[] GetPositions() => [.. _points];

    /// <summary>The points in world space.</summary>
    public Vector3[] WorldPositions()
    {
        var m = Transform.LocalToWorld;
        var result = new Vector3[_points.Length];
        for (var i = 0; i < result.Length; i++) result[i] = UseWorldSpace ? _points[i] : Vector3.Transform(_points[i], m);
        return result;
    }

    protected internal override void Draw(IGraphicsBackend graphics, Camera camera)
    {
        var pts = WorldPositions();
        var n = pts.Length;
        if (n < 2) return;
        var segments = Loop ? n : n - 1;
        var lengths = new float[segments + 1];
        for (var i = 0; i < segments; i++) lengths[i + 1] = lengths[i] + Vector3.Distance(pts[i], pts[(i + 1) % n]);
        var total = lengths[segments] > 0 ? lengths[segments] : 1f;
        var axis = Strips.ViewAxis(camera);
        var tex = Texture is { IsDestroyed: false } t ? t : Strips.White;
        for (var i = 0; i < segments; i++)
        {
            var t0 = lengths[i] / total;
            var t1 = lengths[i + 1] / total;
            var quad = Strips.Segment(pts[i], pts[(i + 1) % n],
                float.Lerp(StartWidth, EndWidth, t0), float.Lerp(StartWidth, EndWidth, t1), axis, tex,
                Color.Lerp(StartColor, EndColor, (t0 + t1) / 2), t0, t1, SortingLayer, SortingOrder);
            DrawQuad(graphics, quad);
        }
    }
}
