/*
 * Checks what the engine hands to the graphics backend, and the camera and texture arithmetic
 * behind it. Most tests build a scene in an EngineRig, call Step to run a frame, and inspect the
 * draw calls that the rig's Graphics recorded; the coordinate tests ask the camera directly and
 * need no frame. Screen, viewport and texture coordinates count y from the bottom, whereas GUI
 * rectangles count it from the top, and several expected values rest on that difference.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;

namespace Engine.Tests;

public class RenderingTests
{
    private sealed class Label : Component
    {
        /// <summary>
        /// Text is read again in each GUI pass, so a test may set it after adding the component but
        /// must do so before Step.
        /// </summary>
        public string Text = "";
        protected override void OnGui() => Gui.Label(new Rect(Screen.Width - 60, 0, 60, 100), Text);
    }

    /// <summary>
    /// The default mask of -1 has all bits set, so such a camera draws every layer. The main flag
    /// only sets the tag, which is how Camera.Main finds its camera.
    /// </summary>
    private static Camera MakeCamera(EngineRig e, string name, float depth, int mask = -1, bool main = false)
    {
        var o = e.Make(name);
        if (main) o.Tag = Tags.MainCamera;
        o.Transform.Position = new Vector3(0, 0, -10);
        var c = o.Add<Camera>();
        c.Depth = depth;
        c.CullingMask = mask;
        c.Orthographic = true;
        return c;
    }

    private static SpriteRenderer MakeSprite(EngineRig e, string name, Texture tex, int order = 0, int layer = 0)
    {
        var o = e.Make(name);
        o.Layer = layer;
        var r = o.Add<SpriteRenderer>();
        r.Sprite = Sprite.FromTexture(tex);
        r.SortingOrder = order;
        return r;
    }

    [Fact]
    public void Cameras_draw_by_depth_with_their_culling_masks_and_sprites_by_sorting_order()
    {
        using var e = new EngineRig();
        var texA = new Texture(1, 1, "a");
        var texB = new Texture(1, 1, "b");
        var texUi = new Texture(1, 1, "ui");
        // The cameras split the layers between them: front takes only layer 5 and back takes
        // everything else, so each sprite must appear exactly once. Cameras and sprites are
        // created in the reverse of their drawing order, so creation order alone could not pass
        // the test.
        var front = MakeCamera(e, "front", depth: 5, mask: 1 << 5);
        var back = MakeCamera(e, "back", depth: -1, mask: ~(1 << 5), main: true);
        MakeSprite(e, "b", texB, order: 2);
        MakeSprite(e, "a", texA, order: 1);
        MakeSprite(e, "ui", texUi, layer: 5);
        var hidden = MakeSprite(e, "hidden", texA);
        hidden.Enabled = false;
        e.Step();
        // Each call is flattened to a short string so that one comparison covers the order of the
        // whole frame, including which camera encloses which sprite.
        var calls = e.Graphics.LastFrame.Select(c => c.Kind switch
        {
            DrawKind.BeginCamera => "cam:" + c.Camera.Camera.Name,
            DrawKind.Sprite => "sprite:" + c.Texture!.Name,
            _ => c.Kind.ToString(),
        }).ToList();
        Assert.Equal(
        [
            "BeginFrame",
            "cam:back", "sprite:a", "sprite:b", "EndCamera",
            "cam:front", "sprite:ui", "EndCamera",
            "BeginGui", "EndGui", "EndFrame",
        ], calls);
        Assert.Same(back, Camera.Main);
        Assert.Same(back, e.Context.Rendering.MainCamera);
        // Disabling the tagged camera is enough to lose it: the lookup gives null and does not
        // fall back to the front camera, which is still enabled.
        back.Enabled = false;
        Assert.Null(Camera.Main);
        _ = front;
    }

    [Fact]
    public void A_sprite_quad_is_placed_by_pivot_pixels_per_unit_and_transform()
    {
        using var e = new EngineRig();
        MakeCamera(e, "cam", 0);
        var tex = new Texture(200, 100, "t");
        var o = e.Make("s");
        o.Transform.Position = new Vector3(1, 0, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 1);
        var r = o.Add<SpriteRenderer>();
        // 200 x 100 pixels at 100 per unit make 2 x 1 units, doubled by the scale to 4 x 2. Pivot
        // (0, 0) puts the bottom left corner on the object's position, so the quad spans x 1 to 5
        // and y 0 to 2.
        r.Sprite = new Sprite(tex, new Rect(0, 0, 200, 100), new Vector2(0, 0), 100f);
        r.Color = Color.red;
        e.Step();
        var d = e.Graphics.Of(DrawKind.Sprite).Single().Sprite;
        Assert.Equal(new Vector3(1, 0, 0), d.BottomLeft);
        Assert.Equal(new Vector3(5, 0, 0), d.BottomRight);
        Assert.Equal(new Vector3(5, 2, 0), d.TopRight);
        Assert.Equal(new Vector3(1, 2, 0), d.TopLeft);
        Assert.Equal(Color.red, d.Tint);
    }

    [Fact]
    public void Gui_labels_use_top_left_pixels_and_only_work_in_the_gui_pass()
    {
        using var e = new EngineRig(width: 800, height: 600);
        using var log = new CapturingSink();
        e.Make().Add<Label>().Text = "FPS:0.0";
        e.Step();
        var text = e.Graphics.Of(DrawKind.GuiText).Single();
        // The label places itself 60 pixels from the right edge: 800 - 60 = 740.
        Assert.Equal(new Rect(740, 0, 60, 100), text.Rect);
        Assert.Equal("FPS:0.0", text.Text);
        // Both calls come after the frame has ended. They draw nothing, and the warning is logged
        // once for the two of them, so a label misplaced in a per-frame callback does not flood
        // the log.
        Gui.Label(new Rect(0, 0, 1, 1), "outside");
        Gui.Label(new Rect(0, 0, 1, 1), "outside again");
        Assert.Single(log.Texts(LogLevel.Warning), t => t == "GUI drawing is only possible inside the GUI pass.");
        Assert.DoesNotContain(e.Graphics.Current, c => c.Kind == DrawKind.GuiText);
    }

    [Fact]
    public void Debug_lines_last_their_duration_and_debug_text_one_frame()
    {
        using var e = new EngineRig(width: 800, height: 600);
        MakeCamera(e, "cam", 0);
        // With no duration a line is drawn in one frame only; the red one stays until its 0.1 s
        // have passed.
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.green);
        DebugDraw.Line(Vector3.Zero, Vector3.UnitX, Color.red, seconds: 0.1f);
        DebugDraw.Text(new Vector2(10, 590), "dbg", Color.white);
        e.Step();
        Assert.Equal(2, e.Graphics.Of(DrawKind.Line).Count());
        var t = e.Graphics.Of(DrawKind.GuiText).Single();
        Assert.Equal(10, t.Rect.x);
        // Debug text is placed from the bottom but drawn as GUI text, so y = 590 on a 600 pixel
        // screen becomes 600 - 590 = 10.
        Assert.Equal(10, t.Rect.y);
        e.Step();
        Assert.Single(e.Graphics.Of(DrawKind.Line));
        Assert.Empty(e.Graphics.Of(DrawKind.GuiText));
        e.Step(3);
        Assert.Empty(e.Graphics.Of(DrawKind.Line));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Screen_and_world_points_convert_both_ways(bool orthographic)
    {
        using var e = new EngineRig(width: 800, height: 600);
        var cam = MakeCamera(e, "cam", 0);
        cam.Orthographic = orthographic;
        // A tilted camera makes all three axes contribute, so a swapped or mirrored axis cannot
        // cancel out in the round trip.
        cam.Transform.Rotation = Rotations.FromEuler(10, 20, 0);
        var world = new Vector3(1, 2, 3);
        var screen = cam.WorldToScreen(world);
        Assert.True(screen.Z > 0);
        // The z of the screen point carries the distance from the camera; without it the way back
        // to a world point would be ambiguous.
        var back = cam.ScreenToWorld(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{back}");
        var ray = cam.ScreenToRay(new Vector2(screen.X, screen.Y));
        // Projects the point onto the ray to get its distance along it. The ray must then pass
        // through the point itself, which also relies on a direction of unit length.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
    }

    [Fact]
    public void The_screen_centre_is_straight_ahead_and_the_viewport_maps_to_pixels()
    {
        using var e = new EngineRig(width: 800, height: 600);
        var cam = MakeCamera(e, "cam", 0);
        cam.Orthographic = false;
        // The camera stands at z = -10, so the origin is 10 units ahead, in the middle of 800 x
        // 600.
        Assert.Equal(new Vector3(400, 300, 10), cam.WorldToScreen(Vector3.Zero));
        // At distance 10, a height of tan(30°) * 10 is the top edge, which fixes the default
        // vertical field of view at 60 degrees.
        var top = cam.WorldToViewport(new Vector3(0, MathF.Tan(30 * Rotations.DegToRad) * 10, 0));
        Assert.Equal(1f, top.Y, 4);
        cam.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Rect(400, 0, 400, 600), cam.PixelRect);
        Assert.True(cam.WorldToViewport(new Vector3(0, 0, -20)).Z < 0); // behind the camera
    }

    [Fact]
    public void Textures_decode_from_png_with_y_counted_from_the_bottom()
    {
        var png = TestPng.Make(3, 2, (x, y) => y == 0 ? ((byte)(x * 100), (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)255, (byte)0, (byte)128));
        var t = Texture.FromImage(png, "img");
        Assert.Equal(3, t.Width);
        Assert.Equal(2, t.Height);
        Assert.Equal(3 * 2 * 4, t.Pixels.Length);
        // Row 0 of the PNG is the top row: y = 1 from the bottom.
        Assert.Equal(Color.FromBytes(200, 0, 0, 255), t.GetPixel(2, 1));
        Assert.Equal(Color.FromBytes(0, 255, 0, 128), t.GetPixel(0, 0));
        var v = t.Version;
        t.SetPixel(0, 0, Color.white);
        t.Apply();
        Assert.Equal(v + 1, t.Version);
        // Pixels keeps the top row first, unlike GetPixel and SetPixel. The bottom row of this
        // two-row image is therefore row 1, and its first red byte is at (1 * 3 + 0) * 4 = 12.
        Assert.Equal(255, t.Pixels[(1 * 3 + 0) * 4]);

        using var log = new CapturingSink();
        // Undecodable data gives null and one logged error, not an exception.
        Assert.Null(Texture.TryFromImage([1, 2, 3], "junk"));
        Assert.Single(log.Texts(LogLevel.Error), t => t.StartsWith("Cannot decode image \"junk\""));
    }
}

public class GuiOverlayOrderTests
{
    private sealed class GuiText : Engine.Core.Component
    {
        protected override void OnGui() => Gui.Label(new Rect(0, 0, 10, 10), "component");
    }

    [Fact]
    public void Overlays_draw_before_the_components_GUI_and_top_overlays_after_everything()
    {
        using var rig = new EngineRig();
        // Registered in the opposite order to the expected drawing, so the result shows that the
        // kind of overlay decides, not the time of registration.
        rig.Context.Rendering.AddTopOverlay(_ => Gui.Label(new Rect(0, 0, 10, 10), "top"));
        rig.Context.Rendering.AddOverlay(_ => Gui.Label(new Rect(0, 0, 10, 10), "under"));
        new Engine.Core.SceneObject("gui").Add<GuiText>();

        rig.Step();

        Assert.Equal(["under", "component", "top"], rig.Graphics.Of(DrawKind.GuiText).Select(c => c.Text));
    }
}
