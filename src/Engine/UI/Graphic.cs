using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweens;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws: it fills a <see cref="UiMesh"/> for its rectangle. A subclass overrides
/// <see cref="BuildMesh"/> for its own shape and <see cref="HitTest"/> to refine where it catches
/// the pointer. Needs a <see cref="RectTransform"/> on its object (one is added if missing).
/// </summary>
public abstract class Graphic : Component, IColored
{
    [SceneField] private Color _color = Color.white;
    [SceneField] private bool _raycastTarget = true;

    internal readonly UiMesh Mesh = new();
    internal bool _meshDirty = true;
    internal MeshVertex[] _screen = [];
    internal int _screenCount;
    internal Canvas? _canvas;
    internal int _drawIndex;
    internal Rect? _clip;
    internal bool _blocks = true;
    internal bool _broken;
    internal float _alpha = -1;
    internal Rect _builtRect;
    internal Matrix4x4 _matrix;
    internal Transform? _matrixBlock;
    // Where the last canvas build put this graphic's vertices and indices, so an unchanged graphic
    // at the same place in the next build copies nothing.
    internal bool _fresh = true;
    internal int _lastBuild = -1, _lastVertexAt = -1, _lastIndexAt = -1, _lastBase = -1;
    // In its canvas's list of graphics to rebuild.
    internal bool _queued;
    private RectTransform? _rect;

    /// <summary>The colour multiplied into the graphic.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetDirty();
        }
    }

    /// <summary>Whether the pointer can hit it.</summary>
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>The graphic's rectangle; added when the object has none.</summary>
    public RectTransform RectTransform => _rect is { IsDestroyed: false } r ? r : _rect = Owner.Get<RectTransform>() ?? Owner.Add<RectTransform>();

    /// <summary>The canvas the graphic was drawn in last, or nil.</summary>
    public Canvas? Canvas => _canvas;

    /// <summary>Asks for the mesh to be built again before the next draw.</summary>
    public void SetDirty()
    {
        _meshDirty = true;
        _broken = false;
        _canvas?.Queue(this);
    }

    protected internal override void OnCreated()
    {
        _ = RectTransform;
        UISystem.Of(Owner.World.Context).MarkDirty();
    }

    protected internal override void OnEnabled() => UISystem.Of(Owner.World.Context).MarkDirty();

    protected internal override void OnDisabled() => UISystem.OfOrNull(this)?.MarkDirty();

    protected internal override void OnDestroyed() => UISystem.OfOrNull(this)?.MarkDirty();

    /// <summary>Fills <paramref name="mesh"/> (already cleared) for <paramref name="rect"/> in local space, tinted by <paramref name="color"/>.</summary>
    protected abstract void BuildMesh(UiMesh mesh, Rect rect, Color color);

    /// <summary>Whether a point inside the rectangle (local space) counts as a hit. Everything inside does by default.</summary>
    public virtual bool HitTest(Vector2 local) => true;

    /// <summary>Builds this graphic's mesh, in its own colour, into <paramref name="mesh"/> (to inspect or reuse a shape).</summary>
    public void FillMesh(UiMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        BuildMesh(mesh, RectTransform.Rect, _color);
        mesh.Finish();
    }

    internal void Rebuild(float alpha)
    {
        Mesh.Clear();
        var c = _color;
        c.a *= alpha;
        BuildMesh(Mesh, RectTransform.Rect, c);
        Mesh.Finish();
        _meshDirty = false;
    }

    /// <summary>The graphic's mesh in its canvas's drawing space (screen pixels).</summary>
    internal void Project(Matrix4x4 toScreen)
    {
        var n = Mesh.VertexCount;
        if (_screen.Length < n) _screen = new MeshVertex[Math.Max(n, _screen.Length * 2)];
        var src = Mesh.Vertices;
        for (var i = 0; i < n; i++)
        {
            var v = src[i];
            v.Position = Vector3.Transform(v.Position, toScreen);
            _screen[i] = v;
        }
        _screenCount = n;
    }
}
