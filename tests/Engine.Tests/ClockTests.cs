/*
 * Checks how the engine clock turns frame lengths into fixed steps of 0.02 s and how it reports
 * time. Small components placed on a rig record what they see from inside the callbacks:
 * FixedCounter the number of fixed steps per frame, TimeRecorder the time in each callback. The
 * tests step frames of a chosen length and compare those records and the clock's own values.
 * Scaled time, capped long frames and an outside source for real time each have a test.
 */
using Engine.Core;
using Engine.Time;

namespace Engine.Tests;

public class ClockTests
{
    /// <summary>
    /// Counts fixed steps as they happen and closes the count in OnLateFrame, which relies on a
    /// frame's fixed steps running before its late callback. A frame without fixed steps still adds
    /// a 0, so PerFrame has one entry per frame.
    /// </summary>
    private sealed class FixedCounter : Component
    {
        public readonly List<int> PerFrame = [];
        private int _count;
        public float SeenDelta;
        protected override void OnFixedStep()
        {
            _count++;
            // Inside a fixed step Delta must be the step length, not the length of the frame.
            SeenDelta = Clock.Delta;
        }
        protected override void OnLateFrame()
        {
            PerFrame.Add(_count);
            _count = 0;
        }
    }

    [Theory]
    // delta, frames, expected fixed steps in each frame
    [InlineData(0.01f, 4, new[] { 0, 1, 0, 1 })]
    [InlineData(0.02f, 3, new[] { 1, 1, 1 })]
    [InlineData(0.0625f, 3, new[] { 3, 3, 3 })]
    [InlineData(0.03125f, 4, new[] { 1, 2, 1, 2 })]
    [InlineData(0.001f, 3, new[] { 0, 0, 0 })]
    public void Fixed_steps_come_from_an_accumulator(float delta, int frames, int[] expected)
    {
        // The unused rest of a frame carries over. With 0.03125 the running total is 0.03125,
        // 0.0625, 0.09375 and 0.125, which holds 1, 3, 4 and 6 whole steps, so the frames get 1,
        // 2, 1 and 2.
        using var e = new EngineRig(delta);
        var c = e.Make().Add<FixedCounter>();
        e.Step(frames);
        Assert.Equal(expected, c.PerFrame);
        // With no fixed step at all SeenDelta was never set, so that row compares 0.02 with
        // itself.
        Assert.Equal(0.02f, c.PerFrame.Sum() > 0 ? c.SeenDelta : 0.02f);
    }

    /// <summary>
    /// At scale 0.5 a frame of 0.25 s counts as 0.125 s of game time, while UnscaledDelta and
    /// RealTime keep the full length.
    /// </summary>
    [Fact]
    public void Time_scale_scales_delta_time_and_fixed_steps_but_not_real_time()
    {
        using var e = new EngineRig(0.25f);
        var c = e.Make().Add<FixedCounter>();
        var clock = e.Context.Clock;
        clock.Scale = 0.5f;
        e.Step();
        Assert.Equal(0.125f, clock.Delta);
        Assert.Equal(0.25f, clock.UnscaledDelta);
        Assert.Equal(0.125, clock.Time);
        Assert.Equal(0.25, clock.RealTime);
        Assert.Equal(6, c.PerFrame[0]); // 0.125 / 0.02
        // Scale 0 stops game time and fixed steps, but the frame still counts and real time goes
        // on to 0.5.
        clock.Scale = 0;
        e.Step();
        Assert.Equal(0, c.PerFrame[1]);
        Assert.Equal(0.125, clock.Time);
        Assert.Equal(0.5, clock.RealTime);
        Assert.Equal(2, clock.FrameCount);
        // A negative scale is stored as 0, so time can't run backwards.
        clock.Scale = -3;
        Assert.Equal(0, clock.Scale);
    }

    /// <summary>
    /// Writes both callbacks into one list, so their order is checked along with their times.
    /// </summary>
    private sealed class TimeRecorder : Component
    {
        public readonly List<string> Seen = [];
        protected override void OnFixedStep() => Seen.Add($"fixed {Clock.Time:0.00}");
        protected override void OnFrame() => Seen.Add($"frame {Clock.Time:0.00}");
    }

    [Fact]
    public void Inside_a_fixed_step_the_time_is_that_steps_start()
    {
        using var e = new EngineRig(0.05f);
        var r = e.Make().Add<TimeRecorder>();
        e.Step(2);
        // 0.05 s frames, 0.02 s steps: two steps in the first frame, three in the second
        Assert.Equal(["fixed 0.00", "fixed 0.02", "frame 0.05", "fixed 0.04", "fixed 0.06", "fixed 0.08", "frame 0.10"], r.Seen);
        // FixedTime is the start of the last step run, 0.08, and so stays behind Time.
        Assert.Equal(0.08, e.Context.Clock.FixedTime, 6);
        Assert.Equal(0.10, e.Context.Clock.Time, 6);
    }

    /// <summary>
    /// The 5 s frame is cut to a third of a second before it reaches the accumulator: 0.333 / 0.02
    /// gives 16 whole steps instead of 250. RealTime is not cut.
    /// </summary>
    [Fact]
    public void A_long_frame_is_capped_so_fixed_steps_do_not_pile_up()
    {
        using var e = new EngineRig(5f);
        var c = e.Make().Add<FixedCounter>();
        e.Step();
        Assert.Equal(16, c.PerFrame[0]); // 1/3 s cap / 0.02
        Assert.Equal(5.0, e.Context.Clock.RealTime);
    }

    /// <summary>
    /// The frame of 0.5 s adds nothing to RealTime once a source is given. The second reading
    /// changes without another Step, so the source is asked on each read rather than once per
    /// frame.
    /// </summary>
    [Fact]
    public void A_real_time_source_replaces_the_summed_deltas()
    {
        var now = 100.0;
        var ctx = new EngineContext(realTimeSource: () => now);
        ctx.Step(0.5f);
        Assert.Equal(100.0, ctx.Clock.RealTime);
        now = 101.5;
        Assert.Equal(101.5, ctx.Clock.RealTime);
    }
}
