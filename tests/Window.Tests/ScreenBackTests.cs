namespace Window.Tests;

/// <summary>
/// Every screen of the sample goes back to the start screen from its back button (a mouse or a
/// finger has no Escape key), and Escape still does the same.
/// </summary>
[Collection(WindowCollection.Name)]
public class ScreenBackTests
{
    private const int W = 1334, H = 750;

    private static string Packaged(params string[] parts) => Path.Combine([AppContext.BaseDirectory, "game", .. parts]);

    private static int Key(string id)
    {
        var ids = File.ReadAllLines(Packaged("zeb", "screens.lua"))
            .Where(l => l.TrimStart().StartsWith("{ id = \"", StringComparison.Ordinal)).ToList();
        var key = ids.FindIndex(l => l.Contains($"id = \"{id}\"", StringComparison.Ordinal)) + 1;
        Assert.InRange(key, 1, 9);
        return key;
    }

    // The button is 128 x 44, 16 px in from the top left corner; on the world screen it sits at the
    // top right beside the status bar (8 px down), on the level select at the top right.
    private const string Left = "80,712", WorldRight = "1254,720", LevelsRight = "1254,712";

    public static TheoryData<string, string[]> Cases => new()
    {
        { "about", ["--drag", $"{Left}@40"] },
        { "world", ["--drag", $"{WorldRight}@40"] },
        { "character", ["--drag", $"{Left}@40"] },
        { "effects", ["--drag", $"{Left}@40"] },
        { "movers", ["--drag", $"{Left}@40"] },
        { "levels", ["--drag", $"{LevelsRight}@40"] },
        { "levels", ["--press", "escape@40"] },
    };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void The_back_button_or_escape_returns_to_the_start_screen(string id, string[] back)
    {
        using var dir = new TempFolder();
        var shot = dir["back.png"];
        var run = PlayerProcess.Run(["--step", PlayerProcess.Step, "--frames", "100", "--data", dir["data"], "--screenshot", shot,
            "--press", $"{Key(id)}@10", .. back]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[error]", run.Output);

        var opened = run.Output.IndexOf($"[info] screens: opening {id}\n", StringComparison.Ordinal);
        var left = run.Output.IndexOf("[info] screens: back to the start screen\n", StringComparison.Ordinal);
        Assert.True(opened >= 0 && left > opened, run.Output);
        // Once: the click is heard by the button alone, and the screen does not go back twice.
        Assert.Single(run.Output.Split('\n'), l => l == "[info] screens: back to the start screen");

        // The start screen again: its background at the left edge and its panel below the middle.
        var p = Picture.Load(shot);
        Assert.True(p.At(2, H / 2) is { R: 0x1A, G: 0x26, B: 0x40 }, $"left edge {p.At(2, H / 2)}");
        Assert.True(p.At(W / 2 - 375, H / 2 + 145) is { R: 0x2B, G: 0x4A, B: 0x80 }, $"panel {p.At(W / 2 - 375, H / 2 + 145)}");
    }
}
