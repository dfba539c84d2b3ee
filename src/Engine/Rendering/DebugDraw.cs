using System.Numerics;

namespace Engine.Rendering;

/// <summary>Development drawing: lines seen by every camera, and text drawn in the GUI pass.</summary>
public sealed class DebugDrawList
{
    private readonly EngineContext _context;
    private readonly List<(Vector3 From, Vector3 To, Color Color, double Until, bool Gizmo)> _lines = [];
    private readonly List<(Vector2 Screen, string Text, Color Color, int Size)> _texts = [];

    internal DebugDrawList(EngineContext context) => _context = context;

    /// <summary>Draw debug lines at all (on by default).</summary>
    public bool ShowLines { get; set; } = true;

    /// <summary>Draw gizmo shapes (off by default, as they are meant for editing views).</summary>
    public bool ShowGizmos { get; set; }

    public int LineCount => _lines.Count;

    /// <summary>A line for <paramref name="seconds"/> of scaled time; 0 means this frame only.</summary>
    public void Line(Vector3 from, Vector3 to, Color color, float seconds = 0f) =>
        _lines.Add((from, to, color, _context.Clock.Time + Math.Max(0, seconds), false));

    public void Ray(Vector3 origin, Vector3 direction, Color color, float seconds = 0f) => Line(origin, origin + direction, color, seconds);

    public void GizmoLine(Vector3 from, Vector3 to, Color color) => _lines.Add((from, to, color, _context.Clock.Time, true));

    /// <summary>A gizmo wire sphere drawn as three circles.</summary>
    public void GizmoWireSphere(Vector3 center, float radius, Color color)
    {
        const int segments = 24;
        for (var axis = 0; axis < 3; axis++)
        {
            Vector3 prev = default;
            for (var i = 0; i <= segments; i++)
            {
                var a = i * MathF.Tau / segments;
                var (s, c) = MathF.SinCos(a);
                var p = axis switch
                {
                    0 => new Vector3(0, c, s),
                    1 => new Vector3(c, 0, s),
                    _ => new Vector3(c, s, 0),
                } * radius + center;
                if (i > 0) GizmoLine(prev, p, color);
                prev = p;
            }
        }
    }

    /// <summary>Text at a screen position (pixels, origin bottom left) for this frame.</summary>
    public void Text(Vector2 screen, string text, Color color, int fontSize = 14) => _texts.Add((screen, text ?? "", color, fontSize));

    internal void DrawLines(IGraphicsBackend g)
    {
        foreach (var l in _lines)
        {
            if (l.Gizmo ? !ShowGizmos : !ShowLines) continue;
            g.DrawLine(l.From, l.To, l.Color);
        }
    }

    internal void DrawTexts(IGraphicsBackend g)
    {
        foreach (var t in _texts)
        {
            var gui = new Rect(t.Screen.X, g.Height - t.Screen.Y, 1000, t.Size * 2);
            g.DrawGuiText(gui, t.Text, new GuiTextStyle(t.Color, t.Size, TextAnchor.UpperLeft));
        }
    }

    internal void EndFrame()
    {
        _texts.Clear();
        if (_lines.Count == 0) return;
        // A plain loop: a lambda here would allocate its closure on every call.
        var now = _context.Clock.Time;
        var w = 0;
        for (var r = 0; r < _lines.Count; r++)
            if (_lines[r].Until > now) _lines[w++] = _lines[r];
        _lines.RemoveRange(w, _lines.Count - w);
    }
}

/// <summary>Static access to the current context's debug drawing.</summary>
public static class DebugDraw
{
    private static DebugDrawList D => EngineContext.Current.DebugDraw;

    public static void Line(Vector3 from, Vector3 to, Color color, float seconds = 0f) => D.Line(from, to, color, seconds);
    public static void Ray(Vector3 origin, Vector3 direction, Color color, float seconds = 0f) => D.Ray(origin, direction, color, seconds);
    public static void GizmoLine(Vector3 from, Vector3 to, Color color) => D.GizmoLine(from, to, color);
    public static void GizmoWireSphere(Vector3 center, float radius, Color color) => D.GizmoWireSphere(center, radius, color);
    public static void Text(Vector2 screen, string text, Color color, int fontSize = 14) => D.Text(screen, text, color, fontSize);
}
