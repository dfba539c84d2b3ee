using Engine.Shaping;
using Engine.UI;

// Makes the level-select screen's pictures from the game's own fonts: the number sprites of the
// leaderboard ranks (Latin digits, and their Arabic-Indic twins for the Arabic sprite map), the
// play button's label in three languages and the language badges.
//     dotnet run --project tools/SampleSprites [-- GAME_FOLDER]      (default: game/)
var game = args.Length > 0 ? args[0] : "game";
var fonts = Path.Combine(game, "fonts");
var cjk = Font.TryLoad(Path.Combine(fonts, "NotoSansSC-Subset.otf")) ?? throw new FileNotFoundException("the CJK font is missing", fonts);
var arabic = Font.TryLoad(Path.Combine(fonts, "NotoSansArabic-Subset.ttf")) ?? throw new FileNotFoundException("the Arabic font is missing", fonts);
cjk.Fallbacks.Add(arabic);
var outDir = Path.Combine(game, "levels");
Directory.CreateDirectory(outDir);

var gold = new Style(Top: (255, 226, 90), Bottom: (240, 130, 30), Outline: (58, 32, 0));
var mint = new Style(Top: (170, 255, 200), Bottom: (40, 190, 120), Outline: (0, 50, 30));
var plain = new Style(Top: (255, 255, 255), Bottom: (255, 255, 255), Outline: null);

// The glyph table of the number components: digits, ".", "+", "-", "*".
string[] names = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "dot", "plus", "minus", "star"];
const string latin = "0123456789.+-*";
const string eastern = "٠١٢٣٤٥٦٧٨٩٫+-*";
for (var i = 0; i < names.Length; i++)
{
    Write($"num_{names[i]}", Picture.Text(cjk, latin[i].ToString(), 40, 48, gold, padding: 3, tight: true));
    Write($"num_{names[i]}_ar", Picture.Text(arabic, eastern[i].ToString(), 40, 48, mint, padding: 3, tight: true));
}

// One size for the three labels, so the button's image rectangle fits each of them.
Write("play", Picture.Text(cjk, "PLAY", 34, 56, plain, padding: 6, width: 120));
Write("play_zh_cn", Picture.Text(cjk, "开始", 34, 56, plain, padding: 6, width: 120));
Write("play_ar", Picture.Text(arabic, ArabicShaper.Shape("ابدأ"), 34, 56, plain, padding: 6, width: 120));

Write("badge_en", Picture.Badge(cjk, "EN", (60, 110, 200)));
Write("badge_zh", Picture.Badge(cjk, "中文", (200, 50, 50)));
Write("badge_ar", Picture.Badge(cjk, ArabicShaper.Shape("عربي"), (30, 140, 80)));

void Write(string name, Picture p)
{
    var path = Path.Combine(outDir, name + ".png");
    File.WriteAllBytes(path, p.Png());
    Console.WriteLine($"{path}: {p.Width} x {p.Height}");
}

/// <summary>A fill running from top to bottom, with an optional dark rim around the letters.</summary>
internal readonly record struct Style((byte R, byte G, byte B) Top, (byte R, byte G, byte B) Bottom, (byte R, byte G, byte B)? Outline);

/// <summary>An RGBA picture, rows from the top.</summary>
internal sealed class Picture(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = new byte[width * height * 4];

    /// <summary>How much ink each pixel of <paramref name="text"/> gets, laid on one baseline.</summary>
    private static (float[] Cover, int Width) Coverage(Font font, string text, int size, int height, int padding, int width = 0, bool tight = false)
    {
        var shift = 0f;
        var glyphs = new List<(Font Font, GlyphImage Image, float X)>();
        var pen = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            var f = font.Resolve(rune.Value);
            var g = f.Glyph(rune.Value, size);
            glyphs.Add((f, g, pen));
            pen += g.Advance;
        }
        var inked = (int)MathF.Ceiling(pen) + 2 * padding;
        if (tight)
        {
            // Only the ink, so glyphs set side by side sit as close as letters of one word.
            var minX = glyphs.Where(g => g.Image.Page is not null).Select(g => g.X + g.Image.Box.x).DefaultIfEmpty(0).Min();
            var maxX = glyphs.Where(g => g.Image.Page is not null).Select(g => g.X + g.Image.Box.x + g.Image.Box.width).DefaultIfEmpty(pen).Max();
            shift = -minX;
            inked = (int)MathF.Ceiling(maxX - minX) + 2 * padding;
        }
        // A wider picture centres the text.
        if (width < inked) width = inked;
        padding += (width - inked) / 2;
        var cover = new float[width * height];
        // The baseline sits so the font's ascent and descent are centred in the height.
        var ascent = font.Ascent(size);
        var descent = font.Descent(size);
        var baseline = (height - (ascent + descent)) / 2 + ascent;
        foreach (var (_, g, x) in glyphs)
        {
            if (g.Page is not { } page) continue;
            var px = (int)MathF.Round(g.Uv.x * page.Width);
            var py = page.Height - (int)MathF.Round((g.Uv.y + g.Uv.height) * page.Height);
            var w = (int)g.Box.width;
            var h = (int)g.Box.height;
            var left = padding + (int)MathF.Round(shift + x + g.Box.x);
            var top = (int)MathF.Round(baseline - (g.Box.y + g.Box.height));
            for (var row = 0; row < h; row++)
                for (var col = 0; col < w; col++)
                {
                    int cx = left + col, cy = top + row;
                    if (cx < 0 || cy < 0 || cx >= width || cy >= height) continue;
                    var a = page.Pixels[((py + row) * page.Width + px + col) * 4 + 3] / 255f;
                    cover[cy * width + cx] = MathF.Max(cover[cy * width + cx], a);
                }
        }
        return (cover, width);
    }

    public static Picture Text(Font font, string text, int size, int height, Style style, int padding, int width = 0, bool tight = false)
    {
        (var cover, width) = Coverage(font, text, size, height, padding, width, tight);
        var p = new Picture(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var ink = cover[y * width + x];
                // The rim: the most ink within two pixels.
                var rim = 0f;
                if (style.Outline is not null)
                    for (var dy = -2; dy <= 2; dy++)
                        for (var dx = -2; dx <= 2; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx >= 0 && ny >= 0 && nx < width && ny < height && dx * dx + dy * dy <= 5) rim = MathF.Max(rim, cover[ny * width + nx]);
                        }
                var t = (float)y / (height - 1);
                var fill = Mix(style.Top, style.Bottom, t);
                var colour = style.Outline is { } o ? Mix(o, fill, ink) : fill;
                p.Set(x, y, colour, MathF.Max(ink, rim));
            }
        return p;
    }

    public static Picture Badge(Font font, string text, (byte R, byte G, byte B) colour)
    {
        const int w = 120, h = 48, r = 12;
        var (cover, tw) = Coverage(font, text, 28, h, 0);
        var p = new Picture(w, h);
        var dx = (w - tw) / 2;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // A rounded rectangle: outside the corner circles is clear.
                var cx = Math.Clamp(x, r, w - 1 - r);
                var cy = Math.Clamp(y, r, h - 1 - r);
                var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                var alpha = Math.Clamp(r + 0.5f - d, 0, 1);
                var tx = x - dx;
                var ink = tx >= 0 && tx < tw ? cover[y * tw + tx] : 0;
                p.Set(x, y, Mix(colour, (255, 255, 255), ink), alpha);
            }
        return p;
    }

    private static (byte R, byte G, byte B) Mix((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, float t) =>
        ((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));

    private void Set(int x, int y, (byte R, byte G, byte B) c, float alpha)
    {
        var i = (y * Width + x) * 4;
        (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]) = (c.R, c.G, c.B, (byte)MathF.Round(Math.Clamp(alpha, 0, 1) * 255));
    }

    /// <summary>An 8-bit RGBA PNG.</summary>
    public byte[] Png() => Engine.Assets.PngWriter.FromRgba(Width, Height, Rgba);
}
