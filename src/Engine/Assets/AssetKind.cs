namespace Engine.Assets;

/// <summary>What a bundle entry holds. The names in a bundle's table of contents are the lower-case forms.</summary>
public enum AssetKind
{
    Texture,
    Sprite,
    AudioClip,
    Text,
    Template,
    Scene,
    Manifest,

    /// <summary>A TrueType or OpenType font file (.ttf, .otf, or the first face of a .ttc).</summary>
    Font,
}

public static class AssetKinds
{
    public static string ToTocName(this AssetKind kind) => kind switch
    {
        AssetKind.Texture => "texture",
        AssetKind.Sprite => "sprite",
        AssetKind.AudioClip => "audio",
        AssetKind.Text => "text",
        AssetKind.Template => "template",
        AssetKind.Scene => "scene",
        AssetKind.Manifest => "manifest",
        AssetKind.Font => "font",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static bool TryParse(string? name, out AssetKind kind)
    {
        switch (name)
        {
            case "texture": kind = AssetKind.Texture; return true;
            case "sprite": kind = AssetKind.Sprite; return true;
            case "audio": kind = AssetKind.AudioClip; return true;
            case "text": kind = AssetKind.Text; return true;
            case "template": kind = AssetKind.Template; return true;
            case "scene": kind = AssetKind.Scene; return true;
            case "manifest": kind = AssetKind.Manifest; return true;
            case "font": kind = AssetKind.Font; return true;
            default: kind = default; return false;
        }
    }

    /// <summary>The .NET type an asset of this kind loads as; null for scenes, which load through the scene director.</summary>
    public static Type? AssetType(this AssetKind kind) => kind switch
    {
        AssetKind.Texture => typeof(Rendering.Texture),
        AssetKind.Sprite => typeof(Rendering.Sprite),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Template => typeof(SceneTemplate),
        AssetKind.Manifest => typeof(BundleManifest),
        AssetKind.Font => typeof(UI.Font),
        _ => null,
    };
}
