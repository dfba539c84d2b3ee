using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A strip left behind by its object: a point is added whenever the object has moved at least
/// <see cref="MinVertexDistance"/>, and each point fades out <see cref="Time"/> seconds (game time)
/// after it was laid. The newest end has the start width and colour.
/// </summary>
public class TrailRenderer : Renderer
{
    private readonly List<(Vector3 Position, double Born)> _points = [];

    /// <summary>Seconds of game time each point of the trail lasts (default 1).</summary>
    public float Time = 1f;
    /// <summary>How far the object must move before a new point is laid, in world units (default 0.1).</summary>
    public float MinVertexDistance = 0.1f;
    /// <summary>The width at the newest end, in world units (default 0.2).</summary>
    public float StartWidth = 0.2f;
    /// <summary>The width at the oldest end (default 0).</summary>
    public float EndWidth;
    /// <summary>The colour at the newest end (default white).</summary>
    public Color StartColor = Color.white;
    /// <summary>The colour at the oldest end (default transparent white).</summary>
    public Color EndColor = new(1, 1, 1, 0);
    /// <summary>Whether new points are laid as the object moves (default true).</summary>
    public bool Emitting = true;
    /// <summary>The texture stretched along the trail; nil draws plain colour.</summary>
    public Texture? Texture;

    /// <summary>The number of points now.</summary>
    public int PositionCount => _points.Count;

    /// <summary>The point at an index, oldest first; an index outside 0 to PositionCount-1 is an error.</summary>
    public Vector3 GetPosition(int index) => _points[index].Position;

    /// <summary>Removes every point at once.</summary>
    public void Clear() => _points.Clear();

    protected internal override void OnLateFrame()
    {
        var now = Engine.Time.Clock.Time;
        var life = Math.Max(0f, Time);
        _points.RemoveAll(p => now - p.Born >= life);
        if (!Emitting) return;
        var here = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, here) >= Math.Max(0f, MinVertexDistance))
            _points.Add((here, now));
    }

    protected internal override void Draw(IGraphicsBackend graphics, Camera camera)
    {
        if (_points.Count == 0) return;
        var now = Engine.Time.Clock.Time;
        var life = Time > 0 ? Time : 1f;
        // The head follows the object between laid points.
        var count = _points.Count + 1;
        var axis = Strips.ViewAxis(camera);
        var tex = Texture is { IsDestroyed: false } t ? t : Strips.White;
        Vector3 At(int i) => i < _points.Count ? _points[i].Position : Transform.Position;
        float Age(int i) => i < _points.Count ? (float)Math.Clamp((now - _points[i].Born) / life, 0, 1) : 0f;
        for (var i = 0; i + 1 < count; i++)
        {
            var a = At(i);
            var b = At(i + 1);
            if (Vector3.DistanceSquared(a, b) < 1e-12f) continue;
            float ka = Age(i), kb = Age(i + 1);
            var quad = Strips.Segment(a, b, float.Lerp(StartWidth, EndWidth, ka), float.Lerp(StartWidth, EndWidth, kb), axis, tex,
                Color.Lerp(StartColor, EndColor, (ka + kb) / 2), 1 - ka, 1 - kb, SortingLayer, SortingOrder);
            DrawQuad(graphics, quad);
        }
    }
}
