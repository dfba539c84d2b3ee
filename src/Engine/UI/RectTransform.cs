using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Tweens;

namespace Engine.UI;

/// <summary>Told when its object's UI rectangle changes size (after the layout pass placed it).</summary>
public interface IRectChangeListener
{
    void OnRectChanged();
}

/// <summary>
/// A UI element's rectangle, placed inside its parent's rectangle. The anchors are fractions of the
/// parent's rectangle (min and max corners); equal anchors pin a point, different ones stretch.
/// <see cref="SizeDelta"/> is the size added to the anchored span, <see cref="AnchoredPosition"/>
/// moves the pivot away from its anchor point, and <see cref="Pivot"/> (fractions of this
/// rectangle) is the point the object's transform sits at. The layout pass writes the transform's
/// local position, so scale and rotation stay the transform's. Units are canvas units (pixels of
/// the reference resolution once scaled).
/// </summary>
public sealed class RectTransform : Component, IAnchored, ITransformWatcher
{
    [SceneField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SceneField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SceneField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SceneField] private Vector2 _anchoredPosition;
    [SceneField] private Vector2 _sizeDelta = new(100, 100);

    private Rect _rect;

    /// <summary>The rectangle as last placed, without laying out first.</summary>
    internal Rect PlacedRect => _rect;
    private Vector2 _lastSize = new(float.NaN, float.NaN);
    internal bool _layoutDirty = true;

    // The UI components of this object, looked up again only when components came or went.
    internal int _partsVersion = -1;
    internal CanvasGroup? _group;
    internal RectMask? _rectMask;
    internal Graphic? _graphic;
    internal LayoutGroup? _layoutGroup;
    internal ContentSizeFitter? _fitter;
    internal AspectRatioFitter? _aspect;
    internal Text? _text;
    internal ScrollView? _scroll;

    // The transform's local values and parent when the last canvas build walked past it, and for a
    // scrolled content its world matrix without the translation.
    private Vector3 _seenPosition, _seenScale;
    private Quaternion _seenRotation;
    private Transform? _seenParent;
    internal Matrix4x4 _seenLinear;

    // Where the last walk of a canvas met this element: the canvas, that walk's number, the
    // scrolled content the element lies in, and whether a move of it can be patched in place
    // (nothing at or below it clips, scrolls, is a content or draws in more than one part).
    internal Canvas? _builtIn;
    internal int _walkStamp = -1;
    internal Transform? _inBlock;
    internal bool _patchable;
    // 0: not reported since the last build; 1: moved; 2: turned or scaled as well.
    internal byte _moveReport;

    // The UI system, once found; and whether nothing above this element sizes or places its
    // children (nor is it a canvas), as of the components and parents counted in the stamps.
    private UISystem? _system;
    internal bool _placedAlone;
    internal int _placedAloneParts = -1;
    internal long _placedAloneHierarchy = -1;

    void ITransformWatcher.LocalChanged(Transform t, bool positionOnly) => _builtIn?.Moved(this, positionOnly);

    void ITransformWatcher.HierarchyChanged(Transform t) => _builtIn?.Restructured();

    /// <summary>Whether the transform sits as in the last build; remembers it as it is now.</summary>
    internal bool SameLocalAsSeen()
    {
        var t = Transform;
        Vector3 p = t.LocalPosition, s = t.LocalScale;
        var r = t.LocalRotation;
        var parent = t.Parent;
        if (p == _seenPosition && s == _seenScale && r == _seenRotation && ReferenceEquals(parent, _seenParent)) return true;
        _seenPosition = p;
        _seenScale = s;
        _seenRotation = r;
        _seenParent = parent;
        return false;
    }

    internal void RefreshParts(int version)
    {
        if (_partsVersion == version) return;
        _partsVersion = version;
        var o = Owner;
        _group = o.Get<CanvasGroup>();
        _rectMask = o.Get<RectMask>();
        _graphic = o.Get<Graphic>();
        _layoutGroup = o.Get<LayoutGroup>();
        _fitter = o.Get<ContentSizeFitter>();
        _aspect = o.Get<AspectRatioFitter>();
        _text = o.Get<Text>();
        _scroll = o.Get<ScrollView>();
    }

    /// <summary>The parent's point the lower-left corner is anchored to, 0 to 1 per axis.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value, nameof(AnchorMin)); }
    /// <summary>The parent's point the upper-right corner is anchored to, 0 to 1 per axis.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value, nameof(AnchorMax)); }
    /// <summary>The rectangle's own origin, 0 to 1 per axis (0.5, 0.5 the centre).</summary>
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value, nameof(Pivot)); }
    /// <summary>The pivot's position relative to the anchors, in canvas units.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value, nameof(AnchoredPosition)); }

    /// <summary>Added to the anchored span; a negative total size counts as zero.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value, nameof(SizeDelta)); }

    /// <summary>The lower-left corner's distance from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>The upper-right corner's distance from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            SetOffsets(min, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        if (!Finite(min) || !Finite(max)) { Refuse("offsets"); return; }
        _sizeDelta = max - min;
        _anchoredPosition = min + _sizeDelta * _pivot;
        MarkLayoutDirty();
    }

    /// <summary>The rectangle in its own local space: the pivot is at (0, 0). Current after the layout pass.</summary>
    public Rect Rect
    {
        get
        {
            if (_layoutDirty) UISystem.LayoutNow(this);
            return _rect;
        }
    }

    /// <summary>Corners in world space (for an overlay canvas, screen pixels): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The four corners in world space (screen pixels for an overlay canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The world-space bounding box of the corners, as a 2D rectangle.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.FromMinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Sets the size through <see cref="SizeDelta"/> so the rectangle gets this size under its current anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect(out _);
        var span = (_anchorMax - _anchorMin) * new Vector2(parent.width, parent.height);
        SizeDelta = size - span;
    }

    /// <summary>A world point (screen pixels for an overlay canvas) in this rectangle's local space.</summary>
    public Vector2 WorldToLocal(Vector3 world)
    {
        var p = Transform.InverseTransformPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>True when a world point (screen pixels for an overlay canvas) lies in the rectangle.</summary>
    public bool ContainsWorldPoint(Vector3 world) => Rect.Contains(WorldToLocal(world));

    /// <summary>The parent's rect transform, or nil.</summary>
    public RectTransform? ParentRectTransform => Transform.Parent?.Owner.Get<RectTransform>();

    /// <summary>Asks for this element and what lies below it to be laid out again in the next layout pass.</summary>
    public void MarkLayoutDirty()
    {
        _layoutDirty = true;
        if (_system is null || IsDestroyed) _system = UISystem.OfOrNull(this);
        _system?.MarkDirty(this);
    }

    private void Set(ref Vector2 field, Vector2 value, string what)
    {
        if (!Finite(value))
        {
            Refuse(what);
            return;
        }
        if (field == value) return;
        field = value;
        MarkLayoutDirty();
    }

    private void Refuse(string what) => Log.Error($"UI element \"{Name}\": {what} must be finite numbers; the old value is kept.");

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>The parent's local rectangle, or the canvas area given to a root.</summary>
    internal Rect ParentRect(out RectTransform? parent)
    {
        parent = ParentRectTransform;
        return parent is null ? _rect : parent._rect;
    }

    internal void SetByLayout(Vector2 anchor, Vector2 position, Vector2 size)
    {
        _anchorMin = _anchorMax = anchor;
        _anchoredPosition = position;
        _sizeDelta = size;
    }

    internal void SetSizeByFitter(Vector2 size, bool width, bool height, Vector2 parentSize)
    {
        var span = (_anchorMax - _anchorMin) * parentSize;
        if (width) _sizeDelta.X = size.X - span.X;
        if (height) _sizeDelta.Y = size.Y - span.Y;
    }

    /// <summary>Places this element inside <paramref name="parentRect"/> (the parent's local rectangle).</summary>
    internal void Place(Rect parentRect)
    {
        var min = new Vector2(parentRect.x, parentRect.y) + _anchorMin * parentRect.size;
        var max = new Vector2(parentRect.x, parentRect.y) + _anchorMax * parentRect.size;
        var size = Vector2.Max(Vector2.Zero, max - min + _sizeDelta);
        var pivotAt = Vector2.Lerp(min, max, _pivot) + _anchoredPosition;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var lp = Transform.LocalPosition;
        if (lp.X != pivotAt.X || lp.Y != pivotAt.Y) Transform.LocalPosition = new Vector3(pivotAt, lp.Z);
        _layoutDirty = false;
    }

    /// <summary>Sets the rectangle of a root (a canvas) directly: the pivot goes to <paramref name="at"/>.</summary>
    internal void PlaceRoot(Vector2 size, Vector3 at, float scale)
    {
        size = Vector2.Max(Vector2.Zero, size);
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        if (Transform.LocalPosition != at) Transform.LocalPosition = at;
        var s = new Vector3(scale, scale, 1);
        if (Transform.LocalScale != s) Transform.LocalScale = s;
        _layoutDirty = false;
    }

    /// <summary>True once per change of size, after the layout pass.</summary>
    internal bool TakeSizeChange()
    {
        var size = _rect.size;
        if (size == _lastSize) return false;
        var first = float.IsNaN(_lastSize.X);
        _lastSize = size;
        return !first;
    }
}
