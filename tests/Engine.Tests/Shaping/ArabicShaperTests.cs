using Engine.Shaping;
using Engine.UI;

namespace Engine.Tests.Shaping;

/// <summary>
/// Expected strings are written in display order (what the glyph drawer meets left to right), with
/// the presentation forms taken from the Unicode character database (U+FE8F..U+FE92 are beh's
/// isolated, final, initial and medial forms, and so on).
/// </summary>
public class ArabicShaperTests
{
    public static TheoryData<string, string, string> Cases => new()
    {
        // Dual-joining beh in every position.
        { "beh alone is isolated", "\u0628", "\uFE8F" },
        { "two behs: initial then final", "\u0628\u0628", "\uFE90\uFE91" },
        { "three behs: initial, medial, final", "\u0628\u0628\u0628", "\uFE90\uFE92\uFE91" },
        // Right-joining dal joins only to the letter before it.
        { "dal then beh: dal breaks the join", "\u062F\u0628", "\uFE8F\uFEA9" },
        { "beh then dal: final dal", "\u0628\u062F", "\uFEAA\uFE91" },
        // Non-joining hamza keeps its neighbours apart.
        { "hamza between behs", "\u0628\u0621\u0628", "\uFE8F\uFE80\uFE8F" },
        // Join-causing tatweel makes the letter before it initial and stays itself.
        { "beh then tatweel", "\u0628\u0640", "\u0640\uFE91" },
        // A letter of Forms-A (peh) shapes like beh.
        { "two pehs", "\u067E\u067E", "\uFB57\uFB58" },
        // Lam-alef ligatures.
        { "lam alef alone", "\u0644\u0627", "\uFEFB" },
        { "lam alef with hamza above", "\u0644\u0623", "\uFEF7" },
        { "lam alef with hamza below", "\u0644\u0625", "\uFEF9" },
        { "lam alef with madda", "\u0644\u0622", "\uFEF5" },
        { "beh then lam alef: final ligature", "\u0628\u0644\u0627", "\uFEFC\uFE91" },
        { "lam alef then beh: alef joins nothing after", "\u0644\u0627\u0628", "\uFE8F\uFEFB" },
        // Diacritics stay after their letter and do not break a join.
        { "fatha on the first of two behs", "\u0628\u064E\u0628", "\uFE90\uFE91\u064E" },
        { "shadda and fatha on a medial", "\u0628\u0628\u0651\u064E\u0628", "\uFE90\uFE92\u0651\u064E\uFE91" },
        { "fatha between lam and alef", "\u0644\u064E\u0627", "\uFEFB\u064E" },
        { "marks on both lam and alef all stay on the ligature", "\u0644\u064E\u0627\u064B", "\uFEFB\u064E\u064B" },
        { "marks with no letter before them keep their order at the line's end", "\u064E\u0651\u0628", "\uFE8F\u064E\u0651" },
        { "a Latin letter carrying a mark stands apart from the run before it", "ab\u064E", "b\u064Ea" },
        // Mixed text: Latin and digits keep their order, the rest is reversed.
        { "a Latin word after Arabic", "\u0628 ABC", "ABC \uFE8F" },
        { "Latin and digits with a space between are one run", "\u0628 ABC 12", "ABC 12 \uFE8F" },
        { "a number inside Arabic", "\u0628\u062F 3.5 \u0628", "\uFE8F 3.5 \uFEAA\uFE91" },
        { "brackets mirror", "(\u0628)", "(\uFE8F)" },
        // A character beyond the first plane keeps its two halves in order (reversed they are not text).
        { "an emoji between Arabic words", "\u0628 \U0001F600 \u0628", "\uFE8F \U0001F600 \uFE8F" },
        { "an emoji joined to nothing breaks the letters' join", "\u0628\U0001F600\u0628", "\uFE8F\U0001F600\uFE8F" },
        { "a lone first half stays as it is", "\u0628\uD83D", "\uD83D\uFE8F" },
        { "lines are ordered one by one", "\u0628\u062F\n\u062F\u0628", "\uFEAA\uFE91\n\uFE8F\uFEA9" },
        { "plain Latin is untouched", "Level 12", "Level 12" },
        { "empty", "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shapes_and_orders_the_text(string what, string input, string expected)
    {
        Assert.True(expected == ArabicShaper.Shape(input), $"{what}: got {Hex(ArabicShaper.Shape(input))}, wanted {Hex(expected)}");
    }

    [Fact]
    public void Hindi_digits_replace_western_ones_and_keep_their_order()
    {
        Assert.Equal("\u0661\u0662 \uFE8F", ArabicShaper.Shape("\u0628 12", hinduDigits: true));
        Assert.Equal("\uFE8F 12", ArabicShaper.Shape("12 \u0628"));
    }

    [Fact]
    public void A_long_text_grows_the_buffers()
    {
        var input = string.Concat(Enumerable.Repeat("\u0628\u062F ", 500));
        var output = ArabicShaper.Shape(input);
        Assert.Equal(input.Length, output.Length);
        Assert.StartsWith(" \uFEAA\uFE91", output);
    }

    [Fact]
    public void Long_texts_shape_the_same_on_the_wide_path_as_one_character_at_a_time()
    {
        // The wide path takes blocks of 32 letters and spaces; these texts mix in everything that
        // stops or splits a block: lam-alef pairs at every place, marks, Latin runs, digits,
        // brackets, letters outside its range, joiners and line breaks.
        const string pool = "\u0628\u062A\u062C\u062F\u0631\u0633\u0639\u0641\u0642\u0643\u0645\u0646\u0647\u0648\u064A\u0621\u0629\u0640"
            + "\u0644\u0644\u0644\u0644\u0627\u0627\u0627\u0623\u0625\u0622      \u064E\u0651\u0670abZ19()\u00AB\n\u067E\u06A9\u200D\u0660.";
        var rng = new Random(7);
        var differ = new List<string>();
        for (var t = 0; t < 3000 && differ.Count < 5; t++)
        {
            var text = new string(Enumerable.Range(0, 33 + rng.Next(200)).Select(_ => pool[rng.Next(pool.Length)]).ToArray());
            var hindu = t % 2 == 1;
            if (ArabicShaper.Shape(text, hindu) != Narrow(() => ArabicShaper.Shape(text, hindu))) differ.Add(Hex(text));
        }
        Assert.Empty(differ);
        // The paragraph the benchmark shapes: mostly plain letters, so mostly the wide path.
        var words = "\u0645\u0631\u062D\u0628\u0627 \u0628\u0627\u0644\u0644\u0627\u0639\u0628\u064A\u0646 Level 12 \u0641\u064A \u0627\u0644\u0645\u0631\u062D\u0644\u0629 ";
        var paragraph = string.Concat(Enumerable.Repeat(words, 30));
        Assert.Equal(Narrow(() => ArabicShaper.Shape(paragraph)), ArabicShaper.Shape(paragraph));
    }

    // Runs the shaper with its wide path switched off on this thread (the switch is private).
    private static string Narrow(Func<string> shape)
    {
        var narrowOnly = typeof(ArabicShaper).GetField("_narrowOnly", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        narrowOnly.SetValue(null, true);
        try { return shape(); }
        finally { narrowOnly.SetValue(null, false); }
    }

    [Fact]
    public void The_shipped_Arabic_font_draws_every_form_the_shaper_makes()
    {
        var font = Font.TryLoad(FontPath("NotoSansArabic-Subset.ttf"))!;
        var missing = new List<string>();
        for (var c = '\u0621'; c <= '\u06D3'; c++)
        {
            // Each letter alone, first, between and last, next to a dual-joining beh.
            foreach (var text in new[] { $"{c}", $"{c}\u0628", $"\u0628{c}\u0628", $"\u0628{c}" })
                foreach (var g in ArabicShaper.Shape(text))
                    if (g >= '\uFB50' && !font.HasCharacter(g)) missing.Add($"U+{(int)g:X4} (from U+{(int)c:X4})");
        }
        foreach (var g in ArabicShaper.Shape("\u0644\u0627 \u0628\u0644\u0627 \u0644\u0623 \u0628\u0644\u0625 \u0644\u0622"))
            if (g >= '\uFB50' && !font.HasCharacter(g)) missing.Add($"U+{(int)g:X4}");
        Assert.Empty(missing);
    }

    private static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));

    private static string FontPath(string file)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "game", "fonts", file);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException(file);
    }
}
