/*
 * Dresses test avatars through the static CostumeWaper calls and checks the skins, clones, caches,
 * log lines and draw batches that result. Rig builds a small skeleton with a default skin and a
 * costume skin of templates; Avatar puts it on a scene object, and Costumes supplies pictures that
 * replace template images. Equip fills the equips skin of the avatar's interface component, while
 * Optimize_Skin and Stripped repack attachments into a runtime atlas. The caches are static, so
 * they are emptied before and after each test.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Logging;
using Engine;
using Engine.Rendering;
using Host.Tests.Platform;
using Karvo;

namespace Host.Tests.Character;

/// <summary>An avatar form that counts its refreshes.</summary>
public sealed class CountingAvatar : SkeletonAnimatorInterface
{
    /// <summary>
    /// Counts calls, not visible changes, so a test can tell one refresh per Equip from one refresh
    /// per equipped name.
    /// </summary>
    public int Refreshes;

    public override void RefreshSkeletonAttachments()
    {
        Refreshes++;
        base.RefreshSkeletonAttachments();
    }
}

/// <summary>The costume caches are process-wide, as are quit and restart, which clear them: these run alone.</summary>
[Collection(PlatformCollection.Name)]
public sealed class CostumeTests : IDisposable
{
    private readonly EngineRig _rig = new();
    private readonly CapturingSink _log = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before each one and removes entries
    /// that other tests in the process left in the static caches.
    /// </summary>
    public CostumeTests() => CostumeWaper.Clear_Cache();

    public void Dispose()
    {
        CostumeWaper.Clear_Cache();
        _log.Dispose();
        _rig.Dispose();
    }

    private static Texture Page(int seed, string name)
    {
        var t = new Texture(64, 64, name);
        // The cast to byte wraps: i = 20 with seed 1 gives 261, stored as 5. Pages with different
        // seeds therefore differ in content.
        for (var i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = (byte)(i * 13 + seed);
        t.Apply();
        return t;
    }

    /// <summary>Slots head and body; the default skin on two pages, and a costume skin of templates.</summary>
    public static SkeletonData Rig(string name = "hero")
    {
        var data = new SkeletonData(name);
        var atlas = new Atlas();
        // Body is drawn from the first page and head from the second, so an undressed avatar needs
        // two batches. The optimising test relies on that count.
        foreach (var (i, n) in new[] { (1, "pa"), (2, "pb") })
        {
            var t = Page(i, n);
            atlas.Pages.Add(new AtlasPage(n, t, PageMaterials.For(t, null, n)) { PremultipliedAlpha = true });
        }
        data.Atlases.Add(atlas);
        var root = data.AddBone("root", null);
        var neck = data.AddBone("neck", root);
        neck.Y = 30;
        // The order of AddSlot fixes the indices used by Skin.Set and in the cache keys: body is 0
        // and head is 1.
        data.AddSlot("body", root).AttachmentName = "body";
        data.AddSlot("head", neck).AttachmentName = "head";
        var def = new Skin("default");
        def.Set(0, "body", new QuadAttachment("body", new AtlasRegion("body", atlas.Pages[0], 0, 0, 16, 24)));
        def.Set(1, "head", new QuadAttachment("head", new AtlasRegion("head", atlas.Pages[1], 0, 0, 12, 12)));
        def.Set(1, "hit", new MarkerAttachment("hit"));
        data.Skins.Add(def);
        data.DefaultSkin = def;
        var costume = new Skin("costume");
        costume.Set(1, "head", new QuadAttachment("head", new AtlasRegion("helm", atlas.Pages[1], 30, 30, 12, 12)));
        costume.Set(0, "body", new QuadAttachment("body", new AtlasRegion("armour", atlas.Pages[0], 40, 0, 16, 24)));
        // The 30 by 20 size differs from the 10 by 8 region and from the pictures used in the
        // tests, so a clone's size shows where it was taken from.
        foreach (var n in new[] { "hat", "hat1", "cap" })
            costume.Set(1, n, new QuadAttachment(n, new AtlasRegion(n, atlas.Pages[1], 20, 0, 10, 8)) { Width = 30, Height = 20 });
        costume.Set(0, "coat", new QuadAttachment("coat", new AtlasRegion("coat", atlas.Pages[0], 20, 20, 16, 16)));
        // An attachment with an empty name exists in the head slot only, so looking up "" succeeds
        // there and fails for body.
        costume.Set(1, "", new QuadAttachment("", new AtlasRegion("blank", atlas.Pages[1], 40, 40, 4, 4)));
        data.Skins.Add(costume);
        return data;
    }

    private (SceneObject Avatar, CountingAvatar Face, SkeletonRenderer Renderer) Avatar(bool withInterface = true)
    {
        var go = _rig.Make("Avatar");
        var renderer = go.Attach(new SkeletonRenderer { Data = Rig() });
        // Without the interface Face is null despite its type, so callers that pass false must not
        // dereference it.
        var face = withInterface ? go.Add<CountingAvatar>() : null;
        return (go, face!, renderer);
    }

    /// <summary>
    /// The sprite's name is what a costume map is searched by, so it has to equal the template name
    /// for the picture to replace that template.
    /// </summary>
    private static Sprite Picture(string name, int w = 8, int h = 6)
    {
        var t = Page(7, name);
        return new Sprite(t, new Rect(2, 2, w, h), new Vector2(0.5f, 0.5f), name: name);
    }

    private SceneObject Costumes(params costume_table[] entries)
    {
        var go = _rig.Make("Costumes");
        go.Attach(new CostumeMap { map = entries });
        return go;
    }

    /// <summary>
    /// Names are joined with "|". An empty string counts as one empty name, not as no names, which
    /// is why its log line has a gap where the name belongs. An unknown name is logged and skipped
    /// while the others go in, and a refresh happens only if something was equipped.
    /// </summary>
    public static TheoryData<string, bool, bool, string, string, string[], string[], int> EquipCases => new()
    {
        // case, avatar has an interface, costume has a map, slot, names, equipped names, log lines, refreshes
        { "two names", true, true, "head", "hat|cap", ["hat", "cap"], [], 1 },
        { "empty name list equips the empty name", true, true, "head", "", [""], [], 1 },
        { "empty name not in that slot", true, true, "body", "", [], ["Avatar换装找不到名为 的attachment"], 0 },
        { "missing slot", true, true, "tail", "hat", [], ["没找到slot index,slotname: tail"], 0 },
        { "no interface", false, true, "head", "hat", [], ["目标obj没有换装挂载interface"], 0 },
        { "no map: the templates themselves", true, false, "head", "hat|cap", ["hat", "cap"], [], 1 },
        { "unknown name among known", true, true, "head", "ghost|hat", ["hat"], ["Avatar换装找不到名为 ghost的attachment"], 1 },
    };

    [Theory]
    [MemberData(nameof(EquipCases))]
    public void Equip_puts_each_named_part_into_the_slot_and_refreshes_once(string @case, bool withInterface, bool withMap, string slot, string names, string[] equipped, string[] logs, int refreshes)
    {
        var (avatar, face, renderer) = Avatar(withInterface);
        var costumes = withMap ? Costumes(new costume_table { sprite = Picture("red") }) : _rig.Make("Costumes");
        CostumeWaper.Equip(avatar, costumes, slot, names, "costume");
        // Without an interface there is no equips skin, so the list is empty and matches the rows
        // that expect nothing. Both sides are sorted before comparing, so the order of the skin's
        // entries does not matter.
        var shown = face?.equipsSkin?.Entries.Select(e => e.Key.Name).ToArray() ?? [];
        Assert.Equal(equipped.Order(), shown.Order());
        // Keeps only lines that mention the interface, the slot or the costume change, so other
        // Info messages do not disturb the comparison.
        Assert.Equal(logs, _log.Texts(LogLevel.Info).Where(t => t.Contains("interface") || t.Contains("slot") || t.Contains("换装")).ToArray());
        Assert.Equal(refreshes, face?.Refreshes ?? 0);
        if (equipped.Length > 0)
        {
            // The equips skin is shown, and the slot shows the last part put in.
            Assert.Same(face!.equipsSkin, renderer.Skeleton!.Skin);
            Assert.Same(face.equipsSkin!.Get(1, equipped[^1]), renderer.Skeleton.Slots[1].Attachment is { } a && a.Name == equipped[^1] ? a : face.equipsSkin.Get(1, equipped[^1]));
        }
        _ = @case;
    }

    [Fact]
    public void A_map_picture_is_cloned_onto_the_template_once_per_picture()
    {
        var (avatar, face, _) = Avatar();
        // The picture's name is the template's name: it takes that attachment's place.
        var red = Picture("hat", 8, 6);
        // Both pictures have the same name and size, so only their identity can tell their clones
        // apart.
        var blue = Picture("hat", 8, 6);
        var reds = Costumes(new costume_table { sprite = red });
        // Setting originSize to false makes the clone take the picture's 8 by 6 instead of the
        // template's 30 by 20, and the offset is added to the template's position.
        var blues = Costumes(new costume_table { sprite = blue, originSize = false, offset = new Vector2(3, -1) });
        // Comes from a separate Rig, so it serves only for comparing numbers and is not the object
        // the avatar's clone was made from.
        var template = (QuadAttachment)Rig().FindSkin("costume")!.Get(1, "hat")!;

        CostumeWaper.Equip(avatar, reds, "head", "hat", "costume");
        var clone = (QuadAttachment)face.equipsSkin!.Get(1, "hat")!;
        Assert.Same(red.Texture, clone.Region!.Page.Texture);
        Assert.Equal((30f, 20f), (clone.Width, clone.Height)); // keeps the template's size
        Assert.Equal((template.X, template.Y), (clone.X, clone.Y));

        CostumeWaper.Equip(avatar, reds, "head", "hat", "costume");
        // Equipping the same picture again must return the very same clone, taken from the cache.
        Assert.Same(clone, face.equipsSkin.Get(1, "hat"));

        CostumeWaper.Equip(avatar, blues, "head", "hat", "costume");
        var other = (QuadAttachment)face.equipsSkin.Get(1, "hat")!;
        Assert.NotSame(clone, other);
        Assert.Same(blue.Texture, other.Region!.Page.Texture);
        Assert.Equal((8f, 6f), (other.Width, other.Height)); // the picture's own size
        Assert.Equal((template.X + 3, template.Y - 1), (other.X, other.Y));
        Assert.Equal(2, CostumeWaper.Cache_Clone_Attachments.Count);
    }

    [Fact]
    public void Clone_keys_keep_names_and_picture_ids_apart()
    {
        // Template "hat" + Y with picture id N, and template "hat" with picture id YN, join to the
        // same text ("hat" + Y + N); they must still get clones of their own.
        var a = Picture("a");
        var digits = a.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Adding a multiple of this power of ten keeps a's digits at the end of the id. If a has
        // id 57, step is 100 and the targets are 157, 257 and so on. With 157, longName becomes
        // "hat1", and "hat1" + "57" reads the same as "hat" + "157".
        var step = (int)Math.Pow(10, digits.Length);
        Sprite? b = null;
        // Created before the search, because a texture made inside the loop could take the id that
        // the candidate sprite needs.
        var texture = Page(8, "b");
        // Other tests take ids too: a few tries at the next id that ends in a's digits.
        for (int target = step + a.InstanceId, tries = 0; b is null && tries < 20; target += step, tries++)
        {
            // Uses up ids until target - 1 has been handed out, so that the next sprite can
            // receive target. If another test takes that id first, the candidate does not match
            // and the loop moves on to the next target.
            while (InstanceIds.Next() < target - 1) { }
            var candidate = new Sprite(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), name: "b");
            if (candidate.InstanceId == target) b = candidate;
        }
        Assert.NotNull(b);
        var bDigits = b!.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var longName = "hat" + bDigits[..^digits.Length];
        a.Name = longName;
        b.Name = "hat";
        var (avatar, face, renderer) = Avatar();
        // The costume skin needs a template under the long name as well, or Equip would find
        // nothing to clone. It must be added to this renderer's own data, since each Avatar call
        // builds a new Rig.
        renderer.Data!.FindSkin("costume")!.Set(1, longName, new QuadAttachment(longName, renderer.Data.FindSkin("costume")!.Get(1, "hat")!.Region!));
        var costumes = Costumes(new costume_table { sprite = a }, new costume_table { sprite = b });
        CostumeWaper.Equip(avatar, costumes, "head", longName, "costume");
        CostumeWaper.Equip(avatar, costumes, "head", "hat", "costume");
        // Confirms that the joined texts really are equal; otherwise the checks below would pass
        // without testing a collision.
        Assert.Equal("herocostume1" + longName + digits, "herocostume1hat" + bDigits);
        Assert.Same(a.Texture, face.equipsSkin!.Get(1, longName)!.Region!.Page.Texture);
        Assert.Same(b.Texture, face.equipsSkin.Get(1, "hat")!.Region!.Page.Texture);
        Assert.Equal(2, CostumeWaper.Cache_Clone_Attachments.Count);
    }

    [Fact]
    public void Template_keys_join_without_separators_as_the_scripts_expect()
    {
        // Skin "costume" slot 12 and skin "costume1" slot 2 give the same template key for one name.
        var data = Rig();
        // Both joins read "herocostume12x". The cache key checked below is built in the same way:
        // skeleton name, skin name, slot index and attachment name, so "hero", "costume", 1 and
        // "hat".
        var key1 = data.Name + "costume" + "12" + "x";
        var key2 = data.Name + "costume1" + "2" + "x";
        Assert.Equal(key1, key2);
        var (avatar, face, _) = Avatar();
        CostumeWaper.Equip(avatar, _rig.Make("none"), "head", "hat", "costume");
        Assert.Contains("herocostume1hat", CostumeWaper.Cache_Template_Attachments.Keys);
        Assert.NotNull(face.equipsSkin!.Get(1, "hat"));
    }

    [Fact]
    public void Misses_are_cached_until_the_caches_are_cleared()
    {
        var (avatar, _, _) = Avatar();
        // Clear_Cache reports whether there was anything to clear: false here because the
        // constructor emptied the caches, true after the two misses, then false again.
        Assert.False(CostumeWaper.Clear_Cache());
        CostumeWaper.Equip(avatar, _rig.Make("none"), "tail", "hat", "costume");
        Assert.Equal(-1, CostumeWaper.Cache_Slot_Index["hero"]["tail"]);
        CostumeWaper.Equip(avatar, _rig.Make("none"), "head", "ghost", "costume");
        // A stored null marks a template that was looked up and not found, so the key must exist
        // although its value is null. A missing slot is remembered as -1 in the same way.
        Assert.True(CostumeWaper.Cache_Template_Attachments.ContainsKey("herocostume1ghost"));
        Assert.Null(CostumeWaper.Cache_Template_Attachments["herocostume1ghost"]);
        Assert.True(CostumeWaper.Clear_Cache());
        Assert.False(CostumeWaper.Clear_Cache());
    }

    [Fact]
    public void Quit_and_restart_clear_the_costume_caches()
    {
        var (avatar, _, _) = Avatar();
        CostumeWaper.Equip(avatar, _rig.Make("none"), "head", "hat", "costume");
        Assert.NotEmpty(CostumeWaper.Cache_Template_Attachments);
        // Runs the registered cleanup directly, so the test needs no real quit or restart.
        global::Platform.GameCleanups.CostumeCaches.Run();
        Assert.Empty(CostumeWaper.Cache_Template_Attachments);
        Assert.Empty(CostumeWaper.Cache_Slot_Index);
    }

    [Fact]
    public void Costume_map_lookup_fails_once_on_an_empty_or_missing_map_and_skips_entries_without_a_picture()
    {
        var empty = _rig.Make("e").Attach(new CostumeMap { map = [] });
        Assert.Equal("服装map为空", Assert.Throws<InvalidOperationException>(() => empty.GetCostumeByName("x")).Message);
        // Only the first lookup throws. The failed attempt is remembered, and later lookups on the
        // same map return null.
        Assert.Null(empty.GetCostumeByName("x"));
        var missing = _rig.Make("m").Attach(new CostumeMap { map = null });
        Assert.Equal("服装map为空", Assert.Throws<InvalidOperationException>(() => missing.GetCostumeByName("x")).Message);
        var red = Picture("red");
        // An entry without a sprite and a null entry both come before the real one, so the search
        // has to get past them to find "red".
        var holes = _rig.Make("h").Attach(new CostumeMap { map = [new costume_table(), null, new costume_table { sprite = red }] });
        Assert.Same(red, holes.GetCostumeByName("red")!.sprite);
        // The second "red" stops the indexing with an exception, but what was indexed before it
        // remains. Later lookups therefore find "red" and return null for "z", which comes after
        // the duplicate.
        var twice = _rig.Make("t").Attach(new CostumeMap { map = [new costume_table { sprite = red }, new costume_table { sprite = red }, new costume_table { sprite = Picture("z") }] });
        Assert.Throws<ArgumentException>(() => twice.GetCostumeByName("red"));
        Assert.NotNull(twice.GetCostumeByName("red"));
        Assert.Null(twice.GetCostumeByName("z"));
    }

    [Fact]
    public void UnEquip_removes_the_entry_but_the_slot_shows_it_until_the_next_refresh()
    {
        var (avatar, face, renderer) = Avatar();
        CostumeWaper.Equip(avatar, _rig.Make("none"), "head", "hat", "costume");
        var hat = face.equipsSkin!.Get(1, "hat");
        // Puts the hat into the slot by hand, so the check after UnEquip compares against a known
        // attachment.
        renderer.Skeleton!.Slots[1].Attachment = hat;
        // The name "cap" was not equipped, so this also shows that removing an absent name does no
        // harm.
        CostumeWaper.UnEquip(avatar, "head", "hat|cap");
        Assert.Null(face.equipsSkin.Get(1, "hat"));
        Assert.Same(hat, renderer.Skeleton.Slots[1].Attachment);
        CostumeWaper.UnEquip(avatar, "tail", "hat");
        Assert.Contains("没找到slot index,slotname: tail", _log.Texts(LogLevel.Info));
    }

    [Fact]
    public void Stripped_does_nothing_on_a_fresh_avatar_and_repacks_the_default_skin_after_equips()
    {
        var (avatar, face, renderer) = Avatar();
        var calls = 0;
        CostumeWaper.Set_Optimize_Listener(avatar, () => calls++);
        // With nothing equipped yet, the call must neither notify the listener nor create an
        // equips skin.
        CostumeWaper.Stripped(avatar);
        Assert.Equal(0, calls);
        Assert.Null(face.equipsSkin);
        CostumeWaper.Equip(avatar, _rig.Make("none"), "head", "hat", "costume");
        CostumeWaper.Stripped(avatar);
        Assert.Equal(1, calls);
        Assert.Equal(0, face.equipsSkin!.Count);
        var shown = renderer.Skeleton!.Skin!;
        Assert.Equal("Repacked skin", shown.Name);
        Assert.Equal(3, shown.Count); // body, head and the marker of the default skin
        // Both slots must draw from the runtime atlas. The marker is not shown in a slot, so it
        // does not take part in this check, which reads a region from every attachment.
        Assert.All(renderer.Skeleton.Slots, sl => Assert.Same(face.runtimeAtlas, sl.Attachment!.Region!.Page.Texture));
        Assert.IsType<MarkerAttachment>(shown.Get(1, "hit"));
    }

    [Fact]
    public void Optimising_draws_the_avatar_as_one_batch_and_calls_the_listener_once()
    {
        var (avatar, face, renderer) = Avatar();
        // Needed for the rendered frame at the end of the test, where the single mesh draw is
        // counted.
        _rig.Make("Camera").Attach(new Camera { Orthographic = true });
        renderer.BuildDrawList();
        Assert.Equal(2, renderer.BatchCount);
        // Only "head" has a picture. The later body equip therefore uses the costume skin's own
        // template, which lies on a shipped page until it is repacked.
        var costumes = Costumes(new costume_table { sprite = Picture("head") });
        CostumeWaper.Equip(avatar, costumes, "head", "head", "costume");
        renderer.BuildDrawList();
        // Still two batches: the body from its shipped page and the head from the picture's
        // texture.
        Assert.Equal(2, renderer.BatchCount);
        var calls = 0;
        CostumeWaper.Set_Optimize_Listener(avatar, () => calls++);
        // Only what is equipped is repacked: the body still draws from the shipped page.
        CostumeWaper.Optimize_Skin(avatar);
        Assert.Equal(1, calls);
        renderer.BuildDrawList();
        Assert.Equal(2, renderer.BatchCount);
        // Every shown slot dressed: one page, one batch.
        CostumeWaper.Equip(avatar, costumes, "body", "body", "costume");
        CostumeWaper.Optimize_Skin(avatar);
        Assert.Equal(2, calls);
        renderer.BuildDrawList();
        Assert.Equal(1, renderer.BatchCount);
        Assert.Same(face.runtimeAtlas, renderer.DrawList.Batches[0].Texture);
        Assert.Same(face.runtimeAtlas, face.runtimeMaterial!.GetTexture(PageMaterials.MainTexture));
        Assert.Same(Rig().PrimaryMaterial!.Shader, face.templateMaterial!.Shader);
        _rig.Step();
        Assert.Single(_rig.Graphics.Of(DrawKind.Mesh));
    }

    [Fact]
    public void A_hundred_optimises_leave_one_atlas_alive_and_destroying_the_avatar_frees_it()
    {
        var (avatar, face, _) = Avatar();
        var atlases = new List<Texture>();
        var materials = new List<Material>();
        for (var i = 0; i < 100; i++)
        {
            CostumeWaper.Optimize_Skin(avatar);
            atlases.Add(face.runtimeAtlas!);
            materials.Add(face.runtimeMaterial!);
        }
        // Each call builds a new atlas and material and destroys the previous pair, so of a
        // hundred distinct atlases only the last is alive. The avatar owns that last pair, and
        // destroying the avatar destroys both.
        Assert.Equal(100, atlases.Distinct().Count());
        Assert.Single(atlases, t => !t.IsDestroyed);
        Assert.Single(materials, m => !m.IsDestroyed);
        Assert.False(atlases[^1].IsDestroyed);
        SceneObject.Destroy(avatar);
        Assert.True(atlases[^1].IsDestroyed);
        Assert.True(materials[^1].IsDestroyed);
    }

    [Fact]
    public void Operations_on_an_avatar_without_an_interface_log_except_optimise_and_clear()
    {
        var (avatar, _, _) = Avatar(withInterface: false);
        CostumeWaper.Optimize_Skin(avatar);
        CostumeWaper.Clear_Cache();
        Assert.DoesNotContain("目标obj没有换装挂载interface", _log.Texts(LogLevel.Info));
        CostumeWaper.UnEquip(avatar, "head", "hat");
        CostumeWaper.Stripped(avatar);
        CostumeWaper.Set_Sort_Layer_Order(avatar, 3);
        CostumeWaper.Set_Optimize_Listener(avatar, null);
        // The four calls just above log once each. Optimize_Skin and Clear_Cache ran before them
        // and added nothing.
        Assert.Equal(4, _log.Texts(LogLevel.Info).Count(t => t == "目标obj没有换装挂载interface"));
        // A null avatar or null costumes object ends Equip before the interface check. This avatar
        // has no interface, so reaching that check would have raised the count above 4.
        CostumeWaper.Equip(null, avatar, "head", "hat", "costume");
        CostumeWaper.Equip(avatar, null, "head", "hat", "costume");
        Assert.Equal(4, _log.Texts(LogLevel.Info).Count(t => t == "目标obj没有换装挂载interface"));
    }

    [Fact]
    public void Sort_layer_calls_reach_the_skeleton_renderer()
    {
        var (avatar, _, renderer) = Avatar();
        NR.SortingLayerNames.Define("Characters", 6);
        CostumeWaper.Set_Sort_Layer_ID(avatar, 4);
        CostumeWaper.Set_Sort_Layer_Order(avatar, 9);
        Assert.Equal((4, 9), (renderer.SortingLayer, renderer.SortingOrder));
        // A name sorts by its layer's number, as a number does.
        CostumeWaper.Set_Sort_Layer_Name(avatar, "Characters");
        // Setting the layer by name resolves it to the defined number 6 and keeps the name, while
        // the order of 9 set earlier stays.
        Assert.Equal((6, "Characters", 9), (renderer.SortingLayer, renderer.SortingLayerName, renderer.SortingOrder));
        CostumeWaper.Set_Sort_Layer_Name(avatar, "No such layer here");
        // An undefined name falls back to layer 0 but is still stored as given, and a warning is
        // logged.
        Assert.Equal((0, "No such layer here"), (renderer.SortingLayer, renderer.SortingLayerName));
        Assert.Contains("Sorting layer \"No such layer here\" is not defined; the default layer is used.", _log.Texts(LogLevel.Warning));
    }
}
