using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

/// <summary>
/// Covers its rectangle in its colour except for a hole over a target element, and catches the
/// pointer everywhere but inside the target: a tutorial dims the screen and lets only one control
/// be pressed. The drawn hole is measured when the target is set; the pointer test follows the
/// target where it is now.
/// </summary>
public class HoleMask : Graphic
{
    private RectTransform? _target;
    private Vector3 _targetMin, _targetMax;
    private bool _canRefresh;
    private RectTransform? _cacheTrans;

    protected override void OnCreated()
    {
        base.OnCreated();
        _cacheTrans = RectTransform;
    }

    /// <summary>The element the hole is cut over, or nil (no hole, everything blocked).</summary>
    public RectTransform? Target => _target is { IsDestroyed: false } t ? t : null;

    /// <summary>The hole's corners in the mask's local space; both zero when there is no hole.</summary>
    public (Vector3 Min, Vector3 Max) Hole => (_targetMin, _targetMax);

    /// <summary>Cuts the hole over a target element, measured now; nil removes the hole.</summary>
    public void SetTarget(RectTransform? target)
    {
        _target = target;
        _canRefresh = true;
        Measure();
    }

    private void Measure()
    {
        if (!_canRefresh) return;
        _canRefresh = false;
        if (Target is not { } target)
        {
            _targetMin = _targetMax = Vector3.Zero;
            SetDirty();
            return;
        }
        var own = _cacheTrans is { IsDestroyed: false } c ? c : RectTransform;
        Span<Vector3> corners = stackalloc Vector3[4];
        target.GetWorldCorners(corners);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var w in corners)
        {
            var p = own.Transform.InverseTransformPoint(w);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (min == _targetMin && max == _targetMax) return;
        _targetMin = min;
        _targetMax = max;
        SetDirty();
    }

    protected override void BuildMesh(UiMesh mesh, Rect rect, Color color)
    {
        if (_targetMin == Vector3.Zero && _targetMax == Vector3.Zero)
        {
            mesh.AddQuad(rect, new Rect(0, 0, 1, 1), color);
            return;
        }
        float w = rect.width, h = rect.height;
        var pivot = RectTransform.Pivot;
        float px = pivot.X, py = pivot.Y;
        var uv = Vector2.Zero;
        mesh.AddVertex(new Vector2(-px * w, (1 - py) * h), uv, color);
        mesh.AddVertex(new Vector2((1 - px) * w, (1 - py) * h), uv, color);
        mesh.AddVertex(new Vector2((1 - px) * w, -py * h), uv, color);
        mesh.AddVertex(new Vector2(-px * w, -py * h), uv, color);
        mesh.AddVertex(new Vector2(_targetMin.X, _targetMax.Y), uv, color);
        mesh.AddVertex(new Vector2(_targetMax.X, _targetMax.Y), uv, color);
        mesh.AddVertex(new Vector2(_targetMax.X, _targetMin.Y), uv, color);
        mesh.AddVertex(new Vector2(_targetMin.X, _targetMin.Y), uv, color);
        ReadOnlySpan<int> tris = [4, 0, 1, 4, 1, 5, 5, 1, 2, 5, 2, 6, 6, 2, 3, 6, 3, 7, 7, 3, 0, 7, 0, 4];
        for (var i = 0; i < tris.Length; i += 3) mesh.AddTriangle(tris[i], tris[i + 1], tris[i + 2]);
    }

    /// <summary>Blocks the pointer unless it is inside the target's rectangle as the target is now.</summary>
    public override bool HitTest(Vector2 local)
    {
        if (Target is not { } target) return true;
        var world = Transform.TransformPoint(new Vector3(local, 0));
        return !target.ContainsWorldPoint(world);
    }
}

/// <summary>
/// A regular polygon, filled or as an outline, whose corners can each be pulled toward the centre
/// by a factor: a radar chart of values. The radius is the pivot's x share of the smaller side,
/// pointing away from the first corner's angle (so a pivot at x = 0 draws nothing).
/// </summary>
public class PolyganImage : Graphic
{
    /// <summary>The error logged when a distance table does not have one entry per side.</summary>
    public const string SidesMismatch = "PolyganImage_DrawPolygon_顶点边数不符";

    /// <summary>True draws a filled polygon, false an outline <see cref="thickness"/> wide (default true).</summary>
    public bool fill = true;
    /// <summary>The outline's width in canvas units (default 5), kept between 0 and half the smaller side.</summary>
    public float thickness = 5;
    /// <summary>The number of corners (default 3).</summary>
    public int sides = 3;
    /// <summary>True turns the first corner straight up (rotation 270), overriding <see cref="rotation"/>.</summary>
    public bool rotAdapt;
    /// <summary>The first corner's angle in degrees.</summary>
    public float rotation;
    /// <summary>One factor per corner (0 at the centre, 1 at the full radius), plus a closing copy of the first.</summary>
    public float[] VerticesDistances = new float[3];
    /// <summary>The smaller side of the rectangle, updated every frame; set by the component.</summary>
    public float size;

    protected override void OnStart() => SetDirty();

    protected override void OnFrame() => Refresh();

    /// <summary>The per-frame settle: size from the rectangle, thickness clamped, the forced rotation.</summary>
    public void Refresh()
    {
        var r = RectTransform.Rect;
        var newSize = MathF.Min(r.width, r.height);
        var newThickness = Math.Clamp(thickness, 0, MathF.Max(0, newSize / 2));
        var newRotation = rotAdapt ? 270f : rotation;
        if (newSize == size && newThickness == thickness && newRotation == rotation) return;
        size = newSize;
        thickness = newThickness;
        rotation = newRotation;
        SetDirty();
    }

    /// <summary>Redraws as a regular polygon with all corners at the full radius.</summary>
    /// <param name="_sides">The number of corners; fewer than 1 is logged and the shape is kept.</param>
    public void DrawPolygon(int _sides)
    {
        if (!AcceptSides(_sides)) return;
        sides = _sides;
        VerticesDistances = new float[_sides + 1];
        Array.Fill(VerticesDistances, 1f);
        SetDirty();
    }

    /// <summary>Pulls each corner to a factor of the radius.</summary>
    /// <param name="_VerticesDistances">One factor per side (0 centre, 1 full radius); a table of another length is logged and ignored.</param>
    public void DrawPolygon(float[] _VerticesDistances)
    {
        if (_VerticesDistances is null || _VerticesDistances.Length != sides)
        {
            XDebug.LogError(SidesMismatch);
            return;
        }
        var copy = new float[sides + 1];
        Array.Copy(_VerticesDistances, copy, sides);
        copy[sides] = copy[0];
        VerticesDistances = copy;
        SetDirty();
    }

    /// <summary>Sets the number of corners and their factors.</summary>
    /// <param name="_sides">The number of corners; fewer than 1 is logged and the shape is kept.</param>
    /// <param name="_VerticesDistances">One factor per side; a table of another length is logged and ignored.</param>
    public void DrawPolygon(int _sides, float[] _VerticesDistances)
    {
        if (!AcceptSides(_sides)) return;
        sides = _sides;
        DrawPolygon(_VerticesDistances);
        SetDirty();
    }

    /// <summary>Sets the number of corners, their factors and the first corner's angle.</summary>
    /// <param name="_sides">The number of corners; fewer than 1 is logged and the shape is kept.</param>
    /// <param name="_VerticesDistances">One factor per side; a table of another length is logged and ignored.</param>
    /// <param name="_rotation">The first corner's angle in degrees.</param>
    public void DrawPolygon(int _sides, float[] _VerticesDistances, float _rotation)
    {
        if (!AcceptSides(_sides)) return;
        rotation = _rotation;
        DrawPolygon(_sides, _VerticesDistances);
    }

    // Fewer than one side has no shape: the mesh would divide by zero or size a negative array.
    private bool AcceptSides(int n)
    {
        if (n >= 1) return true;
        XDebug.LogError($"PolyganImage on \"{Name}\": {n} sides is no polygon; the shape is kept.");
        return false;
    }

    /// <summary>The outer corner i (0..sides, the last repeats the first) in local space.</summary>
    public Vector2 Corner(int i)
    {
        EnsureDistances();
        var (cos, sin) = Direction(i);
        var r = -RectTransform.Pivot.X * size * VerticesDistances[i];
        return new Vector2(r * cos, r * sin);
    }

    private (float Cos, float Sin) Direction(int i)
    {
        var degrees = i * (360f / sides) + rotation;
        var rad = degrees * MathF.PI / 180f;
        return (MathF.Cos(rad), MathF.Sin(rad));
    }

    private void EnsureDistances()
    {
        if (sides < 1) sides = 3;
        if (VerticesDistances is null || VerticesDistances.Length != sides + 1)
        {
            VerticesDistances = new float[sides + 1];
            Array.Fill(VerticesDistances, 1f);
        }
        VerticesDistances[sides] = VerticesDistances[0];
    }

    protected override void BuildMesh(UiMesh mesh, Rect rect, Color color)
    {
        EnsureDistances();
        size = MathF.Min(rect.width, rect.height);
        var prevOuter = Vector2.Zero;
        var prevInner = Vector2.Zero;
        var px = RectTransform.Pivot.X;
        for (var i = 0; i <= sides; i++)
        {
            var (cos, sin) = Direction(i);
            var r = -px * size * VerticesDistances[i];
            var outer = new Vector2(r * cos, r * sin);
            var inner = fill ? Vector2.Zero : new Vector2((r + thickness) * cos, (r + thickness) * sin);
            var a = mesh.AddVertex(prevOuter, new Vector2(0, 1), color);
            mesh.AddVertex(outer, new Vector2(1, 1), color);
            mesh.AddVertex(inner, new Vector2(1, 0), color);
            mesh.AddVertex(prevInner, new Vector2(0, 0), color);
            mesh.AddTriangle(a, a + 1, a + 2);
            mesh.AddTriangle(a, a + 2, a + 3);
            prevOuter = outer;
            prevInner = inner;
        }
    }
}
