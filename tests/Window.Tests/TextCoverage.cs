using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Window.Tests;

/// <summary>
/// Lays a line of text out headless with the sample's fonts in a rectangle hung from the top
/// centre of a 1334 x 750 canvas (or <c>offsetX</c> pixels right of it), and paints its glyph quads from the atlas: the coverage each
/// screen pixel should have (rows from the top). A screenshot's text is checked against it.
/// </summary>
internal static class TextCoverage
{
    public const int W = 1334, H = 750;

    private static string GameFile(string relative) => Path.Combine(AppContext.BaseDirectory, "game", relative);

    public static float[,] Expected(string text, float top, Vector2 size, int fontSize, float offsetX = 0)
    {
        var font = Font.TryLoad(GameFile("fonts/NotoSansSC-Subset.otf"))!;
        font.Fallbacks.Add(Font.TryLoad(GameFile("fonts/NotoSansArabic-Subset.ttf"))!);
        var ctx = new EngineContext(graphics: new RecordingGraphics(W, H));
        using var scope = ctx.MakeCurrent();
        var canvas = ctx.World.Create("c").Add<Canvas>();
        var obj = ctx.World.Create("t", canvas.Transform);
        var rt = obj.Add<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(offsetX, -top);
        rt.SizeDelta = size;
        var label = obj.Add<Text>();
        label.Font = font;
        label.FontSize = fontSize;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Value = text;
        ctx.Step(1f / 30);
        var cover = new float[H, W];
        foreach (var call in ((RecordingGraphics)ctx.Graphics).Of(DrawKind.Mesh))
        {
            var page = call.Texture!;
            for (var q = 0; q + 3 < call.Vertices.Length; q += 4)
            {
                var (a, c) = (call.Vertices[q], call.Vertices[q + 2]);
                for (var y = (int)a.Position.Y; y < (int)c.Position.Y; y++)
                    for (var x = (int)a.Position.X; x < (int)c.Position.X; x++)
                    {
                        var u = a.Uv.X + (x + 0.5f - a.Position.X) / (c.Position.X - a.Position.X) * (c.Uv.X - a.Uv.X);
                        var v = a.Uv.Y + (y + 0.5f - a.Position.Y) / (c.Position.Y - a.Position.Y) * (c.Uv.Y - a.Uv.Y);
                        var px = Math.Clamp((int)(u * page.Width), 0, page.Width - 1);
                        var py = Math.Clamp((int)(v * page.Height), 0, page.Height - 1);
                        cover[H - 1 - y, x] = Math.Max(cover[H - 1 - y, x], page.GetPixel(px, py).a);
                    }
            }
        }
        return cover;
    }
    /// <summary>What a screenshot's band shows against the expected coverage, counted by <see cref="Count"/>.</summary>
    public readonly record struct Tally(int Inked, int InkedLit, int Blank, int BlankPlain, int InkedInside);

    /// <summary>
    /// Counts the pixels of rows <paramref name="top"/>..<paramref name="bottom"/> and columns
    /// <paramref name="left"/>..<paramref name="right"/> (ends excluded): where a glyph should be
    /// (coverage above 0.8), how many are lit, and how many of those lie in columns
    /// <paramref name="inside"/> picks; where nothing should be (coverage 0), how many are plain.
    /// </summary>
    public static Tally Count(float[,] cover, int top, int bottom, int left, int right,
        Func<int, int, bool> lit, Func<int, int, bool> plain, Func<int, bool>? inside = null)
    {
        int inked = 0, inkedLit = 0, blank = 0, blankPlain = 0, inkedInside = 0;
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
            {
                if (cover[y, x] > 0.8f)
                {
                    inked++;
                    if (lit(x, y)) inkedLit++;
                    if (inside?.Invoke(x) == true) inkedInside++;
                }
                else if (cover[y, x] == 0)
                {
                    blank++;
                    if (plain(x, y)) blankPlain++;
                }
            }
        return new Tally(inked, inkedLit, blank, blankPlain, inkedInside);
    }
}
