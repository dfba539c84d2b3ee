namespace Window.Tests;

/// <summary>The sample's effects screen, run in the Player and checked by pixels of its last frame.</summary>
[Collection(WindowCollection.Name)]
public class EffectsScreenTests
{
    private const int W = 1334, H = 750;

    private static string Packaged(params string[] parts) => Path.Combine([AppContext.BaseDirectory, "game", .. parts]);

    private static int Key()
    {
        var ids = File.ReadAllLines(Packaged("zeb", "screens.lua"))
            .Where(l => l.TrimStart().StartsWith("{ id = \"", StringComparison.Ordinal)).ToList();
        var key = ids.FindIndex(l => l.Contains("id = \"effects\"", StringComparison.Ordinal)) + 1;
        Assert.InRange(key, 1, 9);
        return key;
    }

    private static Picture Run(TempFolder dir, params string[] presses)
    {
        var shot = dir["effects.png"];
        // Fixed steps: the dots pulse with the game clock, so the picture at frame 90 is the same on every run.
        string[] args = ["--step", PlayerProcess.Step, "--frames", "90", "--data", dir["data"], "--screenshot", shot, "--press", $"{Key()}@10", .. presses.SelectMany(p => new[] { "--press", p })];
        var run = PlayerProcess.Run(args);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[info] effects: entered\n", run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        return Picture.Load(shot);
    }

    private static int Sum((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B;

    [WindowFact]
    public void The_unit_casts_its_shadow_to_the_right_and_the_dots_glow()
    {
        using var dir = new TempFolder();
        var p = Run(dir);
        var lit = p.At(W / 2 - 200, H / 2 + 30);
        var shaded = p.At(W / 2 + 85, H / 2 + 30);
        var mirroredSide = p.At(W / 2 - 85, H / 2 + 30);
        Assert.True(Sum(shaded) < Sum(lit) * 0.6, $"shadow {shaded} against ground {lit}");
        Assert.InRange(Sum(mirroredSide) - Sum(lit), -6, 6);
        // Just outside the yellow dot the glow lifts the dark sky.
        var sky = p.At(100, 300);
        var halo = p.At(W / 2 - 350 + 28, H / 2 - 200);
        Assert.True(Sum(halo) > Sum(sky) + 15, $"halo {halo} against sky {sky}");
    }

    [WindowFact]
    public void The_ground_reaches_the_bottom_edge_and_the_resolution_read_out_is_dark_on_it()
    {
        using var dir = new TempFolder();
        var p = Run(dir);
        var ground = p.At(W / 2 - 200, H / 2 + 30);
        // The bottom rows, under the read-out's last line and right of it, are ground, not sky.
        foreach (var (x, y) in new[] { (W / 2 - 200, H - 1), (700, H - 8), (5, H - 1) })
            Assert.True(Math.Abs(Sum(p.At(x, y)) - Sum(ground)) <= 9, $"({x}, {y}) is {p.At(x, y)}, the ground is {ground}");

        // The read-out's five lines in the lower left: dark strokes on the light ground, none pale.
        int dark = 0, pale = 0, lastLine = 0;
        for (var y = H - 95; y < H; y++)
            for (var x = 0; x < 520; x++)
            {
                var c = Sum(p.At(x, y));
                if (c < Sum(ground) / 3) { dark++; if (y >= H - 18) lastLine++; }
                if (c > Sum(ground) + 120) pale++;
            }
        Assert.True(dark > 800, $"only {dark} dark pixels of the read-out");
        Assert.True(lastLine > 150, $"only {lastLine} dark pixels on its last line");
        Assert.Equal(0, pale);
    }

    [WindowFact]
    public void Pause_turns_the_picture_grey_and_the_mirror_throws_the_shadow_to_the_left()
    {
        using var dir = new TempFolder();
        var p = Run(dir, "p@40", "m@50");
        var ground = p.At(W / 2 - 200, H / 2 + 30);
        Assert.True(Math.Abs(ground.R - ground.G) <= 2 && Math.Abs(ground.G - ground.B) <= 2, $"ground {ground}");
        var shaded = p.At(W / 2 - 85, H / 2 + 30);
        var other = p.At(W / 2 + 85, H / 2 + 30);
        Assert.True(Sum(shaded) < Sum(other) * 0.6, $"mirrored shadow {shaded} against {other}");
    }
}
