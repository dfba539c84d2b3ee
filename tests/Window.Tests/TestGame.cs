using System.Text.Json;
using System.Text.Json.Nodes;

namespace Window.Tests;

/// <summary>A game folder written to a temporary directory: a build list, scene files and images.</summary>
public sealed class TestGame : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly List<string> _scenes = [];

    public string Root => _dir["game"];

    public string DataDir => _dir["data"];

    public string Path(string name) => _dir[name];

    public TestGame() => Directory.CreateDirectory(Root);

    /// <summary>Adds a scene file to the build list; objects as JSON nodes in the scene format.</summary>
    public TestGame Scene(string name, params JsonNode[] objects)
    {
        var doc = new JsonObject { ["name"] = name, ["objects"] = new JsonArray(objects) };
        var rel = $"scenes/{name}.json";
        Write(rel, doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        _scenes.Add(rel);
        WriteBuildList();
        return this;
    }

    public TestGame Image(string name, Picture picture)
    {
        picture.Save(System.IO.Path.Combine(Root, name + ".png"));
        return this;
    }

    public TestGame Write(string relative, string text)
    {
        var full = System.IO.Path.Combine(Root, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    private void WriteBuildList() =>
        Write("build.json", new JsonObject { ["title"] = "test", ["scenes"] = new JsonArray(_scenes.Select(s => (JsonNode)s).ToArray()) }.ToJsonString());

    /// <summary>
    /// Makes the folder a bootable game: scene 0 hands over to scene 1, whose start component boots
    /// the host, which runs <paramref name="entry"/> as the entry module (zeb/e.lua at the root).
    /// <paramref name="more"/> are further objects of the boot scene.
    /// </summary>
    public TestGame Bootable(string entry, params JsonNode[] more)
    {
        Scene("first", new JsonObject
        {
            ["name"] = "HandOver",
            ["components"] = new JsonArray(new JsonObject { ["type"] = "BootHandOver" }),
        });
        Scene("boot",
        [
            new JsonObject { ["id"] = 1, ["name"] = "StartCanvas" },
            new JsonObject
            {
                ["name"] = "Boot",
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "CsStart",
                    ["fields"] = new JsonObject { ["startCanvas"] = new JsonObject { ["ref"] = 1 } },
                }),
            },
            .. more,
        ]);
        return Write("zeb/e.lua", entry);
    }

    public static JsonObject Camera(string name, JsonObject fields, double[]? position = null, string? tag = null) => new()
    {
        ["name"] = name,
        ["tag"] = tag,
        ["position"] = new JsonArray((position ?? [0, 0, -10]).Select(v => (JsonNode)v).ToArray()),
        ["components"] = new JsonArray(new JsonObject { ["type"] = "Camera", ["fields"] = fields }),
    };

    public static JsonObject Sprite(string name, string asset, double[] position, int layer = 0) => new()
    {
        ["name"] = name,
        ["layer"] = layer,
        ["position"] = new JsonArray(position.Select(v => (JsonNode)v).ToArray()),
        ["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "SpriteRenderer",
            ["fields"] = new JsonObject { ["Sprite"] = new JsonObject { ["asset"] = asset } },
        }),
    };

    public static JsonArray Floats(params double[] v) => new(v.Select(x => (JsonNode)x).ToArray());

    public void Dispose() => _dir.Dispose();
}
