/*
 * Tests the bundle manager: requests queue up per bundle, are answered in later frames, and add
 * references that unloading takes away. A test publishes bundles through the rig, makes requests
 * whose callbacks write to _calls or a local list, steps frames until the answers are in, and then
 * reads the manager's dictionaries. Requests use names without the platform, while the
 * dictionaries use full keys: "ui/a.ab" is kept as "pc/ui/a.ab". The platform must therefore be
 * set first, either directly through platform_str or by Initialize, which also records the
 * dependencies.
 */
using Core.Resource;
using Engine.Assets;
using Engine.Logging;
using Engine.Rendering;
using Host.Tests.HostBoot;

namespace Host.Tests.Resource;

/// <summary>
/// The manager is a static instance shared by the whole process, so these tests have to run one at
/// a time.
/// </summary>
[Collection(HostBootCollection.Name)]
public sealed class ResourcesManagerTests : IDisposable
{
    private const string P = ResourceRig.Platform;
    private readonly ResourceRig _rig = new();
    private readonly List<string> _calls = [];

    public void Dispose() => _rig.Dispose();

    private ResourcesManager M => _rig.Manager;

    /// <summary>
    /// Writes an answer as "label:Type,Type", with "null" for an asset that was not found. An empty
    /// list leaves just "label:".
    /// </summary>
    private Action<List<Asset?>> Note(string label) => objs => _calls.Add($"{label}:{string.Join(",", objs.Select(o => o?.GetType().Name ?? "null"))}");

    /// <summary>Three ui bundles: x and y both need d.</summary>
    private void SharedGroup()
    {
        _rig.Publish(ResourceRig.Bundle(P + "/ui/d.ab"));
        _rig.Publish(ResourceRig.Bundle(P + "/ui/x.ab", 10, P + "/ui/d.ab"));
        _rig.Publish(ResourceRig.Bundle(P + "/ui/y.ab", 20, P + "/ui/d.ab"));
        // The manager learns about dependencies from this manifest, so the bundle entries here
        // must match the ones published above.
        _rig.PublishManifest("ui_mf", (P + "/ui/d.ab", []), (P + "/ui/x.ab", [P + "/ui/d.ab"]), (P + "/ui/y.ab", [P + "/ui/d.ab"]));
        var ready = false;
        M.Initialize(P, "ui_mf", _ => ready = true);
        // Requests made before the manifest is recorded would find no dependencies, so the group
        // has to be ready before the tests go on.
        _rig.RunUntil(() => ready);
        Assert.True(M.m_AssetBundleManifest_map.ContainsKey(P + "/ui"));
    }

    [Fact]
    public void Two_requests_in_one_frame_share_one_load_and_answer_in_order()
    {
        _rig.Publish(ResourceRig.Bundle(P + "/ui/a.ab"));
        // Without Initialize there is no manifest, so the bundle loads with no dependencies and
        // the platform has to be set by hand.
        M.platform_str = P;
        M.LoadTemplate("ui/a.ab", "T", Note("first"));
        M.LoadTemplate("ui/a.ab", ["tex", "missing"], Note("second"));
        Assert.Single(M.m_LoadRequests[P + "/ui/a.ab"].Take(1));
        // Both requests wait in one list under the full key, which is how they come to share a
        // load.
        Assert.Equal(2, M.m_LoadRequests[P + "/ui/a.ab"].Count);
        Assert.Empty(_calls);
        _rig.RunUntil(() => _calls.Count == 2);
        // A missing asset leaves a null in its place, so the answer lines up with the requested
        // names.
        Assert.Equal(["first:SceneTemplate", "second:Texture,null"], _calls);
        // The bundle is loaded once but counted per request, so it takes two releases to unload
        // it.
        Assert.Equal(2, _rig.Count(P + "/ui/a.ab"));
        Assert.Single(_rig.Bundles.Loaded);
        Assert.False(M.m_LoadRequests.ContainsKey(P + "/ui/a.ab"));
    }

    [Fact]
    public void A_request_that_arrives_while_an_asset_loads_is_served_in_the_same_pass()
    {
        _rig.Publish(ResourceRig.Bundle(P + "/ui/a.ab"));
        M.platform_str = P;
        M.LoadTemplate("ui/a.ab", "T", Note("first"));
        // Once the bundle is recorded, the serving routine is waiting for the first asset.
        _rig.RunUntil(() => _rig.IsLoaded(P + "/ui/a.ab"));
        Assert.Empty(_calls);
        var list = M.m_LoadRequests[P + "/ui/a.ab"];
        // The request joins the list that is being served, so the serving loop must notice entries
        // added while it waits.
        M.LoadTemplate("ui/a.ab", "tex", Note("late"));
        Assert.Same(list, M.m_LoadRequests[P + "/ui/a.ab"]);
        Assert.Equal(2, list.Count);
        _rig.RunUntil(() => _calls.Count == 2);
        Assert.Equal(["first:SceneTemplate", "late:Texture"], _calls);
        Assert.Equal(2, _rig.Count(P + "/ui/a.ab"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loaded_bundle_still_answers_later_never_inside_the_call(bool isScene)
    {
        _rig.Publish(ResourceRig.Bundle(P + "/ui/a.ab"));
        M.platform_str = P;
        M.LoadTemplate("ui/a.ab", "T", Note("warm"));
        _rig.RunUntil(() => _calls.Count == 1);
        M.LoadTemplate("ui/a.ab", "T", Note("again"), isScene);
        // The bundle is already in memory, yet nothing has been answered on return. Callers can
        // rely on their callback not running inside the call.
        Assert.Single(_calls);
        _rig.RunUntil(() => _calls.Count == 2);
        // A scene request gets an empty list, because no asset is taken from the bundle, but it
        // still adds a reference.
        Assert.Equal(isScene ? "again:" : "again:SceneTemplate", _calls[1]);
        Assert.Equal(2, _rig.Count(P + "/ui/a.ab"));
    }

    [Fact]
    public void Preload_answers_at_once_for_a_loaded_bundle_and_counts_nothing()
    {
        _rig.Publish(ResourceRig.Bundle(P + "/ui/a.ab"));
        M.platform_str = P;
        var keys = new List<string>();
        M.PreLoadAssetsBundle("ui/a.ab", keys.Add);
        Assert.Empty(keys);
        _rig.RunUntil(() => keys.Count == 1);
        // A preloaded bundle is recorded with a count of 0: it is in memory, but nobody holds it
        // yet.
        Assert.Equal(0, _rig.Count(P + "/ui/a.ab"));
        // No frame is stepped before the next check, so this second answer must come inside the
        // call, unlike the answers of LoadTemplate.
        M.PreLoadAssetsBundle("ui/a.ab", keys.Add);
        Assert.Equal([P + "/ui/a.ab", P + "/ui/a.ab"], keys);
        Assert.Equal(0, _rig.Count(P + "/ui/a.ab"));
    }

    [Fact]
    public void A_shared_dependency_stays_while_any_bundle_needs_it()
    {
        SharedGroup();
        M.LoadTemplate("ui/x.ab", "T", Note("x"));
        _rig.RunUntil(() => _calls.Count == 1);
        Assert.Equal(1, _rig.Count(P + "/ui/d.ab")); // loaded for x: one reference, x's
        M.LoadTemplate("ui/y.ab", "T", Note("y"));
        _rig.RunUntil(() => _calls.Count == 2);
        Assert.Equal(2, _rig.Count(P + "/ui/d.ab"));

        // Returns true because the bundle really goes: x drops from 1 to 0 and gives back its
        // reference on d, which drops from 2 to 1.
        Assert.True(M.UnloadAssetBundle("ui/x.ab", true, false));
        Assert.Equal(1, _rig.Count(P + "/ui/d.ab"));
        // A repeated request raises only y's own count, to 2. The count of d stays at 1, since a
        // bundle holds its dependency once however often it is requested.
        M.LoadTemplate("ui/y.ab", "T", Note("y again"));
        _rig.RunUntil(() => _calls.Count == 3);
        Assert.Equal("y again:SceneTemplate", _calls[2]);

        Assert.False(M.UnloadAssetBundle("ui/y.ab", true, false)); // count 2 -> 1
        Assert.Equal(1, _rig.Count(P + "/ui/d.ab"));              // its dependencies stay with it
        // The last reference to y goes, and with it the last one on d, so both are unloaded.
        Assert.True(M.UnloadAssetBundle("ui/y.ab", true, false));
        Assert.False(_rig.IsLoaded(P + "/ui/d.ab"));
        // Only the manifest's own bundle may be left.
        Assert.DoesNotContain(_rig.Bundles.Loaded, b => b.Name != P + "/ui_mf");
    }

    [Fact]
    public void A_dependency_still_loading_for_someone_else_is_awaited_and_counted()
    {
        SharedGroup();
        var pre = new List<string>();
        // Starts loading d without a reference, so that d is still on its way when x asks for it.
        M.PreLoadAssetsBundle("ui/d.ab", pre.Add);
        M.LoadTemplate("ui/x.ab", "T", Note("x"));
        using var cap = new CapturingSink();
        _rig.RunUntil(() => _calls.Count == 1 && pre.Count == 1);
        Assert.Equal(["x:SceneTemplate"], _calls);
        // The one reference is x's, as the preload adds none.
        Assert.Equal(1, _rig.Count(P + "/ui/d.ab"));
        Assert.DoesNotContain(cap.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(P + "/ui/"));
        // d must have been opened once, although two callers wanted it at the same time.
        Assert.Single(_rig.Bundles.Loaded, b => b.Name == P + "/ui/d.ab");
    }

    [Fact]
    public void A_bundle_whose_dependency_was_unloaded_can_still_be_released()
    {
        SharedGroup();
        M.LoadTemplate("ui/x.ab", "T", Note("x"));
        _rig.RunUntil(() => _calls.Count == 1);
        // d holds only the reference of x, so this takes it from 1 to 0 and unloads it while x
        // still needs it.
        Assert.True(M.UnloadAssetBundle("ui/d.ab", true, false)); // one release too many
        Assert.False(_rig.IsLoaded(P + "/ui/d.ab"));
        // x now counts as not loaded, yet its record can be released.
        Assert.True(M.UnloadAssetBundle("ui/x.ab", true, false));
        Assert.False(_rig.IsLoaded(P + "/ui/x.ab"));
        Assert.DoesNotContain(_rig.Bundles.Loaded, b => b.Name.EndsWith(".ab"));
    }

    [Fact]
    public void A_bundle_whose_dependency_went_is_loaded_again_with_it()
    {
        SharedGroup();
        M.LoadTemplate("ui/x.ab", "T", Note("x"));
        _rig.RunUntil(() => _calls.Count == 1);
        M.UnloadAssetBundle("ui/d.ab", true, false);
        // x still has its record but lacks its dependency, so the request has to bring d back
        // before it can answer.
        M.LoadTemplate("ui/x.ab", "tex", Note("x again"));
        _rig.RunUntil(() => _calls.Count == 2);
        Assert.Equal("x again:Texture", _calls[1]);
        Assert.Equal(1, _rig.Count(P + "/ui/d.ab"));
        // The count goes from 1 to 2, so the reference of the first request survives the second
        // load.
        Assert.Equal(2, _rig.Count(P + "/ui/x.ab"));
    }

    [Fact]
    public void Bundles_that_need_each_other_load_and_unload()
    {
        // a needs b and b needs a, both in the bundles and in the manifest.
        _rig.Publish(ResourceRig.Bundle(P + "/ui/a.ab", 1, P + "/ui/b.ab"));
        _rig.Publish(ResourceRig.Bundle(P + "/ui/b.ab", 2, P + "/ui/a.ab"));
        _rig.PublishManifest("ui_mf", (P + "/ui/a.ab", [P + "/ui/b.ab"]), (P + "/ui/b.ab", [P + "/ui/a.ab"]));
        var ready = false;
        M.Initialize(P, "ui_mf", _ => ready = true);
        _rig.RunUntil(() => ready);
        var keys = new List<string>();
        M.PreLoadAssetsBundle("ui/a.ab", keys.Add);
        M.PreLoadAssetsBundle("ui/b.ab", keys.Add);
        // If each bundle waited for the other to be completely ready, neither key would arrive and
        // this would time out.
        _rig.RunUntil(() => keys.Count == 2, 100);
        Assert.True(_rig.IsLoaded(P + "/ui/a.ab") && _rig.IsLoaded(P + "/ui/b.ab"));
        // The return values are left unchecked, since releasing one bundle may already affect the
        // other through the cycle. What counts is that both are gone.
        M.UnloadAssetBundle("ui/a.ab", true, false);
        M.UnloadAssetBundle("ui/b.ab", true, false);
        Assert.False(_rig.IsLoaded(P + "/ui/a.ab") || _rig.IsLoaded(P + "/ui/b.ab"));
    }

    [Fact]
    public void A_bundle_that_cannot_be_read_drops_its_requests_but_preloads_still_answer()
    {
        M.platform_str = P;
        _rig.Roots.ReadOnly.Write(P + "/ui/bad.ab", "not a bundle");
        var keys = new List<string>();
        using var cap = new CapturingSink();
        M.LoadTemplate("ui/bad.ab", "T", Note("never"));
        // This request is never answered, so there is no condition to wait for. Draining gives it
        // enough frames to fail.
        _rig.Drain();
        M.PreLoadAssetsBundle("ui/missing.ab", keys.Add);
        _rig.Drain();
        Assert.Empty(_calls);
        // A preload reports its key even when there is no file, so a caller counting finished
        // preloads does not hang.
        Assert.Equal([P + "/ui/missing.ab"], keys);
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Error && e.Text == "OnLoadAsset--->>>" + P + "/ui/bad.ab");
        // A failure leaves neither a waiting list nor a record behind.
        Assert.Empty(M.m_LoadRequests);
        Assert.Empty(M.m_LoadedAssetBundles);
    }

    /// <summary>
    /// The platform is put in front, so the first name becomes "pc/../../outside/evil.ab", which
    /// climbs one level above the root. The second does the same by way of "ui".
    /// </summary>
    [Theory]
    [InlineData("../../outside/evil.ab")]
    [InlineData("ui/../../../outside/evil.ab")]
    public void A_bundle_name_that_leaves_the_content_folders_is_refused(string abName)
    {
        M.platform_str = P;
        // A proper bundle lies at the target, so an empty result comes from the refusal and not
        // from a missing file.
        File.WriteAllBytes(_rig.Roots.Outside.Combine("evil.ab"), ResourceRig.Bundle(P + "/" + abName).ToBytes());
        using var cap = new CapturingSink();
        var keys = new List<string>();
        M.LoadTemplate(abName, "T", Note("never"));
        M.PreLoadAssetsBundle(abName, keys.Add);
        Assert.Empty(keys); // refused at once, yet answered after the call
        _rig.Drain();
        Assert.Empty(_calls);
        // The key comes back as it was put together, with the dots still in it.
        Assert.Equal([P + "/" + abName], keys);
        Assert.Empty(_rig.Bundles.Loaded);
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("leaves the content folders"));
    }

    [Fact]
    public void The_downloaded_copy_is_used_in_place_of_the_packaged_one()
    {
        M.platform_str = P;
        _rig.Publish(ResourceRig.Bundle(P + "/ui/a.ab", shade: 10));
        // The shade tells the two copies apart: 10 for the packaged one, 250 for the downloaded
        // one.
        _rig.Publish(ResourceRig.Bundle(P + "/ui/a.ab", shade: 250), writable: true);
        M.LoadTemplate("ui/a.ab", "tex", Note("tex"));
        _rig.RunUntil(() => _calls.Count == 1);
        var tex = (Texture)M.m_LoadedAssetBundles[P + "/ui/a.ab"].m_AssetBundle.LoadAsset("tex")!;
        Assert.Equal(250 / 255f, tex.GetPixel(0, 0).r, 3);
        Assert.StartsWith("file:///", M.m_LoadedAssetBundles[P + "/ui/a.ab"].m_AssetBundle.Location);
    }

    /// <summary>
    /// Each function receives the writer of a good bundle and returns the bytes to store. XOR with
    /// a value other than zero always changes the byte, so the last case is sure to differ from the
    /// good copy.
    /// </summary>
    public static TheoryData<string, Func<BundleWriter, byte[]>> DamagedCopies() => new()
    {
        // what is wrong with the downloaded copy, made from a good one
        { "not a bundle at all", _ => "not a bundle"u8.ToArray() },
        { "cut short", w => w.ToBytes()[..^40] },
        { "empty", _ => [] },
        { "a flipped byte", w => { var b = w.ToBytes(); b[b.Length / 2] ^= 0x5A; return b; } },
    };

    [Theory]
    [MemberData(nameof(DamagedCopies))]
    public void A_damaged_downloaded_bundle_is_set_aside_and_the_packaged_one_loads_in_the_same_request(string what, Func<BundleWriter, byte[]> damage)
    {
        M.platform_str = P;
        _rig.Publish(ResourceRig.Bundle(P + "/ui/a.ab", shade: 10));
        var writable = _rig.Roots.Writable.Combine(P + "/ui/a.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(writable)!);
        var bad = damage(ResourceRig.Bundle(P + "/ui/a.ab", shade: 250));
        // Written directly rather than through Publish, which would write the writer's undamaged
        // bytes.
        File.WriteAllBytes(writable, bad);
        using var cap = new CapturingSink();

        M.LoadTemplate("ui/a.ab", "tex", Note("tex"));
        // There is a single request, so the fallback to the packaged copy must happen within it
        // and the caller sees only the good answer.
        _rig.RunUntil(() => _calls.Count == 1);

        Assert.Equal(["tex:Texture"], _calls);
        var tex = (Texture)M.m_LoadedAssetBundles[P + "/ui/a.ab"].m_AssetBundle.LoadAsset("tex")!;
        Assert.Equal(10 / 255f, tex.GetPixel(0, 0).r, 3);
        Assert.False(File.Exists(writable), what);
        // The damaged file is kept byte for byte under another name, and the old path is free
        // again.
        Assert.Equal(bad, File.ReadAllBytes(writable + WritableCopy.BadSuffix));
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("[writable copy] " + writable + " does not open as a bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void A_downloaded_manifest_without_a_readable_manifest_is_set_aside_and_the_packaged_one_is_used()
    {
        _rig.PublishManifest("ui_mf", (P + "/ui/a.ab", [P + "/ui/b.ab"]), (P + "/ui/b.ab", []));
        // This bundle opens normally, but its "AssetBundleManifest" is a text. Opening alone
        // therefore does not prove a manifest good; its content has to be checked too.
        var badManifest = _rig.Publish(new BundleWriter(P + "/ui_mf").AddText("AssetBundleManifest", "no"), writable: true);
        using var cap = new CapturingSink();

        string? got = null;
        M.Initialize(P, "ui_mf", n => got = n);
        _rig.RunUntil(() => got is not null);

        // The downloaded bundle lists nothing, so these keys can only come from the packaged
        // manifest.
        Assert.Equal([P + "/ui/a.ab", P + "/ui/b.ab"], M.m_AllManifest_map[P + "/ui"]);
        Assert.False(File.Exists(badManifest));
        Assert.True(File.Exists(badManifest + WritableCopy.BadSuffix));
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("holds no readable AssetBundleManifest", StringComparison.Ordinal));
    }

    /// <summary>
    /// The group follows from the manifest's name: "scene_mf" gives "pc/scene", while a name such
    /// as "extra_mf" falls under the empty group.
    /// </summary>
    [Theory]
    [InlineData("scene_mf", P + "/scene")]
    [InlineData("ui_mf", P + "/ui")]
    [InlineData("role_mf", P + "/role")]
    [InlineData("extra_mf", "")]
    public void Initialize_records_the_manifest_under_its_group(string mfName, string group)
    {
        _rig.PublishManifest(mfName, (P + "/ui/a.ab", [P + "/ui/b.ab"]), (P + "/ui/b.ab", []));
        string? got = null;
        M.Initialize(P, mfName, n => got = n);
        _rig.RunUntil(() => got is not null);
        Assert.Equal(mfName, got);
        Assert.Equal([group], M.m_AssetBundleManifest_map.Keys);
        Assert.Equal([P + "/ui/a.ab", P + "/ui/b.ab"], M.m_AllManifest_map[group]);
        // The manifest's bundle is itself loaded and holds one reference.
        Assert.Equal(1, _rig.Count(P + "/" + mfName));
    }

    [Fact]
    public void The_empty_group_answers_for_every_bundle()
    {
        _rig.Publish(ResourceRig.Bundle(P + "/role/b.ab"));
        _rig.Publish(ResourceRig.Bundle(P + "/role/a.ab", 5, P + "/role/b.ab"));
        _rig.PublishManifest("any_mf", (P + "/role/a.ab", [P + "/role/b.ab"]), (P + "/role/b.ab", []));
        var ready = false;
        M.Initialize(P, "any_mf", _ => ready = true);
        _rig.RunUntil(() => ready);
        M.LoadTemplate("role/a.ab", "T", Note("a"));
        _rig.RunUntil(() => _calls.Count == 1);
        // No group "pc/role" was recorded, so the lookup falls back to the empty group and finds
        // the dependency there.
        Assert.Equal([P + "/role/b.ab"], M.m_Dependencies[P + "/role/a.ab"]);
        Assert.Equal(1, _rig.Count(P + "/role/b.ab"));
    }

    [Fact]
    public void A_manifest_bundle_without_a_manifest_records_nothing_but_still_answers()
    {
        // There is no other copy to fall back on here, unlike the test with a packaged manifest.
        _rig.Publish(new BundleWriter(P + "/ui_mf").AddText("AssetBundleManifest", "no"));
        string? got = null;
        M.Initialize(P, "ui_mf", n => got = n);
        // The callback comes even though nothing was recorded, so getting an answer does not prove
        // that the group is usable.
        _rig.RunUntil(() => got is not null);
        Assert.Empty(M.m_AssetBundleManifest_map);
        Assert.Empty(M.m_AllManifest_map);
    }

    [Fact]
    public void Unloading_everything_logs_each_step()
    {
        SharedGroup();
        M.LoadTemplate("ui/x.ab", "T", Note("x"));
        M.LoadTemplate("ui/y.ab", "T", Note("y"));
        M.LoadTemplate("ui/y.ab", "T", Note("y"));
        // The counts are now x 1, y 2 and d 2, with one reference on d from x and one from y.
        _rig.RunUntil(() => _calls.Count == 3);
        using var cap = new CapturingSink();
        M.UnloadAllAssetBundle(false);
        // The order and the exact text matter, wide punctuation included. The results follow d, x,
        // y: d goes from 2 to 1 (False), x from 1 to 0 (True) and y from 2 to 1 (False).
        string[] expected =
        [
            "is ok111：：：：：：；False",
            "is ok111：：：：：：；True",
            "is ok111：：：：：：；False",
            "xiezai ziyuan  33333：：：：：：；pc/ui",
            "is ok：：：：：：；False",
            "xiezai ziyuan  4444444444：：：：：：；pc/ui",
            "is ok：：：：：：；False",
            "xiezai ziyuan  55555555：：：：：：；pc/ui/d.ab",
            "xiezai ziyuan  55555555：：：：：：；pc/ui/x.ab",
            "xiezai ziyuan  55555555：：：：：：；pc/ui/y.ab",
            "is ok：：：：：：；pc/ui/d.ab  False",
            "is ok：：：：：：；pc/ui/x.ab  True",
            "is ok：：：：：：；pc/ui/y.ab  False",
        ];
        Assert.Equal(expected, cap.Entries.Where(e => e.Level == LogLevel.Info && (e.Text.StartsWith("is ok") || e.Text.StartsWith("xiezai"))).Select(e => e.Text));
        // Every bundle lost one reference per step naming it: y had two and survives; d lost one
        // directly and one with x.
        Assert.Equal(1, _rig.Count(P + "/ui/y.ab"));
        Assert.False(_rig.IsLoaded(P + "/ui/d.ab"));
        Assert.False(_rig.IsLoaded(P + "/ui/x.ab"));
        Assert.False(_rig.IsLoaded(P + "/ui_mf"));
        // The manifest went with its bundle; the group stays listed but no longer answers.
        Assert.True(M.m_AssetBundleManifest_map[P + "/ui"].IsDestroyed);
        // The group is still listed but its manifest is destroyed, so x loads again without any
        // dependencies being recorded for it.
        M.LoadTemplate("ui/x.ab", "T", Note("x after"));
        _rig.RunUntil(() => _calls.Count == 4);
        Assert.False(M.m_Dependencies.ContainsKey(P + "/ui/x.ab"));
    }
}
