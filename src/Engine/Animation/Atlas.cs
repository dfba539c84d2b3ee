using Engine.Rendering;

namespace Engine.Animation;

/// <summary>One texture of an atlas and the material it draws with.</summary>
public sealed class AtlasPage(string name, Texture texture, Material material)
{
    public string Name { get; } = name ?? "";
    public Texture Texture { get; } = texture;
    public Material Material { get; } = material;

    /// <summary>The page's colours are already multiplied by their alpha.</summary>
    public bool PremultipliedAlpha;
}

/// <summary>
/// A rectangle of an atlas page. <see cref="X"/> and <see cref="Y"/> count from the page image's
/// top-left corner (as the image is stored); texture coordinates follow from them.
/// </summary>
public sealed class AtlasRegion(string name, AtlasPage page, int x, int y, int width, int height)
{
    public string Name { get; } = name ?? "";
    public AtlasPage Page { get; } = page;
    public int X { get; } = x;
    public int Y { get; } = y;
    public int Width { get; } = width;
    public int Height { get; } = height;

    // Texture coordinates: u right, v down from the top of the page image (pages do not change size).
    public float U { get; } = (float)x / page.Texture.Width;
    public float V { get; } = (float)y / page.Texture.Height;
    public float U2 { get; } = (float)(x + width) / page.Texture.Width;
    public float V2 { get; } = (float)(y + height) / page.Texture.Height;

    /// <summary>The region as a sprite source rectangle (pixels, origin bottom left).</summary>
    public Rect SourceRect => new(X, Page.Texture.Height - Y - Height, Width, Height);

    public override string ToString() => $"{Name} {X},{Y} {Width}x{Height} on {Page.Name}";
}

/// <summary>Pages and their named regions.</summary>
public sealed class Atlas
{
    public List<AtlasPage> Pages { get; } = [];
    public Dictionary<string, AtlasRegion> Regions { get; } = new(StringComparer.Ordinal);

    public AtlasRegion? FindRegion(string name) => Regions.TryGetValue(name, out var r) ? r : null;

    /// <summary>Destroys the pages' textures and materials.</summary>
    public void Destroy()
    {
        foreach (var p in Pages)
        {
            p.Material.Destroy();
            p.Texture.Destroy();
        }
    }
}

/// <summary>Materials of atlas pages: the page's texture as "_MainTex" over a template's values.</summary>
public static class PageMaterials
{
    public const string MainTexture = "_MainTex";

    private const string Fragment = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, fragTexCoord) * fragColor; }
        """;

    private static Shader? _shader;

    /// <summary>The shader page materials use when no template gives one: texture times vertex colour.</summary>
    public static Shader Shader => _shader is { IsDestroyed: false } s ? s : _shader = new Shader("Skeleton", [new ShaderPass("Base", null, Fragment, BlendMode.Alpha)]);

    /// <summary>A new material for <paramref name="texture"/>, copying <paramref name="template"/>'s shader and values when given.</summary>
    public static Material For(Texture texture, Material? template, string name)
    {
        var m = template is null ? new Material(Shader, name) : new Material(template) { Name = name };
        m.SetTexture(MainTexture, texture);
        return m;
    }
}
