/*
 * Drives scene switches through ScenesManager and script callbacks through ResourceWaper, using
 * bundles published to a ResourceRig. The constructor sets the platform and publishes one scene
 * bundle and one ui bundle, so each test starts from the same content. Loading finishes over later
 * frames, so a test starts a call, pumps the rig with RunUntil or Drain, and only then asserts.
 * RecordingGlobals supplies the functions that ResourceWaper finds by name, and _calls collects
 * which callbacks ran.
 */
using Core.Resource;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Host.Tests.HostBoot;

namespace Host.Tests.Resource;

/// <summary>
/// Tests of one xUnit collection run one after another, which matters here because
/// ScenesManager.Instance and the script globals are shared by the whole process.
/// </summary>
[Collection(HostBootCollection.Name)]
public sealed class ScenesAndFacadeTests : IDisposable
{
    private const string P = ResourceRig.Platform;
    private readonly ResourceRig _rig = new();
    private readonly RecordingGlobals _lua = new();
    private readonly List<string> _calls = [];

    public ScenesAndFacadeTests()
    {
        _rig.Manager.platform_str = P;
        // The scene's Ground object names "tex" from the same bundle, so a sprite that is not null
        // shows that asset references were resolved during the switch.
        var level = new BundleWriter(P + "/scene/level1.ab").AddTexture("tex", TestPng.Filled(1, 1, 9, 9, 9));
        level.AddScene("Level1", """{ "objects": [ { "name": "Ground", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "tex" } } } ] } ] }""");
        _rig.Publish(level);
        _rig.Publish(ResourceRig.Bundle(P + "/ui/a.ab"));
    }

    public void Dispose()
    {
        _lua.Dispose();
        _rig.Dispose();
    }

    private ScenesManager S => ScenesManager.Instance;

    [Fact]
    public void A_switch_loads_the_lower_case_bundle_reports_progress_and_hands_back_its_parameters()
    {
        var old = _rig.Engine.Context.World.Create("Old");
        var progress = new List<double>();
        List<object?>? got = null;
        var args = new List<object?> { "p", 3 };
        // "Scene/Level1" is lower-cased and gets the platform and ".ab", giving the key
        // pc/scene/level1.ab asserted below.
        S.CreateScene("Scene/Level1", "Level1", a => got = a, progress.Add, args);
        Assert.True(S.isLoadingScene);
        _rig.RunUntil(() => got is not null);
        Assert.Same(args, got);
        Assert.False(S.isLoadingScene);
        Assert.Null(S.async_operation);
        Assert.True(old.IsDestroyed);
        Assert.NotNull(SceneObject.Find("Ground")!.Get<SpriteRenderer>()!.Sprite);
        Assert.True(_rig.IsLoaded(P + "/scene/level1.ab"));
        Assert.Equal(1, _rig.Count(P + "/scene/level1.ab"));
        Assert.NotEmpty(progress);
        Assert.All(progress, v => Assert.InRange(v, 0, 1));
        // Comparing the list with its sorted self proves that progress never goes backwards;
        // repeated values are allowed.
        Assert.Equal(progress.Order(), progress);
        Assert.True(S.Owner.ActiveInHierarchy); // the manager survives the switch it made
    }

    [Fact]
    public void A_second_switch_while_one_runs_is_refused_with_a_warning()
    {
        using var cap = new CapturingSink();
        S.CreateScene("scene/level1", "Level1", _ => _calls.Add("first"), null, null);
        // Both callbacks of the refused switch write to _calls, so even a stray progress report
        // would break the final comparison.
        S.CreateScene("scene/level1", "Level1", _ => _calls.Add("second"), _ => _calls.Add("progress2"), null);
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Warning && e.Text == "正在加载其他场景!");
        _rig.RunUntil(() => _calls.Count > 0);
        // Three more pumps give a second switch that was queued instead of refused the chance to
        // show itself.
        _rig.Drain(3);
        Assert.Equal(["first"], _calls);
    }

    [Fact]
    public void Absent_parameters_arrive_absent()
    {
        var called = false;
        // Starts as an empty list so that null can only come from the callback; a separate flag
        // ends the wait because null cannot signal it.
        List<object?>? got = [];
        S.CreateScene("scene/level1", "Level1", a => { called = true; got = a; }, null, null);
        _rig.RunUntil(() => called);
        Assert.Null(got);
    }

    [Theory]
    [InlineData("scene/missing", "Level1")]
    [InlineData("scene/level1", "NoSuchScene")]
    public void A_failed_switch_leaves_the_loading_state_so_the_next_one_works(string abName, string scene)
    {
        using var cap = new CapturingSink();
        S.CreateScene(abName, scene, _ => _calls.Add("bad"), null, null);
        // No callback comes after a failure, so there is no condition for RunUntil to wait on.
        _rig.Drain();
        Assert.False(S.isLoadingScene);
        Assert.Empty(_calls);
        S.CreateScene("scene/level1", "Level1", _ => _calls.Add("good"), null, null);
        _rig.RunUntil(() => _calls.Count == 1);
        Assert.Equal(["good"], _calls);
    }

    [Fact]
    public void Instantiate_copies_a_template_and_calls_back_with_the_copy_and_the_arguments()
    {
        object?[]? got = null;
        _lua.Define("onMade", a => got = a);
        ResourceWaper.Instantiate("ui/a.ab", "T", "onMade", "tag-1");
        _rig.RunUntil(() => got is not null);
        var copy = Assert.IsType<SceneObject>(got![0]);
        Assert.Equal("T", copy.Name);
        Assert.False(copy.IsDestroyed);
        // After the object come the caller's tag and the bundle path as it was passed in, without
        // the platform.
        Assert.Equal(["tag-1", "ui/a.ab"], got[1..]);
        var template = _rig.Manager.m_LoadedAssetBundles[P + "/ui/a.ab"].m_AssetBundle.LoadAsset("T");
        Assert.NotSame(template, got[0]);
    }

    [Fact]
    public void Instantiate_hands_other_assets_over_as_they_are()
    {
        object?[]? got = null;
        _lua.Define("onMade", a => got = a);
        ResourceWaper.Instantiate("ui/a.ab", "tex", "onMade", "x");
        _rig.RunUntil(() => got is not null);
        Assert.Same(_rig.Manager.m_LoadedAssetBundles[P + "/ui/a.ab"].m_AssetBundle.LoadAsset("tex"), got![0]);
        // Cleared so that the second wait cannot end on the first result. A missing asset still
        // calls back, with null in first place.
        got = null;
        ResourceWaper.Instantiate("ui/a.ab", "missing", "onMade", "y");
        _rig.RunUntil(() => got is not null);
        Assert.Null(got![0]);
    }

    [Fact]
    public void Instantiate_looks_its_callback_up_when_the_result_is_ready()
    {
        _lua.Define("onMade", _ => _calls.Add("old"));
        ResourceWaper.Instantiate("ui/a.ab", "T", "onMade", "x");
        // Replaced before any pump, so "new" in the result shows that the name is resolved on
        // completion and not at the call.
        _lua.Define("onMade", _ => _calls.Add("new"));
        _lua.Missing.Add("nobody");
        ResourceWaper.Instantiate("ui/a.ab", "T", "nobody", "x"); // silently dropped
        _rig.Drain();
        Assert.Equal(["new"], _calls);
        Assert.Equal(["onMade"], _lua.Calls.Select(c => c.Name));
    }

    [Fact]
    public void InstantiateScene_looks_its_callback_up_once_at_the_call()
    {
        _lua.Define("onScene", a => _calls.Add("old:" + a.Length));
        var progress = 0;
        ResourceWaper.InstantiateScene("scene/level1", "Level1", "onScene", _ => progress++);
        // Unlike Instantiate, the function is already bound here, so this replacement has no
        // effect; "old:0" also shows that it receives no arguments.
        _lua.Define("onScene", _ => _calls.Add("new"));
        _rig.RunUntil(() => _calls.Count == 1);
        Assert.Equal(["old:0"], _calls);
        Assert.True(progress > 0);
    }

    [Fact]
    public void Init_and_preload_call_back_by_name_and_unload_adds_the_platform()
    {
        _rig.PublishManifest("ui_mf", (P + "/ui/a.ab", []));
        _lua.Define("onInit", a => _calls.Add("init:" + a[0]));
        _lua.Define("onPre", a => _calls.Add("pre:" + a[0]));
        ResourceWaper.init(P, "ui_mf", "onInit");
        ResourceWaper.PreLoadAB("ui/a.ab", "onPre");
        ResourceWaper.PreLoadAB("ui/missing.ab", "onPre");
        _rig.RunUntil(() => _calls.Count == 3);
        // Sorted because the completion order of the three requests is not part of the rule. A
        // missing bundle reports back just like a present one.
        Assert.Equal(["init:ui_mf", "pre:pc/ui/a.ab", "pre:pc/ui/missing.ab"], _calls.Order());
        Assert.False(ResourceWaper.UnloadAssetBundle("pc/ui/a.ab", true)); // "pc/pc/ui/a.ab" is no bundle
        Assert.True(ResourceWaper.UnloadAssetBundle("ui/a.ab", true));
    }
}
