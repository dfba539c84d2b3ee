using Engine.Assets;
using Engine.Logging;
using Engine.Rendering;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.UI;

/// <summary>Where one rasterised glyph sits in an atlas page, and how to place it.</summary>
public readonly struct GlyphImage
{
    /// <summary>The atlas page; null for glyphs without ink (spaces).</summary>
    public Texture? Page { get; init; }

    /// <summary>Texture coordinates (v from the bottom) of the glyph's box.</summary>
    public Rect Uv { get; init; }

    /// <summary>The box in pixels relative to the pen on the baseline, y up.</summary>
    public Rect Box { get; init; }

    /// <summary>How far the pen moves, in pixels.</summary>
    public float Advance { get; init; }
}

/// <summary>
/// A TrueType or OpenType font (a .ttf, .otf or the first face of a .ttc). Glyphs are rasterised
/// the first time a size of them is asked for and packed into atlas pages, so a text shows only
/// what it uses. Characters the font lacks are looked up in <see cref="Fallbacks"/>, in order.
/// </summary>
public sealed class Font : Asset
{
    public const int PageSize = 1024;
    private const int Padding = 1;

    private readonly byte[] _data; // pinned: the rasteriser keeps a pointer into it
    private readonly stbtt_fontinfo _info = new();
    private readonly Dictionary<long, GlyphImage> _glyphs = [];
    private readonly Dictionary<int, int> _glyphOfChar = [];
    private readonly int[]?[] _glyphBlocks = new int[]?[256];
    // Read from the font's tables once: laying a text out asks for them per character, and the
    // kerning lookup walks the positioning tables on every call.
    private readonly int[] _advances;
    private readonly Dictionary<long, int> _kerning = [];
    private readonly bool _kerns;
    private const int KerningPairsKept = 1 << 16;
    private readonly List<Texture> _pages = [];
    private int _penX, _penY, _rowHeight;
    private readonly int _ascent, _descent, _lineGap;
    private bool _pagesChanged;

    private unsafe Font(byte[] data, string name) : base(name)
    {
        _data = data;
        fixed (byte* p = _data)
        {
            if (stbtt_InitFont(_info, p, 0) == 0) throw new InvalidDataException($"\"{name}\" is not a TrueType or OpenType font.");
            int a, d, g;
            stbtt_GetFontVMetrics(_info, &a, &d, &g);
            (_ascent, _descent, _lineGap) = (a, d, g);
            UnitsPerEm = (int)MathF.Round(1f / stbtt_ScaleForMappingEmToPixels(_info, 1f));
        }
        _advances = new int[Math.Max(0, _info.numGlyphs)];
        _advances.AsSpan().Fill(int.MinValue);
        _kerns = _info.kern != 0 || _info.gpos != 0;
    }

    /// <summary>Reads a font file's bytes; throws <see cref="InvalidDataException"/> on data that is not a font.</summary>
    public static Font FromBytes(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!DirectoryIsSound(bytes, out var why)) throw new InvalidDataException($"\"{name}\" is not a usable font: {why}.");
        var pinned = GC.AllocateUninitializedArray<byte>(bytes.Length, pinned: true);
        bytes.CopyTo(pinned, 0);
        try { return new Font(pinned, name); }
        catch (Exception e) when (e is not InvalidDataException) { throw new InvalidDataException($"\"{name}\" cannot be read as a font: {e.Message}", e); }
    }

    // The rasteriser trusts the file's table directory; check it first so a broken file is refused
    // instead of sending the reader past the end of the data.
    private static bool DirectoryIsSound(byte[] b, out string why)
    {
        static uint U32(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);
        static int U16(byte[] b, int at) => b[at] << 8 | b[at + 1];
        why = "";
        if (b.Length < 12) { why = "too short"; return false; }
        var start = 0;
        if (U32(b, 0) == 0x74746366) // "ttcf": a collection; its first face is used
        {
            if (b.Length < 16 || U32(b, 8) == 0) { why = "an empty collection"; return false; }
            var first = U32(b, 12);
            if (first > (uint)(b.Length - 12)) { why = "a collection pointing past its end"; return false; }
            start = (int)first;
        }
        var tag = U32(b, start);
        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) { why = "no TrueType or OpenType signature"; return false; }
        var tables = U16(b, start + 4);
        if (tables == 0 || start + 12 + tables * 16 > b.Length) { why = "a table directory past the end"; return false; }
        for (var i = 0; i < tables; i++)
        {
            var rec = start + 12 + i * 16;
            var offset = U32(b, rec + 8);
            var length = U32(b, rec + 12);
            if (offset > (uint)b.Length || length > (uint)b.Length - offset) { why = "a table past the end"; return false; }
        }
        return true;
    }

    /// <summary>Reads a font, or logs an error and returns null.</summary>
    public static Font? TryFromBytes(byte[]? bytes, string name = "")
    {
        if (bytes is null)
        {
            Log.Error($"Font \"{name}\" has no data.");
            return null;
        }
        try { return FromBytes(bytes, name); }
        catch (InvalidDataException e)
        {
            Log.Error($"Cannot load font \"{name}\": {e.Message}");
            return null;
        }
    }

    public static Font? TryLoad(string path)
    {
        try { return TryFromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read font file \"{path}\": {e.Message}");
            return null;
        }
    }

    /// <summary>Fonts asked, in order, for characters this one lacks.</summary>
    public List<Font> Fallbacks { get; } = [];

    public int UnitsPerEm { get; }

    /// <summary>The atlas pages made so far.</summary>
    public IReadOnlyList<Texture> Pages => _pages;

    /// <summary>Glyph images made so far, over all sizes.</summary>
    public int GlyphCount => _glyphs.Count;

    private float Scale(int size) => (float)size / UnitsPerEm;

    /// <summary>Distance from the baseline up to the top of the tallest letters at <paramref name="size"/> pixels per em.</summary>
    public float Ascent(int size) => _ascent * Scale(size);

    /// <summary>Distance below the baseline (positive).</summary>
    public float Descent(int size) => -_descent * Scale(size);

    /// <summary>Baseline to baseline at single spacing.</summary>
    public float LineHeight(int size) => (_ascent - _descent + _lineGap) * Scale(size);

    public bool HasCharacter(int codepoint) => GlyphIndex(codepoint) != 0;

    private int GlyphIndex(int codepoint)
    {
        // The basic plane in blocks of 256 made on first use (an entry holds glyph + 1, 0 = not read).
        if ((uint)codepoint <= 0xFFFF)
        {
            var block = _glyphBlocks[codepoint >> 8] ??= new int[256];
            ref var entry = ref block[codepoint & 0xFF];
            if (entry == 0) entry = stbtt_FindGlyphIndex(_info, codepoint) + 1;
            return entry - 1;
        }
        if (_glyphOfChar.TryGetValue(codepoint, out var g)) return g;
        g = stbtt_FindGlyphIndex(_info, codepoint);
        _glyphOfChar[codepoint] = g;
        return g;
    }

    /// <summary>The font of the chain (this one, then the fallbacks, depth first) that has the character; this one when none has it.</summary>
    public Font Resolve(int codepoint)
    {
        if (HasCharacter(codepoint)) return this;
        foreach (var f in Fallbacks)
        {
            if (f is null || f.IsDestroyed || ReferenceEquals(f, this)) continue;
            if (f.HasCharacter(codepoint)) return f;
        }
        return this;
    }

    /// <summary>How far the pen moves after the character at <paramref name="size"/> pixels per em, without rasterising it.</summary>
    public float GlyphMetrics(int codepoint, int size) => AdvanceUnits(GlyphIndex(codepoint)) * Scale(size);

    private unsafe int AdvanceUnits(int glyph)
    {
        if ((uint)glyph < (uint)_advances.Length && _advances[glyph] != int.MinValue) return _advances[glyph];
        int advance, bearing;
        stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
        if ((uint)glyph < (uint)_advances.Length) _advances[glyph] = advance;
        return advance;
    }

    /// <summary>Pen movement between two characters of this font (kerning), in pixels.</summary>
    public float Kerning(int first, int second, int size)
    {
        if (!_kerns) return 0;
        int a = GlyphIndex(first), b = GlyphIndex(second);
        if (a == 0 || b == 0) return 0;
        var key = (long)a << 32 | (uint)b;
        if (!_kerning.TryGetValue(key, out var units))
        {
            if (_kerning.Count >= KerningPairsKept) _kerning.Clear();
            units = stbtt_GetGlyphKernAdvance(_info, a, b);
            _kerning[key] = units;
        }
        return units * Scale(size);
    }

    /// <summary>The glyph of <paramref name="codepoint"/> at <paramref name="size"/> pixels per em, rasterised on first use. A missing character gives the font's empty-box glyph.</summary>
    public unsafe GlyphImage Glyph(int codepoint, int size)
    {
        size = Math.Clamp(size, 1, 512);
        var glyph = GlyphIndex(codepoint);
        var key = (long)glyph << 32 | (uint)size;
        if (_glyphs.TryGetValue(key, out var image)) return image;

        var scale = Scale(size);
        int advance, bearing, x0, y0, x1, y1;
        stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
        stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        Texture? page = null;
        var uv = default(Rect);
        if (w > 0 && h > 0 && w + 2 * Padding <= PageSize && h + 2 * Padding <= PageSize)
        {
            (page, var px, var py) = Place(w, h);
            var coverage = new byte[w * h];
            fixed (byte* c = coverage) stbtt_MakeGlyphBitmap(_info, c, w, h, w, scale, scale, glyph);
            // Pixels are stored top row first, as the rasteriser writes them.
            var pixels = page.Pixels;
            for (var row = 0; row < h; row++)
                for (var col = 0; col < w; col++)
                {
                    var i = ((py + row) * PageSize + px + col) * 4;
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                    pixels[i + 3] = coverage[row * w + col];
                }
            _pagesChanged = true;
            // v counts from the bottom of the page.
            uv = new Rect((float)px / PageSize, 1f - (float)(py + h) / PageSize, (float)w / PageSize, (float)h / PageSize);
        }
        image = new GlyphImage
        {
            Page = page,
            Uv = uv,
            // The rasteriser's box is y down from the baseline.
            Box = new Rect(x0, -y1, w, h),
            Advance = advance * scale,
        };
        _glyphs[key] = image;
        return image;
    }

    /// <summary>Uploads pages that got new glyphs; call once after laying text out.</summary>
    public void ApplyPages()
    {
        if (!_pagesChanged) return;
        _pagesChanged = false;
        foreach (var p in _pages) p.Apply();
    }

    // Shelf packing: glyphs go left to right in rows; a new page when a page is full.
    private (Texture Page, int X, int Y) Place(int w, int h)
    {
        if (_pages.Count == 0 || _penX + w + Padding > PageSize)
        {
            _penX = Padding;
            _penY += _rowHeight;
            _rowHeight = 0;
        }
        if (_pages.Count == 0 || _penY + h + Padding > PageSize)
        {
            var page = new Texture(PageSize, PageSize, $"{Name} glyphs {_pages.Count}");
            _pages.Add(page);
            _penX = Padding;
            _penY = Padding;
            _rowHeight = 0;
        }
        var at = (_pages[^1], _penX, _penY);
        _penX += w + Padding;
        _rowHeight = Math.Max(_rowHeight, h + Padding);
        return at;
    }

    protected override void OnDestroy()
    {
        foreach (var p in _pages) p.Destroy();
        _pages.Clear();
        _glyphs.Clear();
    }
}
