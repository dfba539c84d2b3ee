using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// A backend that draws nothing and reads the vertices of every mesh it is given, as an upload
/// would: their positions, and with <c>everything</c> also their UVs, colours and indices.
/// </summary>
internal sealed class MeshReadingGraphics(int width, int height, bool everything) : IGraphicsBackend
{
    public float Sum;
    public int Width => width;
    public int Height => height;
    public void BeginFrame() { }
    public void BeginCamera(in CameraSetup camera) { }
    public void DrawSprite(in SpriteDraw sprite) { }
    public void DrawLine(Vector3 from, Vector3 to, Color color) { }
    public void EndCamera() { }
    public void BeginGui() { }
    public void DrawGuiText(Rect rect, string text, in GuiTextStyle style) { }
    public void DrawGuiTexture(Rect rect, Texture texture, Color tint) { }
    public void DrawGuiRect(Rect rect, Color color) { }
    public void EndGui() { }
    public void EndFrame() { }

    public void DrawMesh(in MeshDraw mesh)
    {
        var v = mesh.Vertices.Span;
        var s = 0f;
        if (everything)
        {
            for (var i = 0; i < v.Length; i++) s += v[i].Position.X + v[i].Uv.Y + v[i].Color.a;
            foreach (var i in mesh.Indices.Span) s += i;
        }
        else
        {
            for (var i = 0; i < v.Length; i++) s += v[i].Position.X;
        }
        Sum += s;
    }
}
