using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib;

public sealed partial class RaylibGraphics
{
    private QuadBuffer? _quads;

    /// <summary>
    /// Runs of plain sprites go through the backend's own vertex buffer: the corners of a chunk of
    /// one texture's run are written to memory, uploaded once and drawn with one call. False sends
    /// them corner by corner through rlgl's batch. Both draw the same triangles with the same
    /// shader and matrix, so the picture is the same.
    /// </summary>
    public bool SpriteBuffer { get; set; } = true;

    /// <summary>Draw calls made through the vertex buffer so far.</summary>
    public long SpriteBufferDraws => _quads?.Draws ?? 0;

    /// <summary>Sprites per upload and draw call of the vertex buffer.</summary>
    public const int SpriteBufferChunk = QuadBuffer.ChunkQuads;

    /// <summary>One texture's run through the vertex buffer: the same corners as <see cref="SpriteRun"/>.</summary>
    private void BufferedRun(ReadOnlySpan<SpriteDraw> run, uint texId)
    {
        _quads ??= new QuadBuffer();
        // What rlgl has batched so far draws first, so the order of draws stays.
        Rlgl.DrawRenderBatchActive();
        _quads.Draw(run, texId);
    }
}

/// <summary>
/// A vertex array of our own for sprite quads: position, texture coordinate and colour per
/// corner, two triangles per quad from a fixed index list, drawn with rlgl's default shader.
/// Made on first use (it needs the GL context) and freed with the backend.
/// </summary>
internal sealed unsafe class QuadBuffer : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Corner
    {
        public Vector3 Position;
        public Vector2 Uv;
        public uint Color;
    }

    /// <summary>Quads per upload; 16-bit indices reach 16,384, and a small chunk keeps the memory low (a draw call per 1,024 sprites costs little).</summary>
    public const int ChunkQuads = 1024;

    private readonly uint _vao, _vbo, _ebo;
    private readonly Corner* _corners;
    private readonly int _mvpLoc, _diffuseLoc, _samplerLoc;
    private bool _disposed;

    public long Draws { get; private set; }

    public QuadBuffer()
    {
        var locs = Rlgl.GetShaderLocsDefault();
        _mvpLoc = locs[(int)ShaderLocationIndex.MatrixMvp];
        _diffuseLoc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        _samplerLoc = locs[(int)ShaderLocationIndex.MapAlbedo];
        _corners = (Corner*)NativeMemory.Alloc((nuint)(ChunkQuads * 4 * sizeof(Corner)));

        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, ChunkQuads * 4 * sizeof(Corner), true);
        Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 3, Rlgl.FLOAT, false, 0);
        Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, Rlgl.FLOAT, false, 12);
        Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, Rlgl.UNSIGNED_BYTE, true, 20);
        // Quad k is the triangles (0,1,2) and (0,2,3) of its corners, as rlgl splits its quads.
        var indices = new ushort[ChunkQuads * 6];
        for (var k = 0; k < ChunkQuads; k++)
        {
            var v = (ushort)(k * 4);
            indices[k * 6] = v;
            indices[k * 6 + 1] = (ushort)(v + 1);
            indices[k * 6 + 2] = (ushort)(v + 2);
            indices[k * 6 + 3] = v;
            indices[k * 6 + 4] = (ushort)(v + 2);
            indices[k * 6 + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    private static void Attribute(int location, int size, int type, bool normalized, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, sizeof(Corner), offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    /// <summary>Draws sprites that share one texture, in order, in chunks of <see cref="ChunkQuads"/>.</summary>
    public void Draw(ReadOnlySpan<SpriteDraw> run, uint texId)
    {
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        var mvp = RlglMvp(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(_mvpLoc, mvp);
        var white = new Vector4(1, 1, 1, 1);
        Rlgl.SetUniform(_diffuseLoc, &white, (int)ShaderUniformDataType.Vec4, 1);
        var slot = 0;
        Rlgl.SetUniform(_samplerLoc, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texId);
        var done = 0;
        while (done < run.Length)
        {
            var n = Math.Min(ChunkQuads, run.Length - done);
            Fill(run.Slice(done, n), _corners);
            done += n;
            Rlgl.UpdateVertexBuffer(_vbo, _corners, n * 4 * sizeof(Corner), 0);
            Rlgl.DrawVertexArrayElements(0, n * 6, null);
            Draws++;
        }
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>Writes each sprite's four corners: bottom left, bottom right, top right, top left.</summary>
    private static void Fill(ReadOnlySpan<SpriteDraw> sprites, Corner* c)
    {
        var tint = sprites[0].Tint;
        var colour = Pack(tint);
        foreach (ref readonly var s in sprites)
        {
            if (s.Tint != tint)
            {
                tint = s.Tint;
                colour = Pack(tint);
            }
            // Source rectangles count y from the texture's bottom; rows are stored from the top.
            var (u0, u1, vBottom, vTop) = RaylibGraphics.SpriteUv(s, flipV: true);
            c[0] = new Corner { Position = s.BottomLeft, Uv = new Vector2(u0, vBottom), Color = colour };
            c[1] = new Corner { Position = s.BottomRight, Uv = new Vector2(u1, vBottom), Color = colour };
            c[2] = new Corner { Position = s.TopRight, Uv = new Vector2(u1, vTop), Color = colour };
            c[3] = new Corner { Position = s.TopLeft, Uv = new Vector2(u0, vTop), Color = colour };
            c += 4;
        }
    }

    private static uint Pack(Color tint)
    {
        var (r, g, b, a) = tint.ToBytes();
        return r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
    }

    /// <summary>
    /// The model-view-projection matrix exactly as rlgl builds it when it draws its batch (the same
    /// products summed in the same order), so these quads land on the same pixels as rlgl's.
    /// Both matrices are in rlgl's memory order, which <see cref="Rlgl.SetUniformMatrix"/> expects.
    /// </summary>
    internal static Matrix4x4 RlglMvp(Matrix4x4 modelview, Matrix4x4 projection)
    {
        var result = default(Matrix4x4);
        float* l = (float*)&modelview, r = (float*)&projection, o = (float*)&result;
        for (var i = 0; i < 4; i++)
            for (var j = 0; j < 4; j++)
                o[At(4 * i + j)] = l[At(4 * i)] * r[At(j)] + l[At(4 * i + 1)] * r[At(4 + j)]
                    + l[At(4 * i + 2)] * r[At(8 + j)] + l[At(4 * i + 3)] * r[At(12 + j)];
        return result;
    }

    // rlgl's element m<k> sits at this float of its struct (it is laid out m0, m4, m8, m12, m1, ...).
    private static int At(int k) => (k & 3) * 4 + (k >> 2);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        NativeMemory.Free(_corners);
    }
}
