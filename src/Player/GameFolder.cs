using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Player;

/// <summary>
/// A game folder on disk: its packaged content and its build list, read from "build.json":
/// <code>{ "id": "studio.sample", "title": "Sample", "scenes": ["scenes/first.json", "scenes/start.json"] }</code>
/// The id (letters, digits, dots and dashes) names the game's data folder; it is optional.
/// <c>"release": true</c> makes every run of the folder a release run, as --release does.
/// Scene paths are relative to the folder (index 0 is the first scene) and may not leave it.
/// Lua modules sit at the folder's root by name ("zeb.e" is zeb/e.lua).
/// </summary>
public sealed class GameFolder
{
    public const string BuildFileName = "build.json";

    private const int MaxIdLength = 100;
    private const int MaxTitleInName = 40;

    private GameFolder(string root, string? id, string title, IReadOnlyList<string> scenes, bool release)
    {
        Release = release;
        Root = root;
        Id = id;
        Title = title;
        Scenes = scenes;
    }

    /// <summary>The game's own name for its data folder, when build.json gives one.</summary>
    public string? Id { get; }

    /// <summary>True when build.json says <c>"release": true</c>: the development aids stay off, as with --release.</summary>
    public bool Release { get; }

    /// <summary>The folder's absolute path.</summary>
    public string Root { get; }

    /// <summary>The window title.</summary>
    public string Title { get; }

    /// <summary>Absolute paths of the build list's scene files, by build index.</summary>
    public IReadOnlyList<string> Scenes { get; }

    /// <summary>The file in which the build names the folder the scripts were assembled from.</summary>
    public const string ScriptsSourceFileName = ".scripts-source";

    /// <summary>
    /// The source folder of this folder's scripts (an absolute path the build wrote into
    /// <see cref="ScriptsSourceFileName"/>), when it exists; null for a folder edited in place.
    /// </summary>
    public string? ScriptsSource
    {
        get
        {
            var file = Path.Combine(Root, ScriptsSourceFileName);
            try
            {
                if (!File.Exists(file)) return null;
                var dir = File.ReadAllText(file).Trim();
                return dir.Length > 0 && Path.IsPathFullyQualified(dir) && Directory.Exists(dir) ? Path.GetFullPath(dir) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    /// <summary>
    /// True for the source layout (the entry module under scripts/ and none at the root): such a
    /// folder boots with an empty entry module.
    /// </summary>
    public bool LooksLikeSource =>
        !File.Exists(Path.Combine(Root, "zeb", "e.lua")) && File.Exists(Path.Combine(Root, "scripts", "zeb", "e.lua"));

    /// <summary>Reads the folder; throws <see cref="GameFolderException"/> with a message for the user.</summary>
    public static GameFolder Open(string dir)
    {
        var root = Path.GetFullPath(dir);
        if (!Directory.Exists(root))
            throw new GameFolderException($"The game folder {root} does not exist.");
        var buildFile = Path.Combine(root, BuildFileName);
        if (!File.Exists(buildFile))
            throw new GameFolderException($"The game folder {root} has no {BuildFileName} (its list of scenes).");

        JsonElement doc;
        try
        {
            using var parsed = JsonDocument.Parse(File.ReadAllText(buildFile),
                new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            doc = parsed.RootElement.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new GameFolderException($"{buildFile} cannot be read: {e.Message}");
        }
        if (doc.ValueKind != JsonValueKind.Object)
            throw new GameFolderException($"{buildFile} must hold a JSON object.");

        var title = TitleOf(doc, root);

        string? id = null;
        if (doc.TryGetProperty("id", out var idElement))
        {
            id = idElement.ValueKind == JsonValueKind.String ? idElement.GetString() : null;
            if (!IsValidId(id))
                throw new GameFolderException(
                    $"{buildFile}: \"id\" must be letters, digits, dots and dashes, starting with a letter or digit, at most {MaxIdLength} long.");
        }

        var release = false;
        if (doc.TryGetProperty("release", out var releaseElement))
        {
            if (releaseElement.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new GameFolderException($"{buildFile}: \"release\" must be true or false.");
            release = releaseElement.GetBoolean();
        }

        if (!doc.TryGetProperty("scenes", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            throw new GameFolderException($"{buildFile} lists no scenes (\"scenes\": [\"...\"]).");

        var scenes = new List<string>();
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(item.GetString()))
                throw new GameFolderException($"{buildFile}: scene {scenes.Count} is not a file path.");
            var rel = item.GetString()!;
            var full = Path.GetFullPath(Path.Combine(root, rel));
            if (Path.IsPathRooted(rel) || !IsInside(root, full))
                throw new GameFolderException($"{buildFile}: scene {scenes.Count} (\"{rel}\") is outside the game folder.");
            scenes.Add(full);
        }
        if (!File.Exists(scenes[0]))
            throw new GameFolderException($"The first scene, {scenes[0]}, does not exist.");
        return new GameFolder(root, id, title, scenes, release);
    }

    /// <summary>True for an id that can name a folder on every system: it cannot be "..", empty or hold a separator.</summary>
    public static bool IsValidId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength || !char.IsAsciiLetterOrDigit(id[0])) return false;
        foreach (var c in id)
            if (!char.IsAsciiLetterOrDigit(c) && c is not '.' and not '-') return false;
        return true;
    }

    /// <summary>
    /// The name of the game's folder under the per-user data folder: its id when build.json gives a valid
    /// one; otherwise its title (or folder name) plus a short hash of its full path, so two games whose
    /// folders share a name never share saved files. Reads only build.json and never throws: a folder
    /// that cannot be opened still gets a name of its own.
    /// </summary>
    public static string DataFolderName(string dir)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
        JsonElement? doc = null;
        try
        {
            using var parsed = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, BuildFileName)),
                new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (parsed.RootElement.ValueKind == JsonValueKind.Object) doc = parsed.RootElement.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // no readable build list: the name comes from the folder
        }
        if (doc is { } d && d.TryGetProperty("id", out var idElement) && idElement.ValueKind == JsonValueKind.String
            && idElement.GetString() is { } id && IsValidId(id))
            return id;
        var title = doc is { } withTitle ? TitleOf(withTitle, root) : Path.GetFileName(root);
        return SafeName(title) + "-" + PathHash(root);
    }

    private static string TitleOf(JsonElement doc, string root) =>
        doc.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 } s
            ? s
            : Path.GetFileName(root);

    // Keeps what every file system takes in a name; a title is for people and may hold anything.
    private static string SafeName(string? title)
    {
        var b = new StringBuilder();
        foreach (var c in title ?? "")
        {
            if (b.Length == MaxTitleInName) break;
            b.Append(char.IsLetterOrDigit(c) || c is '.' or '-' or '_' or ' ' ? c : '_');
        }
        var name = b.ToString().Trim().TrimStart('.');
        return name.Length == 0 ? "game" : name;
    }

    private static string PathHash(string root)
    {
        // The same folder must give the same hash however its name is cased where case does not matter.
        var key = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? root.ToUpperInvariant() : root;
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..8];
    }

    private static bool IsInside(string root, string full)
    {
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }
}

/// <summary>The game folder cannot be run; the message says why, for the user.</summary>
public sealed class GameFolderException(string message) : Exception(message);
