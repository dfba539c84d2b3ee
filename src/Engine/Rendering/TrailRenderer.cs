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

    public float Time = 1f;
    public float MinVertexDistance = 0.1f;
    public float StartWidth = 0.2f;
    public float EndWidth;
    public Color StartColor = Color.white;
    public Color EndColor = new(1, 1, 1, 0);
    public bool Emitting = true;
    public Texture? Texture;

    public int PositionCount => _points.Count;

    public Vector3 GetPosition(int index) => _points[index].Position;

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
