using System.IO.Compression;
using System.Numerics;
using System.Text;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// Builds a bundle archive in memory. The output depends only on what was added and in what
/// order (fixed entry times, entries in order), so rebuilding unchanged content gives the same bytes.
/// Data is checked as it is added: images must be decodable PNGs, audio WAV or OGG, templates and
/// scenes valid scene files, fonts TrueType or OpenType.
/// </summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<TocAsset> _assets = [];
    private readonly List<(string Entry, byte[] Data, bool Compress)> _entries = [];
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public BundleWriter(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A bundle needs a name.", nameof(name));
        Name = name;
    }

    public string Name { get; }

    /// <summary>Bundles whose assets this one's templates and scenes may name.</summary>
    public List<string> Dependencies { get; } = [];

    public IReadOnlyList<TocAsset> Assets => _assets;

    public BundleWriter AddTexture(string name, byte[] png)
    {
        if (!ImageHeader.TryReadPng(png, out _, out _, out var why)) throw new ArgumentException($"\"{name}\": {why}", nameof(png));
        Texture.FromImage(png, name); // must decode, not only look like a PNG
        return AddEntry(name, AssetKind.Texture, ".png", png, compress: false);
    }

    public BundleWriter AddSprite(string name, string texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        var tex = _assets.Find(a => a.Name == texture);
        if (tex is null || tex.Kind != AssetKind.Texture) throw new ArgumentException($"The sprite \"{name}\" names no texture added before it.", nameof(texture));
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0) throw new ArgumentException($"The sprite \"{name}\" has a bad rectangle.", nameof(rect));
        if (!(pixelsPerUnit > 0)) throw new ArgumentException("Pixels per unit must be positive.", nameof(pixelsPerUnit));
        var data = _entries.Find(e => e.Entry == tex.Entry).Data;
        ImageHeader.TryReadPng(data, out var w, out var h, out _);
        if (rect.xMax > w || rect.yMax > h) throw new ArgumentException($"The sprite \"{name}\" reaches outside its {w}x{h} texture.", nameof(rect));
        Claim(name);
        _assets.Add(new TocAsset(name, AssetKind.Sprite, null, 0) { Texture = texture, Rect = rect, Pivot = pivot, PixelsPerUnit = pixelsPerUnit });
        return this;
    }

    public BundleWriter AddAudio(string name, byte[] data)
    {
        var clip = AudioClip.FromEncoded(data, name); // throws when it is neither WAV nor OGG
        return AddEntry(name, AssetKind.AudioClip, clip.Format == AudioFormat.Ogg ? ".ogg" : ".wav", data, compress: clip.Format == AudioFormat.Wav);
    }

    /// <summary>A TrueType or OpenType font, checked to load as one.</summary>
    public BundleWriter AddFont(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try { UI.Font.FromBytes(data, name).Destroy(); }
        catch (InvalidDataException e) { throw new ArgumentException($"\"{name}\": {e.Message}", nameof(data)); }
        var otf = data.AsSpan().StartsWith("OTTO"u8);
        return AddEntry(name, AssetKind.Font, otf ? ".otf" : ".ttf", data, compress: true);
    }

    public BundleWriter AddText(string name, byte[] data) => AddEntry(name, AssetKind.Text, ".txt", data, compress: true);

    public BundleWriter AddText(string name, string text) => AddText(name, Encoding.UTF8.GetBytes(text));

    /// <summary>A scene-object template: a scene file with exactly one root object.</summary>
    public BundleWriter AddTemplate(string name, string json)
    {
        var doc = SceneDocument.Parse(json, name);
        if (doc.Objects.Count != 1) throw new ArgumentException($"The template \"{name}\" must have exactly one root object, not {doc.Objects.Count}.", nameof(json));
        return AddEntry(name, AssetKind.Template, ".json", Encoding.UTF8.GetBytes(json), compress: true);
    }

    public BundleWriter AddScene(string name, string json)
    {
        SceneDocument.Parse(json, name);
        return AddEntry(name, AssetKind.Scene, ".json", Encoding.UTF8.GetBytes(json), compress: true);
    }

    /// <summary>Adds a manifest: the bundles of a group and each one's direct dependencies.</summary>
    public BundleWriter AddManifest(string name, IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> bundles)
    {
        var data = BundleManifest.ToJson(bundles);
        BundleManifest.Parse(data, name);
        return AddEntry(name, AssetKind.Manifest, ".json", data, compress: true);
    }

    /// <summary>Adds an entry as given, without checking its data (for tests of damaged content).</summary>
    public BundleWriter AddRaw(string name, AssetKind kind, byte[] data)
    {
        if (kind == AssetKind.Sprite) throw new ArgumentException("Sprites have no data of their own.", nameof(kind));
        return AddEntry(name, kind, ".bin", data, compress: true);
    }

    private BundleWriter AddEntry(string name, AssetKind kind, string ext, byte[] data, bool compress)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.LongLength > BundleLimits.MaxEntryBytes) throw new ArgumentException($"\"{name}\" is larger than a bundle entry may be.", nameof(data));
        Claim(name);
        var entry = "assets/" + _entries.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + ext;
        _entries.Add((entry, data, compress));
        _assets.Add(new TocAsset(name, kind, entry, data.LongLength));
        return this;
    }

    private void Claim(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > BundleLimits.MaxNameLength) throw new ArgumentException("An asset needs a name of reasonable length.", nameof(name));
        if (name.Any(char.IsControl)) throw new ArgumentException("An asset name cannot hold control characters.", nameof(name));
        if (!_names.Add(name)) throw new ArgumentException($"The asset name \"{name}\" is used twice in bundle \"{Name}\".", nameof(name));
    }

    public BundleToc Toc => new(Name, Dependencies.ToArray(), _assets.ToArray());

    public void WriteTo(Stream output)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        Put(zip, BundleToc.EntryName, Toc.ToJson(), compress: true);
        foreach (var (entry, data, compress) in _entries) Put(zip, entry, data, compress);
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>Writes the archive to a file, creating its folder; an identical existing file is left untouched.</summary>
    public bool Save(string path)
    {
        var bytes = ToBytes();
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return false;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
        return true;
    }

    private static void Put(ZipArchive zip, string name, byte[] data, bool compress)
    {
        var e = zip.CreateEntry(name, compress ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        e.LastWriteTime = FixedTime;
        using var s = e.Open();
        s.Write(data);
    }
}
