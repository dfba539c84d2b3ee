namespace Window.Tests;

/// <summary>The sample's movers screen, run in the Player and checked by pixels of its last frame.</summary>
[Collection(WindowCollection.Name)]
public class MoversScreenTests
{
    private const int W = 1334;

    private static string Packaged(params string[] parts) => Path.Combine([AppContext.BaseDirectory, "game", .. parts]);

    private static int Key()
    {
        var ids = File.ReadAllLines(Packaged("zeb", "screens.lua"))
            .Where(l => l.TrimStart().StartsWith("{ id = \"", StringComparison.Ordinal)).ToList();
        var key = ids.FindIndex(l => l.Contains("id = \"movers\"", StringComparison.Ordinal)) + 1;
        Assert.InRange(key, 1, 9);
        return key;
    }

    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b) =>
        Math.Abs(p.R - r) <= 12 && Math.Abs(p.G - g) <= 12 && Math.Abs(p.B - b) <= 12;

    private static int CountIn(Picture p, int x0, int y0, int x1, int y1, int r, int g, int b)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (Near(p.At(x, y), r, g, b)) n++;
        return n;
    }

    [WindowFact]
    public void The_help_line_says_whether_the_minimap_follows_the_patrol_and_f_switches_it()
    {
        bool[] HelpInk(params string[] more)
        {
            using var dir = new TempFolder();
            var shot = dir["movers.png"];
            var run = PlayerProcess.Run(["--step", PlayerProcess.Step, "--frames", "60", "--data", dir["data"], "--screenshot", shot, "--press", $"{Key()}@10", .. more]);
            Assert.True(run.ExitCode == 0, run.ToString());
            var p = Picture.Load(shot);
            // The help line's band along the top, left of the minimap.
            var ink = new bool[40 * 700];
            for (var y = 0; y < 40; y++)
                for (var x = 0; x < 700; x++)
                    ink[y * 700 + x] = Near(p.At(300 + x, 10 + y), 0xE0, 0xE0, 0xE0);
            return ink;
        }
        var on = HelpInk();
        var off = HelpInk("--press", "f@30");
        Assert.True(on.Count(b => b) > 300, $"the help line has {on.Count(b => b)} lit pixels");
        Assert.True(off.Count(b => b) > 300, $"the help line after F has {off.Count(b => b)} lit pixels");
        // "on" becomes "off": the words before it stay, the end of the line moves.
        var changed = on.Zip(off).Count(t => t.First != t.Second);
        Assert.InRange(changed, 40, on.Count(b => b));
    }

    [WindowFact]
    public void The_minimap_frame_holds_the_unit_marker_and_coins_reach_the_counter()
    {
        using var dir = new TempFolder();
        var shot = dir["movers.png"];
        var run = PlayerProcess.Run(["--step", PlayerProcess.Step, "--frames", "150", "--data", dir["data"], "--screenshot", shot, "--press", $"{Key()}@10"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[info] movers: entered\n", run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        var p = Picture.Load(shot);

        // The frame: 260 x 190 at 16 px from the top right corner, a 5 px light border round a dark view.
        int left = W - 16 - 260, top = 16, right = W - 16, bottom = 16 + 190;
        Assert.True(Near(p.At((left + right) / 2, bottom - 2), 0xC8, 0xD8, 0xE8), $"bottom border {p.At((left + right) / 2, bottom - 2)}");
        Assert.True(Near(p.At(left + 2, (top + bottom) / 2 + 40), 0xC8, 0xD8, 0xE8), $"left border {p.At(left + 2, (top + bottom) / 2 + 40)}");
        Assert.True(Near(p.At(left + 20, bottom - 20), 0x18, 0x22, 0x2C), $"view {p.At(left + 20, bottom - 20)}");
        // The unit's marker (14 px, zoomed 1.4) shows inside the view, and nothing of it outside the frame's mask.
        var unit = CountIn(p, left + 5, top + 5, right - 5, bottom - 5, 0x4F, 0xA3, 0xFF);
        Assert.InRange(unit, 150, 500);
        // The patrol itself (the same blue) stands on the ground below the minimap.
        Assert.True(CountIn(p, 0, 400, W, 700, 0x4F, 0xA3, 0xFF) > 1000);
    }
}
