using System.Text.Json;

namespace Player;

/// <summary>
/// A game folder on disk: its packaged content and its build list, read from "build.json":
/// <code>{ "title": "Sample", "scenes": ["scenes/first.json", "scenes/start.json"] }</code>
/// Scene paths are relative to the folder (index 0 is the first scene) and may not leave it.
/// Lua modules sit at the folder's root by name ("zeb.e" is zeb/e.lua).
/// </summary>
public sealed class GameFolder
{
    public const string BuildFileName = "build.json";

    private GameFolder(string root, string title, IReadOnlyList<string> scenes)
    {
        Root = root;
        Title = title;
        Scenes = scenes;
    }

    /// <summary>The folder's absolute path.</summary>
    public string Root { get; }

    /// <summary>The window title.</summary>
    public string Title { get; }

    /// <summary>Absolute paths of the build list's scene files, by build index.</summary>
    public IReadOnlyList<string> Scenes { get; }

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

        var title = doc.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 } s
            ? s
            : Path.GetFileName(root);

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
        return new GameFolder(root, title, scenes);
    }

    private static bool IsInside(string root, string full)
    {
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }
}

/// <summary>The game folder cannot be run; the message says why, for the user.</summary>
public sealed class GameFolderException(string message) : Exception(message);
