namespace Engine.Rendering;

/// <summary>A full-target pass: source drawn into destination through a material's pass.</summary>
public readonly struct BlitCall
{
    public TextureBase? Source { get; init; }

    /// <summary>Null: the screen, inside <see cref="ScreenRect"/>.</summary>
    public RenderTexture? Destination { get; init; }

    /// <summary>Pixels of the screen drawn into when there is no destination (origin bottom left).</summary>
    public Rect ScreenRect { get; init; }

    /// <summary>Null: a plain copy.</summary>
    public Material? Material { get; init; }

    /// <summary>The pass to run; -1 runs every pass in order.</summary>
    public int Pass { get; init; }

    public ShaderGlobals? Globals { get; init; }
}

/// <summary>A quad in world space drawn inside a camera with a material instead of as a plain sprite.</summary>
public readonly struct MaterialDraw
{
    public SpriteDraw Quad { get; init; }
    public Material Material { get; init; }

    /// <summary>-1 runs every pass in order.</summary>
    public int Pass { get; init; }

    public ShaderGlobals? Globals { get; init; }
}

/// <summary>
/// What a graphics backend offers beyond plain drawing: render textures, shaders, passes and a
/// rendering resolution apart from the window's. A backend without it still draws cameras;
/// image effects then pass the picture through.
/// </summary>
public interface IRenderTargets
{
    bool SupportsImageEffects { get; }

    bool SupportsFormat(RenderTextureFormat format);

    /// <summary>Compiles the shader if not tried yet; true when every pass runs here.</summary>
    bool Prepare(Shader shader);

    /// <summary>The window's own size; <see cref="IGraphicsBackend.Width"/> is the rendering resolution.</summary>
    int WindowWidth { get; }
    int WindowHeight { get; }

    /// <summary>Renders at this size, scaled to the window at the end of the frame; 0 or less follows the window.</summary>
    void SetResolution(int width, int height);

    void Blit(in BlitCall call);

    void DrawWithMaterial(in MaterialDraw draw);
}
