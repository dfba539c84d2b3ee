/*
 * Checks that what Template.Write produces is a game the Player can run. Two tests start the
 * Player on the written folder as a child process, one headless and one taking screenshots, while
 * the third only checks that a folder in use is refused. The runs are judged by exit code, output
 * and pixels, with colours taken from the template's own constants. Hex and Near feed Count, which
 * turns a colour string into a number of matching pixels.
 */
using NewGame;

namespace Window.Tests;

/// <summary>The folder tools/NewGame makes runs as it is, draws its label and answers its key.</summary>
public class NewGameTests
{
    /// <summary>
    /// Skips the first character and reads three pairs of hex digits: "#FF8000" gives (255, 128,
    /// 0).
    /// </summary>
    private static (int R, int G, int B) Hex(string c) =>
        (Convert.ToInt32(c[1..3], 16), Convert.ToInt32(c[3..5], 16), Convert.ToInt32(c[5..7], 16));

    private static bool Near((byte R, byte G, byte B, byte A) p, (int R, int G, int B) c) =>
        Math.Abs(p.R - c.R) <= 8 && Math.Abs(p.G - c.G) <= 8 && Math.Abs(p.B - c.B) <= 8;

    /// <summary>Pixels of colour c inside the rows [top, bottom) of the picture (rows counted from the top).</summary>
    private static int Count(Picture p, string c, int top, int bottom)
    {
        var want = Hex(c);
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < p.Width; x++)
                if (Near(p.At(x, y), want)) n++;
        return n;
    }

    [Fact]
    public void Runs_headless_for_60_frames_without_an_error()
    {
        using var dir = new TempFolder();
        Template.Write(dir["game"]);
        var run = PlayerProcess.Run("--game", dir["game"], "--data", dir["data"], "--headless", "--step", PlayerProcess.Step, "--frames", "60");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[error]", run.Output + run.Errors, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(dir["game"], "types", "lua-api.d.lua")));
    }

    [Fact]
    public void Refuses_a_folder_that_holds_files()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir["game"]);
        File.WriteAllText(Path.Combine(dir["game"], "keep.txt"), "mine");
        // Assert.Throws accepts exactly IOException, so a derived exception type would fail here
        // too.
        Assert.Throws<IOException>(() => Template.Write(dir["game"]));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(dir["game"], "keep.txt")));
    }

    [WindowFact]
    public void The_label_shows_and_turns_blue_when_space_is_pressed()
    {
        using var dir = new TempFolder();
        Template.Write(dir["game"]);
        var before = dir["before.png"];
        var after = dir["after.png"];
        var run = PlayerProcess.Run("--game", dir["game"], "--data", dir["data"], "--step", PlayerProcess.Step, "--frames", "60", "--screenshot", before);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Same game, data folder and frame count as the first run; only the key press and the
        // screenshot path differ.
        run = PlayerProcess.Run("--game", dir["game"], "--data", dir["data"], "--step", PlayerProcess.Step, "--frames", "60", "--screenshot", after, "--press", "space@20");
        Assert.True(run.ExitCode == 0, run.ToString());

        var p = Picture.Load(before);
        // The label's area is 0.4..0.6 of the height from the bottom: rows 0.4..0.6 from the top too.
        int top = (int)(p.Height * 0.4), bottom = (int)(p.Height * 0.6);
        Assert.True(Near(p.At(5, 5), Hex(Template.Background)), $"corner is {p.At(5, 5)}");
        Assert.True(Count(p, Template.Waiting, top, bottom) > 500, "no yellow label text in the middle band");
        // Stops 20 rows short of the band: in a 750-row picture the band is 300 to 449 and this
        // covers 0 to 279.
        Assert.Equal(0, Count(p, Template.Waiting, 0, top - 20));
        // With none of the pressed colour anywhere before the key, the count in the second picture
        // must come from the press.
        Assert.Equal(0, Count(p, Template.Pressed, 0, p.Height));

        var q = Picture.Load(after);
        Assert.True(Count(q, Template.Pressed, top, bottom) > 500, "no blue label text after space");
        Assert.Equal(0, Count(q, Template.Waiting, 0, q.Height));
    }
}
