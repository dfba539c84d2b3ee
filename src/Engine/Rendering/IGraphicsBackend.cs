using System.Numerics;

namespace Engine.Rendering;

public enum ClearMode
{
    /// <summary>Clear colour and depth.</summary>
    SolidColor,

    /// <summary>Keep what earlier cameras drew; clear depth only.</summary>
    DepthOnly,

    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>One camera's view for a backend: matrices, the pixel viewport and how to clear it.</summary>
public readonly struct CameraSetup
{
    public Camera Camera { get; init; }

    /// <summary>World to camera space (x right, y up, +z forward).</summary>
    public Matrix4x4 View { get; init; }

    /// <summary>Camera space to clip space (z in -1..1, w = depth for perspective); row-vector convention.</summary>
    public Matrix4x4 Projection { get; init; }

    /// <summary>Pixels, origin bottom left.</summary>
    public Rect PixelRect { get; init; }

    public ClearMode Clear { get; init; }

    public Color ClearColor { get; init; }

    /// <summary>Null: the screen.</summary>
    public RenderTexture? Target { get; init; }

    /// <summary>Front faces count as back faces while this camera draws (set for mirrored views).</summary>
    public bool InvertCulling { get; init; }

    /// <summary>When set, every draw of this camera uses this shader's first pass.</summary>
    public Shader? Replacement { get; init; }

    public string? ReplacementTag { get; init; }

    public bool WantsDepthTexture { get; init; }
}

/// <summary>A textured quad in world space.</summary>
public readonly struct SpriteDraw
{
    public Texture Texture { get; init; }

    /// <summary>Source pixels in the texture, origin at its bottom-left corner.</summary>
    public Rect Source { get; init; }

    /// <summary>The quad in world space: corners in order bottom-left, bottom-right, top-right, top-left.</summary>
    public Vector3 BottomLeft { get; init; }
    public Vector3 BottomRight { get; init; }
    public Vector3 TopRight { get; init; }
    public Vector3 TopLeft { get; init; }

    public Color Tint { get; init; }

    public bool FlipX { get; init; }
    public bool FlipY { get; init; }

    public int SortingLayer { get; init; }
    public int SortingOrder { get; init; }
}

/// <summary>One corner of a drawn mesh: position, texture coordinate and colour.</summary>
public struct MeshVertex
{
    public Vector3 Position;

    /// <summary>Texture coordinate in 0..1, v counted from the texture's bottom edge.</summary>
    public Vector2 Uv;

    /// <summary>Multiplied with the texture's colour.</summary>
    public Color Color;

    public MeshVertex(Vector3 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>
/// Textured triangles with a colour per vertex. Inside a camera the positions are world space;
/// inside the GUI pass they are screen pixels with the origin at the bottom left, y up (the engine's
/// screen convention, not the GUI rectangles'). The buffers may be slices of arrays the caller
/// reuses: a backend reads them during the call and keeps nothing.
/// </summary>
public readonly struct MeshDraw
{
    /// <summary>Null draws plain vertex colours.</summary>
    public Texture? Texture { get; init; }

    public ReadOnlyMemory<MeshVertex> Vertices { get; init; }

    /// <summary>Three indices into <see cref="Vertices"/> per triangle; an incomplete last triangle or an index out of range is skipped.</summary>
    public ReadOnlyMemory<int> Indices { get; init; }

    /// <summary>When set, nothing outside this rectangle of window pixels (origin bottom left) is drawn.</summary>
    public Rect? Clip { get; init; }

    /// <summary>Added to every vertex position as it is drawn (the clip does not move), so a moved block of vertices needs no rewrite.</summary>
    public Vector3 Offset { get; init; }

    /// <summary>
    /// The texture's colours, and the vertex colours, are already multiplied by their alpha: the
    /// mesh is blended as its colour plus what is there times one minus its alpha.
    /// </summary>
    public bool PremultipliedAlpha { get; init; }
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public readonly record struct GuiTextStyle(Color Color, int FontSize, TextAnchor Anchor);

/// <summary>
/// What the frame loop draws through. The window backend draws for real; tests use
/// <see cref="RecordingGraphics"/>. Calls come in this order each frame: BeginFrame, then per camera
/// (by depth) BeginCamera, draws, EndCamera; then BeginGui, GUI draws, EndGui; then EndFrame.
/// GUI rectangles are pixels with the origin at the top left, y down.
/// <see cref="DrawMesh"/> works both inside a camera (world space) and in the GUI pass (screen
/// pixels, origin bottom left); outside those it draws nothing.
/// </summary>
public interface IGraphicsBackend
{
    /// <summary>The drawable size in pixels.</summary>
    int Width { get; }
    int Height { get; }

    void BeginFrame();
    void BeginCamera(in CameraSetup camera);
    void DrawSprite(in SpriteDraw sprite);
    void DrawLine(Vector3 from, Vector3 to, Color color);
    void EndCamera();

    /// <summary>
    /// Textured triangles with per-vertex colours, optionally clipped (see <see cref="MeshDraw"/>).
    /// A backend that cannot draw meshes draws nothing.
    /// </summary>
    void DrawMesh(in MeshDraw mesh) { }

    void BeginGui();
    void DrawGuiText(Rect rect, string text, in GuiTextStyle style);
    void DrawGuiTexture(Rect rect, Texture texture, Color tint);
    void DrawGuiRect(Rect rect, Color color);
    void EndGui();

    /// <summary>The frame is complete (present it).</summary>
    void EndFrame();
}

/// <summary>Draws nothing; for headless runs.</summary>
public sealed class NullGraphics(int width = 1334, int height = 750) : IGraphicsBackend, IRenderTargets, ISpriteBatches
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;

    public int WindowWidth { get; set; } = width;
    public int WindowHeight { get; set; } = height;
    public bool SupportsImageEffects => true;
    public bool SupportsFormat(RenderTextureFormat format) => true;
    public bool Prepare(Shader shader) => (shader.Compiled ??= true);

    public void SetResolution(int width, int height)
    {
        Width = width > 0 ? width : WindowWidth;
        Height = height > 0 ? height : WindowHeight;
    }

    public void Blit(in BlitCall call) { }
    public void DrawWithMaterial(in MaterialDraw draw) { }

    public void BeginFrame() { }
    public void BeginCamera(in CameraSetup camera) { }
    public void DrawSprite(in SpriteDraw sprite) { }
    public void DrawSprites(ReadOnlySpan<SpriteDraw> sprites) { }
    public void DrawLine(Vector3 from, Vector3 to, Color color) { }
    public void EndCamera() { }
    public void DrawMesh(in MeshDraw mesh) { }
    public void BeginGui() { }
    public void DrawGuiText(Rect rect, string text, in GuiTextStyle style) { }
    public void DrawGuiTexture(Rect rect, Texture texture, Color tint) { }
    public void DrawGuiRect(Rect rect, Color color) { }
    public void EndGui() { }
    public void EndFrame() { }
}
