using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The rendering and GUI phases of a frame: cameras by depth, each drawing its visible renderers
/// and the debug lines, then the immediate GUI pass.
/// </summary>
public sealed class RenderSystem
{
    private readonly EngineContext _context;
    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _renderers = [];
    private readonly List<Camera> _cameraOrder = [];
    private readonly List<Renderer> _visible = [];
    private readonly RendererComparer _comparer = new();
    private bool _inGui;

    internal RenderSystem(EngineContext context)
    {
        _context = context;
        context.World.ComponentCreated += OnCreated;
        context.World.ComponentDestroyed += OnDestroyed;
        Gui = new GuiState(this);
    }

    public GuiState Gui { get; }

    /// <summary>True during the immediate GUI pass.</summary>
    public bool InGuiPass => _inGui;

    internal IGraphicsBackend Graphics => _context.Graphics;

    internal EngineContext Context => _context;

    public IReadOnlyList<Camera> Cameras => _cameras;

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
    }

    private void OnDestroyed(Component c)
    {
        if (c is Camera cam) _cameras.Remove(cam);
        else if (c is Renderer r) _renderers.Remove(r);
    }

    internal void Render()
    {
        var g = _context.Graphics;
        g.BeginFrame();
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
        var debug = _context.DebugDraw;
        foreach (var cam in _cameraOrder)
        {
            if (!cam.IsActiveAndEnabled) continue;
            var setup = cam.Setup;
            g.BeginCamera(setup);
            _visible.Clear();
            var mask = cam.CullingMask;
            foreach (var r in _renderers)
                if (r.IsActiveAndEnabled && (mask & (1 << r.Owner.Layer)) != 0) _visible.Add(r);
            _visible.Sort(_comparer);
            foreach (var r in _visible)
            {
                try { r.Draw(g, cam); }
                catch (Exception e) { World.Failed(r, "Draw", e); }
            }
            debug.DrawLines(g);
            g.EndCamera();
        }
    }

    internal void RunGuiPass()
    {
        var g = _context.Graphics;
        g.BeginGui();
        _inGui = true;
        Gui.ResetForPass();
        try
        {
            _context.World.RunGui();
            _context.DebugDraw.DrawTexts(g);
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
