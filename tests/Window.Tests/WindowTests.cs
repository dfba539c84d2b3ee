using System.Text.Json.Nodes;

namespace Window.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}

/// <summary>
/// The Player in a real window (a virtual screen in CI), checked through screenshots at a few
/// pixels whose colour follows from the scene: clear colours, sprite texels, viewports.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    private const int W = 1334, H = 750;

    private static (byte, byte, byte, byte) Rgb(byte r, byte g, byte b) => (r, g, b, 255);

    private static Picture Shoot(TestGame? game, string shot, int frames = 60, params string[] more)
    {
        var args = new List<string> { "--step", PlayerProcess.Step, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot };
        if (game is not null) args.AddRange(["--game", game.Root, "--data", game.DataDir]);
        args.AddRange(more);
        var run = PlayerProcess.Run([.. args]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), run.ToString());
        var picture = Picture.Load(shot);
        Assert.Equal((W, H), (picture.Width, picture.Height));
        return picture;
    }

    private static void AssertPixel((byte R, byte G, byte B, byte A) expected, Picture p, int x, int y, int tolerance = 3)
    {
        var got = p.At(x, y);
        var ok = Math.Abs(got.R - expected.R) <= tolerance && Math.Abs(got.G - expected.G) <= tolerance
                 && Math.Abs(got.B - expected.B) <= tolerance;
        Assert.True(ok, $"pixel ({x}, {y}) from the top left: expected {expected}, got {got}");
    }

    [WindowFact]
    public void The_sample_game_shows_its_start_screen()
    {
        using var dir = new TempFolder();
        var p = Shoot(null, dir["shot.png"]);

        // The top corners hold the script's frame counter and the frame-rate read-out.
        var background = Rgb(0x1A, 0x26, 0x40);
        foreach (var (x, y) in new[] { (2, H / 2), (W - 3, H / 2), (2, H - 3), (W - 3, H - 3) })
            AssertPixel(background, p, x, y);

        // The logo: 128 px at 100 px per unit, centred 1.2 units above the middle of the screen.
        AssertPixel(Rgb(255, 140, 0), p, W / 2, H / 2 - 120);
        AssertPixel(Rgb(255, 255, 255), p, W / 2, H / 2 - 120 - 56);
        AssertPixel(background, p, W / 2, H / 2 - 120 - 70);

        // The start panel made from its bundle's template: the logo at three-quarters opacity, three
        // and a half units left of the middle, and its badge at full colour.
        AssertPixel(Rgb(198, 115, 16), p, W / 2 - 350, H / 2 - 120, tolerance: 4);
        AssertPixel(Rgb(255, 140, 0), p, W / 2 - 200, H / 2 - 120);
        // Both logos end above the UI panel (its top is at the middle of the screen): none is cut by it.
        AssertPixel(background, p, W / 2, H / 2 - 15);
        AssertPixel(background, p, W / 2 - 350, H / 2 - 15);

        // The title line of the UI canvas: white text in its band 50..120 pixels from the top.
        var white = p.WhiteIn(0, 50, W, 120);
        Assert.True(white > 500, $"only {white} white pixels where the title should be");

        // The entry module's frame counter, top left, and the frame-rate read-out, top right: both
        // text drawn only once the game has booted.
        var counter = p.WhiteIn(0, 0, 300, 50);
        Assert.True(counter > 100, $"only {counter} white pixels where the frame counter should be");
        var fps = p.WhiteIn(W - 70, 0, W, 10);
        Assert.True(fps > 30, $"only {fps} white pixels where the frame rate should be");
        // The notification scheduled at start-up is up as a toast by the 60th frame: above the
        // bottom right corner, clear of the read-out (nothing white under it) and of the window-size
        // label along the bottom edge.
        var toast = p.WhiteIn(W - 270, H - 82, W - 10, H - 36);
        Assert.True(toast > 150, $"only {toast} white pixels where the notification's toast should be");
        Assert.Equal(0, p.WhiteIn(W - 310, 12, W - 10, 56));
        Assert.Equal(0, p.WhiteIn(300, 0, W - 320, 50));

        // The rewarded-video prompt: yellow text on the start panel, 112..148 pixels below its top
        // (the panel's top is 375 from the top of the screen).
        var yellow = 0;
        for (var y = 375 + 112; y < 375 + 148; y++)
            for (var x = 0; x < W; x++)
                if (p.At(x, y) is { R: > 230, G: > 190, B: < 130 }) yellow++;
        Assert.True(yellow > 300, $"only {yellow} yellow pixels where the rewarded-video prompt should be");
    }

    [WindowFact]
    public void Cameras_draw_by_depth_into_their_viewports_with_their_culling_masks_and_textures_upright()
    {
        using var game = new TestGame();
        // Quadrants as seen: top-left red, top-right green, bottom-left blue, bottom-right yellow.
        game.Image("quads", Picture.Make(64, 64, (x, y) => (x < 32, y < 32) switch
        {
            (true, true) => (255, 0, 0, 255),
            (false, true) => (0, 255, 0, 255),
            (true, false) => (0, 0, 255, 255),
            _ => (255, 255, 0, 255),
        }));
        game.Image("magenta", Picture.Make(64, 64, (_, _) => (255, 0, 255, 255)));
        game.Image("cyan", Picture.Make(64, 64, (_, _) => (0, 255, 255, 255)));
        game.Scene("views",
            // Drawn second although listed first: depth 1. Bottom-right quarter of the screen, layer 8 only.
            TestGame.Camera("Inset", new JsonObject
            {
                ["Orthographic"] = true, ["OrthographicSize"] = 3.75, ["Depth"] = 1,
                ["Background"] = "#005000", ["Viewport"] = TestGame.Floats(0.5, 0, 0.5, 0.5), ["CullingMask"] = 1 << 8,
            }, position: [100, 0, -10]),
            TestGame.Camera("Main", new JsonObject
            {
                ["Orthographic"] = true, ["OrthographicSize"] = 3.75, ["Depth"] = 0,
                ["Background"] = "#323232", ["CullingMask"] = 1,
            }, tag: "MainCamera"),
            TestGame.Sprite("Quads", "quads", [-3, 0, 0]),
            TestGame.Sprite("InInset", "magenta", [100, 0, 0], layer: 8),
            // On layer 0, in the inset camera's view but not in its mask.
            TestGame.Sprite("Culled", "cyan", [100, 2, 0]));

        var p = Shoot(game, game.Path("shot.png"), frames: 5);

        var grey = Rgb(50, 50, 50);
        AssertPixel(grey, p, 10, 10);
        AssertPixel(grey, p, W / 4, H - 10);

        // The main camera shows 100 px per unit: the sprite is 64 px square around (367, 375).
        int cx = W / 2 - 300, cy = H / 2;
        AssertPixel(Rgb(255, 0, 0), p, cx - 16, cy - 16);
        AssertPixel(Rgb(0, 255, 0), p, cx + 16, cy - 16);
        AssertPixel(Rgb(0, 0, 255), p, cx - 16, cy + 16);
        AssertPixel(Rgb(255, 255, 0), p, cx + 16, cy + 16);
        AssertPixel(grey, p, cx + 40, cy);

        // The inset: its own clear colour, over the main camera's, and its sprite at half size.
        var inset = Rgb(0, 0x50, 0);
        AssertPixel(inset, p, W - 10, H - 10);
        AssertPixel(inset, p, W / 2 + 10, H / 2 + 10);
        int ix = W * 3 / 4, iy = H * 3 / 4;
        AssertPixel(Rgb(255, 0, 255), p, ix, iy);
        AssertPixel(Rgb(255, 0, 255), p, ix + 14, iy + 14);
        AssertPixel(inset, p, ix + 20, iy);
        // The culled sprite would cover (ix, iy - 100).
        AssertPixel(inset, p, ix, iy - 100);
    }

    [WindowFact]
    public void A_number_key_on_the_start_screen_opens_that_screen()
    {
        using var dir = new TempFolder();
        var p = Shoot(null, dir["shot.png"], 40, "--data", dir["data"], "--press", "1@10");

        // The about screen's own background, where the start screen would show its logo.
        var background = Rgb(0x20, 0x3A, 0x2A);
        AssertPixel(background, p, W / 2, H / 2 - 50);
        AssertPixel(background, p, 2, H / 2);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        using var dir = new TempFolder();
        // The folder exists, but the name is taken by a folder: only the write itself can fail.
        Directory.CreateDirectory(dir["shot.png"]);
        var run = PlayerProcess.Run("--frames", "2", "--data", dir["data"], "--screenshot", dir["shot.png"]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("screenshot could not be written", run.Errors);
    }

    [WindowFact]
    public void A_perspective_camera_shrinks_with_distance()
    {
        using var game = new TestGame();
        game.Image("block", Picture.Make(200, 200, (_, _) => (255, 255, 255, 255)));
        game.Scene("persp",
            TestGame.Camera("Main", new JsonObject
            {
                ["Orthographic"] = false, ["FieldOfView"] = 60, ["Background"] = "#000000",
            }, tag: "MainCamera"),
            TestGame.Sprite("Block", "block", [0, 0, 0]));

        var p = Shoot(game, game.Path("shot.png"), frames: 5);

        // 2 units at 10 units away with a 60 degree view over 750 px: about 130 px across.
        var half = 2.0 / 2 / (10 * Math.Tan(Math.PI / 6)) * (H / 2.0);
        var white = Rgb(255, 255, 255);
        var black = Rgb(0, 0, 0);
        AssertPixel(white, p, W / 2, H / 2);
        AssertPixel(white, p, W / 2 + (int)(half - 4), H / 2 - (int)(half - 4));
        AssertPixel(black, p, W / 2 + (int)(half + 4), H / 2);
        AssertPixel(black, p, W / 2, H / 2 + (int)(half + 4));
    }
}
