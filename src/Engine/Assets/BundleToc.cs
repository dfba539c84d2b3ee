/*
 * Describes what a bundle archive contains and converts that description from and to JSON. Parse
 * reads the header values, then each asset through ReadAsset, and finally ties sprites to their
 * textures once all assets are known. The small helpers Str, NameOf, CheckName and Floats fetch
 * single values, and Bad words the errors. BundleReader calls Parse before it reads any other
 * entry, and uses each asset's entry name and size to fetch and check the data. ToJson writes the
 * same layout, so a property added to one side has to be added to the other.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// The table of contents of a bundle archive, stored as the entry "toc.json":
/// <code>
/// { "format": "luahost-bundle", "version": 1, "name": "android/ui/main.ab",
///   "dependencies": [ "android/ui/common.ab" ],
///   "assets": [
///     { "name": "logo", "kind": "texture", "entry": "assets/0.png", "size": 5120 },
///     { "name": "logo_small", "kind": "sprite", "texture": "logo", "rect": [0, 0, 32, 32], "pivot": [0.5, 0.5], "pixelsPerUnit": 100 },
///     { "name": "Panel", "kind": "template", "entry": "assets/1.json", "size": 800 } ] }
/// </code>
/// Kinds: texture (PNG), sprite (no entry of its own: a rectangle of a texture of the same bundle),
/// audio (WAV or OGG), text, font (TrueType or OpenType), template and scene (scene-file JSON), manifest (JSON list of bundles
/// and their direct dependencies). "size" is the entry's uncompressed length and must match the archive.
/// </summary>
public sealed class BundleToc
{
    /// <summary>
    /// BundleReader looks the table up under this exact name, and ReadAsset refuses an asset that
    /// uses it as its entry.
    /// </summary>
    public const string EntryName = "toc.json";
    public const string FormatId = "luahost-bundle";
    /// <summary>
    /// Parse accepts this number alone, neither older nor newer, so raising it makes existing
    /// bundles unreadable.
    /// </summary>
    public const int Version = 1;

    /// <summary>
    /// Keeps the lists it is given and checks nothing. The rules on names, sizes and sprites hold
    /// for tables that come from Parse; code that builds one itself must keep them.
    /// </summary>
    public BundleToc(string name, IReadOnlyList<string> dependencies, IReadOnlyList<TocAsset> assets)
    {
        Name = name;
        Dependencies = dependencies;
        Assets = assets;
    }

    /// <summary>The bundle's name: its path relative to the content root, e.g. "android/ui/main.ab".</summary>
    public string Name { get; }

    /// <summary>Bundles whose assets this one's templates and scenes may name.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>
    /// In file order. After Parse the names are unique by exact, case-sensitive comparison.
    /// </summary>
    public IReadOnlyList<TocAsset> Assets { get; }

    /// <summary>
    /// The layout nests four levels deep (root, assets, asset, rect), so 16 leaves room while
    /// deeper input fails in the parser.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 16 };

    /// <summary>Reads and checks a table of contents; throws <see cref="InvalidDataException"/> when it is malformed.</summary>
    public static BundleToc Parse(ReadOnlyMemory<byte> json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The table of contents is not valid JSON: {e.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            // Has to come first: the property lookups below throw a different exception when the
            // root is not an object.
            if (root.ValueKind != JsonValueKind.Object) throw Bad("it is not a JSON object");
            // Str gives null for a missing or non-text value, so those cases fail here too.
            if (Str(root, "format") != FormatId) throw Bad("it is not a bundle of this format");
            if (!root.TryGetProperty("version", out var ver) || !ver.TryGetInt32(out var v) || v != Version)
                throw Bad($"only version {Version} is understood");
            // Null stands for a missing or non-text name. An empty or overlong one has already
            // thrown inside CheckName.
            var name = NameOf(root, "name") ?? throw Bad("the bundle has no name");

            var deps = new List<string>();
            // Optional, with an empty list when absent. Names are checked one by one, but repeats
            // are kept and the bundles' existence is not tested.
            if (root.TryGetProperty("dependencies", out var d))
            {
                if (d.ValueKind != JsonValueKind.Array) throw Bad("\"dependencies\" is not an array");
                foreach (var e in d.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.String) throw Bad("a dependency is not a text");
                    deps.Add(CheckName(e.GetString()!));
                }
            }

            if (!root.TryGetProperty("assets", out var a) || a.ValueKind != JsonValueKind.Array) throw Bad("\"assets\" is missing");
            if (a.GetArrayLength() > BundleLimits.MaxEntries) throw Bad("it lists too many assets");
            var assets = new List<TocAsset>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in a.EnumerateArray())
            {
                var asset = ReadAsset(e);
                // Sprites refer to textures by name, so a repeated name would make the lookup
                // below ambiguous.
                if (!names.Add(asset.Name)) throw Bad($"the asset name \"{asset.Name}\" is used twice");
                assets.Add(asset);
            }
            // A second pass, because a sprite may be listed before its texture. Checking inside
            // the first loop would refuse such a table.
            foreach (var s in assets)
            {
                if (s.Kind != AssetKind.Sprite) continue;
                // A linear search for each sprite, so the cost grows with sprites times assets;
                // the MaxEntries limit above bounds it.
                var tex = assets.Find(t => t.Name == s.Texture);
                if (tex is null || tex.Kind != AssetKind.Texture)
                    throw Bad($"the sprite \"{s.Name}\" names no texture of this bundle");
            }
            return new BundleToc(name, deps, assets);
        }
    }

    /// <summary>
    /// Reads one asset in one of two shapes. A sprite carries a texture name and geometry, and gets
    /// a null entry and size 0, which makes BundleReader skip it. The other kinds must name an
    /// entry and its size. Uniqueness and the sprite's texture are left to Parse, which sees the
    /// whole list.
    /// </summary>
    private static TocAsset ReadAsset(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad("an asset is not a JSON object");
        var name = NameOf(e, "name") ?? throw Bad("an asset has no name");
        if (!AssetKinds.TryParse(Str(e, "kind"), out var kind)) throw Bad($"the asset \"{name}\" has an unknown kind");
        if (kind == AssetKind.Sprite)
        {
            var texture = NameOf(e, "texture") ?? throw Bad($"the sprite \"{name}\" names no texture");
            var rect = Floats(e, "rect", 4, name);
            // Without a pivot the sprite's centre is used. A pivot that is present must be valid;
            // it does not fall back to the default.
            var pivot = e.TryGetProperty("pivot", out _) ? Floats(e, "pivot", 2, name) : [0.5f, 0.5f];
            var ppu = 100f;
            if (e.TryGetProperty("pixelsPerUnit", out var p))
            {
                // Written as !(pd > 0) so that NaN would be refused as well, which pd <= 0 would
                // let through. A number too large for a double is read as infinity and refused.
                if (!p.TryGetDouble(out var pd) || !(pd > 0) || double.IsInfinity(pd)) throw Bad($"the sprite \"{name}\" has a bad pixelsPerUnit");
                ppu = (float)pd;
            }
            // The order is x, y, width, height: [0, 0, 32, 32] passes, [0, 0, 0, 32] has no width
            // and fails. The table does not give the texture's dimensions, so the far edges are
            // not compared with them here.
            if (rect[2] <= 0 || rect[3] <= 0 || rect[0] < 0 || rect[1] < 0) throw Bad($"the sprite \"{name}\" has a bad rectangle");
            return new TocAsset(name, kind, null, 0)
            {
                Texture = texture,
                Rect = new Rect(rect[0], rect[1], rect[2], rect[3]),
                Pivot = new Vector2(pivot[0], pivot[1]),
                PixelsPerUnit = ppu,
            };
        }
        var entry = NameOf(e, "entry") ?? throw Bad($"the asset \"{name}\" names no entry");
        // The table is not an asset's data, and its own size could not be stated inside it
        // reliably.
        if (entry == EntryName) throw Bad($"the asset \"{name}\" points at the table of contents");
        // Zero is allowed, for an empty file. The upper bound is 256 MiB, and BundleReader later
        // compares the value with the length the archive gives.
        if (!e.TryGetProperty("size", out var sz) || !sz.TryGetInt64(out var size) || size < 0 || size > BundleLimits.MaxEntryBytes)
            throw Bad($"the asset \"{name}\" has a missing or out-of-range size");
        // Several assets may name the same entry; BundleReader then reads it once.
        return new TocAsset(name, kind, entry, size);
    }

    /// <summary>
    /// Returns exactly count numbers, so callers can index the result without checking. The owner
    /// is used only in the error text.
    /// </summary>
    private static float[] Floats(JsonElement e, string key, int count, string owner)
    {
        // The order matters: GetArrayLength throws on a value that is not an array.
        if (!e.TryGetProperty(key, out var arr) || arr.ValueKind != JsonValueKind.Array || arr.GetArrayLength() != count)
            throw Bad($"\"{key}\" of \"{owner}\" must be {count} numbers");
        var r = new float[count];
        var i = 0;
        foreach (var x in arr.EnumerateArray())
        {
            if (!x.TryGetDouble(out var d) || double.IsNaN(d) || double.IsInfinity(d)) throw Bad($"\"{key}\" of \"{owner}\" must be {count} numbers");
            r[i++] = (float)d;
        }
        return r;
    }

    /// <summary>
    /// Treats a missing property and one of another type alike, as null, and leaves the caller to
    /// decide whether that is an error. The element must be an object.
    /// </summary>
    private static string? Str(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Null means there is no such text, so that the caller can say what lacks it. A text that is
    /// present but breaks the name rules throws here.
    /// </summary>
    private static string? NameOf(JsonElement e, string key) => Str(e, key) is { } s ? CheckName(s) : null;

    /// <summary>
    /// Lets through names of 1 to 512 UTF-16 units without control characters, and returns them
    /// unchanged, so it can be used inside an expression.
    /// </summary>
    private static string CheckName(string s)
    {
        if (s.Length == 0 || s.Length > BundleLimits.MaxNameLength) throw Bad("a name is empty or too long");
        foreach (var c in s)
            if (char.IsControl(c)) throw Bad("a name holds a control character");
        return s;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Bad(...)", also after
    /// ??, and the compiler sees that the path ends there.
    /// </summary>
    private static InvalidDataException Bad(string why) => new($"The table of contents is malformed: {why}.");

    /// <summary>Writes the table as JSON (UTF-8, no byte-order mark).</summary>
    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        // The writer is disposed before the stream is turned into an array; otherwise its buffered
        // end would be missing.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatId);
            w.WriteNumber("version", Version);
            w.WriteString("name", Name);
            w.WriteStartArray("dependencies");
            foreach (var d in Dependencies) w.WriteStringValue(d);
            w.WriteEndArray();
            w.WriteStartArray("assets");
            foreach (var a in Assets)
            {
                w.WriteStartObject();
                w.WriteString("name", a.Name);
                w.WriteString("kind", a.Kind.ToTocName());
                // The same split as in ReadAsset: a sprite is written without entry and size, the
                // other kinds without geometry.
                if (a.Kind == AssetKind.Sprite)
                {
                    w.WriteString("texture", a.Texture);
                    w.WriteStartArray("rect");
                    // The order must match the indexes ReadAsset uses for the rectangle.
                    foreach (var f in new[] { a.Rect.x, a.Rect.y, a.Rect.width, a.Rect.height }) w.WriteNumberValue(f);
                    w.WriteEndArray();
                    w.WriteStartArray("pivot");
                    w.WriteNumberValue(a.Pivot.X);
                    w.WriteNumberValue(a.Pivot.Y);
                    w.WriteEndArray();
                    // Pivot and scale are written even when they equal the defaults, so the file
                    // does not depend on what ReadAsset falls back to.
                    w.WriteNumber("pixelsPerUnit", a.PixelsPerUnit);
                }
                else
                {
                    w.WriteString("entry", a.Entry);
                    w.WriteNumber("size", a.Size);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// For example "android/ui/main.ab (3 assets)", with the count formatted the same under any
    /// system language.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} ({Assets.Count} assets)");
}

/// <summary>One asset listed in a table of contents.</summary>
public sealed class TocAsset(string name, AssetKind kind, string? entry, long size)
{
    public string Name { get; } = name;
    public AssetKind Kind { get; } = kind;

    /// <summary>The archive entry holding the data; null for sprites.</summary>
    public string? Entry { get; } = entry;

    /// <summary>Uncompressed length of the entry.</summary>
    public long Size { get; } = size;

    // Sprites only.
    public string? Texture { get; init; }
    public Rect Rect { get; init; }
    /// <summary>
    /// The same default as in ReadAsset, as is the scale of 100 below. ReadAsset sets both itself,
    /// so these serve assets made in code; change the pairs together.
    /// </summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public float PixelsPerUnit { get; init; } = 100f;
}
