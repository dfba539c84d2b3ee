/*
 * Checks how DynamicResolution lowers and raises the screen size according to measured frame rate,
 * and how the quality manager picks a level. Tests build a component through Make, feed it frames
 * of a fixed length through Run, and compare the list of screen sizes that resulted. Part of the
 * component's state is static and carries over from one scene's instance to the next, so it is
 * reset before and after each test and the collection is kept from running in parallel. Some tests
 * rely on that carry-over by creating a second instance.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Time;

namespace Host.Tests.Render;

/// <summary>The shared resolution state is process-wide: these run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DynamicResolutionCollection
{
    /// <summary>
    /// A constant, because the attributes on both the definition and the test class need the same
    /// compile-time string.
    /// </summary>
    public const string Name = "dynamic resolution";
}

/// <summary>Dynamic resolution on a 1920 x 1080 recording screen, fed frames of chosen lengths.</summary>
[Collection(DynamicResolutionCollection.Name)]
public sealed class DynamicResolutionTests : IDisposable
{
    private readonly EngineRig _rig = new(delta: 1f / 20f, width: 1920, height: 1080);

    public DynamicResolutionTests() => DynamicResolution.ResetShared();

    public void Dispose()
    {
        DynamicResolution.ResetShared();
        _rig.Dispose();
    }

    /// <summary>
    /// The object is inactive while the component is added and configured, so values such as the
    /// starting ratio are in place when it first becomes active. The optional label is also there
    /// by then.
    /// </summary>
    private DynamicResolution Make(Action<DynamicResolution> set, bool label = false)
    {
        var o = _rig.Make("Resolution");
        o.SetActive(false);
        var d = o.Add<DynamicResolution>();
        set(d);
        if (label) o.Add<GuiLabel>();
        o.SetActive(true);
        return d;
    }

    private (int, int) ScreenSize => (Screen.Width, Screen.Height);

    /// <summary>Runs frames of <paramref name="delta"/> for <paramref name="seconds"/>, noting each new screen size.</summary>
    private List<(int, int)> Run(float delta, float seconds)
    {
        // The new frame length stays on the rig after the call, so later single steps run at the
        // same pace.
        _rig.Delta = delta;
        var sizes = new List<(int, int)>();
        var last = ScreenSize;
        for (var t = 0f; t < seconds; t += delta)
        {
            _rig.Step();
            // Only changes are recorded, and last is updated in the same expression; an empty list
            // therefore means that the size held throughout.
            if (ScreenSize != last) sizes.Add(last = ScreenSize);
        }
        return sizes;
    }

    [Fact]
    public void Slow_frames_step_down_by_0_82_then_0_92_to_the_69_percent_floor_and_fast_ones_step_back_up_to_native()
    {
        var d = Make(d =>
        {
            d.OnlyOnSceneChange = false;
            d.InvokeRecursively = -1;
            d.BasedOnSceneAvg = false;
        });
        // Sizes are multiplied and cut to whole pixels: 1920 * 0.82 = 1574.4 gives 1574, then 1574
        // * 0.92 gives 1448. The fourth step would be 1225, below the floor of 1920 * 0.69, so it
        // stops at 1324.
        Assert.Equal(
        [
            (1574, 885),
            (1448, 814),
            (1332, 748),
            (1324, 745),
        ], Run(1f / 20f, 11f));
        Assert.Equal((1324, 745), (d.MinimumWidth, d.MinimumHeight));
        Assert.Empty(Run(1f / 20f, 4f));
        // Each step up multiplies by 1.1, so 1324 becomes 1456; the last would be 1937 and is
        // capped at the native 1920.
        Assert.Equal(
        [
            (1456, 819),
            (1601, 900),
            (1761, 990),
            (1920, 1080),
        ], Run(1f / 60f, 10f));
        Assert.Empty(Run(1f / 60f, 4f));
    }

    [Fact]
    public void A_step_up_from_1448_x_814_gives_1592_x_895()
    {
        var d = Make(d =>
        {
            d.OnlyOnSceneChange = false;
            d.InvokeRecursively = -1;
            d.BasedOnSceneAvg = false;
        });
        // Five seconds of slow frames allow just two steps down; the single step up then gives
        // 1448 * 1.1 = 1592 and 814 * 1.1 = 895, both cut to whole pixels.
        Run(1f / 20f, 5f);
        Assert.Equal((1448, 814), ScreenSize);
        Assert.Equal([(1592, 895)], Run(1f / 60f, 2.1f));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(-1, 4)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    public void Invoke_recursively_bounds_how_many_steps_a_scene_takes(int invoke, int steps)
    {
        Make(d =>
        {
            d.OnlyOnSceneChange = false;
            d.InvokeRecursively = invoke;
            d.BasedOnSceneAvg = false;
        });
        // -1 sets no bound, so the count is the four steps it takes to reach the floor; 0 forbids
        // steps, and a positive number is the limit itself.
        Assert.Equal(steps, Run(1f / 20f, 10f).Count);
        Assert.Equal(invoke != 0, DynamicResolution.resized);
    }

    [Fact]
    public void No_complete_measurement_means_no_step_down()
    {
        var d = Make(d => d.BasedOnSceneAvg = false);
        _rig.Step();
        Assert.Equal(0, d.CurrentFps);
        // A frame rate of 0 means not measured yet and must not be read as very slow. The refresh
        // still marks itself as done through resized, but keeps the size.
        d.refreshResolution();
        Assert.Equal((1920, 1080), (DynamicResolution.CurrentWidth, DynamicResolution.CurrentHeight));
        Assert.True(DynamicResolution.resized);
    }

    [Fact]
    public void Only_on_scene_change_a_decision_waits_for_the_next_scenes_instance()
    {
        var first = Make(d => d.BasedOnSceneAvg = false);
        Run(1f / 20f, 3f);
        // The decision is already stored in the static size while the screen stays native; the
        // second instance applies it on its first frame.
        Assert.Equal((1920, 1080), ScreenSize);
        Assert.Equal((1574, 885), (DynamicResolution.CurrentWidth, DynamicResolution.CurrentHeight));

        SceneObject.Destroy(first.Owner);
        Make(d => d.BasedOnSceneAvg = false);
        _rig.Step();
        Assert.Equal((1574, 885), ScreenSize);
        Assert.Equal(0, DynamicResolution.LastSceneAvgFps);
    }

    [Fact]
    public void A_starting_ratio_resizes_the_first_scene_and_becomes_the_size_later_steps_start_from()
    {
        Make(d =>
        {
            d.StartingRatioOverride = 0.5f;
            d.OnlyOnSceneChange = false;
            d.BasedOnSceneAvg = false;
            d.InvokeRecursively = -1;
        });
        _rig.Step();
        Assert.Equal((960, 540), ScreenSize);
        // Slow frames: below the floor already, so nothing steps "down" to a larger size.
        Assert.Empty(Run(1f / 20f, 5f));
        Assert.Equal((960, 540), (DynamicResolution.CurrentWidth, DynamicResolution.CurrentHeight));

        // A later scene ignores the ratio.
        var later = Make(d => d.StartingRatioOverride = 0.5f);
        _rig.Step();
        Assert.Equal((960, 540), ScreenSize);
        // The size alone could not show this, as half of the original 1920 is 960 again; the
        // modifier of 1 in the overlay does.
        Assert.Contains("* 1", later.OverlayText());
    }

    [Fact]
    public void Static_resolution_applies_only_the_starting_ratio()
    {
        Make(d =>
        {
            d.StaticResolution = true;
            d.StartingRatioOverride = 0.75f;
            d.OnlyOnSceneChange = false;
        });
        // Eight seconds of slow frames would otherwise bring several steps down, so a single entry
        // shows that evaluation is off.
        Assert.Equal([(1440, 810)], Run(1f / 20f, 8f));
    }

    [Fact]
    public void The_overlay_reads_the_fixed_text_and_without_a_text_element_nothing_fails()
    {
        var d = Make(d => d.BasedOnSceneAvg = false, label: true);
        Run(1f / 20f, 1f);
        var label = d.Owner.Get<GuiLabel>()!;
        // The measured rate is allowed to be two off from the nominal 20, and the expected text
        // below reuses the measured number.
        Assert.InRange(d.CurrentFps, 18, 22);
        Assert.Equal($"{d.CurrentFps} FPS - 0 Avg FPS\nResolution at next refresh: 1920x1080\nOriginal resolution: 1920x1080\nCurrent res and modifier: 1920x1080 * 1\nMode: only at scene change 1 times\n      ", label.Text);
        // The mode line is rebuilt from the current settings, so changes made while running appear
        // after one frame.
        d.BasedOnSceneAvg = true;
        d.InvokeRecursively = -1;
        d.OnlyOnSceneChange = false;
        _rig.Step();
        Assert.EndsWith("\nMode: can change during scene recursively" + "based on scene average", label.Text);
        d.EnableText = false;
        _rig.Step();
        Assert.Equal("", label.Text);

        // The sink is opened before the component without a label exists, so errors from its first
        // frames are captured too.
        using var log = new CapturingSink();
        var bare = Make(d => d.EnableText = true);
        Run(1f / 20f, 3f);
        Assert.Null(bare.Owner.Get<GuiLabel>());
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(nameof(DynamicResolution)));
    }

    [Fact]
    public void The_switch_off_flag_deactivates_the_object_but_the_start_still_resizes()
    {
        var d = Make(d =>
        {
            d.DisableResolutionChangesAndEvaluation = true;
            d.StartingRatioOverride = 0.5f;
        });
        _rig.Step();
        // The object switches itself off, yet the starting ratio has been applied by then: half of
        // 1920 x 1080.
        Assert.False(d.Owner.ActiveSelf);
        Assert.Equal((960, 540), ScreenSize);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    [InlineData(5, 2)]
    public void Set_quality_selects_level_3_for_index_0_and_2_otherwise_with_the_target_frame_rate(int index, int level)
    {
        var q = Wraper.QualityManager.Instance;
        q.targetFrameRate = 30;
        q.SetQuality(index);
        Assert.Equal((level, 30), (QualitySettings.GetQualityLevel(), Clock.TargetFrameRate));
        _rig.Step();
        Assert.Equal((1920, 1080), (q.DefaultScreenWidth, q.DefaultScreenHeight));
        Screen.SetResolution(1000, 500, false);
        // This takes the present screen size as the new default; it does not restore the old one,
        // so the defaults change to 1000 x 500.
        q.SetDefaultResolution();
        Assert.Equal((1000, 500), (q.DefaultScreenWidth, q.DefaultScreenHeight));
    }
}
