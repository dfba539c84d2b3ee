using System.Numerics;

namespace Engine.Rendering;

public enum DrawKind
{
    BeginFrame,
    BeginCamera,
    Sprite,
    Line,
    EndCamera,
    BeginGui,
    GuiText,
    GuiTexture,
    GuiRect,
    EndGui,
    EndFrame,
    Mesh,
    Blit,
    MaterialDraw,
}

/// <summary>One recorded backend call; only the fields that fit its kind are set.</summary>
public sealed record DrawCall(DrawKind Kind)
{
    public CameraSetup Camera { get; init; }
    public SpriteDraw Sprite { get; init; }

    /// <summary>For a sprite: 0 when it came alone, else the number (from 1, counted over the recorder's life) of the batch it came in.</summary>
    public int Batch { get; init; }
    public Vector3 From { get; init; }
    public Vector3 To { get; init; }
    public Color Color { get; init; }
    public Rect Rect { get; init; }
    public string? Text { get; init; }
    public GuiTextStyle Style { get; init; }
    public Texture? Texture { get; init; }
    public BlitCall Blit { get; init; }
    public MaterialDraw MaterialDraw { get; init; }

    /// <summary>The material's values (over the globals) at the moment of a blit or material draw.</summary>
    public IReadOnlyDictionary<string, ShaderValue>? Properties { get; init; }

    /// <summary>For <see cref="DrawKind.Mesh"/>: copies of the vertices and indices as they were at the call.</summary>
    public MeshVertex[] Vertices { get; init; } = [];
    public int[] Indices { get; init; } = [];
    public Rect? Clip { get; init; }

    /// <summary>For <see cref="DrawKind.Mesh"/>: the offset the call was given (already added to <see cref="Vertices"/>).</summary>
    public Vector3 Offset { get; init; }

    /// <summary>A mesh drawn with premultiplied-alpha blending.</summary>
    public bool PremultipliedAlpha { get; init; }

    public override string ToString() => Kind switch
    {
        DrawKind.Sprite => $"Sprite {Sprite.Texture?.Name}",
        DrawKind.GuiText => $"GuiText \"{Text}\" at {Rect}",
        DrawKind.Mesh => $"Mesh {Texture?.Name} {Indices.Length / 3} triangles",
        DrawKind.BeginCamera => $"BeginCamera {Camera.Camera}",
        DrawKind.Blit => $"Blit {Size(Blit.Source)} -> {Size(Blit.Destination)} pass {Blit.Pass} {Blit.Material?.Shader.Name}",
        DrawKind.MaterialDraw => $"MaterialDraw {MaterialDraw.Material.Shader.Name}",
        _ => Kind.ToString(),
    };

    private static string Size(TextureBase? t) => t is null ? "screen" : $"{t.Width}x{t.Height}";
}

/// <summary>Records every call for tests. <see cref="LastFrame"/> holds the calls of the last finished frame.</summary>
public sealed class RecordingGraphics(int width = 1334, int height = 750) : IGraphicsBackend, IRenderTargets, IDrawCounting, ISpriteBatches
{
    private List<DrawCall> _current = [];
    private int _batches;

    /// <summary>The rendering resolution: the window's size until <see cref="SetResolution"/>.</summary>
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;

    public int WindowWidth { get; set; } = width;
    public int WindowHeight { get; set; } = height;

    public bool SupportsImageEffects { get; set; } = true;

    /// <summary>Formats this fake cannot render to.</summary>
    public HashSet<RenderTextureFormat> UnsupportedFormats { get; } = [];

    /// <summary>Names of shaders that "fail to compile" here.</summary>
    public HashSet<string> FailingShaders { get; } = new(StringComparer.Ordinal);

    public bool SupportsFormat(RenderTextureFormat format) => !UnsupportedFormats.Contains(format);

    public bool Prepare(Shader shader)
    {
        shader.Compiled = !FailingShaders.Contains(shader.Name);
        return shader.Compiled.Value;
    }

    public void SetResolution(int width, int height)
    {
        Width = width > 0 ? width : WindowWidth;
        Height = height > 0 ? height : WindowHeight;
    }

    public void Blit(in BlitCall call) => _current.Add(new DrawCall(DrawKind.Blit)
    {
        Blit = call,
        Properties = Resolve(call.Material, call.Globals),
    });

    public void DrawWithMaterial(in MaterialDraw draw) => _current.Add(new DrawCall(DrawKind.MaterialDraw)
    {
        MaterialDraw = draw,
        Sprite = draw.Quad,
        Texture = draw.Quad.Texture,
        Properties = Resolve(draw.Material, draw.Globals),
    });

    private static Dictionary<string, ShaderValue>? Resolve(Material? material, ShaderGlobals? globals)
    {
        if (material is null) return null;
        var all = globals?.Snapshot() ?? new Dictionary<string, ShaderValue>(StringComparer.Ordinal);
        foreach (var (k, v) in material.Values) all[k] = v;
        return all;
    }

    /// <summary>Calls of the frame being drawn (or since the last EndFrame).</summary>
    public IReadOnlyList<DrawCall> Current => _current;

    public IReadOnlyList<DrawCall> LastFrame { get; private set; } = [];

    public int FramesEnded { get; private set; }

    public DrawCounts LastFrameDraws { get; private set; }

    public IEnumerable<DrawCall> Of(DrawKind kind) => LastFrame.Where(c => c.Kind == kind);

    public void BeginFrame() => _current.Add(new DrawCall(DrawKind.BeginFrame));
    public void BeginCamera(in CameraSetup camera) => _current.Add(new DrawCall(DrawKind.BeginCamera) { Camera = camera });
    public void DrawSprite(in SpriteDraw sprite) => _current.Add(new DrawCall(DrawKind.Sprite) { Sprite = sprite, Texture = sprite.Texture, Color = sprite.Tint });

    /// <summary>Records each sprite of the batch as a sprite call, all with the batch's number.</summary>
    public void DrawSprites(ReadOnlySpan<SpriteDraw> sprites)
    {
        if (sprites.IsEmpty) return;
        var batch = ++_batches;
        foreach (ref readonly var s in sprites)
            _current.Add(new DrawCall(DrawKind.Sprite) { Sprite = s, Texture = s.Texture, Color = s.Tint, Batch = batch });
    }
    public void DrawLine(Vector3 from, Vector3 to, Color color) => _current.Add(new DrawCall(DrawKind.Line) { From = from, To = to, Color = color });
    public void EndCamera() => _current.Add(new DrawCall(DrawKind.EndCamera));

    // The caller may reuse its buffers after the call, so the record keeps copies, placed where
    // they are drawn (the offset added).
    public void DrawMesh(in MeshDraw mesh)
    {
        var vertices = mesh.Vertices.ToArray();
        if (mesh.Offset != Vector3.Zero)
            for (var i = 0; i < vertices.Length; i++) vertices[i].Position += mesh.Offset;
        _current.Add(new DrawCall(DrawKind.Mesh)
        {
            Texture = mesh.Texture,
            Vertices = vertices,
            Indices = mesh.Indices.ToArray(),
            Clip = mesh.Clip,
            Offset = mesh.Offset,
            PremultipliedAlpha = mesh.PremultipliedAlpha,
        });
    }
    public void BeginGui() => _current.Add(new DrawCall(DrawKind.BeginGui));
    public void DrawGuiText(Rect rect, string text, in GuiTextStyle style) => _current.Add(new DrawCall(DrawKind.GuiText) { Rect = rect, Text = text, Style = style, Color = style.Color });
    public void DrawGuiTexture(Rect rect, Texture texture, Color tint) => _current.Add(new DrawCall(DrawKind.GuiTexture) { Rect = rect, Texture = texture, Color = tint });
    public void DrawGuiRect(Rect rect, Color color) => _current.Add(new DrawCall(DrawKind.GuiRect) { Rect = rect, Color = color });
    public void EndGui() => _current.Add(new DrawCall(DrawKind.EndGui));

    public void EndFrame()
    {
        _current.Add(new DrawCall(DrawKind.EndFrame));
        LastFrame = _current;
        LastFrameDraws = DrawTally.Of(_current);
        _current = [];
        FramesEnded++;
    }
}
