/*
 * Tests two components that move a little each frame: a prize wheel that spins to a chosen sector,
 * and a bone that lags behind its parent. The wheel tests start a spin, step frames until it ends,
 * and read the final angle, the recorded clicks and the recorded call to the end global. The bone
 * tests build a short chain, let one step run its start code, then turn or move the parent and
 * compare rotations. Both depend on that first step, since start-up work happens there and not on
 * attaching.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Host.Tests.Platform;

namespace Host.Tests.Character;

[Collection(PlatformCollection.Name)]
public sealed class WheelTests : IDisposable
{
    private readonly EngineRig _rig = new(delta: 0.125f);
    private readonly RecordingAudio _audio = new();
    private readonly RecordingGlobals _globals = new();

    public WheelTests()
    {
        _rig.Context.Audio.Backend = _audio;
        // The switch belongs to a process-wide manager and one test here turns it off, so each
        // test begins by turning it on.
        NR.SoundManager.Instance.SfxOn = true;
    }

    public void Dispose()
    {
        _globals.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// The default curve runs from 0 to 1 over 5 s, which is 40 frames. X and Y begin at 10 and 20
    /// so that a test can see the spin reset them to 0. The step at the end lets the wheel start
    /// before it is handed out.
    /// </summary>
    private VortaWheel Wheel(int count = 8, float startAngle = 0f, params KeyCurve[] curves)
    {
        var go = _rig.Make("wheel");
        go.Transform.LocalEulerAngles = new Vector3(10, 20, startAngle);
        var w = go.Attach(new VortaWheel
        {
            itemCount = count,
            animationCurves = curves.Length > 0 ? curves : [KeyCurve.Linear(0, 0, 5, 1)],
            sounds = [SoundManagerTests.Clip("tick", 0.05f)],
        });
        _rig.Step();
        return w;
    }

    /// <summary>
    /// The rest angle is the index times the whole-degree sector: 3 x 45 = 135, and 2 x 51 = 102
    /// for seven items. A start angle of 90 does not shift it, and zero items rest at 0.
    /// </summary>
    [Theory]
    [InlineData(8, 3, 0f, 135f)]
    [InlineData(8, 3, 90f, 135f)]
    [InlineData(7, 2, 0f, 102f)]
    [InlineData(0, 5, 0f, 0f)]
    public void The_wheel_comes_to_rest_on_the_chosen_sector(int count, int index, float start, float rest)
    {
        var w = Wheel(count, start);
        w.Wheel(index);
        Assert.True(w.spinning);
        // A hundred frames are 12.5 s, well beyond the 5 s curve.
        _rig.StepUntil(() => !w.spinning, maxFrames: 100);
        var z = w.Transform.LocalEulerAngles;
        // Wraps the difference into -180 to 180, so that angles on either side of a full turn
        // count as close: 359.995 against 0 gives -0.005.
        Assert.InRange(((z.Z - rest) % 360f + 540f) % 360f - 180f, -0.01f, 0.01f);
        Assert.Equal((0f, 0f), (z.X, z.Y));
        var end = Assert.Single(_globals.Named(VortaWheel.EndGlobal));
        Assert.Equal(index, Convert.ToInt32(end.Args[0]));
    }

    [Fact]
    public void Clicks_come_every_45_degrees_of_net_travel_through_the_sound_manager()
    {
        var w = Wheel();
        // The distance is five full turns plus 3 x 45. That is 43 sectors of 45 degrees, yet 40
        // clicks are expected, so the count follows the steps and not the sectors passed.
        w.Wheel(3); // 1935 degrees in 40 steps of 48.375: one click per step after the first
        _rig.StepUntil(() => !w.spinning, maxFrames: 100);
        var ticks = _audio.Plays.Where(p => p.Clip == "tick").ToList();
        Assert.Equal(40, ticks.Count);
        Assert.All(ticks, t => Assert.Equal((1f, 1f), (t.Settings.Volume, t.Settings.Pitch)));

        // Going back and forth: a step back is taken off what has been travelled.
        _audio.Clear();
        // The curve goes out to 0.03 and back. Five turns are 1800 degrees, so the peak is 54: the
        // wheel passes 45 once on the way out. Counting the whole path of 108 degrees would give a
        // second click.
        var wobble = Wheel(8, 0f, new KeyCurve(new CurveKey(0, 0), new CurveKey(2.5f, 0.03f), new CurveKey(5, 0)));
        wobble.init(1);
        wobble.Wheel(0);
        _rig.StepUntil(() => !wobble.spinning, maxFrames: 100);
        Assert.Equal(1, _audio.Plays.Count(p => p.Clip == "tick"));
    }

    [Fact]
    public void Clicks_are_muted_when_effects_are_off_and_an_empty_click_list_plays_nothing()
    {
        NR.SoundManager.Instance.SfxOn = false;
        var w = Wheel();
        w.Wheel(1);
        _rig.StepUntil(() => !w.spinning, maxFrames: 100);
        Assert.Empty(_audio.Plays);
        NR.SoundManager.Instance.SfxOn = true;
        w.sounds = [];
        w.Wheel(2);
        _rig.StepUntil(() => !w.spinning, maxFrames: 100);
        Assert.Empty(_audio.Plays);
        // Both spins still report their end, so the end call does not depend on a click being
        // played.
        Assert.Equal(2, _globals.Named(VortaWheel.EndGlobal).Length);
    }

    [Fact]
    public void A_spin_ignores_a_second_call_and_init_stops_it()
    {
        var w = Wheel();
        w.Wheel(3);
        _rig.Step(4);
        // The call during the spin must leave the chosen item at 3.
        w.Wheel(5);
        Assert.Equal(3, w.itemNumber);
        w.init(8);
        Assert.False(w.spinning);
        Assert.Equal(0, w.itemNumber);
        // Sixty steps are 7.5 s, longer than the curve, so a spin that was only paused would have
        // reported its end by now.
        _rig.Step(60);
        Assert.Empty(_globals.Named(VortaWheel.EndGlobal));
    }

    [Fact]
    public void Without_curves_the_wheel_logs_and_stays_usable()
    {
        using var log = new CapturingSink();
        var w = Wheel();
        w.animationCurves = [];
        // The call has to give up before marking the wheel as spinning; otherwise the later call,
        // with curves restored, would be ignored as a second spin.
        w.Wheel(2);
        Assert.False(w.spinning);
        Assert.Contains("VortaWheel: no spin curves, the wheel does not turn.", log.Texts(LogLevel.Warning));
        w.animationCurves = [KeyCurve.Linear(0, 0, 5, 1)];
        w.Wheel(2);
        Assert.True(w.spinning);
    }

    [Fact]
    public void A_global_defined_after_start_is_never_called()
    {
        // Must come before the wheel is made, because the helper's step runs the start code, and
        // that is when the wheel settles whether the global exists. Clearing the set afterwards
        // changes nothing for this wheel.
        _globals.Missing.Add(VortaWheel.EndGlobal);
        var w = Wheel();
        _globals.Missing.Clear();
        w.Wheel(1);
        _rig.StepUntil(() => !w.spinning, maxFrames: 100);
        Assert.Empty(_globals.Named(VortaWheel.EndGlobal));
    }

    /// <summary>
    /// Fractions are dropped: 360 / 7 = 51.4 becomes 51, so seven sectors cover 357 degrees. Zero
    /// items give 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(8, 45f)]
    [InlineData(7, 51f)]
    [InlineData(0, 0f)]
    [InlineData(360, 1f)]
    public void Sector_angles_are_whole_degrees(int count, float angle) => Assert.Equal(angle, VortaWheel.AnglePerItem(count));
}

public sealed class SwingBoneTests : IDisposable
{
    private readonly EngineRig _rig = new(delta: 1f / 60f);

    public void Dispose() => _rig.Dispose();

    /// <summary>root (moved by the test) / top (with the component) / mid / tip, each one unit up.</summary>
    private (Transform Root, SwingBone Top, SwingBone Mid, SwingBone Tip) Chain(float drag = 50, float angelDrag = 50)
    {
        var root = _rig.Make("root");
        root.Transform.Position = new Vector3(5, 5, 0);
        var top = _rig.Make("top", root.Transform);
        top.Transform.LocalPosition = new Vector3(0, 1, 0);
        var mid = _rig.Make("mid", top.Transform);
        mid.Transform.LocalPosition = new Vector3(0, 1, 0);
        var tip = _rig.Make("tip", mid.Transform);
        tip.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Only the top bone gets the component by hand. The step then runs its start, which adds
        // one to mid and tip, so they can be fetched only after it.
        var bone = top.Attach(new SwingBone { drag = drag, angelDrag = angelDrag });
        _rig.Step();
        return (root.Transform, bone, mid.Get<SwingBone>()!, tip.Get<SwingBone>()!);
    }

    [Fact]
    public void Start_puts_bones_below_with_the_top_bone_drags()
    {
        var (_, top, mid, tip) = Chain(drag: 7, angelDrag: 9);
        Assert.True(top.IsRoot);
        Assert.False(mid.IsRoot);
        Assert.False(tip.IsRoot);
        Assert.Equal((7f, 9f), (mid.drag, mid.angelDrag));
        // Each bone lists its direct children only; the tip is reached through mid.
        Assert.Equal([mid], top.m_Bones);
        Assert.Equal([tip], mid.m_Bones);
    }

    [Fact]
    public void A_moving_chain_trails_towards_where_it_was()
    {
        var (root, top, mid, _) = Chain(drag: 10, angelDrag: 10);
        // The first update only records; a turn gives the bones something to return from.
        root.Rotation = Rotations.FromEuler(0, 0, 1);
        _rig.Step();
        Assert.NotEqual(Vector3.Zero, mid.m_LastPos);
        root.Position += new Vector3(1, 0, 0);
        var before = mid.Transform.Position;
        _rig.Step();
        // Pushed right, the mid bone leans back to the left of straight up from its parent.
        var lean = mid.Transform.Position - top.Transform.Position;
        Assert.True(lean.X < 0, $"mid leans {lean}");
        // Without lag, mid would simply move along with the root by one unit.
        Assert.NotEqual(before + new Vector3(1, 0, 0), mid.Transform.Position);
    }

    // drag x dt clamps to [0, 1]: at 60 frames a second 50 gives 0.83, at 20 or fewer it is 1 (no lag left)
    [Theory]
    [InlineData(50f, 1f / 60f, true)]
    [InlineData(50f, 1f / 20f, false)]
    [InlineData(50f, 1f / 30f, false)]
    [InlineData(10f, 1f / 30f, true)]
    public void Lag_is_left_only_while_drag_times_frame_time_stays_below_one(float drag, float dt, bool lags)
    {
        var (root, top, mid, _) = Chain(drag, drag);
        // Set after the chain is built, so start-up ran at 1/60 s and only the two measured frames
        // use the case's frame time.
        _rig.Delta = dt;
        root.Rotation = Rotations.FromEuler(0, 0, 1);
        _rig.Step();
        root.Position += new Vector3(1, 0, 0);
        _rig.Step();
        // The bones have no turn of their own, so a chain without lag has exactly the root's 1
        // degree.
        var animated = Rotations.FromEuler(0, 0, 1);
        Assert.Equal(lags, Rotations.Angle(animated, mid.Transform.Rotation) > 0.01f);
        _ = top;
    }

    [Fact]
    public void A_bone_without_a_parent_does_not_trail()
    {
        var lone = _rig.Make("lone");
        lone.Transform.Position = new Vector3(2, 0, 0);
        var bone = lone.Attach(new SwingBone());
        _rig.Step();
        lone.Transform.Rotation = Rotations.FromEuler(0, 0, 30);
        // This update only records the 30 degrees. Had it already eased from 0, it would stand at
        // 25 and the next step would reach 54.2, outside the range checked below.
        _rig.Step();
        lone.Transform.Position = new Vector3(3, 0, 0);
        lone.Transform.Rotation = Rotations.FromEuler(0, 0, 60);
        _rig.Step();
        // Only the easing back applies (30 towards 60 at 50/60); nothing leans.
        Assert.InRange(lone.Transform.EulerAngles.Z, 54.5f, 55.5f);
        Assert.Equal(lone.Transform.Rotation, bone.m_LastRot);
    }

    [Fact]
    public void A_bone_on_top_of_its_parent_gets_the_identity_turn()
    {
        var parent = _rig.Make("p");
        parent.Transform.Position = new Vector3(1, 1, 0);
        // The child has no local offset, so the direction from its parent has zero length.
        // Normalising that would give NaN, which the test rules out before checking that the child
        // just follows the parent's 20 degrees.
        var child = _rig.Make("c", parent.Transform);
        var bone = child.Attach(new SwingBone { drag = 10, angelDrag = 10 });
        _rig.Step();
        parent.Transform.Rotation = Rotations.FromEuler(0, 0, 20);
        _rig.Step();
        parent.Transform.Position = new Vector3(2, 1, 0);
        _rig.Step();
        var r = child.Transform.Rotation;
        Assert.False(float.IsNaN(r.X) || float.IsNaN(r.W));
        Assert.Equal(20f, child.Transform.EulerAngles.Z, 1);
        _ = bone;
    }

    [Fact]
    public void Without_affect_child_the_bones_below_keep_their_own_drags()
    {
        var (_, top, mid, _) = Chain();
        // While affectChild is on, the top bone copies its drags down on each update, not just at
        // the start, so mid's own 3 survives only with it off and is overwritten by 40 once it is
        // back on.
        top.affectChild = false;
        mid.drag = 3;
        top.drag = 40;
        _rig.Step();
        Assert.Equal(3f, mid.drag);
        top.affectChild = true;
        _rig.Step();
        Assert.Equal(40f, mid.drag);
    }
}
