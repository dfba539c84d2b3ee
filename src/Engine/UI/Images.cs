using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageKind
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine parts: the corners keep their size, edges and middle stretch (see <see cref="Image.Border"/>).</summary>
    Sliced,

    /// <summary>Only a part is shown, by <see cref="Image.FillAmount"/> (bars, timers).</summary>
    Filled,
}

/// <summary>How a filled image shows its part.</summary>
public enum FillMethod
{
    /// <summary>Fills from left to right.</summary>
    Horizontal,
    /// <summary>Fills from bottom to top.</summary>
    Vertical,

    /// <summary>A sweep around the centre, clockwise from the top.</summary>
    Radial,
}

/// <summary>A sprite (or a plain colour without one) drawn in its rectangle.</summary>
public class Image : Graphic
{
    [SceneField] private Sprite? _sprite;
    [SceneField] private ImageKind _kind;
    [SceneField] private Vector4 _border; // left, bottom, right, top in sprite pixels
    [SceneField] private FillMethod _fillMethod;
    [SceneField] private float _fillAmount = 1;
    [SceneField] private bool _preserveAspect;

    /// <summary>The sprite drawn; nil draws a plain rectangle of the colour.</summary>
    public Sprite? Sprite { get => _sprite; set { _sprite = value; SetDirty(); } }
    /// <summary>How the sprite fills the rectangle (default Simple).</summary>
    public ImageKind Kind { get => _kind; set { _kind = value; SetDirty(); } }

    /// <summary>For sliced images: left, bottom, right and top widths of the fixed edges, in sprite pixels.</summary>
    public Vector4 Border { get => _border; set { _border = value; SetDirty(); } }

    /// <summary>How a filled image shows its part (default Horizontal).</summary>
    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; SetDirty(); } }

    /// <summary>0..1 of the filled image shown.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 1; SetDirty(); }
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetDirty(); } }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Usable() is not { } s) return;
        RectTransform.SetSize(new Vector2(s.Rect.width, s.Rect.height));
    }

    private Sprite? Usable() => _sprite is { IsDestroyed: false } s && !s.Texture.IsDestroyed ? s : null;

    protected override void BuildMesh(UiMesh mesh, Rect rect, Color color)
    {
        var sprite = Usable();
        mesh.SetTexture(sprite?.Texture);
        var uv = sprite is null ? new Rect(0, 0, 1, 1) : UvOf(sprite);
        if (_preserveAspect && sprite is { Rect.height: > 0 })
            rect = Fit(rect, sprite.Rect.width / sprite.Rect.height);
        switch (_kind)
        {
            case ImageKind.Sliced when sprite is not null && _border != Vector4.Zero:
                Sliced(mesh, rect, uv, sprite, color);
                break;
            case ImageKind.Filled:
                Filled(mesh, rect, uv, color);
                break;
            default:
                mesh.AddQuad(rect, uv, color);
                break;
        }
    }

    private static Rect UvOf(Sprite s)
    {
        float w = s.Texture.Width, h = s.Texture.Height;
        return new Rect(s.Rect.x / w, s.Rect.y / h, s.Rect.width / w, s.Rect.height / h);
    }

    private static Rect Fit(Rect r, float aspect)
    {
        if (!(aspect > 0)) return r;
        if (r.width / MathF.Max(r.height, 1e-6f) > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }

    private void Sliced(UiMesh mesh, Rect rect, Rect uv, Sprite sprite, Color color)
    {
        var b = Vector4.Max(Vector4.Zero, _border);
        // Edges shrink together when the rectangle is smaller than both borders.
        var sx = b.X + b.Z > rect.width && b.X + b.Z > 0 ? rect.width / (b.X + b.Z) : 1;
        var sy = b.Y + b.W > rect.height && b.Y + b.W > 0 ? rect.height / (b.Y + b.W) : 1;
        float[] xs = [rect.xMin, rect.xMin + b.X * sx, rect.xMax - b.Z * sx, rect.xMax];
        float[] ys = [rect.yMin, rect.yMin + b.Y * sy, rect.yMax - b.W * sy, rect.yMax];
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        float[] us = [uv.xMin, uv.xMin + b.X / tw, uv.xMax - b.Z / tw, uv.xMax];
        float[] vs = [uv.yMin, uv.yMin + b.Y / th, uv.yMax - b.W / th, uv.yMax];
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                mesh.AddQuad(Rect.FromMinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), Rect.FromMinMax(us[i], vs[j], us[i + 1], vs[j + 1]), color);
            }
    }

    private void Filled(UiMesh mesh, Rect rect, Rect uv, Color color)
    {
        var f = _fillAmount;
        if (f <= 0) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
                mesh.AddQuad(new Rect(rect.x, rect.y, rect.width * f, rect.height), new Rect(uv.x, uv.y, uv.width * f, uv.height), color);
                break;
            case FillMethod.Vertical:
                mesh.AddQuad(new Rect(rect.x, rect.y, rect.width, rect.height * f), new Rect(uv.x, uv.y, uv.width, uv.height * f), color);
                break;
            default:
                Radial(mesh, rect, uv, f, color);
                break;
        }
    }

    // A fan from the centre, clockwise from twelve o'clock, through points on the rectangle's edge.
    private static void Radial(UiMesh mesh, Rect rect, Rect uv, float f, Color color)
    {
        const int Steps = 48;
        var centre = mesh.AddVertex(rect.center, uv.center, color);
        var n = Math.Max(1, (int)MathF.Ceiling(Steps * f));
        var prev = -1;
        for (var i = 0; i <= n; i++)
        {
            var a = MathF.Min(i / (float)Steps, f) * MathF.Tau;
            var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
            var k = 0.5f / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
            var p = new Vector2(0.5f, 0.5f) + dir * k; // on the unit square's edge
            var v = mesh.AddVertex(new Vector2(rect.x + p.X * rect.width, rect.y + p.Y * rect.height),
                new Vector2(uv.x + p.X * uv.width, uv.y + p.Y * uv.height), color);
            if (prev >= 0) mesh.AddTriangle(centre, prev, v);
            prev = v;
        }
    }

    /// <summary>Hit only where the sprite is not fully transparent, when <see cref="AlphaHitThreshold"/> is above 0.</summary>
    public float AlphaHitThreshold { get; set; }

    /// <summary>Whether a point in the image's local space counts as a hit: always, unless AlphaHitThreshold is above 0, then only where the sprite is at least that opaque.</summary>
    public override bool HitTest(Vector2 local)
    {
        if (AlphaHitThreshold <= 0 || Usable() is not { } s) return true;
        var r = RectTransform.Rect;
        var fx = (local.X - r.x) / MathF.Max(r.width, 1e-6f);
        var fy = (local.Y - r.y) / MathF.Max(r.height, 1e-6f);
        var px = Math.Clamp((int)(s.Rect.x + fx * s.Rect.width), 0, s.Texture.Width - 1);
        var py = Math.Clamp((int)(s.Rect.y + fy * s.Rect.height), 0, s.Texture.Height - 1);
        return s.Texture.GetPixel(px, py).a >= AlphaHitThreshold;
    }
}

/// <summary>A whole texture (or a part of it, by <see cref="UvRect"/>) drawn in its rectangle.</summary>
public sealed class RawImage : Graphic
{
    [SceneField] private Texture? _texture;
    [SceneField] private Rect _uvRect = new(0, 0, 1, 1);

    /// <summary>The texture drawn; nil draws a plain rectangle of the colour.</summary>
    public Texture? Texture { get => _texture; set { _texture = value; SetDirty(); } }

    /// <summary>The part of the texture shown, in 0..1 with v from the bottom.</summary>
    public Rect UvRect { get => _uvRect; set { _uvRect = value; SetDirty(); } }

    /// <summary>Sizes the rectangle to the texture's pixel size times the part shown; nothing without a texture.</summary>
    public void SetNativeSize()
    {
        if (_texture is { IsDestroyed: false } t) RectTransform.SetSize(new Vector2(t.Width * _uvRect.width, t.Height * _uvRect.height));
    }

    protected override void BuildMesh(UiMesh mesh, Rect rect, Color color)
    {
        mesh.SetTexture(_texture is { IsDestroyed: false } t ? t : null);
        mesh.AddQuad(rect, _uvRect, color);
    }
}
