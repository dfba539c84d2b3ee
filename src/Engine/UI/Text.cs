using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A text drawn with a <see cref="UI.Font"/> (or the UI's default font) in its rectangle: size in
/// canvas units per em, colour, alignment, word wrapping (a CJK text may break between any two
/// characters), line spacing, and an optional best fit that picks the largest size between
/// <see cref="MinSize"/> and <see cref="MaxSize"/> that fits. Glyphs are rasterised at the size they
/// cover on screen, so a scaled canvas stays sharp.
/// </summary>
public sealed class Text : Graphic
{
    [SceneField] private string _value = "";
    [SceneField] private Font? _font;
    [SceneField] private int _fontSize = 14;
    [SceneField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SceneField] private bool _wrap = true;
    [SceneField] private float _lineSpacing = 1;
    [SceneField] private bool _bestFit;
    [SceneField] private int _minSize = 10;
    [SceneField] private int _maxSize = 40;
    private bool _warnedNoFont;

    /// <summary>The text shown; nil becomes "".</summary>
    public string Value { get => _value; set { value ??= ""; if (value == _value) return; _value = value; SetDirty(); } }
    /// <summary>The font; nil uses the UI's default font.</summary>
    public Font? Font { get => _font; set { _font = value; SetDirty(); } }
    /// <summary>The size in canvas units per em (default 14).</summary>
    public int FontSize { get => _fontSize; set { _fontSize = value; SetDirty(); } }
    /// <summary>Where the text sits in its rectangle (default UpperLeft).</summary>
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetDirty(); } }
    /// <summary>Whether long lines wrap at the rectangle's width (default true).</summary>
    public bool Wrap { get => _wrap; set { _wrap = value; SetDirty(); } }
    /// <summary>The line height as a multiple of the font's (default 1).</summary>
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetDirty(); } }
    /// <summary>Picks the largest size between MinSize and MaxSize that fits the rectangle.</summary>
    public bool BestFit { get => _bestFit; set { _bestFit = value; SetDirty(); } }
    /// <summary>The smallest size best fit may pick (default 10).</summary>
    public int MinSize { get => _minSize; set { _minSize = value; SetDirty(); } }
    /// <summary>The largest size best fit may pick (default 40).</summary>
    public int MaxSize { get => _maxSize; set { _maxSize = value; SetDirty(); } }

    /// <summary>The size the last build used (differs from <see cref="FontSize"/> under best fit).</summary>
    public int ShownSize { get; private set; }

    /// <summary>Always true: the whole rectangle takes the pointer.</summary>
    public override bool HitTest(Vector2 local) => true;

    private Font? UsableFont()
    {
        if (_font is { IsDestroyed: false } f) return f;
        var fallback = UISystem.OfOrNull(this)?.DefaultFont;
        if (fallback is { IsDestroyed: false }) return fallback;
        if (!_warnedNoFont)
        {
            _warnedNoFont = true;
            Log.Error($"Text \"{Name}\" has no font and there is no default font; it draws nothing.");
        }
        return null;
    }

    private float PixelScale => Canvas is { } c ? c.ScaleFactor : 1f;

    /// <summary>The size the text takes unwrapped: the widest line and the height of all lines.</summary>
    public Vector2 PreferredSize(float width)
    {
        var font = UsableFont();
        if (font is null) return Vector2.Zero;
        var size = SafeSize(_fontSize);
        var lines = Layout(font, size, float.PositiveInfinity, 1f, null);
        return new Vector2(_lastWidest, lines == 0 ? 0 : BlockHeight(font, size, lines));
    }

    private static int SafeSize(int size) => Math.Clamp(size, 1, 300);

    private float Spacing => float.IsFinite(_lineSpacing) ? _lineSpacing : 1f;

    private float BlockHeight(Font font, int size, int lines) =>
        font.Ascent(size) + font.Descent(size) + (lines - 1) * font.LineHeight(size) * Spacing;

    protected override void BuildMesh(UiMesh mesh, Rect rect, Color color)
    {
        ShownSize = 0;
        var font = _value.Length == 0 ? null : UsableFont();
        if (font is null)
        {
            _kept = 0;
            return;
        }
        var size = SafeSize(_fontSize);
        var wrapWidth = _wrap ? rect.width : float.PositiveInfinity;
        if (_bestFit)
        {
            int lo = SafeSize(Math.Min(_minSize, _maxSize)), hi = SafeSize(Math.Max(_minSize, _maxSize));
            size = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                var lines = Layout(font, mid, wrapWidth, 1f, null);
                if (BlockHeight(font, mid, lines) <= rect.height && (_wrap || _lastWidest <= rect.width)) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        ShownSize = size;
        var pixelScale = PixelScale;
        _emit = (mesh, rect, color, size);
        var key = new KeptKey(font, size, Math.Clamp((int)MathF.Round(size * pixelScale), 1, 512), rect, color, _alignment, wrapWidth, Spacing);
        // Only the graphic's own mesh still holds what the last build wrote.
        var reuse = ReferenceEquals(mesh, Mesh) && !_bestFit && _kept > 0 && key == _keptKey && SameFallbacks(font);
        _keptKey = key;
        Layout(font, size, wrapWidth, pixelScale, mesh, reuse);
        font.ApplyPages();
        foreach (var f in font.Fallbacks) f?.ApplyPages();
    }

    private (UiMesh Mesh, Rect Rect, Color Color, int Size) _emit;
    private float _lastWidest;
    private readonly List<(int Start, int End, float Width, float Trimmed)> _lines = [];
    private readonly List<int> _codepoints = [];
    // Per character: the font that draws it and its advance (kerning with the next one included),
    // read once per layout instead of again for each use.
    private Font[] _fontOf = [];
    private float[] _advanceOf = [];

    // What the last build of the graphic's own mesh laid out, when that was one line from the left
    // edge: a text changed only at its end (a counter, a score, a recycled list row) keeps the
    // glyphs before the change where they are in the mesh and lays out only the rest. Per character
    // (and once past the end): the pen position, the mesh's counts, and its texture and closed parts.
    private readonly record struct KeptKey(Font Font, int Size, int Px, Rect Rect, Color Color, TextAnchor Alignment, float MaxWidth, float Spacing);
    private KeptKey _keptKey;
    private int _kept;
    private Font[] _keptFallbacks = [];
    private int[] _keptCodepoints = [];
    private Font[] _keptFont = [];
    private float[] _keptAdvance = [], _keptX = [];
    private int[] _keptVertices = [], _keptIndices = [], _keptParts = [];
    private Texture?[] _keptTexture = [];

    private bool SameFallbacks(Font font)
    {
        var list = font.Fallbacks;
        if (list.Count != _keptFallbacks.Length) return false;
        for (var i = 0; i < list.Count; i++)
            if (!ReferenceEquals(list[i], _keptFallbacks[i]) || list[i] is { IsDestroyed: true }) return false;
        return true;
    }

    // Breaks the text into lines no wider than maxWidth; with a mesh, also emits the glyphs.
    private int Layout(Font font, int size, float maxWidth, float pixelScale, UiMesh? mesh, bool reuse = false)
    {
        _codepoints.Clear();
        foreach (var r in _value.EnumerateRunes()) _codepoints.Add(r.Value);
        _lines.Clear();
        var cps = _codepoints;
        if (_fontOf.Length < cps.Count)
        {
            _fontOf = new Font[Math.Max(cps.Count, 2 * _fontOf.Length)];
            _advanceOf = new float[_fontOf.Length];
        }
        // The characters shared with the last build from the start; all but the last of them keep
        // their advance (the last one's kerning depends on the character after it).
        var same = 0;
        if (reuse)
        {
            var n = Math.Min(cps.Count, _kept);
            while (same < n && cps[same] == _keptCodepoints[same]) same++;
        }
        var first = Math.Max(0, same - 1);
        if (first > 0)
        {
            Array.Copy(_keptFont, _fontOf, first);
            Array.Copy(_keptAdvance, _advanceOf, first);
        }
        var next = cps.Count > first ? font.Resolve(cps[first]) : font;
        for (var i = first; i < cps.Count; i++)
        {
            var f = next;
            var cp = cps[i];
            var adv = f.GlyphMetrics(cp, size);
            if (i + 1 < cps.Count)
            {
                next = font.Resolve(cps[i + 1]);
                if (ReferenceEquals(f, next)) adv += f.Kerning(cp, cps[i + 1], size);
            }
            _fontOf[i] = f;
            _advanceOf[i] = adv;
        }
        int lineStart = 0, lastBreak = -1;
        float width = 0, widthAtBreak = 0;
        for (var i = 0; i < cps.Count; i++)
        {
            var cp = cps[i];
            if (cp == '\n')
            {
                _lines.Add((lineStart, i, width, 0));
                lineStart = i + 1;
                width = 0;
                lastBreak = -1;
                continue;
            }
            var adv = _advanceOf[i];
            if (width + adv > maxWidth && i > lineStart)
            {
                if (cp == ' ') { _lines.Add((lineStart, i, width, 0)); lineStart = i + 1; width = 0; lastBreak = -1; continue; }
                if (lastBreak > lineStart)
                {
                    _lines.Add((lineStart, lastBreak, widthAtBreak, 0));
                    var from = cps[lastBreak] == ' ' ? lastBreak + 1 : lastBreak;
                    width = 0;
                    for (var k = from; k < i; k++) width += _advanceOf[k];
                    lineStart = from;
                }
                else
                {
                    _lines.Add((lineStart, i, width, 0));
                    lineStart = i;
                    width = 0;
                }
                lastBreak = -1;
            }
            // Break chances: at a space, and on either side of a CJK character.
            if (cp == ' ' || IsCjk(cp)) { lastBreak = cp == ' ' ? i : i; widthAtBreak = width; }
            if (i + 1 < cps.Count && IsCjk(cps[i + 1]) && cp != ' ') { lastBreak = i + 1; widthAtBreak = width + adv; }
            width += adv;
        }
        _lines.Add((lineStart, cps.Count, width, 0));
        _lastWidest = 0;
        var space = Advance(font, ' ', -1, size);
        for (var l = 0; l < _lines.Count; l++)
        {
            var w = TrimmedWidth(_lines[l], space);
            _lines[l] = _lines[l] with { Trimmed = w };
            _lastWidest = MathF.Max(_lastWidest, w);
        }
        if (mesh is not null) Emit(font, size, pixelScale, reuse ? same : 0);
        return _lines.Count;
    }

    private float TrimmedWidth((int Start, int End, float Width, float Trimmed) line, float space)
    {
        var w = line.Width;
        for (var i = line.End - 1; i >= line.Start && _codepoints[i] == ' '; i--) w -= space;
        return MathF.Max(0, w);
    }

    private static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    private static float Advance(Font font, int cp, int next, int size)
    {
        var f = font.Resolve(cp);
        var adv = f.GlyphMetrics(cp, size);
        if (next > 0 && ReferenceEquals(f, font.Resolve(next))) adv += f.Kerning(cp, next, size);
        return adv;
    }

    private void Emit(Font font, int size, float pixelScale, int same)
    {
        var (mesh, rect, color, _) = _emit;
        var keep = ReferenceEquals(mesh, Mesh) && !_bestFit && _lines.Count == 1 && (int)_alignment % 3 == 0;
        if (!keep)
        {
            _kept = 0;
            EmitLines(font, size, pixelScale);
            return;
        }
        var n = _codepoints.Count;
        if (_keptCodepoints.Length < n + 1)
        {
            var cap = Math.Max(n + 1, 2 * _keptCodepoints.Length);
            Array.Resize(ref _keptCodepoints, cap);
            Array.Resize(ref _keptFont, cap);
            Array.Resize(ref _keptAdvance, cap);
            Array.Resize(ref _keptX, cap);
            Array.Resize(ref _keptVertices, cap);
            Array.Resize(ref _keptIndices, cap);
            Array.Resize(ref _keptParts, cap);
            Array.Resize(ref _keptTexture, cap);
        }
        // The shared glyphs stand in the mesh as one run on one texture: go on after them.
        var start = 0;
        var x = rect.xMin;
        if (same > 0 && _keptParts[same] == 0)
        {
            mesh.Resume(_keptVertices[same], _keptIndices[same], _keptTexture[same]);
            start = same;
            x = _keptX[same - 1] + _advanceOf[same - 1];
        }
        var baseline = Baseline(font, size, rect);
        var px = Math.Clamp((int)MathF.Round(size * pixelScale), 1, 512);
        var inv = size / (float)px;
        for (var i = start; i < n; i++)
        {
            _keptX[i] = x;
            _keptVertices[i] = mesh.VertexCount;
            _keptIndices[i] = mesh.IndexCount;
            _keptParts[i] = mesh.Parts.Count;
            _keptTexture[i] = mesh.Texture;
            x = EmitGlyph(mesh, i, x, baseline, px, inv, color);
        }
        _keptVertices[n] = mesh.VertexCount;
        _keptIndices[n] = mesh.IndexCount;
        _keptParts[n] = mesh.Parts.Count;
        _keptTexture[n] = mesh.Texture;
        _codepoints.CopyTo(0, _keptCodepoints, 0, n);
        Array.Copy(_fontOf, _keptFont, n);
        Array.Copy(_advanceOf, _keptAdvance, n);
        _kept = n;
        if (_keptFallbacks.Length != font.Fallbacks.Count) _keptFallbacks = new Font[font.Fallbacks.Count];
        font.Fallbacks.CopyTo(_keptFallbacks);
    }

    private float Baseline(Font font, int size, Rect rect)
    {
        var block = BlockHeight(font, size, _lines.Count);
        var row = (int)_alignment / 3;
        var top = row switch { 0 => rect.yMax, 1 => rect.center.Y + block / 2, _ => rect.yMin + block };
        return top - font.Ascent(size);
    }

    private float EmitGlyph(UiMesh mesh, int i, float x, float baseline, int px, float inv, Color color)
    {
        var g = _fontOf[i].Glyph(_codepoints[i], px);
        if (g.Page is not null)
        {
            mesh.SetTexture(g.Page);
            var box = new Rect(x + g.Box.x * inv, baseline + g.Box.y * inv, g.Box.width * inv, g.Box.height * inv);
            mesh.AddQuad(box, g.Uv, color);
        }
        return x + _advanceOf[i];
    }

    private void EmitLines(Font font, int size, float pixelScale)
    {
        var (mesh, rect, color, _) = _emit;
        var lineHeight = font.LineHeight(size) * Spacing;
        var block = BlockHeight(font, size, _lines.Count);
        var row = (int)_alignment / 3;
        var col = (int)_alignment % 3;
        var top = row switch { 0 => rect.yMax, 1 => rect.center.Y + block / 2, _ => rect.yMin + block };
        var baseline = top - font.Ascent(size);
        // Rasterised at the pixels it covers; boxes come back in canvas units.
        var px = Math.Clamp((int)MathF.Round(size * pixelScale), 1, 512);
        var inv = size / (float)px;
        foreach (var line in _lines)
        {
            var w = line.Trimmed;
            var x = col switch { 0 => rect.xMin, 1 => rect.center.X - w / 2, _ => rect.xMax - w };
            for (var i = line.Start; i < line.End; i++)
            {
                var g = _fontOf[i].Glyph(_codepoints[i], px);
                if (g.Page is not null)
                {
                    mesh.SetTexture(g.Page);
                    var box = new Rect(x + g.Box.x * inv, baseline + g.Box.y * inv, g.Box.width * inv, g.Box.height * inv);
                    mesh.AddQuad(box, g.Uv, color);
                }
                x += _advanceOf[i];
            }
            baseline -= lineHeight;
        }
    }
}
