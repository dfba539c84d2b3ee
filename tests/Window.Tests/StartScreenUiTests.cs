using System.Globalization;
using System.Numerics;

namespace Window.Tests;

/// <summary>
/// The sample's start screen as a UI canvas: its title in the shipped CJK font, the panel where the
/// layout puts it, and buttons whose Lua listeners hear a click made at their screen position.
/// </summary>
[Collection(WindowCollection.Name)]
public class StartScreenUiTests
{
    private const int W = 1334, H = 750;

    private static string GameFile(string relative) => Path.Combine(AppContext.BaseDirectory, "game", relative);

    private static (PlayerResult Run, Picture Shot) Shoot(int frames, params string[] more)
    {
        using var dir = new TempFolder();
        var shot = dir["shot.png"];
        var run = PlayerProcess.Run(["--step", PlayerProcess.Step, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--data", dir["data"], .. more]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var p = Picture.Load(shot);
        Assert.Equal((W, H), (p.Width, p.Height));
        return (run, p);
    }

    private static void AssertColour((byte R, byte G, byte B) expected, Picture p, int x, int y, int tolerance = 4)
    {
        var got = p.At(x, y);
        Assert.True(Math.Abs(got.R - expected.R) <= tolerance && Math.Abs(got.G - expected.G) <= tolerance && Math.Abs(got.B - expected.B) <= tolerance,
            $"pixel ({x}, {y}) from the top left: expected {expected}, got {got}");
    }

    [WindowFact]
    public void The_title_shows_the_chinese_glyphs_of_the_font_and_the_panel_sits_where_the_layout_says()
    {
        var (_, p) = Shoot(60);

        // Every pixel of the title band either is inked where the font's glyphs are, or is background
        // where they are not: "?" or empty boxes in place of the CJK characters would miss by far.
        var cover = TextCoverage.Expected("LuaHost 示例游戏 · The sample game", 50, new Vector2(1200, 70), 48);
        // The four CJK characters sit between the Latin words, left of the middle.
        var (inked, inkedRight, blank, blankRight, cjkInk) = TextCoverage.Count(cover, 50, 120, 0, W,
            lit: (x, y) => p.At(x, y).R > 170, plain: (x, y) => p.At(x, y).R < 60, inside: x => x is > 420 and < 640);
        Assert.True(cjkInk > 1500, $"the laid-out CJK glyphs cover only {cjkInk} pixels");
        Assert.True(inkedRight > inked * 0.95, $"{inkedRight} of {inked} glyph pixels are lit");
        Assert.True(blankRight > blank * 0.99, $"{blankRight} of {blank} pixels between glyphs are background");

        // The panel: 760 x 300 centred 150 below the middle, #2B4A80 at full opacity once faded in.
        var panel = (0x2B, 0x4A, 0x80);
        var background = (0x1A, 0x26, 0x40);
        AssertColour(((byte)panel.Item1, (byte)panel.Item2, (byte)panel.Item3), p, 667 - 375, 375 + 145);
        AssertColour(((byte)panel.Item1, (byte)panel.Item2, (byte)panel.Item3), p, 667 + 375, 375 + 290);
        AssertColour(((byte)background.Item1, (byte)background.Item2, (byte)background.Item3), p, 667 - 385, 375 + 145);
        AssertColour(((byte)background.Item1, (byte)background.Item2, (byte)background.Item3), p, 667, 375 + 310);
        // The reward button (#E0A030), 28 below the panel's top and 180 left of its middle.
        AssertColour((0xE0, 0xA0, 0x30), p, 667 - 180 - 150, 375 + 30);
    }

    [WindowFact]
    public void A_click_on_the_settings_button_reaches_its_lua_listener_and_opens_the_panel()
    {
        // The settings button's middle: 180 right of the centre, 28 + 34 below the panel's top
        // (375 from the bottom), so 313 from the bottom.
        var (run, p) = Shoot(45, "--drag", "847,313@25");

        Assert.Contains("[info] startui: settings opened\n", run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        // The settings panel (#101828) now covers the middle of the start panel.
        AssertColour((0x10, 0x18, 0x28), p, 667 - 250, 375 + 150 + 100);
    }

    [WindowFact]
    public void The_settings_panel_hides_the_whole_start_panel_and_its_volume_and_language_line_fits_on_one_line()
    {
        var (_, p) = Shoot(45, "--drag", "847,313@25");

        // 760 x 330 round the start panel's middle (667, 525): over its left edge and over the
        // first screen button, which a narrower panel left showing (and open to clicks) beside it.
        AssertColour((0x10, 0x18, 0x28), p, 300, 450);
        AssertColour((0x10, 0x18, 0x28), p, 360, 565);
        AssertColour((0x10, 0x18, 0x28), p, 1035, 565);

        // The body line (#C8D8F0) in its 60 px band 156 below the panel's top (360): one line of
        // 22 px text is under 36 px tall; wrapped onto two it reaches across most of the band.
        int top = int.MaxValue, bottom = -1, left = int.MaxValue, right = -1;
        for (var y = 505; y < 605; y++)
            for (var x = 300; x < 1035; x++)
                if (p.At(x, y) is { R: > 120, G: > 130, B: > 160 })
                {
                    (top, bottom) = (Math.Min(top, y), Math.Max(bottom, y));
                    (left, right) = (Math.Min(left, x), Math.Max(right, x));
                }
        Assert.True(bottom >= 0, "no body text on the settings panel");
        Assert.True(bottom - top < 36, $"the body text spans rows {top}..{bottom}: more than one line");
        Assert.True(left < 667 - 220 && right > 667 + 220, $"the body text spans only {left}..{right}");
    }

    [WindowFact]
    public void After_a_rewarded_video_the_reward_line_says_so_in_chinese_and_english_like_the_rest_of_the_screen()
    {
        var (run, p) = Shoot(200, "--press", "r@30");
        Assert.Contains("[info] platform: reward granted: 50 coins for wheel, 50 in all\n", run.Output);

        // The reward line: 720 x 36, 112 below the panel's top (375), 22 px yellow text.
        var cover = TextCoverage.Expected("+50 金币 coins (50) · [R] 再看一个 watch another", 375 + 112, new Vector2(720, 36), 22);
        bool Lit(int x, int y) => p.At(x, y) is { R: > 150, G: > 120, B: < 150 };
        // The Chinese words sit left of the middle ("金币") and right of it ("再看一个").
        var (inked, inkedLit, blank, blankDark, cjk) = TextCoverage.Count(cover, 375 + 112, 375 + 148, 667 - 360, 667 + 360,
            lit: Lit, plain: (x, y) => !Lit(x, y), inside: x => x is > 540 and < 600 || x is > 760 and < 850);
        Assert.True(cjk > 150, $"the laid-out Chinese words cover only {cjk} pixels");
        Assert.True(inkedLit > inked * 0.85, $"{inkedLit} of {inked} glyph pixels are lit");
        Assert.True(blankDark > blank * 0.99, $"{blankDark} of {blank} pixels between glyphs are the panel");
    }

    // Rows of four screen buttons read top to bottom: the last row sits 24 above the panel's bottom
    // (75 from the bottom of the screen, so its buttons' middles are about 123 up), each row before
    // it 56 px higher.
    private static int RowY(int row, int rows) => 123 + (rows - 1 - row) * 56;

    [WindowFact]
    public void A_click_on_a_screen_button_opens_that_screen()
    {
        // The first of the screen buttons, in the top row: each 150 wide with 16 between, the row
        // centred (up to four shown).
        var listed = File.ReadAllLines(GameFile("zeb/screens.lua")).Count(l => l.TrimStart().StartsWith("{ id = ", StringComparison.Ordinal));
        var n = Math.Min(4, listed);
        var x = 667 - (n * 150 + (n - 1) * 16) / 2 + 75;
        var (run, _) = Shoot(40, "--drag", $"{x},{RowY(0, (listed + 3) / 4)}@25");

        Assert.Contains("[info] startui: screen button about\n", run.Output);
        Assert.Contains("[info] screens: opening about\n", run.Output);
    }

    [WindowFact]
    public void Every_listed_screen_has_a_button_and_the_last_one_opens_its_screen()
    {
        // The last screen is in the bottom row, its buttons centred the same way as the first row's.
        var ids = File.ReadAllLines(GameFile("zeb/screens.lua"))
            .Where(l => l.TrimStart().StartsWith("{ id = \"", StringComparison.Ordinal))
            .Select(l => l.Split('"')[1]).ToArray();
        var last = ids.Length - 1;
        var row = last / 4;
        var inRow = Math.Min(4, ids.Length - row * 4);
        var x = 667 - (inRow * 150 + (inRow - 1) * 16) / 2 + 75 + (last % 4) * 166;
        var y = RowY(row, row + 1);
        var (run, _) = Shoot(40, "--drag", $"{x},{y}@25");

        Assert.Contains($"[info] startui: screen button {ids[last]}\n", run.Output);
        Assert.Contains($"[info] screens: opening {ids[last]}\n", run.Output);
        Assert.DoesNotContain("[error]", run.Output);
    }
}
