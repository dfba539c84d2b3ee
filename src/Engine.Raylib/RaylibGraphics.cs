using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Engine.Logging;

namespace Engine.Raylib;

/// <summary>
/// Draws the engine's frames into the window through rlgl. Camera views use the engine's own
/// matrices, so what the engine computes (screen points, rays) matches what is shown. Sprites and
/// lines are drawn in the order the engine issues them, without a depth test.
/// </summary>
public sealed partial class RaylibGraphics : IGraphicsBackend, ISpriteBatches, IScreenCapture, IDrawCounting, IDisposable
{
    private readonly RaylibWindow _window;
    private readonly RaylibTextures _textures = new();
    private bool _inCamera;
    private DrawTally _tally;
    private bool _inGui;
    private Rect? _clip;
    private string? _screenshotPath;

    public RaylibGraphics(RaylibWindow window) => _window = window;

    /// <summary>The rendering resolution: the window's size unless one was set.</summary>
    public int Width => Scaled ? _resWidth : _window.Width;

    public int Height => Scaled ? _resHeight : _window.Height;

    /// <summary>Engine textures that have a GPU copy now.</summary>
    public int UploadedTextures => _textures.Count;

    /// <summary>The path the last screenshot was written to, once it has been.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Writes a PNG of the next frame, as it stands before it is shown.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>Draw calls and batches of the frame last shown.</summary>
    public DrawCounts LastFrameDraws { get; private set; }

    public void BeginFrame()
    {
        _tally = default;
        _window.BeginFrame();
        // Nothing is defined in the back buffer after a swap: start from black, like an empty scene.
        RL.ClearBackground(Raylib_cs.Color.Black);
        BeginBackBuffer();
        if (_back.Id != 0) RL.ClearBackground(Raylib_cs.Color.Black);
        RestoreScreenSpace();
    }

    public void BeginCamera(in CameraSetup camera)
    {
        if (_inCamera) EndCamera();
        _tally.Break();
        _inCamera = true;
        _camera = camera;
        Rlgl.DrawRenderBatchActive();
        Bind(camera.Target);

        var (tw, th) = BoundSize;
        var (x, y, w, h) = PixelBox(camera.PixelRect, tw, th);
        // GL's viewport and scissor share the engine's bottom-left origin: no conversion here.
        Rlgl.Viewport(x, y, w, h);
        if (camera.Clear == ClearMode.SolidColor && w > 0 && h > 0)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            var c = camera.ClearColor;
            Rlgl.ClearColor(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
        }
        // Depth is tested only when drawing into a depth texture (a shadow map); elsewhere
        // sprites are drawn in the engine's order, so depth-only clearing needs no work.

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        LoadMatrix(camera.Projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        LoadMatrix(camera.View);
        // The engine is left-handed: a quad's winding says nothing about which side faces us,
        // so nothing is culled and a mirrored view (inverted culling) shows the same faces.
        Rlgl.DisableBackfaceCulling();
        if (camera.Target is { Format: RenderTextureFormat.Depth })
        {
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
        }
        else Rlgl.DisableDepthTest();
    }

    public void DrawSprite(in SpriteDraw sprite)
    {
        if (!_inCamera || sprite.Texture is null || sprite.Texture.IsDestroyed) return;
        SetClip(null);
        if (DrawReplaced(sprite)) return;
        var tex = _textures.Get(sprite.Texture);
        if (tex.Id == 0) return;
        _tally.Draw(1, sprite.Texture);

        // Source rectangles count y from the texture's bottom; rows are stored from the top.
        SpriteQuad(sprite, tex.Id, flipV: true);
    }

    /// <summary>
    /// The same quads as <see cref="DrawSprite"/> one by one, but each run of sprites with one
    /// texture goes out as one rlgl begin/end, with the texture, normal and colour set only when
    /// they change.
    /// </summary>
    public void DrawSprites(ReadOnlySpan<SpriteDraw> sprites)
    {
        if (!_inCamera || sprites.IsEmpty) return;
        if (_camera.Replacement is not null)
        {
            // Replacement shaders draw sprite by sprite.
            foreach (ref readonly var s in sprites) DrawSprite(s);
            return;
        }
        SetClip(null);
        var i = 0;
        while (i < sprites.Length)
        {
            var texture = sprites[i].Texture;
            if (texture is null || texture.IsDestroyed)
            {
                i++;
                continue;
            }
            var id = _textures.Get(texture).Id;
            // The run: neighbours with the same texture.
            var end = i + 1;
            while (end < sprites.Length && ReferenceEquals(sprites[end].Texture, texture)) end++;
            if (id != 0)
            {
                // Counted as the same sprites drawn one by one would be.
                for (var k = i; k < end; k++) _tally.Draw(1, texture);
                if (SpriteBuffer) BufferedRun(sprites[i..end], id);
                else SpriteRun(sprites[i..end], id);
            }
            i = end;
        }
    }

    private static void SpriteRun(ReadOnlySpan<SpriteDraw> run, uint texId)
    {
        var done = 0;
        while (done < run.Length)
        {
            var chunk = run.Slice(done, Math.Min(QuadsPerChunk, run.Length - done));
            done += chunk.Length;
            Rlgl.CheckRenderBatchLimit(chunk.Length * 4);
            Rlgl.SetTexture(texId);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Normal3f(0, 0, -1);
            var tint = chunk[0].Tint;
            var (r, g, b, a) = tint.ToBytes();
            Rlgl.Color4ub(r, g, b, a);
            foreach (ref readonly var s in chunk)
            {
                if (s.Tint != tint)
                {
                    tint = s.Tint;
                    (r, g, b, a) = tint.ToBytes();
                    Rlgl.Color4ub(r, g, b, a);
                }
                // Source rectangles count y from the texture's bottom; rows are stored from the top.
                Corners(s, flipV: true);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    public void DrawLine(Vector3 from, Vector3 to, Color color)
    {
        if (!_inCamera) return;
        _tally.Draw(2, null);
        SetClip(null);
        var (r, g, b, a) = color.ToBytes();
        Rlgl.Begin(DrawMode.Lines);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.Vertex3f(from.X, from.Y, from.Z);
        Rlgl.Vertex3f(to.X, to.Y, to.Z);
        Rlgl.End();
    }

    public void EndCamera()
    {
        if (!_inCamera) return;
        _inCamera = false;
        _camera = default;
        SetClip(null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Bind(null);
        RestoreScreenSpace();
    }

    public void BeginGui()
    {
        if (_inCamera) EndCamera();
        _tally.Break();
        Rlgl.DrawRenderBatchActive();
        RestoreScreenSpace();
        // Meshes given in bottom-left pixels are flipped into raylib's y-down space, which turns
        // their winding around.
        Rlgl.DisableBackfaceCulling();
        _inGui = true;
    }

    /// <summary>Quads per batch check; well under rlgl's default batch.</summary>
    private const int QuadsPerChunk = 1024;

    public void DrawMesh(in MeshDraw mesh)
    {
        if (!_inCamera && !_inGui) return;
        var verts = mesh.Vertices.Span;
        var idx = mesh.Indices.Span;
        if (idx.Length < 3 || verts.IsEmpty) return;
        _tally.Draw(3, mesh.Texture);
        uint texId;
        if (mesh.Texture is null) texId = Rlgl.GetTextureIdDefault();
        else
        {
            if (mesh.Texture.IsDestroyed) return;
            var tex = _textures.Get(mesh.Texture);
            if (tex.Id == 0) return;
            texId = tex.Id;
        }
        SetClip(mesh.Clip);
        // Setting a different blend mode draws what rlgl has batched so far first.
        if (mesh.PremultipliedAlpha) Rlgl.SetBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);

        // rlgl batches quads best (it turns each into two triangles), so two triangles that share
        // an edge as (a,b,c)(a,c,d) go out as one quad and a lone triangle as a quad with its last
        // corner repeated.
        var flipY = !_inCamera;
        float height = Height;
        var offset = mesh.Offset;
        var triangles = idx.Length / 3;
        var t = 0;
        while (t < triangles)
        {
            Rlgl.CheckRenderBatchLimit(QuadsPerChunk * 4);
            Rlgl.SetTexture(texId);
            Rlgl.Begin(DrawMode.Quads);
            for (var quads = 0; quads < QuadsPerChunk && t < triangles; quads++)
            {
                int a = idx[t * 3], b = idx[t * 3 + 1], c = idx[t * 3 + 2];
                var d = c;
                var step = 1;
                if (t + 1 < triangles && idx[t * 3 + 3] == a && idx[t * 3 + 4] == c)
                {
                    d = idx[t * 3 + 5];
                    step = 2;
                }
                t += step;
                if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length
                    || (uint)c >= (uint)verts.Length || (uint)d >= (uint)verts.Length) continue;
                MeshCorner(verts[a], offset, flipY, height);
                MeshCorner(verts[b], offset, flipY, height);
                MeshCorner(verts[c], offset, flipY, height);
                MeshCorner(verts[d], offset, flipY, height);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        if (mesh.PremultipliedAlpha) Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    private static void MeshCorner(in MeshVertex v, Vector3 offset, bool flipY, float height)
    {
        var (r, g, b, a) = v.Color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        // Texture rows are stored from the top; engine v counts from the bottom.
        Rlgl.TexCoord2f(v.Uv.X, 1f - v.Uv.Y);
        var p = v.Position + offset;
        Rlgl.Vertex3f(p.X, flipY ? height - p.Y : p.Y, p.Z);
    }

    /// <summary>Scissor to a window rectangle (origin bottom left, as GL counts), or none.</summary>
    private void SetClip(Rect? clip)
    {
        if (_clip == clip) return;
        Rlgl.DrawRenderBatchActive();
        _clip = clip;
        if (clip is not { } r)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        var (x, y, w, h) = PixelBox(r);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
    }

    public void DrawGuiText(Rect rect, string text, in GuiTextStyle style)
    {
        if (string.IsNullOrEmpty(text)) return;
        _tally.Draw(4, null);
        SetClip(null);
        var font = RL.GetFontDefault();
        float size = style.FontSize > 0 ? style.FontSize : DefaultFontSize;
        var spacing = size / 10f;
        var measured = RL.MeasureTextEx(font, text, size, spacing);
        var pos = Anchor(rect, measured, style.Anchor);
        RL.DrawTextEx(font, text, pos, size, spacing, RaylibWindow.ToRaylib(style.Color));
    }

    public void DrawGuiTexture(Rect rect, Texture texture, Color tint)
    {
        if (texture is null || texture.IsDestroyed) return;
        SetClip(null);
        var tex = _textures.Get(texture);
        if (tex.Id == 0) return;
        _tally.Draw(5, texture);
        RL.DrawTexturePro(tex,
            new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(rect.x, rect.y, rect.width, rect.height),
            Vector2.Zero, 0f, RaylibWindow.ToRaylib(tint));
    }

    public void DrawGuiRect(Rect rect, Color color)
    {
        _tally.Draw(6, null);
        SetClip(null);
        RL.DrawRectangleRec(new Rectangle(rect.x, rect.y, rect.width, rect.height), RaylibWindow.ToRaylib(color));
    }

    public void EndGui()
    {
        SetClip(null);
        _inGui = false;
        Rlgl.DrawRenderBatchActive();
    }

    public void EndFrame()
    {
        if (_inCamera) EndCamera();
        LastFrameDraws = _tally.Take();
        PresentBackBuffer();
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            try
            {
                _window.SaveScreenshot(path);
                LastScreenshot = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Error($"Cannot write the screenshot {path}: {e.Message}");
            }
        }
        _window.EndFrame();
    }

    public const float DefaultFontSize = 20f;

    /// <summary>Where text of <paramref name="size"/> starts inside <paramref name="rect"/> (top-left origin).</summary>
    public static Vector2 Anchor(Rect rect, Vector2 size, TextAnchor anchor)
    {
        var col = (int)anchor % 3; // left, centre, right
        var row = (int)anchor / 3; // upper, middle, lower
        var x = col switch { 0 => rect.x, 1 => rect.x + (rect.width - size.X) / 2f, _ => rect.xMax - size.X };
        var y = row switch { 0 => rect.y, 1 => rect.y + (rect.height - size.Y) / 2f, _ => rect.yMax - size.Y };
        return new Vector2(MathF.Round(x), MathF.Round(y));
    }

    /// <summary>Whole pixels covering a viewport rectangle, clipped to the screen.</summary>
    private (int X, int Y, int W, int H) PixelBox(Rect r) => PixelBox(r, Width, Height);

    private void RestoreScreenSpace()
    {
        // raylib's own 2D space: pixels, origin top left, y down.
        Rlgl.Viewport(0, 0, Width, Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Width, Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableBackfaceCulling();
    }

    // System.Numerics matrices are row-vector and row-major: their memory is exactly the
    // column-major, column-vector layout GL expects.
    private static unsafe void LoadMatrix(Matrix4x4 m) => Rlgl.MultMatrixf(&m.M11);

    /// <summary>A sprite's four corners, counter-clockwise from the bottom left, inside an rlgl quad run.</summary>
    private static void Corners(in SpriteDraw s, bool flipV)
    {
        var (u0, u1, vBottom, vTop) = SpriteUv(s, flipV);
        Vertex(u0, vBottom, s.BottomLeft);
        Vertex(u1, vBottom, s.BottomRight);
        Vertex(u1, vTop, s.TopRight);
        Vertex(u0, vTop, s.TopLeft);
    }

    private static void Vertex(float u, float v, Vector3 p)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        DisposeTargets();
        _quads?.Dispose();
        _quads = null;
        _textures.Dispose();
    }
}
