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
}

/// <summary>One recorded backend call; only the fields that fit its kind are set.</summary>
public sealed record DrawCall(DrawKind Kind)
{
    public CameraSetup Camera { get; init; }
    public SpriteDraw Sprite { get; init; }
    public Vector3 From { get; init; }
    public Vector3 To { get; init; }
    public Color Color { get; init; }
    public Rect Rect { get; init; }
    public string? Text { get; init; }
    public GuiTextStyle Style { get; init; }
    public Texture? Texture { get; init; }

    /// <summary>For <see cref="DrawKind.Mesh"/>: copies of the vertices and indices as they were at the call.</summary>
    public MeshVertex[] Vertices { get; init; } = [];
    public int[] Indices { get; init; } = [];
    public Rect? Clip { get; init; }

    public override string ToString() => Kind switch
    {
        DrawKind.Sprite => $"Sprite {Sprite.Texture?.Name}",
        DrawKind.GuiText => $"GuiText \"{Text}\" at {Rect}",
        DrawKind.Mesh => $"Mesh {Texture?.Name} {Indices.Length / 3} triangles",
        DrawKind.BeginCamera => $"BeginCamera {Camera.Camera}",
        _ => Kind.ToString(),
    };
}

/// <summary>Records every call for tests. <see cref="LastFrame"/> holds the calls of the last finished frame.</summary>
public sealed class RecordingGraphics(int width = 1334, int height = 750) : IGraphicsBackend
{
    private List<DrawCall> _current = [];

    public int Width { get; set; } = width;
    public int Height { get; set; } = height;

    /// <summary>Calls of the frame being drawn (or since the last EndFrame).</summary>
    public IReadOnlyList<DrawCall> Current => _current;

    public IReadOnlyList<DrawCall> LastFrame { get; private set; } = [];

    public int FramesEnded { get; private set; }

    public IEnumerable<DrawCall> Of(DrawKind kind) => LastFrame.Where(c => c.Kind == kind);

    public void BeginFrame() => _current.Add(new DrawCall(DrawKind.BeginFrame));
    public void BeginCamera(in CameraSetup camera) => _current.Add(new DrawCall(DrawKind.BeginCamera) { Camera = camera });
    public void DrawSprite(in SpriteDraw sprite) => _current.Add(new DrawCall(DrawKind.Sprite) { Sprite = sprite, Texture = sprite.Texture, Color = sprite.Tint });
    public void DrawLine(Vector3 from, Vector3 to, Color color) => _current.Add(new DrawCall(DrawKind.Line) { From = from, To = to, Color = color });
    public void EndCamera() => _current.Add(new DrawCall(DrawKind.EndCamera));

    // The caller may reuse its buffers after the call, so the record keeps copies.
    public void DrawMesh(in MeshDraw mesh) => _current.Add(new DrawCall(DrawKind.Mesh)
    {
        Texture = mesh.Texture,
        Vertices = mesh.Vertices.ToArray(),
        Indices = mesh.Indices.ToArray(),
        Clip = mesh.Clip,
    });
    public void BeginGui() => _current.Add(new DrawCall(DrawKind.BeginGui));
    public void DrawGuiText(Rect rect, string text, in GuiTextStyle style) => _current.Add(new DrawCall(DrawKind.GuiText) { Rect = rect, Text = text, Style = style, Color = style.Color });
    public void DrawGuiTexture(Rect rect, Texture texture, Color tint) => _current.Add(new DrawCall(DrawKind.GuiTexture) { Rect = rect, Texture = texture, Color = tint });
    public void DrawGuiRect(Rect rect, Color color) => _current.Add(new DrawCall(DrawKind.GuiRect) { Rect = rect, Color = color });
    public void EndGui() => _current.Add(new DrawCall(DrawKind.EndGui));

    public void EndFrame()
    {
        _current.Add(new DrawCall(DrawKind.EndFrame));
        LastFrame = _current;
        _current = [];
        FramesEnded++;
    }
}
