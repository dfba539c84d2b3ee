using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Raylib;
using Engine.Rendering;

namespace Window.Tests;

/// <summary>
/// Sprite runs through the backend's own vertex buffer against the same runs sent corner by
/// corner through rlgl: the same scene must give the same picture, pixel for pixel.
/// </summary>
[Collection(WindowCollection.Name)]
public class SpriteBufferTests
{
    /// <summary>A renderer that is not a sprite: its line sits between two runs of sprites.</summary>
    private sealed class Line : Renderer
    {
        protected override void Draw(IGraphicsBackend graphics, Camera camera) =>
            graphics.DrawLine(new Vector3(-6, -3, 0), new Vector3(6, 3, 0), Color.green);
    }

    private static Texture Checker(string name, Color a, Color b, int size)
    {
        var t = new Texture(size, size, name);
        for (var x = 0; x < size; x++)
            for (var y = 0; y < size; y++) t.SetPixel(x, y, ((x + y) & 1) == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Many small sprites in runs of two textures (one run longer than a buffer chunk), with tints
    /// that change inside a run, mirrored, turned and scaled sprites, a cut-out rectangle, a
    /// destroyed texture and a line between the runs; then one big red sprite in front.
    /// </summary>
    private static void Build(Camera cam, bool perspective)
    {
        var a = Checker("a", new Color(1, 1, 1, 0.8f), new Color(0.2f, 0.6f, 1), 8);
        var b = Checker("b", new Color(1, 0.5f, 0), new Color(0, 0, 0, 0.3f), 16);
        var gone = Checker("gone", Color.white, Color.white, 4);
        var random = new Random(3);
        void Add(Texture tex, int order, Rect? rect = null)
        {
            var o = new SceneObject("s");
            var r = o.Add<SpriteRenderer>();
            r.Sprite = rect is { } cut ? new Sprite(tex, cut, new Vector2(0.3f, 0.6f), 12) : Sprite.FromTexture(tex, 12);
            r.SortingOrder = order;
            r.Color = random.Next(5) == 0 ? new Color(random.NextSingle(), random.NextSingle(), 1, 0.7f) : Color.white;
            r.FlipX = random.Next(4) == 0;
            r.FlipY = random.Next(6) == 0;
            o.Transform.Position = new Vector3(random.NextSingle() * 12 - 6, random.NextSingle() * 7 - 3.5f, random.NextSingle());
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, random.NextSingle() * 6);
            o.Transform.LocalScale = new Vector3(0.5f + random.NextSingle(), 0.5f + random.NextSingle(), 1);
        }
        for (var i = 0; i < RaylibGraphics.SpriteBufferChunk + 300; i++) Add(a, 0);
        for (var i = 0; i < 200; i++) Add(b, 1, i % 3 == 0 ? new Rect(4, 2, 9, 11) : null);
        for (var i = 0; i < 20; i++) Add(gone, 1);
        gone.Destroy();
        new SceneObject("line").Add<Line>().SortingOrder = 2;
        for (var i = 0; i < 300; i++) Add(i % 2 == 0 ? a : b, 3);

        var red = new Texture(2, 2, "red");
        for (var x = 0; x < 2; x++)
            for (var y = 0; y < 2; y++) red.SetPixel(x, y, new Color(1, 0, 0));
        red.Apply();
        var front = new SceneObject("front").Add<SpriteRenderer>();
        front.Sprite = Sprite.FromTexture(red, 2);
        front.SortingOrder = 9;
        front.Transform.Position = new Vector3(-4, 2, 0);

        if (perspective)
        {
            cam.Orthographic = false;
            cam.Transform.Position = new Vector3(0.3f, -0.2f, -7);
            cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f);
        }
    }

    public static TheoryData<bool> Cameras => new() { false, true };

    [WindowTheory]
    [MemberData(nameof(Cameras))]
    public void The_vertex_buffer_draws_the_same_picture_as_rlgl_corner_by_corner(bool perspective)
    {
        using var rig = new WindowRig("sprite buffer");
        Build(rig.Camera(new Color(0.1f, 0.15f, 0.25f)), perspective);
        var graphics = rig.Platform.Graphics;
        rig.Step();

        graphics.SpriteBuffer = false;
        var before = graphics.SpriteBufferDraws;
        var corners = rig.Shot();
        Assert.Equal(before, graphics.SpriteBufferDraws);
        graphics.SpriteBuffer = true;
        var buffered = rig.Shot();
        // The long run takes two chunks; the alternating sprites at the end are a run each.
        Assert.InRange(graphics.SpriteBufferDraws - before, 300 + 3, 300 + 6);

        Assert.Equal(corners.Rgba.Length, buffered.Rgba.Length);
        var differ = 0;
        for (var i = 0; i < corners.Rgba.Length; i++)
            if (corners.Rgba[i] != buffered.Rgba[i]) differ++;
        Assert.Equal(0, differ);

        // Not two empty pictures: the red sprite is in front of the runs, and the runs cover
        // much of the background.
        var (x, y) = perspective ? (-1, -1) : (667 - 400, 375 - 200);
        if (!perspective) Assert.Equal((255, 0, 0, 255), buffered.At(x, y));
        var background = 0;
        for (var py = 0; py < buffered.Height; py += 7)
            for (var px = 0; px < buffered.Width; px += 7)
                if (buffered.At(px, py) == (26, 38, 64, 255)) background++;
        var samples = (buffered.Height / 7 + 1) * (buffered.Width / 7 + 1);
        Assert.InRange(background, 1, samples / 2);
    }
}
