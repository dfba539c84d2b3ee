using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweens;

namespace Engine.UI;

/// <summary>
/// One draw call of a canvas: a run of vertices and indices with one texture and clip. Vertices of a
/// scrolled content are kept relative to the content and drawn with its position as the offset.
/// </summary>
internal struct UiBatch
{
    public Texture? Texture;
    public Rect? Clip;
    public Transform? Block;
    public Vector3 Offset;
    public int VertexStart, VertexCount, IndexStart, IndexCount;
}

public enum CanvasMode
{
    /// <summary>Covers the whole window, drawn over every camera.</summary>
    Overlay,

    /// <summary>Covers the viewport of <see cref="Canvas.Camera"/>, drawn in that camera's depth order (before overlays).</summary>
    Camera,
}

/// <summary>
/// The root of a UI tree: its <see cref="RectTransform"/> covers the window (or a camera's viewport)
/// in canvas units, its transform maps canvas units to window pixels, and everything below it is
/// laid out, built and drawn by the UI system in hierarchy order. Canvases draw by
/// <see cref="SortOrder"/>, lowest first; only a canvas on a root object counts as one.
/// </summary>
public sealed class Canvas : Component, ITransformWatcher
{
    [SceneField] private CanvasMode _mode = CanvasMode.Overlay;
    [SceneField] private int _sortOrder;
    [SceneField] private Camera? _camera;

    internal readonly List<Graphic> _graphics = [];
    internal readonly List<UiBatch> _batches = [];
    internal MeshVertex[] _vertices = new MeshVertex[256];
    internal int[] _indices = new int[384];
    internal bool _changed = true;
    internal float _scale = 1;
    internal int _build;

    // What changed since the last build: elements whose transforms were set and graphics that
    // asked for a new mesh. With _walk set the next build walks the whole canvas instead.
    internal bool _walk = true;
    internal int _partsSeen = -1;
    internal readonly List<RectTransform> _moved = [];
    internal readonly List<Graphic> _rebuild = [];

    // Past this many reports a walk is cheaper than following each one.
    private const int MaxReports = 64;

    /// <summary>How the canvas is placed: over the screen, or in front of a camera.</summary>
    public CanvasMode Mode { get => _mode; set { _mode = value; MarkChanged(); UISystem.Of(Owner.World.Context).MarkDirty(); } }
    /// <summary>Canvases draw in this order, lowest first.</summary>
    public int SortOrder { get => _sortOrder; set => _sortOrder = value; }
    /// <summary>The camera a camera-mode canvas is drawn by.</summary>
    public Camera? Camera { get => _camera; set { _camera = value; UISystem.Of(Owner.World.Context).MarkDirty(); } }

    /// <summary>Window pixels per canvas unit, as the scaler set it in the last layout pass.</summary>
    public float ScaleFactor => _scale;

    /// <summary>The canvas's rectangle; added when the object has none.</summary>
    public RectTransform RectTransform => Owner.Get<RectTransform>() ?? Owner.Add<RectTransform>();

    /// <summary>Graphics drawn in the last frame, in drawing order.</summary>
    public IReadOnlyList<Graphic> Graphics => _graphics;

    /// <summary>Draw calls the canvas issues per frame.</summary>
    public int BatchCount => _batches.Count;

    internal void MarkChanged() => _changed = true;

    internal void Moved(RectTransform rt, bool positionOnly)
    {
        _changed = true;
        if (_walk) return;
        var kind = (byte)(positionOnly ? 1 : 2);
        if (rt._moveReport == 0)
        {
            if (_moved.Count == MaxReports) { _walk = true; return; }
            _moved.Add(rt);
        }
        if (rt._moveReport < kind) rt._moveReport = kind;
    }

    internal void Queue(Graphic g)
    {
        _changed = true;
        if (_walk || g._queued) return;
        if (_rebuild.Count == MaxReports) { _walk = true; return; }
        g._queued = true;
        _rebuild.Add(g);
    }

    internal void Restructured()
    {
        _changed = true;
        _walk = true;
    }

    /// <summary>Forgets the reports once a build took them in.</summary>
    internal void ClearReports()
    {
        foreach (var rt in _moved) rt._moveReport = 0;
        _moved.Clear();
        foreach (var g in _rebuild) g._queued = false;
        _rebuild.Clear();
        _walk = false;
        _changed = false;
    }

    // Plain transforms (no rectangle) below the canvas report here: their changes are not followed.
    void ITransformWatcher.LocalChanged(Transform t, bool positionOnly) => Restructured();

    void ITransformWatcher.HierarchyChanged(Transform t) => Restructured();

    protected internal override void OnCreated()
    {
        _ = RectTransform;
        UISystem.Of(Owner.World.Context).Add(this);
    }

    protected internal override void OnEnabled() => UISystem.Of(Owner.World.Context).MarkDirty();

    protected internal override void OnDestroyed() => UISystem.OfOrNull(this)?.Remove(this);

    /// <summary>The pixel area it covers.</summary>
    internal Rect PixelArea(int width, int height) =>
        _mode == CanvasMode.Camera && _camera is { IsDestroyed: false } cam ? cam.PixelRect : new Rect(0, 0, width, height);
}

public enum ScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>Scales a design made for <see cref="CanvasScaler.ReferenceResolution"/> to the window.</summary>
    ScaleWithScreenSize,
}

/// <summary>Sets how many window pixels one canvas unit covers. On the canvas object.</summary>
public sealed class CanvasScaler : Component
{
    [SceneField] private ScaleMode _mode = ScaleMode.ConstantPixelSize;
    [SceneField] private Vector2 _referenceResolution = new(1334, 750);
    /// <summary>0 follows the width, 1 the height, between blends them (scene name "match"; the property is MatchWidthOrHeight).</summary>
    [SceneField] private float _match;
    [SceneField] private float _scaleFactor = 1;

    /// <summary>How canvas units map to window pixels (default ConstantPixelSize).</summary>
    public ScaleMode Mode { get => _mode; set { _mode = value; Changed(); } }
    /// <summary>The design's size in pixels, for ScaleWithScreenSize (default 1334 x 750).</summary>
    public Vector2 ReferenceResolution { get => _referenceResolution; set { _referenceResolution = value; Changed(); } }

    /// <summary>0 follows the width, 1 the height, between blends them (on a logarithmic scale).</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = value; Changed(); } }

    /// <summary>Window pixels per canvas unit, for ConstantPixelSize (default 1; zero or less counts as 1).</summary>
    public float ScaleFactor { get => _scaleFactor; set { _scaleFactor = value; Changed(); } }

    private void Changed() => UISystem.OfOrNull(this)?.MarkDirty();

    /// <summary>Pixels per canvas unit for an area of <paramref name="pixels"/>; a bad setting gives 1.</summary>
    public float FactorFor(Vector2 pixels)
    {
        if (_mode == ScaleMode.ConstantPixelSize)
            return float.IsFinite(_scaleFactor) && _scaleFactor > 0 ? _scaleFactor : 1;
        var r = _referenceResolution;
        if (!(r.X > 0 && r.Y > 0 && pixels.X > 0 && pixels.Y > 0) || !float.IsFinite(r.X + r.Y)) return 1;
        var m = float.IsFinite(_match) ? Math.Clamp(_match, 0, 1) : 0;
        var logW = MathF.Log2(pixels.X / r.X);
        var logH = MathF.Log2(pixels.Y / r.Y);
        return MathF.Pow(2, logW + (logH - logW) * m);
    }
}

public enum AspectMode
{
    None,
    WidthControlsHeight,
    HeightControlsWidth,
    FitInParent,
    EnvelopeParent,
}

/// <summary>
/// Keeps its rectangle at <see cref="AspectRatio"/> (width / height). On a canvas object it shapes
/// the canvas area itself, centred in the window: that is how a fixed design area is kept on screens
/// of another shape.
/// </summary>
public sealed class AspectRatioFitter : Component
{
    [SceneField] private AspectMode _mode;
    [SceneField] private float _aspectRatio = 1;

    /// <summary>Which side follows the other, or how the rectangle fits its parent (default None).</summary>
    public AspectMode Mode { get => _mode; set { _mode = value; Changed(); } }
    /// <summary>Width over height (default 1; zero or less leaves the size alone).</summary>
    public float AspectRatio { get => _aspectRatio; set { _aspectRatio = value; Changed(); } }

    private void Changed() => UISystem.OfOrNull(this)?.MarkDirty();

    /// <summary>The size for a rectangle now of <paramref name="size"/> inside <paramref name="parent"/>.</summary>
    public Vector2 Fit(Vector2 size, Vector2 parent)
    {
        var ratio = _aspectRatio;
        if (!(ratio > 0) || !float.IsFinite(ratio)) return size;
        return _mode switch
        {
            AspectMode.WidthControlsHeight => new Vector2(size.X, size.X / ratio),
            AspectMode.HeightControlsWidth => new Vector2(size.Y * ratio, size.Y),
            AspectMode.FitInParent => parent.X / parent.Y > ratio ? new Vector2(parent.Y * ratio, parent.Y) : new Vector2(parent.X, parent.X / ratio),
            AspectMode.EnvelopeParent => parent.X / parent.Y > ratio ? new Vector2(parent.X, parent.X / ratio) : new Vector2(parent.Y * ratio, parent.Y),
            _ => size,
        };
    }
}

/// <summary>Fades everything below it and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : Component, IFaded
{
    protected internal override void OnEnabled() => UISystem.Of(Owner.World.Context).MarkDirty();
    protected internal override void OnDisabled() => UISystem.OfOrNull(this)?.MarkDirty();

    [SceneField] private float _alpha = 1;
    [SceneField] private bool _interactable = true;
    [SceneField] private bool _blocksRaycasts = true;

    /// <summary>The alpha multiplied into everything below, 0 to 1 (a value that is not a number becomes 1).</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 1;
            if (v == _alpha) return;
            _alpha = v;
            UISystem.OfOrNull(this)?.MarkDirty();
        }
    }

    /// <summary>False makes the selectables below it not react.</summary>
    public bool Interactable { get => _interactable; set => _interactable = value; }

    /// <summary>False lets the pointer pass through everything below it.</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set { _blocksRaycasts = value; UISystem.OfOrNull(this)?.MarkDirty(); } }
}

/// <summary>Clips what lies below it to its rectangle (drawing and pointer hits alike).</summary>
public sealed class RectMask : Component
{
    protected internal override void OnEnabled() => UISystem.Of(Owner.World.Context).MarkDirty();
    protected internal override void OnDisabled() => UISystem.OfOrNull(this)?.MarkDirty();
}

/// <summary>Sets the UI's default font (and its fallbacks) from the scene.</summary>
public sealed class UiFonts : Component
{
    /// <summary>The UI's default font; without one the component logs an error and texts without a font of their own draw nothing.</summary>
    public Font? Font;
    /// <summary>Fonts that supply the characters the default font lacks, tried in order.</summary>
    public List<Font> Fallbacks = [];

    protected internal override void OnCreated()
    {
        if (Font is null || Font.IsDestroyed)
        {
            Logging.Log.Error($"UiFonts on \"{Name}\" names no font; texts without a font of their own draw nothing.");
            return;
        }
        foreach (var f in Fallbacks)
            if (f is { IsDestroyed: false } && !ReferenceEquals(f, Font) && !Font.Fallbacks.Contains(f)) Font.Fallbacks.Add(f);
        UISystem.Of(Owner.World.Context).DefaultFont = Font;
    }
}
