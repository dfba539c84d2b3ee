/*
 * Checks the frame host's loop, the clocks that feed it and the recorder of stage times. A clock
 * supplies the delta of each frame, the host announces the frame number and steps its context, and
 * components and hooks react inside that step. Most of the loop cases use a small component that
 * journals its frames and can ask to quit. The stage time tests replace the time source with a
 * counter that only hooks and event handlers move, which makes the expected times exact.
 */
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Time;

namespace Engine.Tests;

public class FrameHostTests
{
    /// <summary>Hands out the given deltas in turn and notes the frame rate each frame asked for.</summary>
    private sealed class ScriptedClock(params float[] deltas) : IFrameClock
    {
        private int _next;
        public readonly List<int> AskedRates = [];
        public double Now;

        public double RealTime() => Now;

        public float NextFrame(int targetFrameRate)
        {
            AskedRates.Add(targetFrameRate);
            // Once the script runs out, the last delta repeats: with 0.25, 0.5 and 0.125 a fourth
            // frame would get 0.125 again. At least one delta is needed, since an empty list would
            // give index -1.
            var d = deltas[Math.Min(_next++, deltas.Length - 1)];
            Now += d;
            return d;
        }
    }

    private sealed class FrameNotes : Component
    {
        /// <summary>
        /// Has to be set when the component is made, because OnFrame writes to it without a null
        /// check.
        /// </summary>
        public List<string> Journal = null!;
        /// <summary>
        /// Frames are numbered from 1, so -1 matches none of them and means that the component does
        /// not quit.
        /// </summary>
        public int QuitAtFrame = -1;

        protected override void OnFrame()
        {
            Journal.Add($"frame {Clock.FrameCount} {Clock.UnscaledDelta}");
            // The entry is written before the quit, so the quitting frame is in the journal as
            // well. Current is the host's own context here, because stepping makes it current.
            if (Clock.FrameCount == QuitAtFrame) EngineContext.Current.Quit();
        }
    }

    /// <summary>
    /// Builds a host with one journaling component. The host's announcements and the component's
    /// frames go into the same list, so their relative order can be checked. The context is current
    /// only while the scene is set up.
    /// </summary>
    private static (FrameHost Host, List<string> Journal, FrameNotes Notes) Make(IFrameClock clock)
    {
        var host = new FrameHost(new FrameBackend(new ScriptedInput(), new NullGraphics(), clock));
        var journal = new List<string>();
        FrameNotes notes;
        using (host.Context.MakeCurrent()) notes = host.Context.World.Create("notes").Attach(new FrameNotes { Journal = journal });
        host.FrameStarting += n => journal.Add($"starting {n}");
        return (host, journal, notes);
    }

    [Fact]
    public void Each_frame_paces_announces_its_number_then_steps_by_the_clock_delta()
    {
        var clock = new ScriptedClock(0.25f, 0.5f, 0.125f);
        var (host, journal, _) = Make(clock);
        host.Context.Clock.TargetFrameRate = 30;

        host.Step(3);

        Assert.Equal(["starting 1", "frame 1 0.25", "starting 2", "frame 2 0.5", "starting 3", "frame 3 0.125"], journal);
        // The target rate set on the context's clock must reach the frame clock on each call; the
        // scripted clock merely notes it and does no waiting.
        Assert.Equal([30, 30, 30], clock.AskedRates);
        Assert.Equal(3, host.Frames);
        // The context reads its real time from the clock.
        Assert.Equal(0.875, host.Context.Clock.RealTime);
    }

    // (frame limit, frame a component quits at, frames Run runs)
    public static TheoryData<int?, int, int> Ends => new()
    {
        { 5, -1, 5 },
        { 10, 3, 3 },
        { null, 7, 7 },
        { 0, -1, 0 },
    };

    /// <summary>
    /// A quit lets the current frame finish, so quitting at frame 3 counts 3 frames. A limit of 0
    /// ends the run before its first frame, and a null limit leaves the quit as the only end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ends))]
    public void Run_goes_until_the_frame_limit_or_a_quit(int? limit, int quitAt, int expected)
    {
        var (host, journal, notes) = Make(new FixedFrameClock());
        notes.QuitAtFrame = quitAt;
        host.FrameLimit = limit;

        Assert.Equal(expected, host.Run());
        Assert.Equal(expected, journal.Count(j => j.StartsWith("frame", StringComparison.Ordinal)));
        Assert.True(host.Finished);
        // Nothing more runs once finished.
        Assert.Equal(0, host.Run());
    }

    [Fact]
    public void The_frame_limit_counts_from_the_hosts_first_frame()
    {
        var (host, _, _) = Make(new FixedFrameClock());
        host.Step(4);
        // Four frames are already done, so a limit of 6 leaves two for Run. The limit is a total
        // for the host and not an allowance for each call of Run.
        host.FrameLimit = 6;
        Assert.Equal(2, host.Run());
        Assert.Equal(6, host.Context.Clock.FrameCount);
    }

    [Fact]
    public void StepUntil_checks_before_each_frame_and_stops_at_the_frame_bound()
    {
        var (host, _, _) = Make(new FixedFrameClock());
        var after = 0;

        // The condition already holds, so no frame runs and the after-frame callback stays silent.
        Assert.True(host.StepUntil(() => true, maxFrames: 5, afterEachFrame: () => after++));
        Assert.Equal((0, 0), (host.Frames, after));

        Assert.True(host.StepUntil(() => host.Context.Clock.FrameCount == 3, afterEachFrame: () => after++));
        Assert.Equal((3, 3), (host.Frames, after));

        // Here maxFrames counts from this call: three earlier frames plus four make seven. Running
        // out of frames is reported as false and not as an exception.
        Assert.False(host.StepUntil(() => false, maxFrames: 4));
        Assert.Equal(7, host.Frames);
    }

    [Fact]
    public void StepUntil_gives_up_when_its_time_limit_has_passed()
    {
        // Each frame outlasts the limit, so the host gives up after the first one, however busy
        // the machine is.
        var (host, _, _) = Make(new FixedFrameClock());
        Assert.False(host.StepUntil(() => false, int.MaxValue, TimeSpan.FromMilliseconds(200), () => Thread.Sleep(250)));
        Assert.Equal(1, host.Frames);

        // A limit already passed steps no further frame (at most the one begun as it ran out).
        Assert.False(host.StepUntil(() => false, int.MaxValue, TimeSpan.Zero));
        Assert.InRange(host.Frames, 1, 2);
    }

    [Fact]
    public void A_fixed_clock_moves_real_time_by_its_delta_unless_held()
    {
        var moving = new FixedFrameClock(0.5f);
        Assert.Equal(0.5f, moving.NextFrame(60));
        Assert.Equal(0.5f, moving.NextFrame(-1));
        Assert.Equal(1.0, moving.RealTime());
        // Now can be set from outside, and the next frame adds its delta to the new value: 10 +
        // 0.5 = 10.5.
        moving.Now = 10;
        moving.NextFrame(60);
        Assert.Equal(10.5, moving.RealTime());

        // With real time held, NextFrame still has a delta to give, but the time stays at 3 until
        // someone sets it.
        var held = new FixedFrameClock(0.5f, holdRealTime: true) { Now = 3 };
        held.NextFrame(60);
        held.NextFrame(60);
        Assert.Equal(3.0, held.RealTime());
    }

    /// <summary>
    /// There is no earlier frame to measure from, so the first delta is one over the rate: 1 / 50 =
    /// 0.02. Rates of zero and below have no frame length and give 0.
    /// </summary>
    [Theory]
    [InlineData(50, 0.02f)]
    [InlineData(0, 0f)]
    [InlineData(-1, 0f)]
    public void A_paced_clock_counts_its_first_frame_as_one_target_frame(int rate, float expected)
    {
        Assert.Equal(expected, new PacedClock().NextFrame(rate));
    }

    [Fact]
    public void A_paced_clock_reports_the_real_time_between_frames()
    {
        var clock = new PacedClock();
        // This call only sets the point from which the next one measures. The lower bound below is
        // a little under the 5 ms slept, to allow for timer rounding.
        clock.NextFrame(0);
        Thread.Sleep(5);
        Assert.InRange(clock.NextFrame(0), 0.004f, 10f);
    }
}

/// <summary>
/// Time here is a plain number captured by the lambdas. At 1000 ticks per second one tick is a
/// millisecond, so the sums do not depend on how fast the machine is.
/// </summary>
public class FrameStageTimesTests
{
    [Fact]
    public void Stage_times_add_up_per_frame_and_over_all_frames()
    {
        using var rig = new EngineRig();
        long now = 0;
        var times = new FrameStageTimes(() => now, ticksPerSecond: 1000);
        // Each frame: 3 ms in the frame stage (an after-frame hook), 1 ms at its end, and 2 then 3 ms of pacing.
        rig.Context.AddHook(FramePhase.AfterFrame, () => now += 3);
        rig.Context.AddHook(FramePhase.EndOfFrame, () => now += 1);
        rig.Context.Observer = times;
        var shown = 0;
        // FrameStarting is raised within the Pace stage, so this time is booked there: 2 + 0 ticks
        // in the first frame and 2 + 1 in the second, 5 in total.
        rig.Host.FrameStarting += _ => now += 2 + shown++;

        rig.Step(2);

        Assert.Equal(2, times.Frames);
        Assert.Equal(0.003, times.LastFrame(FrameStage.Frame), 9);
        Assert.Equal(0.001, times.LastFrame(FrameStage.EndOfFrame), 9);
        Assert.Equal(0.003, times.LastFrame(FrameStage.Pace), 9);
        Assert.Equal(0.005, times.Total(FrameStage.Pace), 9);
        Assert.Equal(0.006, times.Total(FrameStage.Frame), 9);
        Assert.Equal(0.0, times.Total(FrameStage.Render));
    }

    [Fact]
    public void Named_spans_keep_their_stage_nesting_and_times_and_stage_starts_are_kept_for_the_last_frame()
    {
        using var rig = new EngineRig();
        long now = 0;
        var times = new FrameStageTimes(() => now, ticksPerSecond: 1000);
        IFrameObserver observer = times;
        // The outer span covers 2 + 1 = 3 ms and the inner one 1 ms. SpanEnds takes no name and
        // closes the innermost open span, so begins and ends must pair up in nested order.
        rig.Context.AddHook(FramePhase.AfterFrame, () =>
        {
            observer.SpanBegins("update_lua");
            now += 2;
            observer.SpanBegins("inner");
            now += 1;
            observer.SpanEnds();
            observer.SpanEnds();
        });
        // BeforeRender hooks still run within the LateFrame stage, which is why this span is filed
        // there and not under Render.
        rig.Context.AddHook(FramePhase.BeforeRender, () =>
        {
            observer.SpanBegins("lateupdate_lua");
            now += 4;
            // Left open: the frame's end closes it.
        });
        rig.Context.Observer = times;
        var ended = new List<int>();
        times.FrameEnded += t => ended.Add(t.Frames);

        rig.Step(2);

        Assert.Equal([1, 2], ended);
        // Two frames ran with three spans each, yet only three are kept, because each frame
        // replaces the spans of the one before.
        Assert.Equal(3, times.LastFrameSpanCount);
        var (update, inner, late) = (times.LastFrameSpan(0), times.LastFrameSpan(1), times.LastFrameSpan(2));
        Assert.Equal(("update_lua", FrameStage.Frame, 0, 0.003), (update.Name, update.Stage, update.Depth, Math.Round(update.Seconds, 9)));
        Assert.Equal(("inner", FrameStage.Frame, 1, 0.001), (inner.Name, inner.Stage, inner.Depth, Math.Round(inner.Seconds, 9)));
        Assert.Equal(("lateupdate_lua", FrameStage.LateFrame, 0, 0.004), (late.Name, late.Stage, late.Depth, Math.Round(late.Seconds, 9)));
        // Outermost spans only: the inner one is inside update_lua's time.
        Assert.Equal(0.007, times.LastFrameSpanSeconds(), 9);
        Assert.Equal(0.003, times.LastFrameSpanSeconds(FrameStage.Frame), 9);
        // The second frame began 7 ms after the first (the clock moved only in the spans).
        Assert.Equal(0.007, times.LastFrameStageStart(FrameStage.Input)!.Value, 9);
        Assert.Equal(times.LastFrameStageStart(FrameStage.Frame), update.Start);
        // Rendering in the second frame begins after that frame's spans: 7 ms at its start, plus 3
        // and 4 ms, gives 14. Done marks the end and has no start time of its own.
        Assert.Equal(0.014, times.LastFrameStageStart(FrameStage.Render)!.Value, 9);
        Assert.Null(times.LastFrameStageStart(FrameStage.Done));
    }
}
