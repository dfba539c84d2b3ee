/*
 * Turns an asset name and a wanted type into a loaded object. Resolve picks the loader by type:
 * textures and fonts find their file through Locate, sounds and skeletons through Load, and both
 * check a candidate path with FileRoot before the file is read. Shaders and materials come from
 * the current engine context instead of the folder. File loads that succeed are cached by name,
 * while failures return null and are tried again on the next request.
 */
using Engine.Assets;
using Engine.Files;
using Engine.Rendering;
using Engine.Logging;

namespace Engine.Scenes;

/// <summary>
/// Resolves asset names to files under one folder ("logo" finds logo.png; sounds and skeletons
/// below). Names that
/// would leave the folder are refused. Loaded textures and sprites are cached by name.
/// </summary>
public sealed class FolderAssets : IAssetResolver
{
    private readonly string _root;
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public FolderAssets(string root, float pixelsPerUnit = 100f)
    {
        // Made absolute once, so a later change of the working directory does not move the folder.
        _root = Path.GetFullPath(root);
        PixelsPerUnit = pixelsPerUnit;
    }

    public float PixelsPerUnit { get; }

    public object? Resolve(string name, Type type)
    {
        if (type == typeof(Sprite))
        {
            if (_sprites.TryGetValue(name, out var s) && !s.IsDestroyed) return s;
            var tex = LoadTexture(name);
            if (tex is null) return null;
            // A picture is known by its file name, wherever it sits (costume maps look pictures up by name).
            return _sprites[name] = Sprite.FromTexture(tex, PixelsPerUnit, Path.GetFileNameWithoutExtension(name));
        }
        // Also true for base types of Texture, so a field declared as object gets a texture.
        if (type.IsAssignableFrom(typeof(Texture))) return LoadTexture(name);
        if (type == typeof(Engine.UI.Font)) return LoadFont(name);
        // Shaders by the name their file gives; a material field gets a new material of that shader.
        if (type == typeof(Shader) || type == typeof(Material))
        {
            var shaders = EngineContext.CurrentOrNull?.Rendering.Shaders;
            if (shaders is null || !shaders.Contains(name)) return null;
            var shader = shaders.Find(name)!;
            // Made anew per call, so two fields that name one shader do not share a material.
            return type == typeof(Shader) ? shader : new Material(shader, name);
        }
        if (type == typeof(AudioClip)) return Load(name, [".wav", ".ogg"], p => AudioClip.FromEncoded(File.ReadAllBytes(p), name));
        if (type == typeof(Animation.SkeletonData)) return Load(name, [".rig.json"], Animation.SkeletonFiles.LoadFile);
        return null;
    }

    private readonly Dictionary<string, object> _others = new(StringComparer.Ordinal);

    /// <summary>Sounds ("tick" finds tick.wav or tick.ogg) and skeletons ("hero" finds hero.rig.json), cached by name.</summary>
    private object? Load(string name, string[] extensions, Func<string, object> read)
    {
        // An entry whose asset was destroyed is read again and replaced; a value that is no Asset
        // is returned as cached.
        if (_others.TryGetValue(name, out var known) && known is not Asset { IsDestroyed: true }) return known;
        if (string.IsNullOrWhiteSpace(name)) return Refuse(name);
        var root = new FileRoot(_root);
        foreach (var ext in extensions)
        {
            // The bare name is not tried here, unlike in Locate: "tick.wav" looks for
            // tick.wav.wav.
            if (root.Resolve(name + ext, out var full, opensEntry: true) != PathCheck.Inside) return Refuse(name);
            if (!File.Exists(full)) continue;
            try
            {
                // The first existing file decides: if tick.wav exists but cannot be read, tick.ogg
                // is not tried.
                return _others[name] = read(Path.GetFullPath(full));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot load \"{name}\": {e.Message}");
                return null;
            }
        }
        return null;
    }

    private readonly Dictionary<string, Engine.UI.Font> _fonts = new(StringComparer.Ordinal);

    /// <summary>"fonts/a" finds fonts/a, fonts/a.ttf or fonts/a.otf.</summary>
    private Engine.UI.Font? LoadFont(string name)
    {
        if (_fonts.TryGetValue(name, out var f) && !f.IsDestroyed) return f;
        var path = Locate(name, ".ttf", ".otf");
        if (path is null)
        {
            Log.Error($"Font \"{name}\" is not in the asset folder.");
            return null;
        }
        var font = Engine.UI.Font.TryLoad(path);
        if (font is not null) _fonts[name] = font;
        return font;
    }

    /// <summary>
    /// A missing file gives null without a log entry, while a file that cannot be read or decoded
    /// is logged here.
    /// </summary>
    private Texture? LoadTexture(string name)
    {
        if (_textures.TryGetValue(name, out var t) && !t.IsDestroyed) return t;
        var path = Locate(name);
        if (path is null) return null;
        try
        {
            var tex = Texture.FromImage(File.ReadAllBytes(path), name);
            return _textures[name] = tex;
        }
        catch (Exception e)
        {
            Log.Error($"Cannot load image \"{name}\": {e.Message}");
            return null;
        }
    }

    private string? Locate(string name) => Locate(name, ".png");

    /// <summary>
    /// Tries the name as given before adding extensions, so "logo" tests logo, then logo.png, and
    /// "logo.png" can match at once. One candidate outside the folder ends the search with a
    /// refusal.
    /// </summary>
    private string? Locate(string name, params string[] extensions)
    {
        if (string.IsNullOrWhiteSpace(name)) return Refuse(name);
        var root = new FileRoot(_root);
        foreach (var candidate in extensions.Select(e => name + e).Prepend(name))
        {
            if (root.Resolve(candidate, out var full, opensEntry: true) != PathCheck.Inside) return Refuse(name);
            if (File.Exists(full)) return Path.GetFullPath(full);
        }
        return null;
    }

    /// <summary>
    /// Returns null so that a caller can log and leave in one statement; blank names end here too.
    /// </summary>
    private static string? Refuse(string name)
    {
        Log.Error($"Asset name \"{name}\" leaves the asset folder; refused.");
        return null;
    }
}
