/*
 * Turns rig and atlas JSON into the runtime objects that the animation code draws. LoadFile is the
 * path from disk: it reads the skeleton text, resolves the atlas it names, loads the page
 * textures, then hands text and atlas to ReadSkeleton. ReadAtlas and ReadSkeleton take JSON
 * strings and can be called without LoadFile, but the atlas must come first because attachments
 * are bound to its regions while the skins are read. Later sections refer to earlier ones by name,
 * so the order of reading matters: bones, slots, skins, clips. No state is kept between calls, and
 * the small helpers at the end do the checking and build the errors.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>
/// Reads our skeleton and atlas files (JSON, described in README.md beside this file). Bad files
/// throw <see cref="InvalidDataException"/> with what was wrong.
/// </summary>
public static class SkeletonFiles
{
    /// <summary>
    /// Compared whole and case-sensitively with the file's "format", so a file marked
    /// "luahost-rig/2" is refused rather than half read.
    /// </summary>
    public const string SkeletonFormat = "luahost-rig/1";
    public const string AtlasFormat = "luahost-atlas/1";

    /// <summary>Reads a skeleton file and the atlas it names, with the pages beside it.</summary>
    public static SkeletonData LoadFile(string skeletonPath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(skeletonPath))!;
        var text = File.ReadAllText(skeletonPath);
        using var doc = Parse(text, skeletonPath);
        // This first parse only finds the atlas name; ReadSkeleton parses the same text again and
        // does not look at "atlas".
        var atlasName = Str(doc.RootElement, "atlas") ?? throw Bad(skeletonPath, "no \"atlas\"");
        var atlasPath = Inside(dir, atlasName, skeletonPath);
        var atlasDir = Path.GetDirectoryName(atlasPath)!;
        // Page images are resolved against the atlas's own folder, which may be a subfolder of the
        // skeleton's. The folder check sits in this lambda, so a caller passing its own loadImage
        // to ReadAtlas gets the image name unchecked.
        var atlas = ReadAtlas(File.ReadAllText(atlasPath), image => Texture.Load(Inside(atlasDir, image, atlasPath)), atlasPath);
        return ReadSkeleton(text, atlas, skeletonPath);
    }

    /// <summary>Reads an atlas; <paramref name="loadImage"/> gives the texture of each page by its file name.</summary>
    public static Atlas ReadAtlas(string json, Func<string, Texture> loadImage, string source = "atlas")
    {
        using var doc = Parse(json, source);
        var root = doc.RootElement;
        if (Str(root, "format") != AtlasFormat) throw Bad(source, $"format is not \"{AtlasFormat}\"");
        var atlas = new Atlas();
        // Pages are read before regions because a region points to its page by position in this
        // list.
        if (!root.TryGetProperty("pages", out var pages) || pages.ValueKind != JsonValueKind.Array) throw Bad(source, "no \"pages\"");
        foreach (var p in pages.EnumerateArray())
        {
            var image = Str(p, "image") ?? throw Bad(source, "a page without \"image\"");
            var tex = loadImage(image);
            var name = Path.GetFileNameWithoutExtension(image);
            tex.Name = name;
            // Only a literal true counts; a missing or differently typed value means straight
            // alpha. SkinPacker relies on this flag to choose between copying pixels as they are
            // and multiplying them by alpha.
            var page = new AtlasPage(name, tex, PageMaterials.For(tex, null, name)) { PremultipliedAlpha = p.TryGetProperty("premultiplied", out var pm) && pm.ValueKind == JsonValueKind.True };
            atlas.Pages.Add(page);
        }
        if (root.TryGetProperty("regions", out var regions))
        {
            foreach (var r in regions.EnumerateObject())
            {
                var pageIndex = r.Value.TryGetProperty("page", out var pi) ? pi.GetInt32() : 0;
                // The cast lets one comparison refuse both ends: -1 becomes 4294967295, which is
                // past any page count. A region without "page" uses page 0.
                if ((uint)pageIndex >= atlas.Pages.Count) throw Bad(source, $"region \"{r.Name}\" names page {pageIndex}");
                var rect = Floats(r.Value, "rect", 4, source);
                var page = atlas.Pages[pageIndex];
                // Casting drops fractions, so a rect of [10.9, 0, 32, 32] starts at x 10.
                int x = (int)rect[0], y = (int)rect[1], w = (int)rect[2], h = (int)rect[3];
                // Bounds come from the loaded texture, not from the JSON. Touching the edge is
                // allowed: x 96 with width 32 fits a page 128 wide, while x 97 does not.
                if (x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > page.Texture.Width || y + h > page.Texture.Height)
                    throw Bad(source, $"region \"{r.Name}\" is outside its page");
                atlas.Regions[r.Name] = new AtlasRegion(r.Name, page, x, y, w, h);
            }
        }
        return atlas;
    }

    /// <summary>
    /// Builds the skeleton against an atlas that is already read. The source text labels errors
    /// and, without its extension, names the skeleton when the file has no "name".
    /// </summary>
    public static SkeletonData ReadSkeleton(string json, Atlas atlas, string source = "skeleton")
    {
        using var doc = Parse(json, source);
        var root = doc.RootElement;
        if (Str(root, "format") != SkeletonFormat) throw Bad(source, $"format is not \"{SkeletonFormat}\"");
        var data = new SkeletonData(Str(root, "name") ?? Path.GetFileNameWithoutExtension(source));
        data.Atlases.Add(atlas);

        foreach (var b in Array(root, "bones", source))
        {
            var id = Str(b, "id") ?? throw Bad(source, "a bone without \"id\"");
            BoneData? parent = null;
            // Only bones already added can be found, so each parent precedes its children and a
            // loop of parents cannot be written. A bone without "under" gets no parent.
            if (Str(b, "under") is { } under)
                parent = data.FindBone(under) ?? throw Bad(source, $"bone \"{id}\" is under \"{under}\", which is not listed before it");
            var bone = data.AddBone(id, parent);
            // The presence test keeps BoneData's own starting values when the key is absent; once
            // present, it must hold exactly two numbers.
            if (b.TryGetProperty("at", out _)) { var at = Floats(b, "at", 2, source); bone.X = at[0]; bone.Y = at[1]; }
            bone.Rotation = Num(b, "turn", 0);
            if (b.TryGetProperty("scale", out _)) { var s = Floats(b, "scale", 2, source); bone.ScaleX = s[0]; bone.ScaleY = s[1]; }
            bone.Length = Num(b, "length", 0);
        }

        foreach (var s in Array(root, "slots", source))
        {
            var id = Str(s, "id") ?? throw Bad(source, "a slot without \"id\"");
            var boneName = Str(s, "bone") ?? throw Bad(source, $"slot \"{id}\" has no bone");
            var bone = data.FindBone(boneName) ?? throw Bad(source, $"slot \"{id}\" is on an unknown bone \"{boneName}\"");
            var slot = data.AddSlot(id, bone);
            // The name is stored without a lookup, since the skins that hold attachments are read
            // further down.
            slot.AttachmentName = Str(s, "shows");
            if (Str(s, "tint") is { } tint) slot.Color = ParseColor(tint, source);
        }

        if (root.TryGetProperty("skins", out var skins))
        {
            foreach (var sk in skins.EnumerateObject())
            {
                var skin = new Skin(sk.Name);
                foreach (var e in sk.Value.EnumerateArray())
                {
                    var slotName = Str(e, "slot") ?? throw Bad(source, $"an entry of skin \"{sk.Name}\" has no slot");
                    var slotIndex = data.FindSlotIndex(slotName);
                    // Skin entries are filed by slot index, so the slot list must be complete by
                    // now. If two entries share slot and name, Skin.Set keeps the later one.
                    if (slotIndex < 0) throw Bad(source, $"skin \"{sk.Name}\" names an unknown slot \"{slotName}\"");
                    var name = Str(e, "name") ?? throw Bad(source, $"an entry of skin \"{sk.Name}\" has no name");
                    skin.Set(slotIndex, name, ReadAttachment(e, name, atlas, source));
                }
                data.Skins.Add(skin);
                // The skin named exactly "default" is in the Skins list as well as being the
                // DefaultSkin.
                if (sk.Name == "default") data.DefaultSkin = skin;
            }
        }

        if (root.TryGetProperty("clips", out var clips))
        {
            foreach (var c in clips.EnumerateObject())
            {
                var clip = new SkeletonClip(c.Name, Num(c.Value, "length", 0));
                if (c.Value.TryGetProperty("bones", out var bones))
                {
                    foreach (var bt in bones.EnumerateObject())
                    {
                        var bone = data.FindBone(bt.Name) ?? throw Bad(source, $"clip \"{c.Name}\" keys an unknown bone \"{bt.Name}\"");
                        // Each channel becomes its own track, so a bone that turns and moves adds
                        // two tracks with independent key times.
                        foreach (var ch in bt.Value.EnumerateObject())
                        {
                            var channel = ch.Name switch
                            {
                                "turn" => BoneChannel.Turn,
                                "move" => BoneChannel.Move,
                                "scale" => BoneChannel.Scale,
                                _ => throw Bad(source, $"clip \"{c.Name}\" has an unknown channel \"{ch.Name}\""),
                            };
                            clip.Bones.Add(ReadBoneTrack(bone.Index, channel, ch.Value, source));
                        }
                    }
                }
                if (c.Value.TryGetProperty("slots", out var slots))
                {
                    foreach (var st in slots.EnumerateObject())
                    {
                        var slotIndex = data.FindSlotIndex(st.Name);
                        if (slotIndex < 0) throw Bad(source, $"clip \"{c.Name}\" keys an unknown slot \"{st.Name}\"");
                        var times = new List<float>();
                        var names = new List<string?>();
                        foreach (var k in st.Value.EnumerateArray())
                        {
                            times.Add(k[0].GetSingle());
                            // A JSON null stays a null name, so a key can name no attachment at
                            // all.
                            names.Add(k[1].ValueKind == JsonValueKind.Null ? null : k[1].GetString());
                        }
                        clip.Slots.Add(new SlotTrack(slotIndex, [.. times], [.. names]));
                    }
                }
                data.Clips[c.Name] = clip;
            }
        }
        return data;
    }

    private static BoneTrack ReadBoneTrack(int bone, BoneChannel channel, JsonElement keys, string source)
    {
        // A turn key is [time, angle] and the other channels are [time, x, y]. Values are stored
        // flat, so three move keys give 3 times and 6 values.
        var width = channel == BoneChannel.Turn ? 1 : 2;
        var times = new List<float>();
        var values = new List<float>();
        foreach (var k in keys.EnumerateArray())
        {
            if (k.GetArrayLength() != width + 1) throw Bad(source, $"a {channel} key needs {width + 1} numbers");
            times.Add(k[0].GetSingle());
            for (var i = 1; i <= width; i++) values.Add(k[i].GetSingle());
        }
        // BoneTrack makes its own checks on the arrays; its ArgumentException is rethrown as a
        // bad-file error that carries the source.
        try { return new BoneTrack(bone, channel, [.. times], [.. values]); }
        catch (ArgumentException e) { throw Bad(source, e.Message); }
    }

    private static Attachment ReadAttachment(JsonElement e, string name, Atlas atlas, string source)
    {
        var kind = Str(e, "kind") ?? "quad";
        // Markers return before the region lookup because they draw no image and need none.
        if (kind == "marker")
        {
            var m = new MarkerAttachment(name) { Rotation = Num(e, "turn", 0) };
            if (e.TryGetProperty("at", out _)) { var at = Floats(e, "at", 2, source); m.X = at[0]; m.Y = at[1]; }
            return m;
        }
        // Checked ahead of the region so that a misspelt kind is reported as such, not as a
        // missing region.
        if (kind is not ("quad" or "mesh")) throw Bad(source, $"attachment \"{name}\" has an unknown kind \"{kind}\"");
        // An attachment named like its region can leave "region" out.
        var regionName = Str(e, "region") ?? name;
        var region = atlas.FindRegion(regionName) ?? throw Bad(source, $"attachment \"{name}\" uses an unknown region \"{regionName}\"");
        if (kind == "quad")
        {
            var q = new QuadAttachment(name, region) { Rotation = Num(e, "turn", 0) };
            if (e.TryGetProperty("at", out _)) { var at = Floats(e, "at", 2, source); q.X = at[0]; q.Y = at[1]; }
            if (e.TryGetProperty("size", out _)) { var sz = Floats(e, "size", 2, source); q.Width = sz[0]; q.Height = sz[1]; }
            if (e.TryGetProperty("scale", out _)) { var sc = Floats(e, "scale", 2, source); q.ScaleX = sc[0]; q.ScaleY = sc[1]; }
            if (Str(e, "tint") is { } tint) q.Color = ParseColor(tint, source);
            // Called last so that it sees the position, size, scale and turn set above; a field
            // added here belongs before this call.
            q.UpdateOffsets();
            return q;
        }
        if (kind == "mesh")
        {
            var points = AllFloats(e, "points", source);
            var uvs = AllFloats(e, "uvs", source);
            var tris = e.TryGetProperty("triangles", out var t) ? t.EnumerateArray().Select(x => x.GetInt32()).ToArray() : throw Bad(source, $"mesh \"{name}\" has no triangles");
            try { return new MeshAttachment(name, region, points, uvs, tris); }
            catch (ArgumentException ex) { throw Bad(source, $"mesh \"{name}\": {ex.Message}"); }
        }
        throw Bad(source, $"attachment \"{name}\" has an unknown kind \"{kind}\"");
    }

    /// <summary>"rrggbb" or "rrggbbaa" in hex.</summary>
    public static Color ParseColor(string hex, string source = "color")
    {
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw Bad(source, $"\"{hex}\" is not a colour");
        // Six digits get an opaque alpha appended: "ff8000" becomes ff8000ff, which splits into
        // 255, 128, 0, 255.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// The caller owns the document and must dispose it. Elements read from it are valid only until
    /// then, so the readers copy out strings and numbers.
    /// </summary>
    private static JsonDocument Parse(string json, string source)
    {
        try { return JsonDocument.Parse(json); }
        catch (JsonException e) { throw Bad(source, e.Message); }
    }

    private static string Inside(string dir, string relative, string source)
    {
        // GetFullPath collapses ".." first, so "sub/../a.png" passes while "../a.png" is refused.
        var full = Path.GetFullPath(Path.Combine(dir, relative));
        // The closing separator makes the prefix match whole folder names: without it,
        // "/rigs/cat2/a.png" would count as inside "/rigs/cat".
        var root = Path.GetFullPath(dir).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (Path.IsPathRooted(relative) || !full.StartsWith(root, StringComparison.Ordinal)) throw Bad(source, $"\"{relative}\" leaves the folder of the file");
        return full;
    }

    /// <summary>
    /// An empty list is accepted and yields nothing; a missing or non-array value throws.
    /// </summary>
    private static JsonElement.ArrayEnumerator Array(JsonElement e, string name, string source) =>
        e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : throw Bad(source, $"no \"{name}\" list");

    /// <summary>
    /// Absent and wrongly typed values both give null, leaving each caller to pick a default or
    /// throw. The element itself must be a JSON object.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static float Num(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>
    /// The count is exact: extra numbers are refused just as missing ones are.
    /// </summary>
    private static float[] Floats(JsonElement e, string name, int count, string source)
    {
        var a = AllFloats(e, name, source);
        return a.Length == count ? a : throw Bad(source, $"\"{name}\" needs {count} numbers");
    }

    private static float[] AllFloats(JsonElement e, string name, string source)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array) throw Bad(source, $"\"{name}\" is not a list of numbers");
        var r = new float[v.GetArrayLength()];
        var i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw Bad(source, $"\"{name}\" is not a list of numbers");
            r[i++] = x.GetSingle();
        }
        return r;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside ?? and
    /// switch expressions.
    /// </summary>
    private static InvalidDataException Bad(string source, string what) => new($"{source}: {what}");
}
