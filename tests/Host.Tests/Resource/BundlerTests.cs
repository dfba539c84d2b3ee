/*
 * Runs the content build on the sample game and on small folders written by the tests, with the
 * rig's read-only root as the target. The first test then loads the result through the resource
 * manager, and so covers the way from a description to an object in the scene. The others look at
 * the build alone: what it refuses, what it warns about, how it names its files and what a
 * finished bundle contains.
 */
using Bundler;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Host.Tests.HostBoot;

namespace Host.Tests.Resource;

/// <summary>
/// xUnit does not run test classes of the same collection in parallel, so this class never overlaps
/// with others in it.
/// </summary>
[Collection(HostBootCollection.Name)]
public sealed class BundlerTests : IDisposable
{
    private readonly ResourceRig _rig = new();
    private readonly TempFolder _content = new();

    public void Dispose()
    {
        _content.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// Climbs from the folder of the test binaries towards the root and takes the first parent
    /// whose game/content holds a description file. Looking for the file, and not just the folder,
    /// skips a content folder without one. At the root Parent is null, which ends the loop.
    /// </summary>
    private static string SampleFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "game", "content");
            if (File.Exists(Path.Combine(candidate, ContentBuild.DefaultDescription))) return candidate;
        }
        throw new InvalidOperationException("The sample game's content was not found above the test folder.");
    }

    [Fact]
    public void The_sample_content_builds_and_starts_up_through_the_managers()
    {
        var result = ContentBuild.Run(SampleFolder(), _rig.Roots.ReadOnly.Path);
        Assert.Empty(result.Warnings);
        // Four bundles and one manifest for each of the three groups make seven files. They are
        // sorted because the order of writing is not part of the check.
        Assert.Equal(
            ["android/role/hero.ab", "android/role_mf", "android/scene/level1.ab", "android/scene_mf", "android/ui/common.ab", "android/ui/startpanel.ab", "android/ui_mf"],
            result.Written.Order());

        var m = _rig.Manager;
        var ready = new List<string>();
        foreach (var mf in new[] { "scene_mf", "ui_mf", "role_mf" }) m.Initialize("android", mf, ready.Add);
        // The managers report through callbacks, so the rig has to be run until all three
        // manifests are in before a template is asked for.
        _rig.RunUntil(() => ready.Count == 3);
        SceneObject? panel = null;
        m.LoadTemplate("ui/startpanel.ab", "StartPanel", objs => panel = ((SceneTemplate)objs[0]!).Instantiate());
        _rig.RunUntil(() => panel is not null);
        Assert.Equal(["android/role", "android/scene", "android/ui"], m.m_AssetBundleManifest_map.Keys.Order());
        Assert.Equal(["android/ui/common.ab"], m.m_Dependencies["android/ui/startpanel.ab"]);
        Assert.Equal((128, 128), (panel!.Get<SpriteRenderer>()!.Sprite!.Texture.Width, panel.Get<SpriteRenderer>()!.Sprite!.Texture.Height));
        Assert.Equal("Badge", panel.Transform.GetChild(0).Owner.Name);

        // Building again changes nothing on disk.
        var again = ContentBuild.Run(SampleFolder(), _rig.Roots.ReadOnly.Path);
        // Running on unchanged input must leave the files alone; the seven that were written
        // before are now all reported as unchanged.
        Assert.Empty(again.Written);
        Assert.Equal(7, again.Unchanged.Count);
    }

    private void Describe(string json) => _content.Write(ContentBuild.DefaultDescription, json);

    /// <summary>
    /// Each row pairs a faulty description with a piece of the message it must give. The two names
    /// ui/A and ui/a collide because bundle names are lower-cased.
    /// </summary>
    public static TheoryData<string, string> BadDescriptions() => new()
    {
        { """{ "bundles": [] }""", "names no \"platform\"" },
        { """{ "platform": "pc", "bundles": [ { "name": "nogroup", "assets": [] } ] }""", "must start with its group" },
        { """{ "platform": "pc", "bundles": [ { "name": "ui/a", "assets": [ "../secret.png" ] } ] }""", "outside the content folder" },
        { """{ "platform": "pc", "bundles": [ { "name": "ui/a", "assets": [ "a.json" ] } ] }""", "cannot be told" },
        { """{ "platform": "pc", "bundles": [ { "name": "ui/a", "dependencies": [ "role/b" ], "assets": [] }, { "name": "role/b", "assets": [] } ] }""", "another group" },
        { """{ "platform": "pc", "bundles": [ { "name": "ui/a", "dependencies": [ "ui/zz" ], "assets": [] } ] }""", "not described" },
        { """{ "platform": "pc", "bundles": [ { "name": "ui/A", "assets": [] }, { "name": "ui/a", "assets": [] } ] }""", "Two bundles" },
        { """{ "platform": "../x", "bundles": [] }""", "may use only" },
        { """{ "platform": "pc", "bundles": [ { "name": "ui/a", "assets": [ "bad.png" ] } ] }""", "not a PNG" },
        { """{ "platform": "pc", "bundles": [ { "name": "ui/a", "assets": [ "two.template.json" ] } ] }""", "exactly one root" },
    };

    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void Bad_descriptions_stop_the_build_with_a_reason(string description, string reason)
    {
        // These files are written for every row, though few rows name them. They have to exist so
        // that the build fails on their content or kind and not on a missing file.
        _content.Write("bad.png", "not an image");
        _content.Write("a.json", "{}");
        _content.Write("two.template.json", """{ "objects": [ {}, {} ] }""");
        Describe(description);
        var e = Assert.Throws<BundlerException>(() => ContentBuild.Run(_content.Path, _rig.Roots.ReadOnly.Path));
        Assert.Contains(reason, e.Message);
        // The search goes through subfolders too: a refused description must not leave even a part
        // of the output behind.
        Assert.Empty(Directory.GetFiles(_rig.Roots.ReadOnly.Path, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// An asset name that resolves nowhere is a warning and not an error, so the build still has to
    /// write the group's manifest.
    /// </summary>
    [Fact]
    public void Names_missing_from_a_bundle_and_its_dependencies_are_warned_about()
    {
        _content.Write("p.template.json", """{ "objects": [ { "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "ghost" } } } ] } ] }""");
        Describe("""{ "platform": "pc", "bundles": [ { "name": "ui/p", "assets": [ "p.template.json" ] } ] }""");
        var r = ContentBuild.Run(_content.Path, _rig.Roots.ReadOnly.Path);
        Assert.Contains(r.Warnings, w => w.Contains("\"ghost\""));
        Assert.Contains("pc/ui_mf", r.Written);
    }

    /// <summary>
    /// Upper and lower case must not matter in a dependency either: ui/b names UI/Main and the
    /// build accepts it. The group Role has no bundle and still gets a manifest, because the
    /// description lists it.
    /// </summary>
    [Fact]
    public void Groups_written_in_capitals_still_give_lower_case_folders_and_manifests()
    {
        _content.Write("a.txt", "hi");
        Describe("""{ "platform": "pc", "groups": [ "Role" ], "bundles": [ { "name": "UI/Main", "assets": [ "a.txt" ] }, { "name": "ui/b", "dependencies": [ "UI/Main" ], "assets": [ "a.txt" ] } ] }""");
        var r = ContentBuild.Run(_content.Path, _rig.Roots.ReadOnly.Path);
        Assert.Equal(["pc/role_mf", "pc/ui/b.ab", "pc/ui/main.ab", "pc/ui_mf"], r.Written.Order());
    }

    [Fact]
    public void Font_files_become_font_assets_and_a_template_naming_one_builds_without_warnings()
    {
        var font = File.ReadAllBytes(Path.Combine(SampleFolder(), "..", "fonts", "NotoSansArabic-Subset.ttf"));
        _content.Write("fonts/Title.ttf", font);
        // The template names the font as Title, the file name without its folder and extension. An
        // empty list of warnings shows that the build matched the two.
        _content.Write("t.template.json", """{ "objects": [ { "components": [ { "type": "RectTransform" }, { "type": "Text", "fields": { "Font": { "asset": "Title" } } } ] } ] }""");
        Describe("""{ "platform": "pc", "bundles": [ { "name": "ui/fonts", "assets": [ "fonts/Title.ttf", "t.template.json" ] } ] }""");
        var r = ContentBuild.Run(_content.Path, _rig.Roots.ReadOnly.Path);
        Assert.Empty(r.Warnings);

        // A bundle is a zip archive with its table of contents as one entry. The entry is copied
        // to memory first because the parser takes a byte array.
        using var zip = System.IO.Compression.ZipFile.OpenRead(Path.Combine(_rig.Roots.ReadOnly.Path, "pc", "ui", "fonts.ab"));
        using var tocStream = new MemoryStream();
        using (var s = zip.GetEntry(BundleToc.EntryName)!.Open()) s.CopyTo(tocStream);
        var toc = BundleToc.Parse(tocStream.ToArray());
        var asset = Assert.Single(toc.Assets, a => a.Name == "Title");
        Assert.Equal(AssetKind.Font, asset.Kind);
    }
}
