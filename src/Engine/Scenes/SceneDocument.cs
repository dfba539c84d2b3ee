using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;

namespace Engine.Scenes;

/// <summary>One object of a scene file, as read.</summary>
public sealed class ObjectEntry
{
    public int? Id { get; init; }
    public string Name { get; init; } = "Object";
    public bool Active { get; init; } = true;
    public JsonNode? Layer { get; init; }
    public string? Tag { get; init; }
    public bool Keep { get; init; }
    public JsonNode? Position { get; init; }
    public JsonNode? Rotation { get; init; }
    public JsonNode? Scale { get; init; }
    public List<ComponentEntry> Components { get; } = [];
    public List<ObjectEntry> Children { get; } = [];
}

/// <summary>One component of a scene-file object: its type name and field values.</summary>
public sealed class ComponentEntry
{
    public int? Id { get; init; }
    public string Type { get; init; } = "";
    public bool Enabled { get; init; } = true;
    public JsonObject? Fields { get; init; }
}

/// <summary>
/// A parsed scene file. The format (JSON):
/// <code>
/// { "name": "Start",
///   "objects": [
///     { "id": 1, "name": "Camera", "active": true, "layer": 0, "tag": "MainCamera", "keep": false,
///       "position": [0, 0, -10], "rotation": [0, 0, 0], "scale": [1, 1, 1],
///       "components": [ { "type": "Camera", "id": 2, "enabled": true, "fields": { "Orthographic": true } } ],
///       "children": [ ... ] } ] }
/// </code>
/// Rotation is Euler degrees (3 numbers) or a quaternion x, y, z, w (4 numbers); layer is a number
/// or a layer name. Field values: numbers, strings, booleans, enum names, arrays for vectors,
/// colours ([r, g, b, a] or "#RRGGBB[AA]") and lists; { "ref": id } for an object or component of
/// the same file; { "asset": "name" } for an asset; objects for [Serializable] classes.
/// </summary>
public sealed class SceneDocument
{
    public string Name { get; init; } = "";

    public List<ObjectEntry> Objects { get; } = [];

    /// <summary>Finds assets named by the file (besides the context's registry).</summary>
    public IAssetResolver? Assets { get; init; }

    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 128,
    };

    /// <summary>Parses a scene file; throws <see cref="FormatException"/> on a malformed one.</summary>
    public static SceneDocument Parse(string json, string fallbackName = "", IAssetResolver? assets = null)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: Options);
        }
        catch (JsonException e)
        {
            throw new FormatException($"The scene file is not valid JSON: {e.Message}", e);
        }
        if (root is not JsonObject obj) throw new FormatException("A scene file must be a JSON object.");
        var doc = new SceneDocument
        {
            Name = obj["name"] is JsonValue n && n.TryGetValue<string>(out var s) && s.Length > 0 ? s : fallbackName,
            Assets = assets,
        };
        if (obj["objects"] is JsonNode objects)
        {
            if (objects is not JsonArray arr) throw new FormatException("\"objects\" must be an array.");
            foreach (var o in arr) doc.Objects.Add(ReadObject(o));
        }
        return doc;
    }

    private static ObjectEntry ReadObject(JsonNode? node)
    {
        if (node is not JsonObject o) throw new FormatException("Each scene object must be a JSON object.");
        var e = new ObjectEntry
        {
            Id = Int(o, "id"),
            Name = Str(o, "name") ?? "Object",
            Active = Bool(o, "active") ?? true,
            Layer = o["layer"],
            Tag = Str(o, "tag"),
            Keep = Bool(o, "keep") ?? false,
            Position = o["position"],
            Rotation = o["rotation"],
            Scale = o["scale"],
        };
        if (o["components"] is JsonNode cs)
        {
            if (cs is not JsonArray carr) throw new FormatException($"\"components\" of '{e.Name}' must be an array.");
            foreach (var c in carr)
            {
                if (c is not JsonObject co) throw new FormatException($"A component of '{e.Name}' must be a JSON object.");
                var fields = co["fields"];
                if (fields is not null and not JsonObject) throw new FormatException($"\"fields\" of a component of '{e.Name}' must be an object.");
                e.Components.Add(new ComponentEntry
                {
                    Id = Int(co, "id"),
                    Type = Str(co, "type") ?? throw new FormatException($"A component of '{e.Name}' has no \"type\"."),
                    Enabled = Bool(co, "enabled") ?? true,
                    Fields = fields as JsonObject,
                });
            }
        }
        if (o["children"] is JsonNode ch)
        {
            if (ch is not JsonArray charr) throw new FormatException($"\"children\" of '{e.Name}' must be an array.");
            foreach (var c in charr) e.Children.Add(ReadObject(c));
        }
        return e;
    }

    private static string? Str(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static bool? Bool(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<bool>(out var b) ? b : null;

    private static int? Int(JsonObject o, string key)
    {
        if (o[key] is not JsonValue v) return null;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
        throw new FormatException($"\"{key}\" must be an integer.");
    }
}
