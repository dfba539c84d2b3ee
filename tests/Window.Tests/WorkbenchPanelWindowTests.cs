namespace Window.Tests;

/// <summary>The profiler (F3) and the SDK test panel (F2) in the window, with an answer the panel printed.</summary>
public class WorkbenchPanelWindowTests
{
    private static bool Any(Picture p, int x0, int x1, int y0, int y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(p.At(x, y))) return true;
        return false;
    }

    private static bool AnswerInk((byte R, byte G, byte B, byte A) c) => c.R > 150 && c.G > 170 && c.B > 190;

    [WindowFact]
    public void F3_shows_the_profiler_and_F2_the_sdk_panel_whose_button_prints_its_answer()
    {
        using var game = new TestGame();
        game.Bootable("function update_lua(dt) end");
        var shot = game.Path("panels.png");
        // "has rewarded": second column, second row of the panel's buttons; the drag is a tap in
        // screen pixels from the bottom left.
        var run = PlayerProcess.Run("--frames", "40", "--press", "f3@5", "--press", "f2@5", "--drag", "286,653@20",
            "--screenshot", shot, "--game", game.Root, "--data", game.DataDir);

        Assert.True(run.ExitCode == 0, run.ToString());
        var p = Picture.Load(shot);
        // The profiler in the top right: its dark blue box and its cyan heading.
        var box = p.At(p.Width - 15, 14);
        Assert.True(box.B > box.R + 15 && box.B < 80, $"profiler box pixel {box}");
        Assert.True(Any(p, p.Width - 560, p.Width - 10, 18, 36, c => c.R < 150 && c.G > 170 && c.B > 200), "no profiler heading");
        Assert.True(Any(p, p.Width - 560, p.Width - 10, 60, 200, c => c.R > 200 && c.G > 200 && c.B > 200), "no profiler rows");
        // The SDK panel on the left: a button's blue, the answers below the buttons.
        var button = p.At(15, 50);
        Assert.True(button.B > button.R + 40 && button.B > 90, $"button pixel {button}");
        Assert.True(Any(p, 20, 700, 420, 440, AnswerInk), "no first answer line");
        Assert.True(Any(p, 20, 700, 442, 462, AnswerInk), "no '> has rewarded' line");
        Assert.True(Any(p, 20, 700, 464, 484, AnswerInk), "no 'rewarded ready' line");
        Assert.False(Any(p, 20, 700, 530, 700, AnswerInk), "more answers than the one button gave");
    }
}
