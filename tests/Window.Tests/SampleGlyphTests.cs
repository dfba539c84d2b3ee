using System.Text.RegularExpressions;
using Engine.Shaping;
using Engine.UI;

namespace Window.Tests;

/// <summary>
/// Every text the sample's scripts and scenes spell out beyond ASCII has its glyphs in the fonts the
/// sample ships (the Chinese subset, then the Arabic one), in the shaped forms too: a missing one
/// would show as an empty box on the screen that uses it.
/// </summary>
public partial class SampleGlyphTests
{
    private static string Packaged(params string[] parts) => Path.Combine([AppContext.BaseDirectory, "game", .. parts]);

    // A double-quoted literal of Lua or JSON, escapes included.
    [GeneratedRegex("\"((?:[^\"\\\\\\n]|\\\\.)*)\"")]
    private static partial Regex Literal();

    private static IEnumerable<(string File, string Text)> Literals()
    {
        var files = Directory.EnumerateFiles(Packaged("zeb"), "*.lua", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Packaged("scenes"), "*.json"));
        foreach (var file in files)
            foreach (var line in File.ReadLines(file))
            {
                // Lua comments are for readers, not the screen.
                var code = file.EndsWith(".lua", StringComparison.Ordinal) && line.TrimStart().StartsWith("--", StringComparison.Ordinal) ? "" : line;
                foreach (Match m in Literal().Matches(code))
                    if (m.Groups[1].Value.Any(c => c > 0x7F))
                        yield return (Path.GetFileName(file), m.Groups[1].Value);
            }
    }

    [Fact]
    public void Every_non_ascii_text_of_the_sample_has_its_glyphs_in_the_shipped_fonts()
    {
        var font = Font.TryLoad(Packaged("fonts", "NotoSansSC-Subset.otf"));
        var arabic = Font.TryLoad(Packaged("fonts", "NotoSansArabic-Subset.ttf"));
        Assert.NotNull(font);
        Assert.NotNull(arabic);

        var texts = Literals().ToList();
        // The start screen's and the level select's Chinese and Arabic texts at least.
        Assert.Contains(texts, t => t.Text.Contains("语言", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Text.Contains("المراحل", StringComparison.Ordinal));

        var missing = new List<string>();
        foreach (var (file, text) in texts)
            foreach (var shown in new[] { text, ArabicShaper.Shape(text, true) })
                for (var i = 0; i < shown.Length; i += char.IsSurrogatePair(shown, i) ? 2 : 1)
                {
                    var cp = char.ConvertToUtf32(shown, i);
                    if (cp > 0x7F && !font.HasCharacter(cp) && !arabic.HasCharacter(cp))
                        missing.Add($"U+{cp:X4} of \"{text}\" in {file}");
                }
        Assert.True(missing.Count == 0, string.Join("\n", missing.Distinct()));
    }
}
