/*
 * Turns a JSON description and a content folder into bundle files and one manifest per group. Run
 * reads the description into BundleSpec objects, checks names and dependencies, has BuildBundle
 * fill a BundleWriter for each bundle, and calls Save only after that has succeeded for all of
 * them. While assets are added, AddAsset notes in BundleSpec.References which asset names the
 * templates and scenes use; CheckReferences reads these notes, so it must run after the building.
 * Problems the code detects stop the run with a BundlerException, but a reference that cannot be
 * resolved only adds a warning to the BuildResult.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Engine.Scenes;

namespace Bundler;

/// <summary>
/// Builds bundles and their group manifests from a content folder and its description file
/// ("bundles.json" unless told otherwise):
/// <code>
/// { "platform": "android",
///   "groups": [ "scene", "ui", "role" ],
///   "bundles": [
///     { "name": "ui/common", "assets": [ "ui/logo.png",
///         { "kind": "sprite", "name": "logo_left", "texture": "logo", "rect": [0, 0, 64, 128], "pivot": [0.5, 0.5], "pixelsPerUnit": 100 } ] },
///     { "name": "ui/StartPanel", "dependencies": [ "ui/common" ], "assets": [ "ui/StartPanel.template.json" ] },
///     { "name": "scene/Level1", "assets": [ { "file": "scenes/level1.json", "kind": "scene", "name": "Level1" } ] } ] }
/// </code>
/// A bundle's name starts with its group. It is written to "&lt;out&gt;/&lt;platform&gt;/&lt;name in lower case&gt;.ab",
/// and that relative path ("android/ui/startpanel.ab") is its name inside the archive and in the
/// manifests. Each group gets a manifest bundle "&lt;out&gt;/&lt;platform&gt;/&lt;group&gt;_mf" whose one asset,
/// "AssetBundleManifest", lists the group's bundles and their direct dependencies; the groups
/// listed under "groups" get one even when empty. Dependencies stay within a group.
/// Asset kinds come from "kind" or the file's ending: .png texture, .wav and .ogg audio, .ttf .otf .ttc font,
/// .template.json template, .scene.json scene, .txt .bytes .csv .xml .lua text. An asset's name is
/// its file name without those endings unless "name" is given.
/// </summary>
public static class ContentBuild
{
    public const string DefaultDescription = "bundles.json";
    public const string ManifestAssetName = "AssetBundleManifest";
    public const string Extension = ".ab";
    /// <summary>
    /// Manifest keys end in this suffix without Extension. A bundle key has a further segment after
    /// its group, so "android/ui_mf" cannot clash with one.
    /// </summary>
    public const string ManifestSuffix = "_mf";

    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Builds everything; throws <see cref="BundlerException"/> with a message for the user on any error.</summary>
    public static BuildResult Run(string contentDir, string outDir, string? descriptionFile = null, string? platform = null)
    {
        // Made absolute because Inside compares it as a prefix with absolute file paths.
        var content = Path.GetFullPath(contentDir);
        if (!Directory.Exists(content)) throw new BundlerException($"The content folder {content} does not exist.");
        // A description path given by the caller is resolved against the current directory, not
        // the content folder.
        var descPath = Path.GetFullPath(descriptionFile ?? Path.Combine(content, DefaultDescription));
        if (!File.Exists(descPath)) throw new BundlerException($"The description file {descPath} does not exist.");

        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(descPath), documentOptions: JsonOptions);
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            throw new BundlerException($"{descPath} cannot be read: {e.Message}");
        }
        // The JSON text "null" parses to a C# null and a list to a JsonArray; both are refused
        // here.
        if (root is not JsonObject desc) throw new BundlerException($"{descPath} must hold a JSON object.");

        // The caller's platform wins over the one in the description. It becomes a folder name and
        // the first part of each key, so it must be a single valid segment.
        var plat = platform ?? Str(desc, "platform") ?? throw new BundlerException($"{descPath} names no \"platform\".");
        CheckSegment(plat, "platform");
        var result = new BuildResult(plat);

        var specs = ReadBundles(desc, descPath);
        // Listed groups come first, then those of the bundles. AddGroup drops repeats, so a
        // bundle's group gets its manifest even when "groups" does not list it.
        var groups = new List<string>();
        if (desc["groups"] is JsonArray ga)
            foreach (var g in ga) AddGroup(groups, g is JsonValue gv && gv.TryGetValue<string>(out var gs) ? gs : throw new BundlerException("\"groups\" must list names."));
        foreach (var s in specs) AddGroup(groups, s.Group);

        // Names and dependencies, checked before anything is written.
        var byName = new Dictionary<string, BundleSpec>(StringComparer.Ordinal);
        // Compared by key because "ui/Logo" and "ui/logo" would both be written to "ui/logo.ab".
        foreach (var s in specs)
            if (!byName.TryAdd(s.Key(plat), s)) throw new BundlerException($"Two bundles are named \"{s.Name}\" (names are compared in lower case).");
        foreach (var s in specs)
        {
            foreach (var d in s.Dependencies)
            {
                // Ignoring case is unambiguous here, since the loop above has refused names that
                // differ only in case.
                var dep = specs.Find(x => string.Equals(x.Name, d, StringComparison.OrdinalIgnoreCase))
                          ?? throw new BundlerException($"Bundle \"{s.Name}\" depends on \"{d}\", which is not described.");
                if (dep.Group != s.Group) throw new BundlerException($"Bundle \"{s.Name}\" depends on \"{d}\" of another group; dependencies stay within a group.");
                // Compares the objects, so "ui/Common" depending on "ui/common" is caught too.
                if (ReferenceEquals(dep, s)) throw new BundlerException($"Bundle \"{s.Name}\" depends on itself.");
            }
        }

        var outRoot = Path.GetFullPath(outDir);
        // BundleSpec is a record, so its hash covers its fields. Its lists hash by reference,
        // which is why adding to References during the build does not lose the key.
        var writers = new Dictionary<BundleSpec, BundleWriter>();
        // A bad asset in the last bundle throws here, before the first bundle is saved.
        foreach (var s in specs) writers[s] = BuildBundle(s, plat, content);

        // Asset names that templates and scenes use should be found in the bundle or what it needs.
        foreach (var s in specs) CheckReferences(s, writers, specs, result);

        foreach (var s in specs)
        {
            // The key serves both as the path below the output folder and as the name reported in
            // the result.
            var rel = s.Key(plat);
            if (writers[s].Save(Path.Combine(outRoot, rel))) result.Written.Add(rel);
            else result.Unchanged.Add(rel);
        }
        foreach (var g in groups)
        {
            var key = plat + "/" + g + ManifestSuffix;
            var w = new BundleWriter(key);
            // Both sides are in lower case, so plain equality finds the group's bundles.
            // Dependencies are turned into keys, the same form the entries are listed under. A
            // group without bundles gives an empty array and still gets its manifest.
            var entries = specs.Where(s => s.Group == g)
                .Select(s => new KeyValuePair<string, IReadOnlyList<string>>(s.Key(plat), s.Dependencies.Select(d => Key(plat, d)).ToArray()))
                .ToArray();
            w.AddManifest(ManifestAssetName, entries);
            if (w.Save(Path.Combine(outRoot, key))) result.Written.Add(key);
            else result.Unchanged.Add(key);
        }
        return result;
    }

    /// <summary>
    /// Keeps the order of first appearance. Lowering the case before the Contains test makes "UI"
    /// and "ui" one group.
    /// </summary>
    private static void AddGroup(List<string> groups, string g)
    {
        CheckSegment(g, "group");
        g = g.ToLowerInvariant();
        if (!groups.Contains(g)) groups.Add(g);
    }

    /// <summary>
    /// Bundles, dependencies and manifest entries all take their key from here, so that a
    /// dependency is spelled exactly like the bundle it points to.
    /// </summary>
    private static string Key(string platform, string bundleName) => platform + "/" + bundleName.ToLowerInvariant() + Extension;

    private static List<BundleSpec> ReadBundles(JsonObject desc, string descPath)
    {
        if (desc["bundles"] is not JsonArray arr) throw new BundlerException($"{descPath} has no \"bundles\" list.");
        var list = new List<BundleSpec>();
        foreach (var node in arr)
        {
            if (node is not JsonObject b) throw new BundlerException("Each bundle must be a JSON object.");
            var name = Str(b, "name") ?? throw new BundlerException("A bundle has no \"name\".");
            var slash = name.IndexOf('/');
            // Refuses "logo" (no slash), "/logo" (empty group) and "ui/" (nothing after the
            // group). "ui/icons/small" passes, with "ui" as its group.
            if (slash <= 0 || slash == name.Length - 1) throw new BundlerException($"The bundle name \"{name}\" must start with its group, as in \"ui/{name}\".");
            // Checking each part also refuses "ui//logo" and "ui/../logo", which would otherwise
            // change the output path.
            foreach (var part in name.Split('/')) CheckSegment(part, $"bundle name \"{name}\"");
            var deps = new List<string>();
            if (b["dependencies"] is JsonArray da)
                foreach (var d in da) deps.Add(d is JsonValue dv && dv.TryGetValue<string>(out var ds) ? ds : throw new BundlerException($"The dependencies of \"{name}\" must be names."));
            // The list is required but may be empty. A JSON null in it is kept as null and refused
            // later by AddAsset.
            if (b["assets"] is not JsonArray assets) throw new BundlerException($"Bundle \"{name}\" has no \"assets\" list.");
            // Groups are folders in lower case, like the bundle keys and the manifest names the host asks for.
            list.Add(new BundleSpec(name, name[..slash].ToLowerInvariant(), deps, assets.Select(a => a?.DeepClone()).ToList()));
        }
        return list;
    }

    private static BundleWriter BuildBundle(BundleSpec spec, string plat, string content)
    {
        var w = new BundleWriter(spec.Key(plat));
        foreach (var d in spec.Dependencies) w.Dependencies.Add(Key(plat, d));
        foreach (var node in spec.Assets)
        {
            // Errors from reading files or from the writer are rethrown with the bundle's name in
            // front. A BundlerException matches neither catch and passes through unchanged, as its
            // message already names the bundle.
            try
            {
                AddAsset(w, node, content, spec);
            }
            catch (ArgumentException e)
            {
                throw new BundlerException($"Bundle \"{spec.Name}\": {e.Message}");
            }
            catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
            {
                throw new BundlerException($"Bundle \"{spec.Name}\": {e.Message}");
            }
        }
        return w;
    }

    private static void AddAsset(BundleWriter w, JsonNode? node, string content, BundleSpec spec)
    {
        string? file, kind = null, name = null;
        JsonObject? obj = null;
        // A bare string gives only the file; kind and name are then worked out from it below.
        if (node is JsonValue v && v.TryGetValue<string>(out var s)) file = s;
        else if (node is JsonObject o)
        {
            obj = o;
            file = Str(o, "file");
            kind = Str(o, "kind");
            name = Str(o, "name");
        }
        else throw new BundlerException($"Bundle \"{spec.Name}\": each asset is a file path or an object.");

        // A sprite is a rectangle of a texture asset given by name, so it is handled before a file
        // is asked for. Only the object form sets kind, so obj is not null here.
        if (kind == "sprite")
        {
            var tex = Str(obj!, "texture") ?? throw new BundlerException($"Bundle \"{spec.Name}\": the sprite \"{name}\" names no texture.");
            var rect = Floats(obj!, "rect", 4) ?? throw new BundlerException($"Bundle \"{spec.Name}\": the sprite \"{name}\" needs \"rect\": [x, y, width, height].");
            // Without a usable pivot the sprite takes its centre, and without pixelsPerUnit the
            // value 100.
            var pivot = Floats(obj!, "pivot", 2) ?? [0.5f, 0.5f];
            var ppu = obj!["pixelsPerUnit"] is JsonValue pv && pv.TryGetValue<double>(out var pd) ? (float)pd : 100f;
            w.AddSprite(name ?? throw new BundlerException($"Bundle \"{spec.Name}\": a sprite needs a \"name\"."), tex,
                new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]), ppu);
            return;
        }
        if (string.IsNullOrEmpty(file)) throw new BundlerException($"Bundle \"{spec.Name}\": an asset names no file.");
        var full = Inside(content, file, spec);
        // A given kind wins over the file's ending. "scenes/level1.json" has no ending that KindOf
        // knows, so it needs "kind": "scene".
        kind ??= KindOf(file) ?? throw new BundlerException($"Bundle \"{spec.Name}\": the kind of \"{file}\" cannot be told from its name; give \"kind\".");
        name ??= BaseName(file);
        var bytes = File.ReadAllBytes(full);
        switch (kind)
        {
            case "texture": w.AddTexture(name, bytes); break;
            case "audio": w.AddAudio(name, bytes); break;
            case "text": w.AddText(name, bytes); break;
            case "font": w.AddFont(name, bytes); break;
            case "template":
                w.AddTemplate(name, AssetText(bytes));
                // The names are only noted at this point, because bundles this one depends on may
                // not have been built yet.
                spec.References.Add((name, AssetNames(SceneDocument.Parse(AssetText(bytes), name))));
                break;
            case "scene":
                w.AddScene(name, AssetText(bytes));
                spec.References.Add((name, AssetNames(SceneDocument.Parse(AssetText(bytes), name))));
                break;
            default: throw new BundlerException($"Bundle \"{spec.Name}\": \"{kind}\" is not an asset kind (texture, sprite, audio, text, font, template, scene).");
        }
    }

    private static string AssetText(byte[] bytes)
    {
        var b = bytes.AsSpan();
        // GetString would keep a UTF-8 byte order mark as a U+FEFF character in front of the JSON,
        // so its three bytes are cut off first.
        if (b.StartsWith("\uFEFF"u8)) b = b[3..];
        return System.Text.Encoding.UTF8.GetString(b);
    }

    /// <summary>
    /// Resolves an asset's path and throws unless it names an existing file below the content
    /// folder. GetFullPath has already removed any ".." parts when the prefix is compared.
    /// </summary>
    private static string Inside(string content, string rel, BundleSpec spec)
    {
        var full = Path.GetFullPath(Path.Combine(content, rel));
        // The closing separator matters: without it "../content2/a.png" would count as inside
        // "/work/content", as "/work/content2/a.png" starts with that text.
        var prefix = content.EndsWith(Path.DirectorySeparatorChar) ? content : content + Path.DirectorySeparatorChar;
        if (Path.IsPathRooted(rel) || !full.StartsWith(prefix, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
            throw new BundlerException($"Bundle \"{spec.Name}\": \"{rel}\" is outside the content folder.");
        if (!File.Exists(full)) throw new BundlerException($"Bundle \"{spec.Name}\": \"{rel}\" does not exist.");
        return full;
    }

    internal static string? KindOf(string file)
    {
        // The two double endings are tested first because GetExtension sees only ".json" in them.
        // Null means the description has to give the kind.
        var f = file.ToLowerInvariant();
        if (f.EndsWith(".template.json", StringComparison.Ordinal)) return "template";
        if (f.EndsWith(".scene.json", StringComparison.Ordinal)) return "scene";
        return Path.GetExtension(f) switch
        {
            ".png" => "texture",
            ".wav" or ".ogg" => "audio",
            ".txt" or ".bytes" or ".csv" or ".xml" or ".lua" => "text",
            ".ttf" or ".otf" or ".ttc" => "font",
            _ => null,
        };
    }

    internal static string BaseName(string file)
    {
        var n = Path.GetFileName(file);
        // "ui/StartPanel.template.json" gives "StartPanel"; GetFileNameWithoutExtension alone
        // would leave "StartPanel.template".
        foreach (var end in new[] { ".template.json", ".scene.json" })
            if (n.EndsWith(end, StringComparison.OrdinalIgnoreCase)) return n[..^end.Length];
        return Path.GetFileNameWithoutExtension(n);
    }

    private static void CheckReferences(BundleSpec spec, Dictionary<BundleSpec, BundleWriter> writers, List<BundleSpec> all, BuildResult result)
    {
        // The list is also the queue of the walk: the index loop reaches entries added while it
        // runs, so indirect dependencies count as well. A bundle already in the list is not added
        // again, which ends the walk even when bundles depend on each other.
        var reachable = new List<BundleSpec> { spec };
        for (var i = 0; i < reachable.Count; i++)
            foreach (var d in reachable[i].Dependencies)
            {
                var dep = all.Find(x => string.Equals(x.Name, d, StringComparison.OrdinalIgnoreCase));
                if (dep is not null && !reachable.Contains(dep)) reachable.Add(dep);
            }
        // Asset names, unlike bundle names, are compared with case: a reference to "Logo" is not
        // met by an asset "logo".
        var known = new HashSet<string>(reachable.SelectMany(b => writers[b].Assets.Select(a => a.Name)), StringComparer.Ordinal);
        foreach (var (asset, refs) in spec.References)
            foreach (var r in refs)
                if (!known.Contains(r))
                    result.Warnings.Add($"Bundle \"{spec.Name}\": \"{asset}\" names the asset \"{r}\", which is neither in the bundle nor in what it depends on.");
    }

    /// <summary>
    /// Visits the whole object tree with its own stack instead of recursion. The set keeps a name
    /// once, so an asset that uses it many times causes one warning.
    /// </summary>
    private static HashSet<string> AssetNames(SceneDocument doc)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<ObjectEntry>(doc.Objects);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            foreach (var c in o.Components)
                if (c.Fields is not null) Collect(c.Fields, names, 0);
            foreach (var ch in o.Children) stack.Push(ch);
        }
        return names;
    }

    private static void Collect(JsonNode? node, HashSet<string> into, int depth)
    {
        // Nesting is followed to depth 32, counted from the component's fields at 0; anything
        // deeper is ignored.
        if (node is null || depth > 32) return;
        if (node is JsonObject obj)
        {
            // An object with a "ref" key is passed over whole, including an "asset" key or
            // children it may have.
            if (obj.ContainsKey("ref")) return;
            // A string under "asset" makes the object a reference, and its other keys are not
            // searched. With any other value the search goes on into the children.
            if (obj["asset"] is JsonValue v && v.TryGetValue<string>(out var s))
            {
                into.Add(s);
                return;
            }
            foreach (var (_, child) in obj) Collect(child, into, depth + 1);
        }
        else if (node is JsonArray arr)
        {
            foreach (var child in arr) Collect(child, into, depth + 1);
        }
    }

    /// <summary>
    /// Null stands for a missing key, a JSON null and a value that is not a string, so callers
    /// report them all in the same way.
    /// </summary>
    private static string? Str(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>
    /// All or nothing: a "rect" of three numbers, or with one text among four, gives null and not a
    /// partly filled array.
    /// </summary>
    private static float[]? Floats(JsonObject o, string key, int n)
    {
        if (o[key] is not JsonArray a || a.Count != n) return null;
        var r = new float[n];
        for (var i = 0; i < n; i++)
        {
            if (a[i] is not JsonValue x || !x.TryGetValue<double>(out var d)) return null;
            r[i] = (float)d;
        }
        return r;
    }

    private static void CheckSegment(string s, string what)
    {
        // "." and ".." consist of allowed characters but mean folders in a path, so they are
        // refused by name.
        if (string.IsNullOrEmpty(s) || s is "." or ".." || s.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')))
            throw new BundlerException($"The {what} \"{s}\" may use only letters, digits, '_', '-' and '.'.");
    }

    /// <summary>
    /// Name and Dependencies keep the spelling of the description, while Group is already in lower
    /// case. Key gives the form used for files and manifests.
    /// </summary>
    private sealed record BundleSpec(string Name, string Group, List<string> Dependencies, List<JsonNode?> Assets)
    {
        public List<(string Asset, HashSet<string> Names)> References { get; } = [];

        public string Key(string platform) => ContentBuild.Key(platform, Name);
    }
}

/// <summary>What a build wrote (paths relative to the output folder) and what it warns about.</summary>
public sealed class BuildResult(string platform)
{
    public string Platform { get; } = platform;
    /// <summary>
    /// Holds the keys of manifests as well as bundles, so the count can exceed the number of
    /// bundles described.
    /// </summary>
    public List<string> Written { get; } = [];
    public List<string> Unchanged { get; } = [];
    public List<string> Warnings { get; } = [];
}

/// <summary>
/// Its message is meant to be shown to the user as it stands; the command line prints it without a
/// stack trace.
/// </summary>
public sealed class BundlerException(string message) : Exception(message);
