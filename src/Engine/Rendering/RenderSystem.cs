using System.Numerics;
using Engine.Core;
using Engine.Logging;

namespace Engine.Rendering;

/// <summary>
/// The rendering and GUI phases of a frame: cameras by depth, each drawing its visible renderers,
/// the projectors' passes and the debug lines, then its image effects; then the immediate GUI pass.
/// </summary>
public sealed class RenderSystem
{
    private readonly EngineContext _context;
    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _renderers = [];
    private readonly List<Projector> _projectors = [];
    private readonly List<Camera> _cameraOrder = [];
    private Camera[] _cameraWalk = [];
    private readonly List<Renderer> _visible = [];
    private readonly List<IImageEffect> _effects = [];
    private readonly RendererComparer _comparer = new();
    private SpriteDraw[] _batch = new SpriteDraw[256];
    private int _batchCount;
    private bool _renderersRemoved;
    private Rect _screenRect;
    private int _depth;
    private bool _inGui;

    internal RenderSystem(EngineContext context)
    {
        _context = context;
        context.World.ComponentCreated += OnCreated;
        context.World.ComponentDestroyed += OnDestroyed;
        Gui = new GuiState(this);
        Pool = new RenderTexturePool();
        Globals = new ShaderGlobals();
        Shaders = new ShaderRegistry(() => context.Scenes.AssetFolder);
        Quality = new QualityLevels();
    }

    public GuiState Gui { get; }

    /// <summary>Temporary render textures, and the counts of live render textures and materials.</summary>
    public RenderTexturePool Pool { get; }

    /// <summary>Shader values every draw sees unless its material sets the same name.</summary>
    public ShaderGlobals Globals { get; }

    public ShaderRegistry Shaders { get; }

    public QualityLevels Quality { get; }

    /// <summary>While true, cameras that render treat front faces as back faces (mirrored views set it around their render).</summary>
    public bool InvertCulling { get; set; }

    /// <summary>True during the immediate GUI pass.</summary>
    public bool InGuiPass => _inGui;

    /// <summary>The backend can run passes and the quality level allows image effects.</summary>
    public bool ImageEffectsSupported => _context.Graphics is IRenderTargets t && t.SupportsImageEffects && Quality.Current.ImageEffects;

    /// <summary>
    /// Plain sprites that sort next to each other go to a backend that can take them as one batch
    /// (<see cref="ISpriteBatches"/>); false draws each on its own. Either way the same quads are
    /// drawn in the same order.
    /// </summary>
    public bool BatchSprites { get; set; } = true;

    /// <summary>Set by <see cref="Screen.SetResolution"/>.</summary>
    public bool FullScreen { get; internal set; }

    /// <summary>The refresh rate the last resolution change asked for (0: the display's).</summary>
    public int RefreshRate { get; internal set; }

    internal IGraphicsBackend Graphics => _context.Graphics;

    internal EngineContext Context => _context;

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Projector> Projectors => _projectors;

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.IsActiveAndEnabled && c.Owner.CompareTag(Tags.MainCamera)) return c;
            return null;
        }
    }

    private void OnCreated(Component c)
    {
        if (c is Camera cam) _cameras.Add(cam);
        else if (c is Renderer r) _renderers.Add(r);
        else if (c is Projector p) _projectors.Add(p);
    }

    private void OnDestroyed(Component c)
    {
        if (c is Camera cam) _cameras.Remove(cam);
        // Taken out at the next draw: destroying many renderers at once stays linear.
        else if (c is Renderer) _renderersRemoved = true;
        else if (c is Projector p) _projectors.Remove(p);
    }

    /// <summary>Renders at this size, scaled to the window; 0 or less follows the window.</summary>
    public void SetResolution(int width, int height)
    {
        if (_context.Graphics is IRenderTargets t) t.SetResolution(width, height);
    }

    internal void Render()
    {
        var g = _context.Graphics;
        g.BeginFrame();
        // Seconds of game time as (t/20, t, 2t, 3t), for shaders that animate.
        var t = (float)_context.Clock.Time;
        Globals.SetVector("_Time", new Vector4(t / 20f, t, t * 2f, t * 3f));
        _cameraOrder.Clear();
        foreach (var c in _cameras)
            if (c.IsActiveAndEnabled) _cameraOrder.Add(c);
        // Insertion sort: stable, no allocation, and there are few cameras.
        for (var i = 1; i < _cameraOrder.Count; i++)
        {
            var x = _cameraOrder[i];
            var j = i - 1;
            while (j >= 0 && _cameraOrder[j].Depth > x.Depth)
            {
                _cameraOrder[j + 1] = _cameraOrder[j];
                j--;
            }
            _cameraOrder[j + 1] = x;
        }
        // A camera's stage may start or stop cameras: walk a copy (kept from frame to frame).
        var count = _cameraOrder.Count;
        if (_cameraWalk.Length < count) _cameraWalk = new Camera[count];
        _cameraOrder.CopyTo(_cameraWalk);
        for (var i = 0; i < count; i++)
        {
            var cam = _cameraWalk[i];
            _cameraWalk[i] = null!;
            if (!cam.IsActiveAndEnabled) continue;
            RenderCamera(cam, null, null, stages: true);
        }
        Pool.EndFrame();
    }

    /// <summary>Renders one camera outside the frame's order (a camera's own Render call).</summary>
    internal void RenderNow(Camera cam, Shader? replacement, string? tag)
    {
        if (_depth > 8)
        {
            Log.Error($"Camera {cam.Owner.Name}: renders nested too deeply; this render is skipped.");
            return;
        }
        RenderCamera(cam, replacement, tag, stages: replacement is null);
    }

    private void RenderCamera(Camera cam, Shader? replacement, string? tag, bool stages)
    {
        _depth++;
        try
        {
            if (stages)
            {
                Stage(cam, 0);
                Stage(cam, 1);
            }
            var setup = cam.Setup;
            var target = setup.Target;
            var effects = stages && replacement is null ? CollectEffects(cam) : null;
            RenderTexture? source = null;
            if (effects is not null)
            {
                var rect = setup.PixelRect;
                source = Pool.Get((int)MathF.Round(rect.width), (int)MathF.Round(rect.height), 24, RenderTextureFormat.Default, FilterMode.Bilinear);
                source.Name = cam.Owner.Name + " image";
                setup = setup with { Target = source, PixelRect = new Rect(0, 0, source.Width, source.Height) };
            }
            setup = setup with
            {
                InvertCulling = InvertCulling,
                Replacement = replacement,
                ReplacementTag = replacement is null ? null : tag ?? "",
            };
            DrawCamera(cam, setup);
            if (effects is not null && source is not null) RunEffects(cam, effects, source, target);
            if (stages) Stage(cam, 2);
        }
        finally
        {
            _depth--;
        }
    }

    private void DrawCamera(Camera cam, in CameraSetup setup)
    {
        var g = _context.Graphics;
        g.BeginCamera(setup);
        SortRenderers();
        _visible.Clear();
        var mask = cam.CullingMask;
        foreach (var r in _renderers)
            // A camera that sees every layer need not read each renderer's object for its layer.
            if (r.IsActiveAndEnabled && (mask == -1 || (mask & (1 << r.Owner.Layer)) != 0)) _visible.Add(r);
        var projecting = setup.Replacement is null && PrepareProjectors();
        var batches = BatchSprites ? g as ISpriteBatches : null;
        // A material draws through the render targets; without them it draws as a plain sprite.
        var plainOnly = g is IRenderTargets;
        foreach (var r in _visible)
        {
            if (batches is not null && r is SpriteRenderer sprite && sprite.GetType() == typeof(SpriteRenderer)
                && (!plainOnly || sprite.DrawMaterial is null))
            {
                if (_batchCount == _batch.Length) Array.Resize(ref _batch, _batch.Length * 2);
                try
                {
                    if (sprite.TryGetQuad(cam, out _batch[_batchCount])) _batchCount++;
                }
                catch (Exception e) { World.Failed(r, "Draw", e); }
            }
            else
            {
                FlushSprites(batches);
                try { r.Draw(g, cam); }
                catch (Exception e) { World.Failed(r, "Draw", e); }
            }
            // Right after its receiver, so whatever sorts in front of the receiver covers the shadow too.
            if (projecting)
            {
                FlushSprites(batches);
                Project(r, cam);
            }
        }
        FlushSprites(batches);
        _context.DebugDraw.DrawLines(g);
        g.EndCamera();
    }

    private void FlushSprites(ISpriteBatches? batches)
    {
        if (_batchCount == 0 || batches is null) return;
        var count = _batchCount;
        _batchCount = 0;
        try { batches.DrawSprites(new ReadOnlySpan<SpriteDraw>(_batch, 0, count)); }
        finally
        {
            // Let go of the textures the quads named.
            Array.Clear(_batch, 0, count);
        }
    }

    /// <summary>
    /// Puts the renderers in drawing order. Last frame's order is kept, so an insertion sort
    /// usually only confirms it; when too much moved, a full sort instead.
    /// </summary>
    private void SortRenderers()
    {
        if (_renderersRemoved)
        {
            _renderersRemoved = false;
            _renderers.RemoveAll(r => r.IsDestroyed);
        }
        var list = _renderers;
        // Shifts allowed before giving up on the insertion sort: a few per renderer.
        var budget = 256 + list.Count * 4;
        for (var i = 1; i < list.Count; i++)
        {
            var x = list[i];
            var j = i - 1;
            if (!Before(x, list[j])) continue;
            do
            {
                list[j + 1] = list[j];
                j--;
            }
            while (j >= 0 && Before(x, list[j]) && --budget > 0);
            list[j + 1] = x;
            if (budget <= 0)
            {
                list.Sort(_comparer);
                return;
            }
        }
    }

    private static bool Before(Renderer a, Renderer b)
    {
        if (a.SortingLayer != b.SortingLayer) return a.SortingLayer < b.SortingLayer;
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder < b.SortingOrder;
        return a._order < b._order;
    }

    /// <summary>Gives each live projector its matrix for this frame; false when none will draw.</summary>
    private bool PrepareProjectors()
    {
        if (_projectors.Count == 0 || !Quality.Current.Shadows || _context.Graphics is not IRenderTargets) return false;
        var any = false;
        foreach (var p in _projectors)
        {
            if (!p.IsActiveAndEnabled || p.Material is not { IsDestroyed: false } material) continue;
            material.SetMatrix(Projector.MatrixProperty, p.TextureMatrix);
            any = true;
        }
        return any;
    }

    private void Project(Renderer r, Camera cam)
    {
        var targets = (IRenderTargets)_context.Graphics;
        foreach (var p in _projectors)
        {
            if (!p.IsActiveAndEnabled || p.Material is not { IsDestroyed: false } material || !p.Shades(r.Owner.Layer)) continue;
            SpriteDraw quad;
            try
            {
                if (!r.TryGetQuad(cam, out quad) || !p.Touches(quad)) continue;
            }
            catch (Exception e)
            {
                World.Failed(r, "TryGetQuad", e);
                continue;
            }
            targets.DrawWithMaterial(new MaterialDraw { Quad = quad, Material = material, Pass = -1, Globals = Globals });
        }
    }

    private List<IImageEffect>? CollectEffects(Camera cam)
    {
        if (!ImageEffectsSupported) return null;
        _effects.Clear();
        foreach (var c in cam.Owner.Components)
            if (c is IImageEffect e && c.IsActiveAndEnabled) _effects.Add(e);
        return _effects.Count == 0 ? null : [.. _effects];
    }

    private void RunEffects(Camera cam, List<IImageEffect> effects, RenderTexture source, RenderTexture? target)
    {
        var previous = _screenRect;
        _screenRect = target is null ? cam.PixelRect : new Rect(0, 0, target.Width, target.Height);
        try
        {
            var current = source;
            for (var i = 0; i < effects.Count; i++)
            {
                var last = i == effects.Count - 1;
                var dst = last ? target : Pool.Get(source.Width, source.Height, 0, source.Format, FilterMode.Bilinear);
                try { effects[i].RenderImage(current, dst); }
                catch (Exception e)
                {
                    if (effects[i] is Component c) World.Failed(c, "RenderImage", e);
                    // A failed effect must not leave the picture black.
                    Blit(current, dst, null, -1);
                }
                Pool.Release(current);
                if (dst is not null) current = dst;
            }
        }
        finally
        {
            _screenRect = previous;
        }
    }

    /// <summary>A full-target pass; see <see cref="ImagePass.Blit"/>.</summary>
    internal void Blit(TextureBase? source, RenderTexture? destination, Material? material, int pass)
    {
        if (_context.Graphics is not IRenderTargets targets) return;
        var rect = _screenRect.width > 0 && _screenRect.height > 0 ? _screenRect : new Rect(0, 0, Graphics.Width, Graphics.Height);
        if (material is { IsDestroyed: true }) material = null;
        if (material is not null && (uint)pass >= (uint)material.PassCount) pass = -1;
        targets.Blit(new BlitCall
        {
            Source = source,
            Destination = destination,
            ScreenRect = rect,
            Material = material,
            Pass = material is null ? 0 : pass,
            Globals = Globals,
        });
    }

    private static void Stage(Camera cam, int which)
    {
        foreach (var c in cam.Owner.Components)
        {
            if (c is not ICameraStages s || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (which)
                {
                    case 0: s.BeforeCull(cam); break;
                    case 1: s.BeforeRender(cam); break;
                    default: s.AfterRender(cam); break;
                }
            }
            catch (Exception e)
            {
                World.Failed(c, which == 0 ? "BeforeCull" : which == 1 ? "BeforeRender" : "AfterRender", e);
            }
        }
    }

    private readonly List<Action<IGraphicsBackend>> _overlays = [];

    /// <summary>Adds a drawer run first in every GUI pass, before the components' GUI callbacks (the UI canvases draw there).</summary>
    public void AddOverlay(Action<IGraphicsBackend> draw) => _overlays.Add(draw);

    private readonly List<Action<IGraphicsBackend>> _topOverlays = [];

    /// <summary>Adds a drawer run last in every GUI pass, over everything else (tools shown over the game).</summary>
    public void AddTopOverlay(Action<IGraphicsBackend> draw) => _topOverlays.Add(draw);

    internal void RunGuiPass()
    {
        var g = _context.Graphics;
        g.BeginGui();
        _inGui = true;
        Gui.ResetForPass();
        try
        {
            foreach (var overlay in _overlays)
            {
                try { overlay(g); }
                catch (Exception e) { Log.Error($"GUI overlay failed: {e}"); }
            }
            _context.World.RunGui();
            _context.DebugDraw.DrawTexts(g);
            foreach (var overlay in _topOverlays)
            {
                try { overlay(g); }
                catch (Exception e) { Log.Error($"GUI overlay failed: {e}"); }
            }
        }
        finally
        {
            _inGui = false;
        }
        g.EndGui();
    }

    private sealed class RendererComparer : IComparer<Renderer>
    {
        public int Compare(Renderer? a, Renderer? b)
        {
            var c = a!.SortingLayer.CompareTo(b!.SortingLayer);
            if (c != 0) return c;
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : a._order.CompareTo(b._order);
        }
    }
}
