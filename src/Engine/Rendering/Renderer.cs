using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Something a camera draws. Renderers draw in order of <see cref="SortingLayer"/>, then
/// <see cref="SortingOrder"/>, then creation.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>The sorting layer (a number); renderers draw by layer, lowest first.</summary>
    public int SortingLayer;
    /// <summary>The order within the sorting layer; higher draws later, over lower.</summary>
    public int SortingOrder;

    /// <summary>The material shared with other renderers (set by scenes); null draws plainly.</summary>
    public Material? SharedMaterial;

    private Material? _instance;

    /// <summary>
    /// This renderer's own copy of <see cref="SharedMaterial"/>, made on first use and destroyed
    /// with the renderer; changing it changes only this renderer.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (_instance is { IsDestroyed: false }) return _instance;
            if (SharedMaterial is not { IsDestroyed: false } shared) return null;
            _instance = new Material(shared) { Name = shared.Name + " (Instance)" };
            return _instance;
        }
        set
        {
            if (_instance is not null && !ReferenceEquals(_instance, value)) _instance.Destroy();
            _instance = value;
        }
    }

    /// <summary>The material a draw uses: the instance once made, else the shared one.</summary>
    public Material? DrawMaterial => _instance is { IsDestroyed: false } ? _instance : SharedMaterial is { IsDestroyed: false } s ? s : null;

    /// <summary>Every material instance of this renderer (one, or none without a material).</summary>
    public Material[] Materials => Material is { } m ? [m] : [];

    /// <summary>Issues this renderer's draws for one camera.</summary>
    protected internal abstract void Draw(IGraphicsBackend graphics, Camera camera);

    /// <summary>The quad this renderer covers, for passes that draw it again (projectors); false when it has none.</summary>
    protected internal virtual bool TryGetQuad(Camera camera, out SpriteDraw quad)
    {
        quad = default;
        return false;
    }

    /// <summary>Draws a quad with the renderer's material when it has one and the backend can, else as a sprite.</summary>
    protected void DrawQuad(IGraphicsBackend graphics, in SpriteDraw quad)
    {
        if (DrawMaterial is { } m && graphics is IRenderTargets targets)
            targets.DrawWithMaterial(new MaterialDraw { Quad = quad, Material = m, Pass = -1, Globals = Owner.World.Context.Rendering.Globals });
        else
            graphics.DrawSprite(quad);
    }

    protected internal override void OnDestroyed()
    {
        _instance?.Destroy();
        _instance = null;
    }
}
