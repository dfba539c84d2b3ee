using System.Globalization;

namespace Window.Tests;

/// <summary>
/// The sample's level select, opened with its number key: the paged row of cards glides one page on
/// a right arrow and the snap reaches the script; the leaderboard's ranks are number sprites, the
/// radar draws the snapped level's stats, the tutorial mask dims its panel and lets a tap through
/// only over the play button, and the language buttons build the screen again in their language.
/// </summary>
[Collection(WindowCollection.Name)]
public class LevelsScreenTests
{
    // The canvas is designed at the window's own size, so layout units are pixels (rows from the
    // top). The card list is centred 440 px from the left and 215 px from the top; its pages are
    // 240 px apart and 170 px wide.
    private const int CardsX = 440, CardsY = 215;

    // Screen points from the bottom left, for taps: the tutorial's two buttons and the Arabic one.
    private const string Shop = "760,167", Play = "560,167", Arabic = "315,702";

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

    private static (PlayerResult Run, Picture Shot) Shoot(params string[] more)
    {
        using var dir = new TempFolder();
        var shot = dir["levels.png"];
        var run = PlayerProcess.Run(["--step", PlayerProcess.Step, "--frames", "90", "--data", dir["data"], "--screenshot", shot, "--press", $"{Key()}@10", .. more]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[error]", run.Output);
        return (run, Picture.Load(shot));
    }

    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b) =>
        Math.Abs(p.R - r) <= 8 && Math.Abs(p.G - g) <= 8 && Math.Abs(p.B - b) <= 8;

    private static void AssertColour(Picture p, int x, int y, int r, int g, int b, string what) =>
        Assert.True(Near(p.At(x, y), r, g, b), $"{what} at ({x}, {y}) is {p.At(x, y)}");

    private static int Count(Picture p, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> what)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (what(p.At(x, y))) n++;
        return n;
    }

    private static bool IsBright((byte R, byte G, byte B, byte A) c) => c.R > 150 && c.G > 150 && c.B > 150;

    private static int Bright(Picture p, int x0, int y0, int x1, int y1) => Count(p, x0, y0, x1, y1, IsBright);

    // The first leaderboard row's rank cell: the list's top is 140 px down, its first row 4 below.
    private static int RankPixels(Picture p, Func<(byte R, byte G, byte B, byte A), bool> what) => Count(p, 900, 146, 960, 186, what);

    // The Latin rank sprites are gold with a dark brown rim; the Arabic-Indic ones mint with a dark green rim.
    private static bool Gold((byte R, byte G, byte B, byte A) c) => c.R > 200 && c.G > 100 && c.G < 240 && c.B < 130;
    private static bool BrownRim((byte R, byte G, byte B, byte A) c) => c.R is > 30 and < 90 && c.G < 50 && c.B < 25;
    private static bool Mint((byte R, byte G, byte B, byte A) c) => c.G > 150 && c.R < 190 && c.B > 90 && c.B < 220 && c.G > c.R + 30;

    // The title band, between the language badge and the toast corner.
    private static bool[] TitleInk(Picture p)
    {
        var ink = new bool[400 * 64];
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 400; x++)
                ink[y * 400 + x] = IsBright(p.At(467 + x, 20 + y));
        return ink;
    }

    [WindowFact]
    public void The_right_arrow_snaps_the_fourth_card_to_the_middle_at_full_size()
    {
        var (run, p) = Shoot("--press", "right@40");
        Assert.Contains("[info] levels: snapped to level 4\n", run.Output);

        // Card 4 (blue, 170 px) sits in the middle at full size; near its corners, clear of its number.
        AssertColour(p, CardsX - 70, CardsY - 70, 0x3C, 0x8C, 0xE0, "the snapped card");
        AssertColour(p, CardsX + 70, CardsY + 70, 0x3C, 0x8C, 0xE0, "the snapped card");
        // Its neighbours are shrunk to 80 %: 136 px, so 75 px from their centres is the list's ground.
        AssertColour(p, CardsX - 240 + 55, CardsY + 55, 0x4F, 0xB0, 0x60, "card 3");
        AssertColour(p, CardsX - 240 + 75, CardsY + 75, 0x24, 0x32, 0x48, "beside the shrunk card 3");
        AssertColour(p, CardsX + 240 - 55, CardsY - 55, 0x9A, 0x5C, 0xD0, "card 5");
        // Card 1 has left the list; card 2 shows at its left edge, cut where the list ends.
        AssertColour(p, 18, CardsY - 50, 0xE0, 0xA0, 0x30, "card 2");
        AssertColour(p, 5, CardsY - 50, 0x18, 0x20, 0x2E, "left of the list");
        // The card number is white on the blue.
        Assert.True(Bright(p, CardsX - 40, CardsY - 45, CardsX + 40, CardsY + 45) > 300, "no number on the snapped card");

        // The title "Levels" in white; between it and the list there is only background.
        Assert.True(Bright(p, 467, 20, 867, 84) > 400, "no title");
        Assert.Equal(0, Bright(p, 420, 88, 880, 108));
    }

    [WindowFact]
    public void Ranks_are_number_sprites_the_radar_fills_the_level_stats_and_the_tutorial_dims_all_but_the_play_button()
    {
        var (_, p) = Shoot("--press", "right@40");

        // Rank 1 in the first row: gold glyph pixels with the sprite's dark rim round them (text has none).
        Assert.True(RankPixels(p, Gold) > 40, $"rank 1 has {RankPixels(p, Gold)} gold pixels");
        Assert.True(RankPixels(p, BrownRim) > 15, $"rank 1 has {RankPixels(p, BrownRim)} rim pixels");

        // The radar's centre is 215 px from the left and 562 down; level 4's speed (the top corner)
        // is 0.3 of the 120 px radius: 20 px up is the fill (#40C0FF at 200/255 over the panel),
        // 60 px up is the panel inside the outline.
        AssertColour(p, 215, 562, 57, 160, 213, "the radar's centre");
        AssertColour(p, 215, 542, 57, 160, 213, "the radar towards its speed corner");
        AssertColour(p, 215, 502, 0x1E, 0x2A, 0x3E, "past the speed value");
        // Its power (left, 0.9) reaches far: 90 px left of the centre, a little up, is filled.
        AssertColour(p, 215 - 90, 562 - 20, 57, 160, 213, "the radar towards its power corner");

        // The tutorial: the shop button (#B07A3C) and its panel under the mask (#05070C at 192/255),
        // the play button in the hole at its own colour.
        AssertColour(p, 700, 612, 47, 35, 24, "the shop button under the mask");
        AssertColour(p, 460, 500, 11, 16, 24, "the tutorial panel under the mask");
        AssertColour(p, 485, 612, 0x2F, 0xA8, 0x68, "the play button in the hole");
    }

    [WindowFact]
    public void A_tap_through_the_hole_reaches_the_lua_listener_and_a_tap_on_the_mask_does_not()
    {
        // Shop under the mask first, then play through the hole (which ends the tutorial), then shop again.
        var (run, p) = Shoot("--drag", $"{Shop}@40", "--drag", $"{Play}@50", "--drag", $"{Shop}@60");

        var play = run.Output.IndexOf("[info] levels: play pressed on level 3\n", StringComparison.Ordinal);
        var shop = run.Output.IndexOf("[info] levels: shop pressed\n", StringComparison.Ordinal);
        Assert.True(play >= 0, run.Output);
        Assert.True(shop > play, $"the shop heard a tap before the tutorial ended:\n{run.Output}");
        Assert.Single(run.Output.Split('\n'), l => l == "[info] levels: shop pressed");
        // The mask is gone: the shop button shows in its own colour.
        AssertColour(p, 700, 612, 0xB0, 0x7A, 0x3C, "the shop button once the tutorial ended");
    }

    [WindowFact]
    public void The_arabic_button_builds_the_screen_again_with_the_arabic_title_and_ranks()
    {
        var (_, english) = Shoot();
        var (run, arabic) = Shoot("--drag", $"{Arabic}@40");
        Assert.Contains("[info] levels: language ar\n", run.Output);

        // The title band holds another word now: the lit pixels of the two pictures differ widely.
        var before = TitleInk(english);
        var after = TitleInk(arabic);
        var lit = after.Count(b => b);
        var changed = before.Zip(after).Count(t => t.First != t.Second);
        Assert.True(lit > 400, $"the Arabic title has {lit} lit pixels");
        Assert.True(changed > 400, $"only {changed} title pixels changed with the language");

        // Every pixel of the title either is lit where the shaped word's glyphs are, or is background
        // where they are not: the unjoined letters, or the word in its typed order, would miss by far.
        var cover = TextCoverage.Expected(Engine.Shaping.ArabicShaper.Shape("المراحل"), 20, new System.Numerics.Vector2(640, 64), 44);
        // Columns right of the language badge.
        var (inked, inkedLit, blank, blankDark, _) = TextCoverage.Count(cover, 20, 84, 540, 900,
            lit: (x, y) => IsBright(arabic.At(x, y)), plain: (x, y) => arabic.At(x, y).R < 60);
        Assert.True(inked > 400, $"the laid-out title covers only {inked} pixels");
        Assert.True(inkedLit > inked * 0.95, $"{inkedLit} of {inked} glyph pixels are lit");
        Assert.True(blankDark > blank * 0.99, $"{blankDark} of {blank} pixels between the glyphs are background");

        // The ranks switched to the Arabic map's mint Arabic-Indic digit sprites.
        Assert.True(RankPixels(english, Mint) < 5);
        Assert.True(RankPixels(arabic, Mint) > 30, $"rank 1 has {RankPixels(arabic, Mint)} mint pixels");
        Assert.True(RankPixels(arabic, Gold) < 5);

        // The first row's score (right end of the row) is in Arabic-Indic digits like its rank and
        // name: its lit pixels move, where Latin digits would leave them as they were.
        int scoreChanged = 0, scoreLit = 0;
        for (var y = 150; y < 185; y++)
            for (var x = 1200; x < 1310; x++)
            {
                bool was = english.At(x, y).R > 150, now = arabic.At(x, y).R > 150;
                if (now) scoreLit++;
                if (was != now) scoreChanged++;
            }
        Assert.True(scoreLit > 60, $"the Arabic score has {scoreLit} lit pixels");
        Assert.True(scoreChanged > 150, $"only {scoreChanged} score pixels changed with the language");
    }

    // Taps and language presses after the tutorial ended (play at frame 40), and what the hint must
    // then say: a button's text, in the language the screen was built in last.
    public static TheoryData<string[], string> HintCases => new()
    {
        { ["--press", "l@50", "--drag", $"{Play}@70"], "第 3 关：出发！" },
        { ["--press", "l@50", "--press", "l@60", "--drag", $"{Shop}@75"], Engine.Shaping.ArabicShaper.Shape("يفتح المتجر قريبا", true) },
        { ["--press", "l@50", "--press", "l@60", "--press", "l@70", "--drag", $"{Shop}@80"], "The shop opens soon" },
    };

    [WindowTheory]
    [MemberData(nameof(HintCases))]
    public void After_a_language_switch_the_play_and_shop_buttons_put_their_own_text_on_the_hint(string[] more, string expected)
    {
        var (_, p) = Shoot(["--drag", $"{Play}@40", .. more]);

        // The hint's band: 410 x 60, 18 above the tutorial panel's foot (its panel runs 440..870
        // across, 20..375 up from the bottom), so 652 from the top and 12 left of the middle.
        var cover = TextCoverage.Expected(expected, 652, new System.Numerics.Vector2(410, 60), 20, offsetX: -12);
        var (inked, inkedLit, blank, blankDark, _) = TextCoverage.Count(cover, 652, 712, 450, 860,
            lit: (x, y) => p.At(x, y) is { R: > 120, G: > 100 }, plain: (x, y) => p.At(x, y).R < 100);
        Assert.True(inked > 150, $"the laid-out hint covers only {inked} pixels");
        Assert.True(inkedLit > inked * 0.85, $"{inkedLit} of {inked} pixels of \"{expected}\" are lit");
        Assert.True(blankDark > blank * 0.99, $"{blankDark} of {blank} pixels between its glyphs are background");
    }

    // Language presses and the back button's word in that language.
    public static TheoryData<string[], string> BackCases => new()
    {
        { [], "Back" },
        { ["--press", "l@40"], "返回" },
        { ["--press", "l@40", "--press", "l@55"], Engine.Shaping.ArabicShaper.Shape("رجوع") },
    };

    [WindowTheory]
    [MemberData(nameof(BackCases))]
    public void The_back_button_speaks_the_language_of_the_screen(string[] more, string expected)
    {
        var (_, p) = Shoot(more);

        // 128 x 44 at 16 px from the top right corner: its middle is 587 px right of the screen's.
        var cover = TextCoverage.Expected(expected, 16, new System.Numerics.Vector2(128, 44), 20, offsetX: 587);
        var (inked, inkedLit, blank, blankPlain, _) = TextCoverage.Count(cover, 16, 60, 1190, 1318,
            lit: (x, y) => IsBright(p.At(x, y)), plain: (x, y) => !IsBright(p.At(x, y)));
        Assert.True(inked > 60, $"the laid-out word covers only {inked} pixels");
        Assert.True(inkedLit > inked * 0.85, $"{inkedLit} of {inked} pixels of \"{expected}\" are lit");
        Assert.True(blankPlain > blank * 0.99, $"{blankPlain} of {blank} pixels between its glyphs are the button");
    }

    [WindowFact]
    public void End_jumps_the_leaderboard_to_its_last_row_whose_rank_is_five_number_sprites()
    {
        var (run, p) = Shoot("--press", "end@40");
        Assert.Contains("[info] levels: leaderboard to row 10000\n", run.Output);

        // The last row sits at the list's foot (20 px from the bottom, 4 of padding): rank 10000 is
        // five gold glyphs, about 20 px each from 900 px across, where the first rows had one or two.
        const int top = 750 - 20 - 4 - 44, bottom = 750 - 20 - 4;
        Assert.True(Count(p, 900, top, 920, bottom, Gold) > 30, "no first digit");
        Assert.True(Count(p, 975, top, 995, bottom, Gold) > 30, "no fifth digit");
        Assert.Equal(0, Count(p, 1000, top, 1010, bottom, Gold));
        // The first row on the screen now is rank 9988: four glyphs, so its fifth place is empty.
        Assert.Equal(0, Count(p, 975, 146, 995, 186, Gold));
        Assert.True(Count(p, 955, 146, 975, 186, Gold) > 30, "no fourth digit in the first row shown");
    }

    [Fact]
    public void Headless_the_screen_opens_and_logs_its_snap_with_no_error_or_warning()
    {
        using var dir = new TempFolder();
        var run = PlayerProcess.Run(["--headless", "--step", PlayerProcess.Step, "--frames", "90", "--data", dir["data"], .. Presses]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("", run.Errors);
        Assert.DoesNotContain("[error]", run.Output);
        Assert.DoesNotContain("[warning]", run.Output);
        var entered = run.Output.IndexOf("[info] levels: entered\n", StringComparison.Ordinal);
        var snapped = run.Output.IndexOf("[info] levels: snapped to level 4\n", StringComparison.Ordinal);
        Assert.True(entered >= 0 && snapped > entered, run.Output);
    }

    [Fact]
    public void Headless_the_language_key_builds_the_screen_again_in_each_language_and_the_snap_still_reaches_the_script()
    {
        using var dir = new TempFolder();
        // The same key three times, a snap in between and after: each build wires the new copy.
        // A snap's glide takes up to 20 frames at 60 steps a second: the next press waits for it.
        var run = PlayerProcess.Run(["--headless", "--step", PlayerProcess.Step, "--frames", "135", "--data", dir["data"], "--press", $"{Key()}@10",
            "--press", "l@30", "--press", "right@40", "--press", "l@70", "--press", "l@80", "--press", "right@90",
            "--drag", $"{Play}@120"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[error]", run.Output);
        Assert.DoesNotContain("[warning]", run.Output);
        string[] expected =
        [
            "[info] levels: entered", "[info] levels: language zh", "[info] levels: snapped to level 4",
            "[info] levels: language ar", "[info] levels: language en", "[info] levels: snapped to level 5",
            "[info] levels: play pressed on level 5",
        ];
        var lines = run.Output.Split('\n').Where(l => l.StartsWith("[info] levels: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(expected, lines);
    }
}
