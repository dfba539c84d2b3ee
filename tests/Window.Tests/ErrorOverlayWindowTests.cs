namespace Window.Tests;

/// <summary>The error overlay in the window: a deliberate script error shows over the game while it runs on.</summary>
public class ErrorOverlayWindowTests
{
    private const string Entry = """
        local frames = 0

        function update_lua(dt)
          frames = frames + 1
          local hero = nil
          return hero.health -- deliberate
        end
        """;

    private static bool Yellow((byte R, byte G, byte B, byte A) c) => c.R > 200 && c.G > 150 && c.B < 120;

    private static bool RowHas(Picture p, int y0, int y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        for (int y = y0; y < y1; y++)
            for (int x = 15; x < 700; x++)
                if (test(p.At(x, y))) return true;
        return false;
    }

    [WindowFact]
    public void A_failing_hook_shows_its_file_and_line_over_the_game_and_release_runs_show_nothing()
    {
        using var game = new TestGame();
        game.Bootable(Entry);
        var shot = game.Path("overlay.png");
        var run = PlayerProcess.Run("--step", PlayerProcess.Step, "--frames", "30", "--screenshot", shot, "--game", game.Root, "--data", game.DataDir);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The log keeps the full text, every frame.
        Assert.Contains("zeb/e.lua:6: attempt to index a nil value (local 'hero')", run.Errors);
        var p = Picture.Load(shot);
        // The dark red panel at the top, the game's black below it.
        var panel = p.At(p.Width - 20, 14);
        Assert.True(panel.R is > 8 and < 40 && panel.G < 6 && panel.B < 6, $"panel pixel {panel}");
        Assert.Equal((0, 0, 0), (p.At(p.Width / 2, p.Height - 20).R, p.At(p.Width / 2, p.Height - 20).G, p.At(p.Width / 2, p.Height - 20).B));
        // Yellow rows: the heading (y 20..36) and the file:line row (the third, y 60..76); the failing line in red.
        Assert.True(RowHas(p, 20, 36, Yellow), "no heading");
        Assert.True(RowHas(p, 60, 76, Yellow), "no file:line row");
        Assert.True(RowHas(p, 140, 156, c => c.R > 200 && c.G is > 100 and < 180 && c.B is > 100 and < 180), "no marked source line");

        var quiet = game.Path("release.png");
        var release = PlayerProcess.Run("--release", "--step", PlayerProcess.Step, "--frames", "30", "--screenshot", quiet, "--game", game.Root, "--data", game.DataDir);
        Assert.True(release.ExitCode == 0, release.ToString());
        Assert.False(RowHas(Picture.Load(quiet), 10, 80, c => c.R > 8), "the overlay showed in a release run");

        // The same without --release, from a folder whose build.json says it is a release.
        var built = game.Path("built.png");
        var buildJson = System.IO.Path.Combine(game.Root, "build.json");
        File.WriteAllText(buildJson, File.ReadAllText(buildJson).Replace("{", "{ \"release\": true,", StringComparison.Ordinal));
        var shipped = PlayerProcess.Run("--step", PlayerProcess.Step, "--frames", "30", "--screenshot", built, "--game", game.Root, "--data", game.DataDir);
        Assert.True(shipped.ExitCode == 0, shipped.ToString());
        Assert.Contains("zeb/e.lua:6: attempt to index a nil value (local 'hero')", shipped.Errors);
        Assert.False(RowHas(Picture.Load(built), 10, 80, c => c.R > 8), "the overlay showed for a build.json release");
    }
}
