using System.Globalization;
using System.Text.RegularExpressions;

namespace Window.Tests;

/// <summary>
/// The sample's world screen in a window, driven by the Player's own mouse: a tap on a known tile
/// reaches Lua through the ray router with that tile's object, the unit walks there through the
/// trigger zone, and a drag moves the camera.
/// </summary>
public partial class WorldScreenTests
{
    private const int W = 1334, H = 750;

    // The screen opens with the camera at (6, 4), 10 units from the map, showing 9 units of it top
    // to bottom: 750 / 9 px per unit.
    private const float PixelsPerUnit = H / 9f;

    /// <summary>The number key of the world screen: its place in the sample's list of screens.</summary>
    private static int WorldKey()
    {
        var list = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "game", "zeb", "screens.lua"))
            .Where(l => ScreenEntry().IsMatch(l)).Select(l => ScreenEntry().Match(l).Groups[1].Value).ToList();
        var index = list.IndexOf("world");
        Assert.True(index >= 0, "the world screen is not in the list of screens");
        return index + 1;
    }

    [GeneratedRegex("""\{\s*id\s*=\s*"([^"]+)"\s*,\s*title""")]
    private static partial Regex ScreenEntry();

    [GeneratedRegex(@"world: camera at \((-?[\d.]+), (-?[\d.]+)\) size ([\d.]+)")]
    private static partial Regex CameraLine();

    private static (float X, float Y) CameraAfter(string output, string marker)
    {
        var at = output.IndexOf(marker, StringComparison.Ordinal);
        Assert.True(at >= 0, $"'{marker}' missing in:\n{output}");
        var m = CameraLine().Match(output, at);
        Assert.True(m.Success, $"no camera line after '{marker}' in:\n{output}");
        Assert.Equal("4.50", m.Groups[3].Value);
        return (float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>The screenshot pixel (from the top left) that shows world (x, y) with the camera at (cx, cy).</summary>
    private static (int X, int Y) Pixel(float x, float y, (float X, float Y) cam) =>
        ((int)MathF.Round(W / 2f + (x - cam.X) * PixelsPerUnit), (int)MathF.Round(H / 2f - (y - cam.Y) * PixelsPerUnit));

    private static void AssertPixel((int R, int G, int B) expected, Picture p, (int X, int Y) at, string what)
    {
        var got = p.At(at.X, at.Y);
        var ok = Math.Abs(got.R - expected.R) <= 4 && Math.Abs(got.G - expected.G) <= 4 && Math.Abs(got.B - expected.B) <= 4;
        Assert.True(ok, $"{what}: pixel {at} from the top left: expected {expected}, got {got}");
    }

    // The map's top edge starts 42 px down, under the top bar; dragged 100 px down it lies under the
    // bottom bar instead. Points on a bar clear of its words, and the map just beside the bar.
    public static TheoryData<string[], (int X, int Y)[], (int X, int Y)> BarCases => new()
    {
        { [], [(1000, 50), (1000, 57)], (1000, 66) },
        { ["--drag", "700,300:700,200@40+20"], [(200, 712), (200, 745), (1100, 745)], (200, 690) },
    };

    [WindowTheory]
    [MemberData(nameof(BarCases))]
    public void The_status_line_and_the_key_help_sit_on_dark_bars_over_the_map(string[] drag, (int X, int Y)[] bar, (int X, int Y) map)
    {
        using var dir = new TempFolder();
        var shot = dir["world.png"];
        var run = PlayerProcess.Run(["--step", PlayerProcess.Step, "--frames", "90", "--data", dir["data"], "--screenshot", shot,
            "--press", $"{WorldKey()}@10", .. drag]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var p = Picture.Load(shot);

        foreach (var (x, y) in bar)
            Assert.True(p.At(x, y) is var c && c.R + c.G + c.B < 150 && c.G < 70, $"the bar at ({x}, {y}) is {p.At(x, y)}");
        Assert.True(p.At(map.X, map.Y) is { G: > 90 } m && m.G > m.R + 30, $"the map at {map} is {p.At(map.X, map.Y)}");
        // The words on them: white on the top bar (60 px), yellow on the bottom one (45 px).
        Assert.True(p.WhiteIn(0, 0, 400, 60) > 100, "no status words on the top bar");
        var yellow = 0;
        for (var y = 705; y < 750; y++)
            for (var x = 300; x < 1040; x++)
                if (p.At(x, y) is { R: > 230, G: > 190, B: < 130 }) yellow++;
        Assert.True(yellow > 300, $"only {yellow} yellow pixels of the key help");
    }

    [WindowFact]
    public void A_tap_walks_the_unit_through_the_zone_and_a_drag_moves_the_camera()
    {
        using var dir = new TempFolder();
        var shot = dir["world.png"];
        // Tile 8,2 has its centre at world (8.5, 2.5): 2.5 units right of the camera and 1.5 below.
        var tap = ((int)(W / 2f + 2.5f * PixelsPerUnit), (int)(H / 2f - 1.5f * PixelsPerUnit));
        // Fixed steps: the walk (about 2 s of game time) is over by frame 190 on any machine.
        var run = PlayerProcess.Run("--step", PlayerProcess.Step, "--frames", "240", "--data", dir["data"], "--screenshot", shot,
            "--press", $"{WorldKey()}@30",
            "--drag", $"{tap.Item1},{tap.Item2}@45",
            "--drag", "467,375:667,375@190+10");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[error]", run.Output);

        // The ray router handed Lua the object id of the tile under the finger: the script's own
        // table of the tiles it made knows that id as tile 8,2.
        var tapped = Regex.Match(run.Output, @"\[info\] world: tapped object (\d+), tile (\d+),(\d+) at \(([\d.]+), ([\d.]+)\)");
        Assert.True(tapped.Success, run.ToString());
        Assert.Equal(("8", "2"), (tapped.Groups[2].Value, tapped.Groups[3].Value));
        Assert.InRange(float.Parse(tapped.Groups[4].Value, CultureInfo.InvariantCulture), 8f, 9f);
        Assert.InRange(float.Parse(tapped.Groups[5].Value, CultureInfo.InvariantCulture), 2f, 3f);
        Assert.DoesNotContain("not a tile", run.Output);

        // Along the path the unit crosses the trigger zone (cells 5 and 6 of rows 1 and 2).
        var order = new[]
        {
            "world: walking 7 steps to tile 8,2", "world: zone entered by Unit", "world: zone left by Unit",
            "world: arrived at (8.5, 2.5)", "Player: mouse down at (467, 375)",
        };
        var from = 0;
        foreach (var line in order)
        {
            var at = run.Output.IndexOf(line, from, StringComparison.Ordinal);
            Assert.True(at >= 0, $"'{line}' missing or out of order in:\n{run.Output}");
            from = at;
        }

        // 200 px to the right drags the map with the finger: the camera goes 2.4 units left.
        var before = CameraAfter(run.Output, "Player: mouse down at (467, 375)");
        var after = CameraAfter(run.Output, "Player: mouse up at (667, 375)");
        Assert.Equal(before.X - 200f / PixelsPerUnit, after.X, 2);
        Assert.Equal(before.Y, after.Y, 2);

        // What the screenshot shows, placed by where the camera ended up.
        var p = Picture.Load(shot);
        Assert.Equal((W, H), (p.Width, p.Height));
        AssertPixel((0x4F, 0xA3, 0xFF), p, Pixel(8.5f, 2.5f, after), "the unit on the tapped tile");
        AssertPixel((0xFF, 0xE0, 0x60), p, Pixel(8.5f + 0.42f, 2.5f, after), "the marker's ring around it");
        AssertPixel((0x5A, 0x55, 0x60), p, Pixel(4.5f, 3.5f, after), "a wall tile");
        // Half orange over the light tile of cell 5,1.
        AssertPixel((168, 164, 69), p, Pixel(5.5f, 1.5f, after), "the zone");
    }
}
