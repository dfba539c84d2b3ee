/*
 * Builds a rig's skeleton, atlas and PNG page from its rig file and part images. Run first checks
 * the name and bones, then loads each part into a Skin as an attachment on its own page, and
 * SkinPacker turns that skin into one with a shared page. A part's index in the rig file is also
 * its slot index in the skin and in the slot list, which is how packed rectangles find their way
 * back to slots. Clips derives both animations from the same bone list, and the output folder is
 * touched only once all the JSON is built.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Animation;
using Engine.Rendering;

namespace RigBuilder;

/// <summary>
/// Turns a folder of part images and a small rig file into our skeleton, atlas and page files,
/// with an "idle" and a "walk" clip made from each bone's swing (see README.md).
/// </summary>
public static class RigBuild
{
    public const string RigFile = "rig.json";

    /// <summary>Builds into <paramref name="outDir"/> and returns the three files written.</summary>
    public static IReadOnlyList<string> Run(string folder, string outDir)
    {
        var rigPath = Path.Combine(folder, RigFile);
        if (!File.Exists(rigPath)) throw new InvalidDataException($"{rigPath}: no rig file");
        JsonNode rig;
        // The JSON text "null" parses to a null node, reported here as empty. Malformed JSON
        // becomes an InvalidDataException, which the command line reports as a plain message with
        // exit code 1.
        try { rig = JsonNode.Parse(File.ReadAllText(rigPath)) ?? throw new InvalidDataException($"{rigPath}: empty"); }
        catch (JsonException e) { throw new InvalidDataException($"{rigPath}: {e.Message}"); }
        var name = rig["name"]?.GetValue<string>() ?? throw new InvalidDataException($"{rigPath}: no \"name\"");
        // The name is joined to outDir to form the output paths, so separators and ".." are
        // refused before any work is done.
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains(".."))
            throw new InvalidDataException($"{rigPath}: \"{name}\" cannot name files");
        var bones = rig["bones"] as JsonArray ?? throw new InvalidDataException($"{rigPath}: no \"bones\"");
        var parts = rig["parts"] as JsonArray ?? throw new InvalidDataException($"{rigPath}: no \"parts\"");
        var boneIds = new HashSet<string>(StringComparer.Ordinal);
        // Parents must come before their children: an id joins the set only after its own "under"
        // is checked. So "arm" under "body" fails if "body" comes later, and a bone cannot be
        // under itself.
        foreach (var b in bones)
        {
            var id = b?["id"]?.GetValue<string>() ?? throw new InvalidDataException($"{rigPath}: a bone without \"id\"");
            if (b["under"]?.GetValue<string>() is { } under && !boneIds.Contains(under))
                throw new InvalidDataException($"{rigPath}: bone \"{id}\" is under \"{under}\", which is not listed before it");
            if (!boneIds.Add(id)) throw new InvalidDataException($"{rigPath}: bone \"{id}\" is listed twice");
        }

        // Each part image on a page of its own, then all of them repacked into one page.
        var skin = new Skin("parts");
        var slots = new JsonArray();
        var entries = new JsonArray();
        var fullFolder = Path.GetFullPath(folder);
        for (var i = 0; i < parts.Count; i++)
        {
            var p = parts[i] ?? throw new InvalidDataException($"{rigPath}: an empty part");
            var image = p["image"]?.GetValue<string>() ?? throw new InvalidDataException($"{rigPath}: a part without \"image\"");
            // GetFullPath resolves any ".." first, so the prefix test sees the real target. The
            // added separator matters: without it, "../rig-old/a.png" would pass for the folder
            // "rig".
            var imagePath = Path.GetFullPath(Path.Combine(fullFolder, image));
            if (Path.IsPathRooted(image) || !imagePath.StartsWith(fullFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new InvalidDataException($"{rigPath}: \"{image}\" leaves the folder");
            var bone = p["bone"]?.GetValue<string>() ?? throw new InvalidDataException($"{rigPath}: part \"{image}\" has no bone");
            if (!boneIds.Contains(bone)) throw new InvalidDataException($"{rigPath}: part \"{image}\" is on an unknown bone \"{bone}\"");
            // Without a "slot", the image's file name serves: "img/arm.png" gives "arm". The same
            // text then names the slot, attachment, page and region.
            var slot = p["slot"]?.GetValue<string>() ?? Path.GetFileNameWithoutExtension(image);
            Texture tex;
            // An IOException, such as a missing file, passes through unchanged; other failures,
            // such as undecodable image data, are wrapped so that the message names the image.
            try { tex = Texture.FromImage(File.ReadAllBytes(imagePath), slot); }
            catch (Exception e) when (e is not IOException) { throw new InvalidDataException($"{imagePath}: {e.Message}"); }
            var page = new AtlasPage(slot, tex, PageMaterials.For(tex, null, slot));
            // The region spans the whole image, and i must stay the part's index because the
            // packed skin is read back with the same i and slot name.
            skin.Set(i, slot, new QuadAttachment(slot, new AtlasRegion(slot, page, 0, 0, tex.Width, tex.Height)));
            slots.Add(new JsonObject { ["id"] = slot, ["bone"] = bone, ["shows"] = slot });
            var entry = new JsonObject { ["slot"] = slot, ["name"] = slot, ["region"] = slot };
            // A JSON node can have only one parent, so adding the array without cloning it would
            // throw while it still belongs to the rig document.
            if (p["at"] is JsonArray at) entry["at"] = at.DeepClone();
            entries.Add(entry);
        }
        var packed = SkinPacker.Repack(skin, name, null) ?? throw new InvalidDataException($"{rigPath}: the parts do not fit into one {SkinPacker.DefaultMaxSize} page");

        var regions = new JsonObject();
        for (var i = 0; i < parts.Count; i++)
        {
            var slot = slots[i]!["id"]!.GetValue<string>();
            // This is the region after packing, so its rectangle is the part's place on the shared
            // page, not the full-image one set above.
            var r = packed.Skin.Get(i, slot)!.Region!;
            regions[slot] = new JsonObject { ["page"] = 0, ["rect"] = new JsonArray(r.X, r.Y, r.Width, r.Height) };
        }
        var atlas = new JsonObject
        {
            ["format"] = SkeletonFiles.AtlasFormat,
            ["pages"] = new JsonArray(new JsonObject { ["image"] = name + ".png", ["premultiplied"] = true }),
            ["regions"] = regions,
        };

        var boneList = new JsonArray();
        foreach (var b in bones)
        {
            var o = new JsonObject { ["id"] = b!["id"]!.GetValue<string>() };
            // Only these keys reach the skeleton, and absent ones stay absent. "swing" is left out
            // because Clips turns it into keyframes instead.
            foreach (var key in new[] { "under", "at", "turn", "scale", "length" })
                if (b[key] is { } v) o[key] = v.DeepClone();
            boneList.Add(o);
        }
        var skeleton = new JsonObject
        {
            ["format"] = SkeletonFiles.SkeletonFormat,
            ["name"] = name,
            ["atlas"] = name + ".atlas.json",
            ["bones"] = boneList,
            ["slots"] = slots,
            ["skins"] = new JsonObject { ["default"] = entries },
            ["clips"] = Clips(bones),
        };

        // Input errors found above leave outDir as it was. From here on, files of the same names
        // are overwritten.
        Directory.CreateDirectory(outDir);
        var options = new JsonSerializerOptions { WriteIndented = true };
        var skeletonPath = Path.Combine(outDir, name + ".rig.json");
        var atlasPath = Path.Combine(outDir, name + ".atlas.json");
        var pngPath = Path.Combine(outDir, name + ".png");
        File.WriteAllText(skeletonPath, skeleton.ToJsonString(options));
        File.WriteAllText(atlasPath, atlas.ToJsonString(options));
        File.WriteAllBytes(pngPath, Png(packed.Texture));
        return [skeletonPath, atlasPath, pngPath];
    }

    /// <summary>
    /// "idle": the first bone bobs 2 units over 2 s and swinging bones sway an eighth of their swing;
    /// "walk": over 1 s swinging bones go +swing, 0, -swing, 0 and the first bone bobs twice.
    /// </summary>
    private static JsonObject Clips(JsonArray bones)
    {
        var idle = new JsonObject();
        var walk = new JsonObject();
        // Nothing is listed before the first bone, so Run's order check guarantees that it has no
        // parent.
        var first = bones[0]!["id"]!.GetValue<string>();
        // A "move" key is time, x, y. The first and last keys match, so a repeated clip does not
        // jump.
        idle[first] = new JsonObject { ["move"] = Keys([0, 0, 0], [1, 0, -2], [2, 0, 0]) };
        walk[first] = new JsonObject { ["move"] = Keys([0, 0, 0], [0.25, 0, 3], [0.5, 0, 0], [0.75, 0, 3], [1, 0, 0]) };
        foreach (var b in bones)
        {
            if (b!["swing"] is not { } sw) continue;
            var s = sw.GetValue<double>();
            var id = b["id"]!.GetValue<string>();
            // The first bone already has an object holding its "move" keys; reusing it keeps them
            // when that bone also swings.
            var idleBone = idle[id] as JsonObject ?? (JsonObject)(idle[id] = new JsonObject());
            // A swing of 20 gives an idle turn of 2.5 at 1 s, and in the walk 20 at 0.25 s and -20
            // at 0.75 s.
            idleBone["turn"] = Keys([0, 0], [1, s / 8], [2, 0]);
            var walkBone = walk[id] as JsonObject ?? (JsonObject)(walk[id] = new JsonObject());
            walkBone["turn"] = Keys([0, 0], [0.25, s], [0.5, 0], [0.75, -s], [1, 0]);
        }
        // Each length equals the time of the last key written above, so change them together.
        return new JsonObject
        {
            ["idle"] = new JsonObject { ["length"] = 2, ["bones"] = idle },
            ["walk"] = new JsonObject { ["length"] = 1, ["bones"] = walk },
        };
    }

    /// <summary>
    /// Each inner array becomes one key, its time first. Values are rounded to 4 decimals to keep
    /// the file short: a swing of 1.2345 gives 0.1543125 for idle, written as 0.1543.
    /// </summary>
    private static JsonArray Keys(params double[][] keys)
    {
        var a = new JsonArray();
        foreach (var k in keys) a.Add(new JsonArray([.. k.Select(v => (JsonNode)JsonValue.Create(Math.Round(v, 4))!)]));
        return a;
    }

    /// <summary>An 8-bit RGBA PNG of the texture (rows as stored, top first).</summary>
    public static byte[] Png(Texture t) => Engine.Assets.PngWriter.FromRgba(t.Width, t.Height, t.Pixels);
}
