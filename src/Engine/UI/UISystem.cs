using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>One thing the pointer hit: the graphic, its object, its canvas and its place in drawing order.</summary>
public readonly record struct UiHit(Graphic Graphic, Canvas Canvas, int Depth, Vector2 ScreenPosition)
{
    public SceneObject Object => Graphic.Owner;
}

/// <summary>
/// The UI of one engine context. Before rendering it lays out what changed (layout groups, content
/// fitters, rectangles), rebuilds the meshes of graphics that changed and joins each canvas's
/// meshes into a few draw calls; in the GUI pass it draws the canvases; and it answers which
/// graphics lie under a screen point. A frame where nothing changed only replays the draw calls.
/// </summary>
public sealed class UISystem
{
    private static readonly ConditionalWeakTable<EngineContext, UISystem> Systems = new();

    private readonly EngineContext _context;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _drawOrder = [];
    private readonly List<RectTransform> _resized = [];
    private readonly List<RectTransform> _children = [];
    private bool _dirty = true;
    private int _partsVersion;
    private int _width = -1, _height = -1;
    private bool _inPass;
    private readonly HashSet<Graphic> _reported = [];

    private UISystem(EngineContext context)
    {
        _context = context;
        context.AddHook(FramePhase.BeforeRender, Update);
        context.World.ComponentCreated += _ => _partsVersion++;
        context.World.ComponentDestroyed += _ => _partsVersion++;
        context.Rendering.AddOverlay(Draw);
        context.AddHook(FramePhase.AfterInput, ProcessEvents);
    }

    public static UISystem Of(EngineContext context) => Systems.GetValue(context, c => new UISystem(c));

    public static UISystem Current => Of(EngineContext.Current);

    internal static UISystem? OfOrNull(Component c)
    {
        if (c.IsDestroyed) return null;
        try { return Systems.TryGetValue(c.Owner.World.Context, out var s) ? s : null; }
        catch (InvalidOperationException) { return null; }
    }

    public EngineContext Context => _context;

    /// <summary>The UI components scene files may declare.</summary>
    public static readonly Type[] ComponentTypes =
    [
        typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(AspectRatioFitter), typeof(CanvasGroup),
        typeof(RectMask), typeof(Image), typeof(RawImage), typeof(Text), typeof(HorizontalLayoutGroup),
        typeof(VerticalLayoutGroup), typeof(GridLayoutGroup), typeof(ContentSizeFitter), typeof(EventSystem),
        typeof(EventTrigger), typeof(Selectable), typeof(Button), typeof(ScrollView), typeof(UiFonts),
    ];

    private readonly List<EventSystem> _eventSystems = [];

    /// <summary>The event system that runs: the first enabled one.</summary>
    public EventSystem? ActiveEventSystem
    {
        get
        {
            foreach (var e in _eventSystems)
                if (e.IsActiveAndEnabled) return e;
            return null;
        }
    }

    internal void AddEventSystem(EventSystem e)
    {
        if (!_eventSystems.Contains(e)) _eventSystems.Add(e);
    }

    internal void RemoveEventSystem(EventSystem e) => _eventSystems.Remove(e);

    private void ProcessEvents()
    {
        var es = ActiveEventSystem;
        if (es is null) return;
        try { es.Process(); }
        catch (Exception e) { Log.Error($"UI event processing failed: {e}"); }
    }

    /// <summary>The font of texts that name none (the game sets it from its font folder).</summary>
    public Font? DefaultFont { get; set; }

    /// <summary>Raised after a layout pass placed rectangles again.</summary>
    public event Action? LayoutRebuilt;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Layout passes run so far (tests and benchmarks watch it).</summary>
    public int LayoutPasses { get; private set; }

    /// <summary>Canvas builds that walked the whole canvas, so far.</summary>
    public int CanvasWalks { get; private set; }

    /// <summary>Canvas builds that redid only the graphics that changed, so far.</summary>
    public int CanvasPatches { get; private set; }

    internal void Add(Canvas c)
    {
        _canvases.Add(c);
        _dirty = true;
    }

    internal void Remove(Canvas c)
    {
        _canvases.Remove(c);
        _dirty = true;
    }

    /// <summary>Lays everything out again in the next pass.</summary>
    public void MarkDirty() => _dirty = true;

    private readonly List<RectTransform> _dirtyRects = [];

    /// <summary>
    /// Lays out only <paramref name="rt"/> and what is below it in the next pass, when nothing above
    /// it sizes or places its children (a layout group or a content fitter); else everything.
    /// </summary>
    internal void MarkDirty(RectTransform rt)
    {
        if (_dirty) return;
        // Placing an element sets several of its values in a row.
        if (_dirtyRects.Count > 0 && ReferenceEquals(_dirtyRects[^1], rt)) return;
        var hierarchy = rt.Owner.World.HierarchyVersion;
        if (rt._placedAloneParts == _partsVersion && rt._placedAloneHierarchy == hierarchy)
        {
            if (!rt._placedAlone || _dirtyRects.Count > 32) _dirty = true;
            else _dirtyRects.Add(rt);
            return;
        }
        rt._placedAloneParts = _partsVersion;
        rt._placedAloneHierarchy = hierarchy;
        rt._placedAlone = false;
        for (var t = rt.Transform.Parent; t is not null; t = t.Parent)
        {
            var o = t.Owner;
            bool arranges;
            if (o.Get<RectTransform>() is { } parent)
            {
                parent.RefreshParts(_partsVersion);
                arranges = parent._layoutGroup is not null || parent._fitter is not null || parent._aspect is not null;
            }
            else arranges = o.Get<LayoutGroup>() is not null || o.Get<ContentSizeFitter>() is not null || o.Get<AspectRatioFitter>() is not null;
            if (arranges)
            {
                _dirty = true;
                return;
            }
        }
        if (rt.Owner.Get<Canvas>() is not null) { _dirty = true; return; }
        rt._placedAlone = true;
        if (_dirtyRects.Count > 32)
        {
            _dirty = true;
            return;
        }
        _dirtyRects.Add(rt);
    }

    // Places the dirty elements and what lies below them; the parents' rectangles stand as they are.
    private void LayoutDirtyRects()
    {
        foreach (var rt in _dirtyRects)
            if (!rt.IsDestroyed && rt.Owner.ActiveInHierarchy) LayoutSubtree(rt.Transform);
        _dirtyRects.Clear();
    }

    private void LayoutSubtree(Transform t)
    {
        if (!t.Owner.ActiveInHierarchy) return;
        if (t.Owner.Get<RectTransform>() is { } rt)
        {
            rt.RefreshParts(_partsVersion);
            var before = rt.PlacedRect;
            Place(rt);
            if (rt._layoutGroup is { IsActiveAndEnabled: true } lg)
            {
                Gather(t);
                try { lg.Arrange(rt.Rect, _children); }
                catch (Exception e) { Log.Error($"Layout group on \"{t.Owner.Name}\" failed: {e.Message}"); }
            }
            // Children are placed in this rectangle, not by where it sits: a move alone (a scrolled
            // content) leaves them as they are. A child changed itself is in the dirty list too.
            else if (rt.PlacedRect == before) return;
            if (rt.PlacedRect != before)
            {
                // A new size: the graphic's mesh is built again, and a mask clips elsewhere.
                if (rt._rectMask is { IsActiveAndEnabled: true }) rt._builtIn?.Restructured();
                rt._graphic?.SetDirty();
            }
        }
        foreach (var c in t.Children) LayoutSubtree(c);
    }

    internal static void LayoutNow(RectTransform rt)
    {
        var sys = OfOrNull(rt);
        if (sys is not null && !sys._inPass) sys.Update();
        if (rt._layoutDirty)
        {
            // Not under any canvas: place it in its parent as that stands.
            rt.Place(rt.ParentRect(out _));
        }
    }

    /// <summary>The layout and mesh pass; the engine runs it once per frame before rendering.</summary>
    public void Update()
    {
        if (_inPass) return;
        _inPass = true;
        try
        {
            var g = _context.Graphics;
            var layout = _dirty || g.Width != _width || g.Height != _height;
            if (layout) _dirtyRects.Clear();
            else if (_dirtyRects.Count > 0)
            {
                LayoutDirtyRects();
                Notify();
            }
            var any = layout;
            foreach (var c in _canvases) any |= c._changed;
            if (!any) return;
            _dirty = false;
            _width = g.Width;
            _height = g.Height;
            if (layout) LayoutPasses++;
            foreach (var c in _canvases)
            {
                if (!IsRoot(c)) continue;
                if (!layout && !c._changed) continue;
                try
                {
                    if (!layout && !c._walk && c._partsSeen == _partsVersion && Patch(c)) CanvasPatches++;
                    else BuildCanvas(c, layout);
                }
                catch (Exception e) { Log.Error($"UI canvas \"{c.Name}\" failed to build: {e}"); }
                finally { c.ClearReports(); }
            }
            if (layout) Notify();
        }
        finally
        {
            _inPass = false;
        }
    }

    private static bool IsRoot(Canvas c) => c.IsActiveAndEnabled && c.Transform.Parent is null;

    private void Notify()
    {
        foreach (var rt in _resized)
        {
            if (rt.IsDestroyed) continue;
            foreach (var l in rt.Owner.GetAll<IRectChangeListener>())
            {
                try { l.OnRectChanged(); }
                catch (Exception e) { Log.Error($"Rectangle change handler on \"{rt.Name}\" failed: {e}"); }
            }
        }
        _resized.Clear();
        try { LayoutRebuilt?.Invoke(); }
        catch (Exception e) { Log.Error($"Layout rebuild listener failed: {e}"); }
    }

    // ---- building ----

    private int _order;
    private int _vertexCount, _indexCount;

    private void BuildCanvas(Canvas canvas, bool layout)
    {
        var rt = canvas.RectTransform;
        if (layout)
        {
            var area = canvas.PixelArea(_width, _height);
            var scale = canvas.Owner.Get<CanvasScaler>() is { IsActiveAndEnabled: true } scaler ? scaler.FactorFor(area.size) : 1f;
            if (!(scale > 0) || !float.IsFinite(scale)) scale = 1;
            var size = area.size / scale;
            if (canvas.Owner.Get<AspectRatioFitter>() is { IsActiveAndEnabled: true } fitter) size = fitter.Fit(size, size);
            canvas._scale = scale;
            var at = area.center + (rt.Pivot - new Vector2(0.5f)) * size * scale;
            rt.PlaceRoot(size, new Vector3(at, 0), scale);
            if (rt.TakeSizeChange()) _resized.Add(rt);
        }
        // Reports made while the walk places things are not needed: the walk sees them.
        canvas._walk = true;
        canvas._partsSeen = _partsVersion;
        CanvasWalks++;
        canvas._graphics.Clear();
        canvas._batches.Clear();
        canvas._build++;
        _order = 0;
        _vertexCount = 0;
        _indexCount = 0;
        var from = new Inherited(1f, null, true, null, Vector3.Zero, null, false);
        Visit(canvas, canvas.Transform, from, layout, root: true);
    }

    // What a node passes down to its children while a canvas is built. Block is the scrolled content
    // the node lies in (if any) and BlockAt its position: vertices below it are kept relative to it,
    // so scrolling moves a draw offset instead of every vertex. Scrolled is the content of a scroll
    // view met above, which becomes the block when the walk reaches it. Settled: no transform from
    // the block down to here changed since the last build, so a graphic's matrix relative to the
    // block is the one it had (no world matrix is composed for it).
    private readonly record struct Inherited(float Alpha, Rect? Clip, bool Blocks, Transform? Block, Vector3 BlockAt, Transform? Scrolled, bool Settled);

    // Returns whether a move of an ancestor can be patched as far as this subtree goes.
    private bool Visit(Canvas canvas, Transform t, Inherited at, bool layout, bool root)
    {
        var obj = t.Owner;
        if (!obj.ActiveInHierarchy) return true;
        var rt = obj.Get<RectTransform>();
        var plain = rt is not null;
        var isBlock = false;
        if (rt is not null)
        {
            t.Watcher = rt;
            rt.RefreshParts(_partsVersion);
            if (layout && !root) Place(rt);
            if (rt._group is { IsActiveAndEnabled: true } group)
                at = at with { Alpha = at.Alpha * group.Alpha, Blocks = at.Blocks && group.BlocksRaycasts };
            if (rt._rectMask is { IsActiveAndEnabled: true })
            {
                var r = rt.WorldRect;
                at = at with { Clip = at.Clip is { } outer ? Intersect(outer, r) : r };
                plain = false;
            }
            if (rt._scroll is { IsActiveAndEnabled: true, Content: { IsDestroyed: false } content })
            {
                at = at with { Scrolled = content.Transform };
                plain = false;
            }
            if (ReferenceEquals(t, at.Scrolled))
            {
                var world = t.LocalToWorld;
                var linear = world with { M41 = 0, M42 = 0, M43 = 0 };
                var settled = !layout && rt._seenLinear == linear;
                rt._seenLinear = linear;
                at = at with { Block = t, BlockAt = world.Translation, Scrolled = null, Settled = settled };
                isBlock = true;
            }
            else if (at.Block is not null) at = at with { Settled = rt.SameLocalAsSeen() && at.Settled };
            rt._builtIn = canvas;
            rt._walkStamp = canvas._build;
            rt._inBlock = at.Block;
            if (rt._graphic is { IsActiveAndEnabled: true } graphic)
            {
                Emit(canvas, graphic, at);
                // Drawn in several batches: its vertices are in the buffer more than once.
                if (graphic.Mesh.Parts.Count > 1) plain = false;
            }
            if (layout && rt._layoutGroup is { IsActiveAndEnabled: true } lg)
            {
                Gather(t);
                try { lg.Arrange(rt.Rect, _children); }
                catch (Exception e) { Log.Error($"Layout group on \"{obj.Name}\" failed: {e.Message}"); }
            }
        }
        else
        {
            t.Watcher = canvas;
            // A plain transform's change is not followed: below it nothing counts as settled.
            if (at.Settled) at = at with { Settled = false };
        }
        var below = true;
        var kids = t._children;
        for (var i = 0; i < kids.Count; i++) below &= Visit(canvas, kids[i], at, layout, root: false);
        if (rt is not null) rt._patchable = plain && below;
        return plain && below && !isBlock;
    }

    private void Gather(Transform t)
    {
        _children.Clear();
        foreach (var c in t.Children)
            if (c.Owner.ActiveSelf && c.Owner.Get<RectTransform>() is { } crt) _children.Add(crt);
    }

    private void Place(RectTransform rt)
    {
        var parentRect = rt.ParentRect(out var parent);
        if (rt._fitter is { IsActiveAndEnabled: true } fitter &&
            (fitter.HorizontalFit == FitMode.PreferredSize || fitter.VerticalFit == FitMode.PreferredSize))
        {
            Vector2? preferred = null;
            if (rt._layoutGroup is { IsActiveAndEnabled: true } lg)
            {
                Gather(rt.Transform);
                preferred = lg.PreferredSize(_children);
            }
            else if (rt._text is { IsActiveAndEnabled: true } text) preferred = text.PreferredSize(parentRect.width);
            if (preferred is { } p)
                rt.SetSizeByFitter(p, fitter.HorizontalFit == FitMode.PreferredSize, fitter.VerticalFit == FitMode.PreferredSize, parentRect.size);
        }
        if (rt._aspect is { IsActiveAndEnabled: true, Mode: not AspectMode.None } aspect)
        {
            rt.Place(parentRect);
            var fitted = aspect.Fit(rt.Rect.size, parentRect.size);
            rt.SetSizeByFitter(fitted, true, true, parentRect.size);
        }
        rt.Place(parentRect);
        if (rt.TakeSizeChange()) _resized.Add(rt);
    }

    private void Emit(Canvas canvas, Graphic g, in Inherited at)
    {
        var alpha = at.Alpha;
        g._canvas = canvas;
        g._drawIndex = _order++;
        g._clip = at.Clip;
        g._blocks = at.Blocks;
        canvas._graphics.Add(g);
        if (g._broken) return;
        try
        {
            var rect = g.RectTransform.Rect;
            var meshSame = !g._meshDirty && g._alpha == alpha && g._builtRect == rect;
            // Built in the last pass under the same block with nothing moved in between: nothing to do.
            var settled = at.Settled && g._lastBuild == canvas._build - 1 && ReferenceEquals(g._matrixBlock, at.Block);
            if (meshSame && settled) { }
            else if (!meshSame)
            {
                var matrix = MatrixOf(g, at);
                g._alpha = alpha;
                g._builtRect = rect;
                g.Rebuild(alpha);
                g.Project(matrix);
                g._matrix = matrix;
                g._fresh = true;
            }
            else if (MatrixOf(g, at) is var matrix && g._matrix != matrix)
            {
                g.Project(matrix);
                g._matrix = matrix;
                g._fresh = true;
            }
        }
        catch (Exception e)
        {
            // One broken element is skipped; the rest of the canvas still draws.
            g._broken = true;
            if (_reported.Add(g)) Log.Error($"UI graphic \"{g.Name}\" ({g.GetType().Name}) cannot be drawn: {e.Message}");
            return;
        }
        Append(canvas, g, at);
    }

    private static Matrix4x4 MatrixOf(Graphic g, in Inherited at) => MatrixOf(g, at.Block, at.BlockAt);

    private static Matrix4x4 MatrixOf(Graphic g, Transform? block, Vector3 blockAt)
    {
        g._matrixBlock = block;
        var matrix = g.Transform.LocalToWorld;
        // Inside a scrolled content the vertices are kept relative to the content's position.
        matrix.M41 -= blockAt.X;
        matrix.M42 -= blockAt.Y;
        matrix.M43 -= blockAt.Z;
        return matrix;
    }

    // ---- patching ----

    // Redoes only what the canvas was told changed since its last build, in the buffers as they
    // stand: a moved content shifts its draw offset, a moved element has its graphics placed again,
    // a graphic that asked for it is built again where its vertices are. Whatever cannot be done in
    // place (a new vertex count, a second texture, a mask or content below a moved element) returns
    // false, and the canvas is walked instead; the graphics keep what the walk expects of them.
    private bool Patch(Canvas canvas)
    {
        var build = canvas._build;
        var moved = canvas._moved;
        for (var i = 0; i < moved.Count; i++)
        {
            var rt = moved[i];
            if (Skipped(rt, build)) continue;
            if (!rt._patchable) return false;
        }
        var rebuild = canvas._rebuild;
        for (var i = 0; i < rebuild.Count; i++)
        {
            var g = rebuild[i];
            if (g.IsDestroyed || !ReferenceEquals(g._canvas, canvas) || g._lastBuild != build || !g.IsActiveAndEnabled
                || g.Mesh.Parts.Count > 1) return false;
        }
        for (var i = 0; i < moved.Count; i++)
        {
            var rt = moved[i];
            if (!Skipped(rt, build)) Reposition(canvas, rt);
        }
        for (var i = 0; i < rebuild.Count; i++)
            if (!RebuildInPlace(canvas, rebuild[i])) return false;
        return true;
    }

    // Not met by the last walk (inactive, or not under this canvas any more): not drawn.
    private static bool Skipped(RectTransform rt, int build) =>
        rt.IsDestroyed || rt._walkStamp != build || !rt.Owner.ActiveInHierarchy;

    private void Reposition(Canvas canvas, RectTransform rt)
    {
        // Remembered as the walk would, so its settled test stays true to what is in the buffer.
        rt.SameLocalAsSeen();
        var t = rt.Transform;
        var block = rt._inBlock;
        var blockAt = Vector3.Zero;
        if (ReferenceEquals(block, t))
        {
            var world = t.LocalToWorld;
            blockAt = world.Translation;
            var batches = CollectionsMarshal.AsSpan(canvas._batches);
            for (var i = 0; i < batches.Length; i++)
                if (ReferenceEquals(batches[i].Block, t)) batches[i].Offset = blockAt;
            var linear = world with { M41 = 0, M42 = 0, M43 = 0 };
            var same = rt._seenLinear == linear;
            rt._seenLinear = linear;
            // Only moved: everything below is kept relative to it.
            if (same) return;
        }
        else if (block is not null) blockAt = block.LocalToWorld.Translation;
        PlaceAgain(canvas, t, block, blockAt, canvas._build);
    }

    private static void PlaceAgain(Canvas canvas, Transform t, Transform? block, Vector3 blockAt, int build)
    {
        var obj = t.Owner;
        if (!obj.ActiveInHierarchy || obj.Get<RectTransform>() is not { } rt) return;
        if (rt._graphic is { IsActiveAndEnabled: true, _meshDirty: false, _broken: false } g && g._lastBuild == build)
        {
            var matrix = MatrixOf(g, block, blockAt);
            if (g._matrix != matrix)
            {
                g.Project(matrix);
                g._matrix = matrix;
                Array.Copy(g._screen, 0, canvas._vertices, g._lastVertexAt, g._screenCount);
            }
        }
        var kids = t._children;
        for (var i = 0; i < kids.Count; i++) PlaceAgain(canvas, kids[i], block, blockAt, build);
    }

    private bool RebuildInPlace(Canvas canvas, Graphic g)
    {
        var mesh = g.Mesh;
        var vertices = g._screenCount;
        var part = mesh.Parts.Count == 1 ? mesh.Parts[0] : default;
        var parts = mesh.Parts.Count;
        try
        {
            var rect = g.RectTransform.Rect;
            var block = g.RectTransform._inBlock;
            var matrix = MatrixOf(g, block, block?.LocalToWorld.Translation ?? Vector3.Zero);
            g._builtRect = rect;
            g.Rebuild(g._alpha);
            g.Project(matrix);
            g._matrix = matrix;
        }
        catch (Exception e)
        {
            g._broken = true;
            if (_reported.Add(g)) Log.Error($"UI graphic \"{g.Name}\" ({g.GetType().Name}) cannot be drawn: {e.Message}");
            return false;
        }
        // Another size or texture: the walk lays the buffer out again.
        if (g._screenCount != vertices || mesh.Parts.Count != parts
            || parts == 1 && (mesh.Parts[0].IndexCount != part.IndexCount || !ReferenceEquals(mesh.Parts[0].Texture, part.Texture)))
        {
            g._fresh = true;
            return false;
        }
        Array.Copy(g._screen, 0, canvas._vertices, g._lastVertexAt, vertices);
        if (parts == 1)
        {
            var (_, start, count) = mesh.Parts[0];
            var src = mesh.Indices;
            var dst = canvas._indices;
            var at = g._lastIndexAt;
            var bias = g._lastBase;
            for (var i = 0; i < count; i++) dst[at + i] = src[start + i] + bias;
        }
        return true;
    }

    private void Append(Canvas canvas, Graphic g, in Inherited at)
    {
        var clip = at.Clip;
        var mesh = g.Mesh;
        var batches = canvas._batches;
        var baseInBatch = -1;
        // Same vertices at the same place as in the build just before: they are in the buffer already.
        var inPlace = !g._fresh && g._lastBuild == canvas._build - 1 && g._lastVertexAt == _vertexCount;
        var indicesInPlace = inPlace && mesh.Parts.Count == 1 && g._lastIndexAt == _indexCount;
        g._fresh = false;
        g._lastBuild = canvas._build;
        g._lastVertexAt = _vertexCount;
        g._lastIndexAt = _indexCount;
        var parts = mesh.Parts;
        for (var p = 0; p < parts.Count; p++)
        {
            var (texture, start, count) = parts[p];
            var last = batches.Count - 1;
            if (last < 0 || !SameBatch(CollectionsMarshal.AsSpan(batches)[last], texture, clip, at.Block))
            {
                batches.Add(new UiBatch
                {
                    Texture = texture, Clip = clip, Block = at.Block, Offset = at.BlockAt,
                    VertexStart = _vertexCount, IndexStart = _indexCount,
                });
                last++;
                baseInBatch = -1;
            }
            ref var b = ref CollectionsMarshal.AsSpan(batches)[last];
            if (baseInBatch < 0)
            {
                baseInBatch = _vertexCount - b.VertexStart;
                Grow(ref canvas._vertices, _vertexCount + g._screenCount);
                if (!inPlace) Array.Copy(g._screen, 0, canvas._vertices, _vertexCount, g._screenCount);
                _vertexCount += g._screenCount;
            }
            Grow(ref canvas._indices, _indexCount + count);
            if (!indicesInPlace || g._lastBase != baseInBatch)
            {
                var src = mesh.Indices;
                var dst = canvas._indices;
                for (var i = 0; i < count; i++) dst[_indexCount + i] = src[start + i] + baseInBatch;
            }
            g._lastBase = baseInBatch;
            _indexCount += count;
            b.VertexCount = _vertexCount - b.VertexStart;
            b.IndexCount = _indexCount - b.IndexStart;
        }
    }

    private static bool SameBatch(in UiBatch b, Texture? texture, Rect? clip, Transform? block) =>
        ReferenceEquals(b.Texture, texture) && ReferenceEquals(b.Block, block) && b.Clip == clip;

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length >= needed) return;
        Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        var x1 = MathF.Min(a.xMax, b.xMax);
        var y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.FromMinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    // ---- drawing ----

    private void SortCanvases()
    {
        _drawOrder.Clear();
        foreach (var c in _canvases)
            if (IsRoot(c)) _drawOrder.Add(c);
        // Stable insertion sort: camera canvases by camera depth, then overlays; sort order within.
        for (var i = 1; i < _drawOrder.Count; i++)
        {
            var x = _drawOrder[i];
            var j = i - 1;
            while (j >= 0 && Compare(_drawOrder[j], x) > 0)
            {
                _drawOrder[j + 1] = _drawOrder[j];
                j--;
            }
            _drawOrder[j + 1] = x;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int Layer(Canvas c) => c.Mode == CanvasMode.Camera && c.Camera is { IsDestroyed: false } ? 0 : 1;
        var c = Layer(a).CompareTo(Layer(b));
        if (c != 0) return c;
        if (Layer(a) == 0)
        {
            c = a.Camera!.Depth.CompareTo(b.Camera!.Depth);
            if (c != 0) return c;
        }
        return a.SortOrder.CompareTo(b.SortOrder);
    }

    /// <summary>Draws every canvas (the GUI pass calls it first).</summary>
    public void Draw(IGraphicsBackend g)
    {
        SortCanvases();
        foreach (var c in _drawOrder)
        {
            var verts = c._vertices;
            var idx = c._indices;
            foreach (var b in c._batches)
            {
                if (b.IndexCount == 0) continue;
                if (b.Texture is { IsDestroyed: true }) continue;
                g.DrawMesh(new MeshDraw
                {
                    Texture = b.Texture,
                    Vertices = verts.AsMemory(b.VertexStart, b.VertexCount),
                    Indices = idx.AsMemory(b.IndexStart, b.IndexCount),
                    Clip = b.Clip,
                    Offset = b.Offset,
                });
            }
        }
    }

    // ---- hit testing ----

    /// <summary>
    /// Every graphic under <paramref name="screen"/> (pixels, origin bottom left) that takes pointer
    /// hits, front first: the canvas drawn last first, and within a canvas the graphic drawn last first.
    /// </summary>
    public void RaycastAll(Vector2 screen, List<UiHit> results)
    {
        results.Clear();
        Update();
        SortCanvases();
        for (var ci = _drawOrder.Count - 1; ci >= 0; ci--)
        {
            var canvas = _drawOrder[ci];
            var list = canvas._graphics;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (!g.RaycastTarget || !g._blocks || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                if (g._clip is { } clip && !clip.Contains(screen)) continue;
                var local = g.RectTransform.WorldToLocal(new Vector3(screen, 0));
                if (!g.RectTransform.Rect.Contains(local)) continue;
                bool hit;
                try { hit = g.HitTest(local); }
                catch (Exception e)
                {
                    Log.Error($"Hit test of \"{g.Name}\" failed: {e.Message}");
                    hit = false;
                }
                if (hit) results.Add(new UiHit(g, canvas, g._drawIndex, screen));
            }
        }
    }

    private readonly List<UiHit> _probe = [];

    /// <summary>Whether any pointer-catching graphic lies under the point.</summary>
    public bool IsOverUi(Vector2 screen)
    {
        RaycastAll(screen, _probe);
        return _probe.Count > 0;
    }
}
