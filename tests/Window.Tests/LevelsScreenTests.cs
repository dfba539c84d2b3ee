using System.Globalization;

namespace Window.Tests;

/// <summary>
/// The sample's level select, opened with its number key: the paged row of cards glides one page on
/// a right arrow, the snap reaches the script, and the title shows its three languages.
/// </summary>
[Collection(WindowCollection.Name)]
public class LevelsScreenTests
{
    // The canvas is designed at the window's own size, so layout units are pixels; the list's
    // centre sits 40 px below the window's centre and its pages are 300 px apart.
    private const int CentreX = 1334 / 2, CentreY = 750 / 2 + 40;

    private static string Packaged(params string[] parts) => Path.Combine([AppContext.BaseDirectory, "game", .. parts]);

    private static string Key()
    {
        var ids = File.ReadAllLines(Packaged("zeb", "screens.lua"))
            .Where(l => l.TrimStart().StartsWith("{ id = \"", StringComparison.Ordinal)).ToList();
        var key = ids.FindIndex(l => l.Contains("id = \"levels\"", StringComparison.Ordinal)) + 1;
        Assert.InRange(key, 1, 9);
        return key.ToString(CultureInfo.InvariantCulture);
    }

    private static string[] Presses => ["--press", $"{Key()}@10", "--press", "right@40"];

    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b) =>
        Math.Abs(p.R - r) <= 8 && Math.Abs(p.G - g) <= 8 && Math.Abs(p.B - b) <= 8;

    private static void AssertColour(Picture p, int x, int y, int r, int g, int b, string what) =>
        Assert.True(Near(p.At(x, y), r, g, b), $"{what} at ({x}, {y}) is {p.At(x, y)}");

    private static int Bright(Picture p, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (p.At(x, y) is var c && c.R > 150 && c.G > 150 && c.B > 150) n++;
        return n;
    }

    [WindowFact]
    public void The_right_arrow_snaps_the_fourth_card_to_the_middle_at_full_size()
    {
        using var dir = new TempFolder();
        var shot = dir["levels.png"];
        var run = PlayerProcess.Run(["--frames", "90", "--data", dir["data"], "--screenshot", shot, .. Presses]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[info] levels: snapped to level 4\n", run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        var p = Picture.Load(shot);

        // Card 4 (blue, 220 px) sits in the middle at full size; near its corners, clear of its number.
        AssertColour(p, CentreX - 100, CentreY - 100, 0x3C, 0x8C, 0xE0, "the snapped card");
        AssertColour(p, CentreX + 100, CentreY + 100, 0x3C, 0x8C, 0xE0, "the snapped card");
        // Its neighbours are shrunk to 80 %: 176 px, so 100 px from their centres is the list's ground.
        AssertColour(p, CentreX - 300 + 80, CentreY - 80, 0x4F, 0xB0, 0x60, "card 3");
        AssertColour(p, CentreX - 300 + 100, CentreY - 100, 0x24, 0x32, 0x48, "beside the shrunk card 3");
        AssertColour(p, CentreX + 300 - 80, CentreY + 80, 0x9A, 0x5C, 0xD0, "card 5");
        // Card 1 has left the window's side; card 2 shows at the left edge instead.
        AssertColour(p, 60, CentreY - 80, 0xE0, 0xA0, 0x30, "card 2");
        // The card number is white on the blue.
        Assert.True(Bright(p, CentreX - 40, CentreY - 45, CentreX + 40, CentreY + 45) > 300, "no number on the snapped card");

        // The title band: "Levels / 关卡 / " then the Arabic word, all in white, centred at 80 px down.
        var left = Bright(p, CentreX - 300, 45, CentreX - 60, 120);
        var arabic = Bright(p, CentreX + 80, 45, CentreX + 280, 120);
        Assert.True(left > 1000, $"the Latin and Chinese part has {left} lit pixels");
        Assert.True(arabic > 600, $"the Arabic part has {arabic} lit pixels");
        // Between the title and the list there is only background.
        Assert.Equal(0, Bright(p, 0, 150, 1000, 250));
    }

    [Fact]
    public void Headless_the_screen_opens_and_logs_its_snap_with_no_error_or_warning()
    {
        using var dir = new TempFolder();
        var run = PlayerProcess.Run(["--headless", "--frames", "90", "--data", dir["data"], .. Presses]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("", run.Errors);
        Assert.DoesNotContain("[error]", run.Output);
        Assert.DoesNotContain("[warning]", run.Output);
        var entered = run.Output.IndexOf("[info] levels: entered\n", StringComparison.Ordinal);
        var snapped = run.Output.IndexOf("[info] levels: snapped to level 4\n", StringComparison.Ordinal);
        Assert.True(entered >= 0 && snapped > entered, run.Output);
    }
}
