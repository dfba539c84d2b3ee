/*
 * Tests fonts and the Text graphic: loading, glyph rasterising, fallbacks, wrapping, best fit and
 * error logging. Text tests build a label with Make, step the engine and judge the result from the
 * recorded mesh calls, mostly by counting quads or line bands. The class belongs to the
 * LogSensitive collection because two of its tests cause logged errors and count them.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(LogSensitive.Name)]
public class TextTests
{
    private static string FontPath(string file)
    {
        // Walks up from the test binaries' folder until a parent holds game/fonts with the file,
        // so the build output's depth does not matter. Past the root it throws.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "game", "fonts", file);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException(file);
    }

    private static readonly Lazy<Font> Cjk = new(() => Font.TryLoad(FontPath("NotoSansSC-Subset.otf"))!);
    private static readonly Lazy<Font> Arabic = new(() => Font.TryLoad(FontPath("NotoSansArabic-Subset.ttf"))!);

    [Fact]
    public void Only_the_glyphs_shown_are_rasterised_and_they_have_ink()
    {
        // Loads its own font instead of the shared Cjk, because the glyph count must start at 0.
        var font = Font.TryLoad(FontPath("NotoSansSC-Subset.otf"))!;
        Assert.True(font.HasCharacter('中'));
        Assert.Equal(0, font.GlyphCount);

        var g = font.Glyph('中', 32);
        // Asking again for the same character and size must not add a glyph, so three calls leave
        // a count of 2.
        font.Glyph('中', 32);
        font.Glyph('A', 32);
        font.ApplyPages();

        Assert.Equal(2, font.GlyphCount);
        var page = Assert.Single(font.Pages);
        Assert.InRange(g.Box.width, 20, 34);
        Assert.InRange(g.Box.height, 20, 34);
        // Some pixel inside the glyph's box has coverage.
        var inked = 0;
        var x0 = (int)(g.Uv.x * Font.PageSize);
        var y0 = (int)(g.Uv.y * Font.PageSize);
        for (var y = y0; y < y0 + g.Box.height; y++)
            for (var x = x0; x < x0 + g.Box.width; x++)
                if (page.GetPixel(x, y).a > 0.5f) inked++;
        Assert.True(inked > 50, $"only {inked} inked pixels");
    }

    /// <summary>
    /// Does not step the engine, so a test can still change settings before the first layout. The
    /// label has no image, so each quad drawn belongs to the text. The caller disposes the fixture.
    /// </summary>
    private static (UiFixture Ui, Text Text) Make(string value, Vector2 size, int fontSize = 20, bool wrap = true)
    {
        var ui = new UiFixture(800, 600);
        var rt = ui.Element("label", size: size, image: false);
        var text = rt.Owner.Add<Text>();
        text.Font = Cjk.Value;
        text.FontSize = fontSize;
        text.Wrap = wrap;
        text.Value = value;
        return (ui, text);
    }

    /// <summary>
    /// A quad is two triangles, so six indices.
    /// </summary>
    private static int Quads(UiFixture ui) => ui.Engine.Graphics.Of(DrawKind.Mesh).Sum(c => c.Indices.Length) / 6;

    [Theory]
    [InlineData("Hello 你好", 7)]
    [InlineData("  ", 0)]
    [InlineData("a\nb", 2)]
    public void A_text_draws_one_quad_per_visible_character(string value, int quads)
    {
        var (ui, _) = Make(value, new Vector2(400, 100));
        using var _u = ui;
        ui.Engine.Step();
        Assert.Equal(quads, Quads(ui));
    }

    [Theory]
    // Latin wraps at spaces, CJK between any two characters; without wrapping one line.
    [InlineData("one two three four five six", 120f, true, 3)]
    [InlineData("一二三四五六七八九十", 100f, true, 2)]
    [InlineData("一二三四五六七八九十", 100f, false, 1)]
    public void Wrapping_breaks_lines_to_fit_the_width(string value, float width, bool wrap, int lines)
    {
        var (ui, text) = Make(value, new Vector2(width, 400), wrap: wrap);
        using var _u = ui;
        ui.Engine.Step();
        var ys = ui.Engine.Graphics.Of(DrawKind.Mesh).SelectMany(c => c.Vertices).Select(v => MathF.Round(v.Position.Y / 10)).ToList();
        // Glyph boxes of one line share their baseline band; count distinct bands by the bottom rows.
        var height = text.Font!.LineHeight(20);
        // The label is centred at y 300 and 400 high, so its top is at 500, and each vertex gets
        // the number of line heights below that. With a line height of 25, a vertex at 440 would
        // give 60 / 25 = 2.4, band 2. Top and bottom vertices both count, so the last line can
        // reach into one more band; hence the allowance of lines + 1.
        var bands = ui.Engine.Graphics.Of(DrawKind.Mesh).SelectMany(c => c.Vertices).Select(v => (int)MathF.Floor((300 + 200 - v.Position.Y) / height)).Distinct().Count();
        Assert.True(bands >= lines && bands <= lines + 1, $"{bands} bands for {lines} lines");
        Assert.NotEmpty(ys);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var (ui, text) = Make("一二三四五六七八", new Vector2(200, 30), fontSize: 60, wrap: true);
        using var _u = ui;
        // The options are set before the first step, and ShownSize is read after it, once the
        // layout has chosen. The upper limit comes from the width, 8 * 25 = 200.
        text.BestFit = true;
        text.MinSize = 8;
        text.MaxSize = 60;
        ui.Engine.Step();
        // 8 characters of about one em each in 200 units: one line needs 25 or less; 30 units of height hold one line.
        Assert.InRange(text.ShownSize, 18, 25);
    }

    [Fact]
    public void Characters_the_font_lacks_come_from_its_fallbacks()
    {
        // A separate instance, because adding a fallback to the shared Cjk font would change it
        // for the other tests.
        var main = Font.TryLoad(FontPath("NotoSansSC-Subset.otf"))!;
        main.Fallbacks.Add(Arabic.Value);
        Assert.False(main.HasCharacter(0xFEB3));
        Assert.Same(Arabic.Value, main.Resolve(0xFEB3));
        Assert.Same(main, main.Resolve('中'));
        Assert.Same(main, main.Resolve(0x10FFF0)); // nobody has it: the main font's empty box
    }

    [Fact]
    public void A_text_without_a_font_logs_once_and_the_rest_of_the_canvas_still_draws()
    {
        using var ui = new UiFixture();
        using var log = new CapturingSink();
        var rt = ui.Element("nofont", size: new(100, 30), image: false);
        rt.Owner.Add<Text>().Value = "lost";
        ui.Element("box", size: new(10, 10));
        // Three frames are drawn but one error is expected, so the message must not repeat each
        // frame. The single quad is the box's.
        ui.Engine.Step(3);

        Assert.Single(log.Texts(LogLevel.Error), e => e.Contains("\"nofont\" has no font"));
        Assert.Equal(1, Quads(ui));
    }

    [Fact]
    public void Bad_font_data_is_a_logged_error_and_no_font()
    {
        using var log = new CapturingSink();
        // Unreadable bytes and null take the same way out: a null result and one logged error
        // each, with no exception, which makes two errors in all.
        Assert.Null(Font.TryFromBytes([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13], "junk"));
        Assert.Null(Font.TryFromBytes(null, "none"));
        Assert.Equal(2, log.Texts(LogLevel.Error).Count());
    }
}
