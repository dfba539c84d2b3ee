/*
 * Checks when routines start, wait, resume and end, measured in frame numbers. A routine runs up
 * to its first wait inside StartRoutine, then the world resumes it during later calls to Step.
 * Test bodies are local iterators that write to a log or a counter together with Host.Frame, so
 * the expected values state the exact frame of each resumption. Before the first Step the frame
 * count is 0. The later tests cover stopping, failure, and the place of routines among a frame's
 * callbacks.
 */
using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Routines;

namespace Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Log = [];
        /// <summary>
        /// Reads the engine clock at the moment of the call, so an entry such as "b1" means that
        /// the line ran during frame 1.
        /// </summary>
        public int Frame => Owner.World.Context.Clock.FrameCount;
    }

    /// <summary>
    /// An operation whose end the test decides by setting IsDone. It shows that a routine can wait
    /// for anything that implements IAsyncOperation.
    /// </summary>
    private sealed class FakeOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1 : 0;
    }

    /// <summary>
    /// The delta of 1/32 s is a power of two, so adding it up gives no rounding error and a wait of
    /// 0.25 s is exactly 8 frames. The caller owns the rig and must dispose it, which the tests do
    /// with "using var _ = e".
    /// </summary>
    private static (EngineRig, Host) Setup(float delta = 1f / 32f)
    {
        var e = new EngineRig(delta);
        return (e, e.Make("host").Add<Host>());
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_inside_the_start_call_then_once_per_frame()
    {
        var (e, h) = Setup();
        using var _ = e;
        IEnumerator Body()
        {
            h.Log.Add($"a{h.Frame}");
            yield return null;
            h.Log.Add($"b{h.Frame}");
            yield return Wait.NextFrame;
            h.Log.Add($"c{h.Frame}");
        }
        var r = h.StartRoutine(Body());
        // Nothing has been stepped yet, so the first part ran inside StartRoutine itself.
        Assert.Equal(["a0"], h.Log);
        Assert.True(r.IsRunning);
        e.Step();
        Assert.Equal(["a0", "b1"], h.Log);
        e.Step();
        Assert.Equal(["a0", "b1", "c2"], h.Log);
        Assert.True(r.IsDone);
        Assert.False(r.Failed);
    }

    [Theory]
    // delta 1/32 s; time scale; wait seconds -> the frame in which it resumes
    [InlineData(1f, 0.25f, 8)]
    [InlineData(1f, 0.26f, 9)]
    [InlineData(0.5f, 0.25f, 16)]
    [InlineData(2f, 0.25f, 4)]
    public void Scaled_waits_follow_the_time_scale(float scale, float seconds, int resumeFrame)
    {
        var (e, h) = Setup();
        using var _ = e;
        e.Context.Clock.Scale = scale;
        var resumedAt = -1;
        IEnumerator Body()
        {
            yield return new WaitSeconds(seconds);
            resumedAt = h.Frame;
        }
        h.StartRoutine(Body());
        e.Step(40);
        Assert.Equal(resumeFrame, resumedAt);
    }

    [Fact]
    public void Real_time_waits_ignore_the_time_scale_and_scaled_waits_stop_at_scale_zero()
    {
        var (e, h) = Setup();
        using var _ = e;
        // At scale 0 scaled time stands still, so even the 0.01 s wait never ends. The real wait
        // still counts 1/32 s per frame and ends in frame 8.
        e.Context.Clock.Scale = 0f;
        int real = -1, scaled = -1;
        IEnumerator Real()
        {
            yield return new WaitRealSeconds(0.25f);
            real = h.Frame;
        }
        IEnumerator Scaled()
        {
            yield return new WaitSeconds(0.01f);
            scaled = h.Frame;
        }
        h.StartRoutine(Real());
        h.StartRoutine(Scaled());
        e.Step(20);
        Assert.Equal(8, real);
        Assert.Equal(-1, scaled);
    }

    [Fact]
    public void Condition_operation_and_frame_count_waits()
    {
        var (e, h) = Setup();
        using var _ = e;
        var flag = false;
        var op = new FakeOperation();
        IEnumerator Body()
        {
            // Conditions are checked once per frame. The flag is set after frame 3, so the routine
            // goes on in frame 4; the operation is marked done after frame 6 and is noticed in
            // frame 7.
            yield return new WaitUntil(() => flag);
            h.Log.Add($"until{h.Frame}");
            yield return op;
            h.Log.Add($"op{h.Frame}");
            yield return new WaitWhile(() => h.Frame < 10);
            h.Log.Add($"while{h.Frame}");
            // Begun in frame 10, so three frames later is frame 13.
            yield return new WaitFrames(3);
            h.Log.Add($"frames{h.Frame}");
        }
        h.StartRoutine(Body());
        e.Step(3);
        Assert.Empty(h.Log);
        flag = true;
        e.Step();
        Assert.Equal(["until4"], h.Log);
        e.Step(2);
        op.IsDone = true;
        e.Step();
        Assert.Equal(["until4", "op7"], h.Log);
        e.Step(10);
        Assert.Equal(["until4", "op7", "while10", "frames13"], h.Log);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        var (e, h) = Setup();
        using var _ = e;
        IEnumerator Inner()
        {
            h.Log.Add($"inner-a{h.Frame}");
            yield return null;
            h.Log.Add($"inner-b{h.Frame}");
        }
        IEnumerator Instant()
        {
            h.Log.Add("instant");
            yield break;
        }
        IEnumerator Outer()
        {
            h.Log.Add("outer-a");
            // Yielding an enumerator runs it as part of this routine: it starts at once, and its
            // own waits hold up the outer body.
            yield return Inner();
            h.Log.Add($"outer-b{h.Frame}");
            // A nested body that ends without waiting costs no frame, so "outer-c" is logged in
            // the same step.
            yield return Instant();
            h.Log.Add($"outer-c{h.Frame}");
        }
        h.StartRoutine(Outer());
        Assert.Equal(["outer-a", "inner-a0"], h.Log);
        e.Step();
        // The outer routine resumes in the same step the inner one ends.
        Assert.Equal(["outer-a", "inner-a0", "inner-b1", "outer-b1", "instant", "outer-c1"], h.Log);
    }

    [Fact]
    public void Waiting_for_another_running_routine()
    {
        var (e, h) = Setup();
        using var _ = e;
        IEnumerator Slow()
        {
            yield return new WaitFrames(3);
            h.Log.Add($"slow{h.Frame}");
        }
        var slow = h.StartRoutine(Slow());
        IEnumerator Waiter()
        {
            // Unlike a nested enumerator, this is a routine already running by itself. The waiter
            // goes on in the frame where it ends, frame 3, and not one later.
            yield return slow;
            h.Log.Add($"waiter{h.Frame}");
        }
        h.StartRoutine(Waiter());
        e.Step(5);
        Assert.Equal(["slow3", "waiter3"], h.Log);
    }

    [Fact]
    public void Stop_one_stop_all_and_a_waiter_of_a_stopped_routine_goes_on()
    {
        var (e, h) = Setup();
        using var _ = e;
        var ticks = new int[3];
        IEnumerator Tick(int i)
        {
            while (true)
            {
                ticks[i]++;
                yield return null;
            }
        }
        var r0 = h.StartRoutine(Tick(0));
        h.StartRoutine(Tick(1));
        IEnumerator WaitFor()
        {
            yield return r0;
            h.Log.Add("r0 ended");
        }
        h.StartRoutine(WaitFor());
        e.Step(2);
        h.StopRoutine(r0);
        Assert.True(r0.IsDone);
        e.Step(2);
        // Each counter gets one tick in the start call and one per frame: 1 + 2 = 3 for the
        // stopped routine, and 1 + 4 = 5 for the one that ran on.
        Assert.Equal(3, ticks[0]);
        Assert.Equal(5, ticks[1]);
        Assert.Equal(["r0 ended"], h.Log);
        h.StopAllRoutines();
        e.Step(2);
        Assert.Equal(5, ticks[1]);
        // The world has let go of the ended routines as well: the stopped ones and the waiter that
        // finished by itself.
        Assert.Equal(0, e.World.Routines.Count);
    }

    [Theory]
    [InlineData("destroy-component")]
    [InlineData("destroy-object")]
    [InlineData("deactivate-object")]
    [InlineData("deactivate-parent")]
    public void Routines_stop_with_their_component_or_object(string how)
    {
        using var e = new EngineRig();
        var parent = e.Make("parent");
        var o = e.Make("o", parent.Transform);
        var h = o.Add<Host>();
        var ticks = 0;
        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var r = h.StartRoutine(Tick());
        e.Step();
        switch (how)
        {
            case "destroy-component": SceneObject.Destroy(h); break;
            case "destroy-object": SceneObject.Destroy(o); break;
            case "deactivate-object": o.SetActive(false); break;
            case "deactivate-parent": parent.SetActive(false); break;
        }
        // Checked before the next Step: the routine ends within the Destroy or SetActive call and
        // not at the end of the frame.
        Assert.True(r.IsDone);
        e.Step(3);
        // One tick from the start call and one from the single frame before the stop.
        Assert.Equal(2, ticks);
        if (how.StartsWith("deactivate"))
        {
            // Reactivating does not bring it back.
            o.SetActive(true);
            parent.SetActive(true);
            e.Step();
            Assert.Equal(2, ticks);
        }
    }

    [Fact]
    public void Disabling_the_component_does_not_stop_its_routines()
    {
        var (e, h) = Setup();
        using var _ = e;
        var ticks = 0;
        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        h.StartRoutine(Tick());
        h.Enabled = false;
        e.Step(2);
        // One tick at the start and two from the frames. Only destroying the component or
        // deactivating its object ends a routine; Enabled has no say in it.
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var e = new EngineRig();
        using var log = new CapturingSink();
        var o = e.Make("host");
        var h = o.Add<Host>();
        o.SetActive(false);
        var ran = false;
        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
        var r = h.StartRoutine(Body());
        // The caller gets a routine that is already done and not null, so code that waits for it
        // or stops it needs no special case. The body is not entered at all.
        Assert.True(r.IsDone);
        Assert.False(ran);
        // Other tests log in parallel: look for this test's own line.
        Assert.Single(log.Texts(LogLevel.Warning), t => t.StartsWith("A routine cannot start on host (Host)"));
    }

    [Fact]
    public void An_exception_ends_the_routine_only_and_is_logged()
    {
        var (e, h) = Setup();
        using var _ = e;
        using var log = new CapturingSink();
        var other = 0;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        IEnumerator Good()
        {
            while (true)
            {
                other++;
                yield return null;
            }
        }
        var bad = h.StartRoutine(Bad());
        h.StartRoutine(Good());
        // Bad throws in the first of these frames. Good must still run in all three, giving 1 + 3
        // = 4.
        e.Step(3);
        Assert.True(bad.IsDone);
        // Failed is what tells this end from a normal one, since IsDone is true for both.
        Assert.True(bad.Failed);
        Assert.Equal(4, other);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("routine broke"));
    }

    [Fact]
    public void Routines_resume_after_frame_callbacks_and_before_late_ones_and_end_of_frame_waits_after_the_gui()
    {
        using var e = new EngineRig();
        var journal = new List<string>();
        var p = e.Make().Add<Probe>();
        p.Journal = journal;
        IEnumerator Body()
        {
            yield return null;
            journal.Add("routine");
            yield return Wait.EndOfFrame;
            journal.Add("end-of-frame");
        }
        p.StartRoutine(Body());
        e.Step();
        // One frame holds the whole sequence. The null wait was begun before the frame, so it ends
        // between the Frame and Late callbacks; EndOfFrame then resumes later in that same frame,
        // once the GUI pass is over.
        Assert.Equal(["p:Start", "p:Fixed", "p:Frame", "routine", "p:Late", "p:Gui", "end-of-frame"], journal);
    }

    [Theory]
    // the callback that starts the routine; a wait begun in a frame resumes in the next one
    [InlineData("Start")]
    [InlineData("Fixed")]
    [InlineData("Frame")]
    [InlineData("Late")]
    public void A_routine_started_from_a_callback_resumes_in_the_next_frame_not_the_same_one(string startedIn)
    {
        using var e = new EngineRig();
        var clock = e.Context.Clock;
        var log = new List<string>();
        var p = e.Make().Add<Probe>();
        var started = false;
        IEnumerator Body()
        {
            log.Add($"a{clock.FrameCount}");
            yield return null;
            log.Add($"b{clock.FrameCount}");
            // Even a condition that is already true takes one frame, so "c" comes in frame 3 and
            // not together with "b".
            yield return new WaitUntil(() => true);
            log.Add($"c{clock.FrameCount}");
        }
        p.OnCallback = (self, what) =>
        {
            // Callbacks such as Frame come again in each frame; the flag keeps a second routine
            // from starting and adding entries to the log.
            if (started || what != startedIn) return;
            started = true;
            self.StartRoutine(Body());
        };
        e.Step(4);
        // The callback runs in frame 1. Start, Fixed and Frame come before the point where
        // routines resume, so without the rule "b" would already appear in frame 1 for those
        // three.
        Assert.Equal(["a1", "b2", "c3"], log);
    }
}
