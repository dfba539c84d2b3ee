/*
 * Exercises bundles from end to end: a writer's bytes go to a temporary file, are loaded through
 * the engine's AssetBundles, and the assets, templates and scenes that come out are checked. Loads
 * complete only as frames are stepped, so the tests drive them through Finish, or through
 * StepUntil for scenes. Load adds the check that the bundle opened without error, so tests that
 * expect a refusal call LoadAsync themselves. Each test gets its own engine and folder, because
 * xUnit creates a new instance of the class per test.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;

namespace Engine.Tests.Assets;

public sealed class BundleLoadTests : IDisposable
{
    private readonly EngineRig _e = new();
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        _e.Dispose();
        _dir.Dispose();
    }

    private AssetBundles Bundles => AssetBundles.For(_e.Context);

    /// <summary>Lets background work finish, then steps frames until the operation is done.</summary>
    private T Finish<T>(T op) where T : Routines.IAsyncOperation
    {
        // An operation that is already done skips the loop, so no frame is stepped for it. The
        // limit of 100 rounds turns an operation that never ends into a failed assertion instead
        // of a hang.
        for (var i = 0; i < 100 && !op.IsDone; i++)
        {
            // Waiting alone is not enough: the result of background work is handed over during a
            // frame, so a step must follow.
            Bundles.WaitForBackgroundWork(TimeSpan.FromSeconds(10));
            _e.Step();
        }
        Assert.True(op.IsDone);
        return op;
    }

    private AssetBundle Load(BundleWriter w, string file = "all.ab")
    {
        var load = Finish(Bundles.LoadAsync(_dir.Write(file, w.ToBytes())));
        Assert.Null(load.Error);
        return load.Bundle!;
    }

    [Fact]
    public void A_load_ends_on_a_later_frame_and_every_kind_loads()
    {
        var load = Bundles.LoadAsync(_dir.Write("all.ab", Fixtures.Everything().ToBytes()));
        Assert.False(load.IsDone); // never inside the call
        var b = Finish(load).Bundle!;
        Assert.Equal("test/all.ab", b.Name);
        Assert.Equal(["Arena"], b.SceneNames);
        // Scene names are listed apart from asset names, and asking for one as an asset further
        // down gives null.
        Assert.DoesNotContain("Arena", b.GetAllAssetNames());

        var tex = Assert.IsType<Texture>(Finish(b.LoadAssetAsync("tex")).Asset);
        Assert.Equal((8, 4), (tex.Width, tex.Height));
        Assert.Equal(Color.FromBytes(10, 20, 30, 255), tex.GetPixel(3, 1));

        var icon = Assert.IsType<Sprite>(Finish(b.LoadAssetAsync("icon")).Asset);
        // The sprite shares the texture object already handed out under "tex"; a second copy would
        // fail here.
        Assert.Same(tex, icon.Texture);
        Assert.Equal(new Rect(2, 0, 4, 4), icon.Rect);
        Assert.Equal(new Vector2(0, 1), icon.Pivot);
        Assert.Equal(50f, icon.PixelsPerUnit);

        var beep = Assert.IsType<AudioClip>(Finish(b.LoadAssetAsync("beep")).Asset);
        Assert.Equal((1, 8000, 100L), (beep.Channels, beep.SampleRate, beep.SampleFrames));
        Assert.Equal("héllo", Assert.IsType<TextAsset>(Finish(b.LoadAssetAsync("notes")).Asset).Text);

        var manifest = Assert.IsType<BundleManifest>(Finish(b.LoadAssetAsync("AssetBundleManifest")).Asset);
        Assert.Equal(["test/b.ab"], manifest.GetAllDependencies("test/a.ab"));

        var panel = Assert.IsType<SceneTemplate>(Finish(b.LoadAssetAsync("Panel")).Asset);
        // A repeated load returns the same object, not a new one.
        Assert.Same(panel, Finish(b.LoadAssetAsync("Panel")).Asset);
        Assert.Null(Finish(b.LoadAssetAsync("Arena")).Asset); // scenes load through the scene director
    }

    [Fact]
    public void Missing_names_and_wrong_types_give_nothing()
    {
        var b = Load(Fixtures.Everything());
        // The sink has to exist before the load below, or the warning would be missed.
        using var cap = new CapturingSink();
        Assert.Null(Finish(b.LoadAssetAsync("nope")).Asset);
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("nope"));
        // The name exists but the type does not fit, so the result is null, as for an unknown
        // name.
        Assert.Null(Finish(b.LoadAssetAsync("tex", typeof(AudioClip))).Asset);
        // A texture asked for as a sprite gives a sprite of the whole texture.
        var s = Assert.IsType<Sprite>(Finish(b.LoadAssetAsync("tex", typeof(Sprite))).Asset);
        Assert.Equal(new Rect(0, 0, 8, 4), s.Rect);
    }

    [Fact]
    public void A_template_becomes_objects_in_place_with_its_assets()
    {
        var b = Load(Fixtures.Everything());
        var panel = (SceneTemplate)Finish(b.LoadAssetAsync("Panel")).Asset!;
        var tex = b.LoadAsset("tex");
        var parent = _e.Make("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var journal = new List<string>();

        var copy = panel.Instantiate(parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The template's position [1, 2, 0] is taken relative to the parent: (10 + 1, 0 + 2, 0 +
        // 0) = (11, 2, 0).
        Assert.Equal(new Vector3(11, 2, 0), copy.Transform.Position);
        Assert.True(copy.ActiveSelf);
        var sr = copy.Get<SpriteRenderer>()!;
        Assert.Same(tex, sr.Sprite!.Texture);
        Assert.Equal("icon", copy.Transform.GetChild(0).Owner.Get<SpriteRenderer>()!.Sprite!.Name);

        var second = panel.Instantiate();
        Assert.NotSame(copy, second);
        Assert.Null(second.Transform.Parent);
        // Copies have their own objects but share their assets, even the sprite made from the
        // plain texture "tex".
        Assert.Same(sr.Sprite, second.Get<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void Templates_find_assets_in_loaded_dependencies()
    {
        // Both names are plain textures here, while the template's fields want sprites, so the
        // lookup in the dependency must also convert them.
        var shared = new BundleWriter("test/shared.ab").AddTexture("tex", TestPng.Filled(2, 2)).AddTexture("icon", TestPng.Filled(1, 1));
        var user = new BundleWriter("test/user.ab").AddTemplate("Panel", Fixtures.TemplateJson);
        // Dependencies are given by bundle name, not by the file name used on disk below.
        user.Dependencies.Add("test/shared.ab");
        var sb = Load(shared, "shared.ab");
        var ub = Load(user, "user.ab");
        var copy = ((SceneTemplate)Finish(ub.LoadAssetAsync("Panel")).Asset!).Instantiate();
        Assert.Same(sb.LoadAsset("tex"), copy.Get<SpriteRenderer>()!.Sprite!.Texture);
    }

    [Fact]
    public void Scenes_of_loaded_bundles_load_by_name()
    {
        var b = Load(Fixtures.Everything());
        var load = _e.Context.Scenes.LoadAsync("Arena");
        _e.StepUntil(() => load.IsDone, 5000, sleepBetweenFrames: true);
        Assert.Null(load.Error);
        var floor = SceneObject.Find("Floor")!;
        Assert.Same(b.LoadAsset("tex"), floor.Get<SpriteRenderer>()!.Sprite!.Texture);

        // Unloading with false keeps loaded assets alive but still withdraws the scene name, so
        // the next load by name fails.
        b.Unload(false);
        using var cap = new CapturingSink();
        var again = _e.Context.Scenes.LoadAsync("Arena");
        // An unknown scene fails within the call itself, with no frame stepped.
        Assert.True(again.IsDone);
        Assert.NotNull(again.Error);
    }

    private static byte[] SampleFont(string file)
    {
        // Climbs from the test binaries' folder towards the root until a folder holds game/fonts
        // with the file. Parent is null at the root, which ends the loop and leads to the
        // exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "game", "fonts", file);
            if (File.Exists(p)) return File.ReadAllBytes(p);
        }
        throw new FileNotFoundException(file);
    }

    [Fact]
    public void Fonts_load_from_a_bundle_and_its_scenes_find_them_by_name()
    {
        const string scene = """
            { "name": "Titles", "objects": [ { "name": "Root", "components": [ { "type": "Canvas" } ],
              "children": [ { "name": "Title", "components": [ { "type": "RectTransform" },
                { "type": "Text", "fields": { "_value": "\u4e2d\u6587 Title", "_font": { "asset": "fonts/title" } } } ] } ] } ] }
            """;
        var b = Load(new BundleWriter("test/fonts.ab")
            .AddFont("fonts/title", SampleFont("NotoSansSC-Subset.otf"))
            .AddFont("fonts/arabic", SampleFont("NotoSansArabic-Subset.ttf"))
            .AddScene("Titles", scene));
        Assert.Equal(AssetKind.Font, b.KindOf("fonts/title"));

        var op = Finish(b.LoadAssetAsync("fonts/arabic", typeof(Engine.UI.Font)));
        var arabic = Assert.IsType<Engine.UI.Font>(op.Asset);
        // U+FE8F is an Arabic presentation form, a joined-letter shape with its own code point.
        Assert.True(arabic.HasCharacter('\uFE8F'));
        Assert.Null(b.LoadAsset("fonts/arabic", typeof(Texture)));

        var load = _e.Context.Scenes.LoadAsync("Titles");
        _e.StepUntil(() => load.IsDone, 5000, sleepBetweenFrames: true);
        Assert.Null(load.Error);
        var text = SceneObject.Find("Title")!.Get<Engine.UI.Text>()!;
        Assert.Same(b.LoadAsset("fonts/title"), text.Font);
        Assert.True(text.Font!.HasCharacter('\u4e2d'));
        Assert.True(text.PreferredSize(1000).X > 0);
    }

    [Fact]
    public void A_file_that_is_no_font_is_refused_when_the_bundle_is_built()
    {
        // The font is checked as it is added, before any bytes are produced, and the message must
        // quote the asset's name so that the bad entry can be found.
        var e = Assert.Throws<ArgumentException>(() => new BundleWriter("x.ab").AddFont("f", "not a font at all"u8.ToArray()));
        Assert.Contains("\"f\"", e.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unloading_keeps_or_destroys_what_was_loaded(bool thorough)
    {
        var b = Load(Fixtures.Everything());
        var tex = b.LoadAsset("tex")!;
        var panel = b.LoadAsset("Panel")!;
        b.Unload(thorough);
        Assert.True(b.IsUnloaded);
        Assert.DoesNotContain(b, Bundles.Loaded);
        // With false, the texture and the template outlive their bundle; with true, both are
        // destroyed along with it.
        Assert.Equal(thorough, tex.IsDestroyed);
        Assert.Equal(thorough, panel.IsDestroyed);
        // Loading from an unloaded bundle still completes, with a null asset and no exception.
        Assert.Null(Finish(b.LoadAssetAsync("tex")).Asset);
        // The same bundle can be loaded again once unloaded.
        Assert.NotNull(Load(Fixtures.Everything(), "again.ab"));
    }

    [Fact]
    public void An_asset_load_running_while_its_bundle_is_unloaded_gives_nothing()
    {
        var b = Load(Fixtures.Everything());
        var op = b.LoadAssetAsync("tex");
        // No frame has been stepped since the load began, so it is still pending here. It must
        // still reach IsDone, or Finish would fail before the null check.
        b.Unload(true);
        Assert.Null(Finish(op).Asset);
    }

    [Fact]
    public void A_second_bundle_of_the_same_name_is_refused()
    {
        Load(Fixtures.Everything(), "one.ab");
        using var cap = new CapturingSink();
        // The files differ but both hold the name "test/all.ab", and it is that name which must be
        // unique among loaded bundles. The refusal arrives as an error on a finished operation,
        // not as an exception.
        var second = Finish(Bundles.LoadAsync(_dir.Write("two.ab", Fixtures.Everything().ToBytes())));
        Assert.Null(second.Bundle);
        Assert.Contains("already loaded", second.Error);
        Assert.Single(Bundles.Loaded);
    }

    [Fact]
    public void Releasing_unused_assets_keeps_what_the_scene_uses()
    {
        var b = Load(Fixtures.Everything());
        var tex = b.LoadAsset("tex")!;
        var notes = b.LoadAsset("notes")!;
        var holder = _e.Make("Holder").Add<SpriteRenderer>();
        // Use is traced from scene objects: the renderer holds "icon", and "icon" holds "tex". The
        // local variable notes does not count as a use.
        holder.Sprite = (Sprite)b.LoadAsset("icon")!;

        var op = Bundles.ReleaseUnusedAssets();
        // Unlike a bundle load, the release is finished when the call returns.
        Assert.True(op.IsDone);
        Assert.Same(tex, b.LoadAsset("tex")); // the sprite in use holds its texture
        Assert.Same(holder.Sprite, b.LoadAsset("icon"));
        var fresh = b.LoadAsset("notes");
        // The bundle has let go of its first "notes" object, so loading the name again builds a
        // new one.
        Assert.NotSame(notes, fresh);
        Assert.False(notes.IsDestroyed); // released, not destroyed
        // A thorough unload still destroys what was handed out before the release.
        b.Unload(true);
        Assert.True(notes.IsDestroyed);
    }
}
