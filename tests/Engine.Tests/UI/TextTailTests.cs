/*
 * Compares a text edited in place with the same text on a second board, down to the exact
 * vertices. Each Board owns a canvas with one Text and draws it once in its constructor, so the
 * changed board has an earlier mesh to reuse when its value is set again. After both boards step,
 * AssertSame compares their recorded mesh calls.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A text changed only at its end keeps the glyphs before the change in its mesh. It must draw
/// exactly what the same text drawn fresh draws.
/// </summary>
[Collection(SharedSampleFont.Name)]
public class TextTailTests
{
    private sealed class Board : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly Text Text;

        public Board(TextAnchor alignment, float width, string value)
        {
            // The Text gets no font of its own and falls back to this default. Both boards take
            // the same font instance, which is why AssertSame can demand the very same texture
            // object.
            Ui.Ui.DefaultFont = CanvasPatchTests.SampleFont.Value;
            var rt = Ui.Element("text", anchorMin: Vector2.Zero, pivot: Vector2.Zero, position: new(12, 40), size: new(width, 60), image: false);
            Text = rt.Owner.Add<Text>();
            Text.FontSize = 18;
            Text.Alignment = alignment;
            Text.Value = value;
            Ui.Engine.Step();
        }

        public DrawCall[] Drawn() => [.. Ui.Engine.Graphics.Of(DrawKind.Mesh)];

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// The pairs vary what can be kept: "Player 1234" and "Player 1258" share nine characters,
    /// "abc" and "xbc" none. AV and To are letter pairs that fonts often kern, so a new letter can
    /// shift the spacing beside a kept one. Centred and right-aligned text can move its first glyph
    /// when the width changes, and a wrapping change moves words to other lines.
    /// </summary>
    public static TheoryData<string, string, TextAnchor, float> Pairs => new()
    {
        { "Player 1234", "Player 1258", TextAnchor.UpperLeft, 300 },
        { "Player 99", "Player 100", TextAnchor.UpperLeft, 300 },
        { "Player 100", "Player 99", TextAnchor.MiddleLeft, 300 },
        { "Score: 10", "Score: 10 000", TextAnchor.LowerLeft, 300 },
        { "AVAVA", "AVAWA", TextAnchor.UpperLeft, 300 },
        { "To", "Ta", TextAnchor.UpperLeft, 300 },
        { "中文字", "中文字幕", TextAnchor.UpperLeft, 300 },
        { "abc", "xbc", TextAnchor.UpperLeft, 300 },
        { "one line", "one line that wraps at the edge", TextAnchor.UpperLeft, 120 },
        { "one line that wraps at the edge", "one line", TextAnchor.UpperLeft, 120 },
        { "two\nlines", "two\nlanes", TextAnchor.UpperLeft, 300 },
        { "a b ", "a b  c", TextAnchor.UpperLeft, 300 },
        { "Player 12", "Player 13", TextAnchor.MiddleCenter, 300 },
        { "Player 12", "Player 13", TextAnchor.UpperRight, 300 },
        { "Player 12", "", TextAnchor.UpperLeft, 300 },
        { "", "Player 12", TextAnchor.UpperLeft, 300 },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_changed_text_draws_as_the_same_text_drawn_fresh(string before, string after, TextAnchor alignment, float width)
    {
        using var changed = new Board(alignment, width, before);
        using var fresh = new Board(alignment, width, after);
        // Three rounds, so a kept prefix is reused from a build that itself reused one.
        for (var round = 0; round < 3; round++)
        {
            changed.Text.Value = round % 2 == 0 ? after : before;
            changed.Ui.Engine.Step();
            fresh.Text.Value = round % 2 == 0 ? after : before;
            // The fresh board already holds the after text in round 0, so setting it again changes
            // nothing; marking the canvas dirty asks for a rebuild all the same. The changed board
            // gets no such call and goes through its normal update.
            fresh.Ui.Ui.MarkDirty();
            fresh.Ui.Engine.Step();
            AssertSame(fresh.Drawn(), changed.Drawn());
        }
    }

    [Fact]
    public void A_text_recoloured_and_retexted_in_one_frame_keeps_no_glyph_of_the_old_colour()
    {
        using var changed = new Board(TextAnchor.UpperLeft, 300, "Player 1234");
        using var fresh = new Board(TextAnchor.UpperLeft, 300, "Player 1299");
        changed.Text.Value = "Player 1299";
        changed.Text.Color = Color.red;
        fresh.Text.Color = Color.red;
        changed.Ui.Engine.Step();
        fresh.Ui.Engine.Step();
        AssertSame(fresh.Drawn(), changed.Drawn());
        // The comparison alone would also pass if both boards had kept the old colour, so the
        // colour is checked on its own.
        Assert.All(changed.Drawn().SelectMany(c => c.Vertices), v => Assert.Equal(Color.red, v.Color));
    }

    // Bit for bit: the kept glyphs went through the same arithmetic as fresh ones.
    private static void AssertSame(DrawCall[] expected, DrawCall[] actual)
    {
        // The counts are compared first, so the loop can index both arrays and a missing or extra
        // call fails clearly.
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Same(expected[i].Texture, actual[i].Texture);
            Assert.Equal(expected[i].Indices, actual[i].Indices);
            Assert.Equal(expected[i].Vertices, actual[i].Vertices);
        }
    }
}
