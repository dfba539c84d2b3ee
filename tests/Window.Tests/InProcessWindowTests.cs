using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Raylib;
using Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Window.Tests;

/// <summary>The raylib backend driven by an engine context inside the test process.</summary>
[Collection(WindowCollection.Name)]
public class InProcessWindowTests
{
    [WindowFact]
    public void The_mouse_reaches_the_engine_with_a_bottom_left_origin()
    {
        using var rig = new WindowRig();
        rig.Step();
        RL.SetMousePosition(100, 50);
        rig.Step();

        Assert.Equal(new Vector2(100, 750 - 50), rig.Context.Input.MousePosition);
        Assert.Equal(new Vector2(100, 50), rig.Context.Rendering.Gui.ToGui(rig.Context.Input.MousePosition));
    }

    [WindowFact]
    public void A_resized_window_resizes_the_screen_the_cameras_and_the_screenshot()
    {
        using var rig = new WindowRig();
        var cam = rig.Camera(new Color(0, 0, 1));
        rig.Step();
        RL.SetWindowSize(800, 600);
        rig.Step(2);

        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        Assert.Equal(new Rect(0, 0, 800, 600), cam.PixelRect);
        var p = rig.Shot();
        Assert.Equal((800, 600), (p.Width, p.Height));
        Assert.Equal((0, 0, 255, 255), p.At(799, 599));
        Assert.Equal((0, 0, 255, 255), p.At(0, 0));
    }

    [WindowFact]
    public void A_texture_is_uploaded_again_when_its_pixels_change_and_freed_when_destroyed()
    {
        using var rig = new WindowRig();
        rig.Camera(new Color(0, 0, 0));
        var texture = new Texture(8, 8, "dyn");
        texture.Fill(new Color(1, 0, 0));
        texture.Apply();
        var sprite = new SceneObject("Sprite").Add<SpriteRenderer>();
        sprite.Sprite = Sprite.FromTexture(texture, pixelsPerUnit: 4);

        var before = rig.Shot();
        Assert.Equal((255, 0, 0, 255), before.At(667, 375));
        Assert.Equal(1, rig.Platform.Graphics.UploadedTextures);

        texture.Fill(new Color(0, 1, 0));
        texture.Apply();
        var after = rig.Shot();
        Assert.Equal((0, 255, 0, 255), after.At(667, 375));
        Assert.Equal(1, rig.Platform.Graphics.UploadedTextures);

        texture.Destroy();
        var gone = rig.Shot();
        Assert.Equal((0, 0, 0, 255), gone.At(667, 375));
        Assert.Equal(0, rig.Platform.Graphics.UploadedTextures);
    }

    [WindowFact]
    public void Gui_text_lands_where_its_anchor_puts_it()
    {
        using var rig = new WindowRig();
        rig.Camera(new Color(0, 0, 0));
        var label = new SceneObject("Label").Add<GuiLabel>();
        label.Text = "MMMM";
        label.FontSize = 40;
        label.Anchor = TextAnchor.LowerRight;

        var p = rig.Shot();
        // Lower right of the whole screen: white text within the last 200 x 60 pixels, none in the other corners.
        Assert.True(p.WhiteIn(1334 - 200, 750 - 60, 1334, 750) > 100);
        Assert.Equal(0, p.WhiteIn(0, 0, 200, 60));
        Assert.Equal(0, p.WhiteIn(0, 750 - 60, 200, 750));
        Assert.Equal(0, p.WhiteIn(1334 - 200, 0, 1334, 60));
    }

    [WindowFact]
    public void A_gui_label_backdrop_fills_its_area_behind_the_text_and_none_is_drawn_by_default()
    {
        using var rig = new WindowRig();
        rig.Camera(new Color(0, 0, 0));
        // The top tenth of the screen, text in its middle; a half-transparent red behind it.
        var label = new SceneObject("Label").Add<GuiLabel>();
        label.Text = "MMMM";
        label.FontSize = 40;
        label.Area = new Rect(0, 0.9f, 1, 0.1f);
        label.Backdrop = new Color(1, 0, 0, 0.5f);
        var plain = new SceneObject("Plain").Add<GuiLabel>();
        plain.Text = "MMMM";
        plain.FontSize = 40;
        plain.Area = new Rect(0, 0, 1, 0.1f);

        var p = rig.Shot();
        // Red at half strength over black in the area's corners, black just under it.
        foreach (var (x, y) in new[] { (2, 2), (1331, 2), (2, 72), (1331, 72) })
            Assert.True(p.At(x, y) is { R: > 120 and < 135, G: 0, B: 0 }, $"({x}, {y}) is {p.At(x, y)}");
        Assert.Equal((0, 0, 0, 255), p.At(2, 78));
        // The text is drawn over the backdrop, and the plain label at the foot has none.
        Assert.True(p.WhiteIn(560, 10, 780, 65) > 100);
        Assert.Equal((0, 0, 0, 255), p.At(2, 747));
        Assert.True(p.WhiteIn(560, 685, 780, 740) > 100);
    }

    [WindowFact]
    public void Debug_lines_are_drawn_in_world_space_by_every_camera()
    {
        using var rig = new WindowRig();
        rig.Camera(new Color(0, 0, 0));
        // Half a pixel above the middle row at 100 px per unit, so the line covers one whole row.
        DebugDraw.Line(new Vector3(-5, 0.005f, 0), new Vector3(5, 0.005f, 0), new Color(1, 0, 0), seconds: 10);
        // A vertical one, 2 units (200 px) right of the centre.
        DebugDraw.Line(new Vector3(2.005f, -1, 0), new Vector3(2.005f, 1, 0), new Color(0, 1, 0), seconds: 10);

        var p = rig.Shot();
        Assert.Equal((255, 0, 0, 255), p.At(667, 374));
        Assert.Equal((255, 0, 0, 255), p.At(667 - 400, 374));
        Assert.Equal((0, 0, 0, 255), p.At(667, 360));
        Assert.Equal((0, 0, 0, 255), p.At(667 + 600, 374));
        Assert.Equal((0, 255, 0, 255), p.At(867, 300));
        Assert.Equal((0, 0, 0, 255), p.At(867, 200));
    }

    [WindowFact]
    public void Only_one_window_opens_at_a_time()
    {
        using var rig = new WindowRig();
        Assert.Throws<InvalidOperationException>(() => new RaylibWindow(new WindowSettings()));
    }
}
