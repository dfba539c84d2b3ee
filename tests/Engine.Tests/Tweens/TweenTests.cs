/*
 * Checks the tween system by ticking it with chosen time steps and comparing the values the tweens
 * leave behind. Tests that own a TweenSystem call Tick by hand with the scaled and the real time
 * of a frame, while one test goes through the engine's own step. Step sizes are chosen so that a
 * tween stands at a fraction known beforehand. Looping, delays, reuse, killing, callbacks that
 * start more tweens, and allocation are covered. The collection attribute keeps xUnit from running
 * this class alongside others in the same collection.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

[Collection(Engine.Tests.UI.LogSensitive.Name)]
public class TweenTests
{
    /// <summary>
    /// The smallest thing a colour tween can drive. It starts opaque white, which the fade test
    /// relies on for its expected result.
    /// </summary>
    private sealed class Swatch : IColored
    {
        public Color Color { get; set; } = Color.white;
    }

    private sealed class Group : IFaded
    {
        public float Alpha { get; set; } = 1;
    }

    /// <summary>
    /// A row is ease, time and expected value. An out curve mirrors its in curve, as in OutCubic at
    /// 0.5: 1 - 0.5^3 = 0.875. An in-out curve is the in curve at half size followed by the out
    /// curve: InOutQuad at 0.25 is half of InQuad at 0.5, or 0.125.
    /// </summary>
    public static TheoryData<Ease, float, float> ClosedForms => new()
    {
        { Ease.Linear, 0.3f, 0.3f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InQuart, 0.5f, 0.0625f },
        { Ease.OutQuart, 0.5f, 0.9375f },
        { Ease.InOutQuart, 0.75f, 0.96875f },
        { Ease.InSine, 0.5f, 1f - MathF.Sqrt(0.5f) },
        { Ease.OutSine, 0.5f, MathF.Sqrt(0.5f) },
        { Ease.InOutSine, 0.5f, 0.5f },
        { Ease.InExpo, 0.5f, 0.03125f },
        { Ease.OutExpo, 0.5f, 0.96875f },
        { Ease.InOutExpo, 0.25f, 0.015625f },
        // Back: (s + 1) t^3 - s t^2 with s = 1.70158 dips below zero first.
        { Ease.InBack, 0.5f, 2.70158f * 0.125f - 1.70158f * 0.25f },
        { Ease.OutBack, 0.5f, 1f - (2.70158f * 0.125f - 1.70158f * 0.25f) },
        // Elastic out at 0.5: 2^-5 sin(4.25 * 2pi/3) + 1, and sin(8.5pi/3) = 0.5.
        { Ease.OutElastic, 0.5f, 1.015625f },
        { Ease.InElastic, 0.5f, -0.015625f },
        { Ease.OutBounce, 1f / 2.75f, 1f },
        { Ease.OutBounce, 0.5f, 7.5625f * (0.5f - 1.5f / 2.75f) * (0.5f - 1.5f / 2.75f) + 0.75f },
        { Ease.InBounce, 0.5f, 1f - (7.5625f * (0.5f - 1.5f / 2.75f) * (0.5f - 1.5f / 2.75f) + 0.75f) },
        { Ease.InOutBounce, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(ClosedForms))]
    public void Eases_follow_their_closed_forms(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Eases.Evaluate(ease, t), 4);

    /// <summary>
    /// Taken from the enum itself, so a newly added ease is tested for its end points without a
    /// change here.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_ends_at_one_and_is_clamped_outside(Ease ease)
    {
        // The ends are compared exactly, without a tolerance, so that a finished tween leaves
        // precisely its target value.
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        Assert.Equal(0f, Eases.Evaluate(ease, -2f));
        Assert.Equal(1f, Eases.Evaluate(ease, 3f));
        // Close to the ends the curve is close to the ends: no jump.
        Assert.InRange(Eases.Evaluate(ease, 0.999f), 0.9f, 1.1f);
        Assert.InRange(Eases.Evaluate(ease, 0.001f), -0.1f, 0.1f);
    }

    [Fact]
    public void A_position_tween_steps_through_its_values_and_completes_once()
    {
        using var e = new EngineRig();
        var sys = new TweenSystem();
        var t = e.Make().Transform;
        var done = 0;
        sys.Move(t, new Vector3(4, 0, 0), 1f).OnComplete(() => done++);

        var seen = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            // A quarter second moves the object by one unit. The fourth tick ends the tween, and
            // the two after it must neither move the object nor call back again.
            sys.Tick(0.25f, 0.25f);
            seen.Add(t.Position.X);
        }

        Assert.Equal([1f, 2f, 3f, 4f, 4f, 4f], seen);
        Assert.Equal(1, done);
        Assert.Equal(0, sys.RunningCount);
    }

    // (loops, mode, elapsed) -> value of a 0..1 float over 1 s, linear.
    public static TheoryData<int, LoopMode, float, float, bool> LoopCases => new()
    {
        { 1, LoopMode.Restart, 0.25f, 0.25f, true },
        { 1, LoopMode.Restart, 1.5f, 1f, false },
        { 3, LoopMode.Restart, 2.25f, 0.25f, true },
        { 3, LoopMode.Restart, 3.5f, 1f, false },
        { 2, LoopMode.Yoyo, 1.25f, 0.75f, true },
        { 2, LoopMode.Yoyo, 2.5f, 0f, false },
        { 3, LoopMode.Yoyo, 3.5f, 1f, false },
        { -1, LoopMode.Yoyo, 101.25f, 0.75f, true },
        { -1, LoopMode.Restart, 100.5f, 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_restart_or_go_back_and_forth(int loops, LoopMode mode, float elapsed, float expected, bool running)
    {
        var sys = new TweenSystem();
        // NaN as the start value makes the comparison fail if the setter is not called at all.
        var value = float.NaN;
        var tween = sys.Float(v => value = v, 0, 1, 1f).SetLoops(loops, mode);
        // In quarter-second frames, so no frame lands on a rounding edge.
        for (var left = elapsed; left > 0; left -= 0.25f) sys.Tick(MathF.Min(0.25f, left), 0);

        // A yoyo runs its odd laps backwards. With 1.25 s elapsed the second lap is a quarter
        // done, so the value is 1 - 0.25 = 0.75. Two laps therefore finish at 0 and three at 1.
        // With -1 loops the tween does not end: after 101.25 s it is again on a backward lap, at
        // 0.75.
        Assert.Equal(expected, value, 4);
        Assert.Equal(running, tween.IsRunning);
    }

    [Fact]
    public void A_delay_holds_the_value_and_the_start_is_read_when_the_delay_ends()
    {
        using var e = new EngineRig();
        var sys = new TweenSystem();
        var t = e.Make().Transform;
        sys.MoveLocal(t, new Vector3(10, 0, 0), 1f).SetDelay(0.5f);

        sys.Tick(0.25f, 0.25f);
        Assert.Equal(0f, t.LocalPosition.X);
        // The delay ends with the second tick, and 6 is then taken as the start. Half a second
        // later the value is 6 + (10 - 6) * 0.5 = 8; a start read when the tween was made would
        // give 5.
        t.LocalPosition = new Vector3(6, 0, 0); // moved by someone else during the delay
        sys.Tick(0.25f, 0.25f);
        sys.Tick(0.5f, 0.5f);

        Assert.Equal(8f, t.LocalPosition.X, 4);
    }

    [Fact]
    public void A_time_scale_independent_tween_runs_on_real_time()
    {
        var sys = new TweenSystem();
        float scaled = 0, real = 0;
        sys.Float(v => scaled = v, 0, 1, 1f);
        sys.Float(v => real = v, 0, 1, 1f).SetIgnoreTimeScale();

        // Tick takes the scaled time first and the real time second. The first tween gets no time
        // and stays at 0, while the second is half done.
        sys.Tick(0f, 0.5f); // the clock's scale is 0

        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, real);
    }

    [Fact]
    public void The_engine_ticks_tweens_once_per_frame_with_the_scaled_clock()
    {
        using var e = new EngineRig(delta: 0.25f);
        var t = e.Make().Transform;
        Tweening.Move(t, new Vector3(0, 8, 0), 1f);
        // A frame of 0.25 s covers a quarter of 8 units, so Y is 2. At half clock scale the next
        // frame counts as 0.125 s and adds one unit more.
        e.Step();
        Assert.Equal(2f, t.Position.Y, 4);
        e.Context.Clock.Scale = 0.5f;
        e.Step();
        Assert.Equal(3f, t.Position.Y, 4);
    }

    [Fact]
    public void Restarting_a_kind_on_the_same_target_reuses_the_tween_from_where_it_is()
    {
        using var e = new EngineRig();
        var sys = new TweenSystem();
        var t = e.Make().Transform;
        var first = sys.Scale(t, 2f, 1f);
        sys.Tick(0.5f, 0.5f); // scale 1.5
        // Same target and same kind, so the running tween is aimed anew from its present 1.5
        // towards 0, and half a second brings it to 0.75. The move is another kind and gets a
        // tween of its own, which makes two running.
        var second = sys.Scale(t, 0f, 1f);
        var other = sys.Move(t, Vector3.One, 1f);
        sys.Tick(0.5f, 0.5f);

        Assert.Same(first, second);
        Assert.NotSame(first, other);
        Assert.Equal(2, sys.RunningCount);
        Assert.Equal(0.75f, t.LocalScale.X, 4);
    }

    [Fact]
    public void Kill_by_target_stops_all_its_kinds_and_only_a_completing_kill_calls_back()
    {
        using var e = new EngineRig();
        var sys = new TweenSystem();
        var a = e.Make().Transform;
        var b = e.Make().Transform;
        var calls = new List<string>();
        sys.Move(a, new Vector3(2, 0, 0), 1f).OnComplete(() => calls.Add("a-move"));
        sys.Scale(a, 3f, 1f).OnComplete(() => calls.Add("a-scale"));
        sys.Scale(b, 3f, 1f).OnComplete(() => calls.Add("b-scale"));
        sys.Tick(0.5f, 0.5f);

        // Kill returns how many tweens it stopped: two kinds on a, one on b. A completing kill
        // also puts the target at its end value and calls back, which is why b stands at 3 while a
        // stays halfway.
        Assert.Equal(2, sys.Kill(a));
        Assert.Equal(1, sys.Kill(b, complete: true));
        sys.Tick(1f, 1f);

        Assert.Equal(["b-scale"], calls);
        Assert.Equal(1f, a.Position.X, 4); // left where it was
        Assert.Equal(3f, b.LocalScale.X);
        Assert.Equal(0, sys.RunningCount);
    }

    /// <summary>
    /// NaN compares false with every number, so a plain test for zero or less would let it through;
    /// it has to be caught along with the negative values.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void A_duration_that_is_not_positive_finishes_at_the_first_tick(float duration)
    {
        var sys = new TweenSystem();
        var swatch = new Swatch();
        var done = 0;
        var tween = sys.Tint(swatch, Color.red, duration).OnComplete(() => done++);
        sys.Tick(0.01f, 0.01f);

        Assert.Equal(Color.red, swatch.Color);
        Assert.False(tween.IsRunning);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Colour_and_alpha_tweens_drive_coloured_things_and_groups()
    {
        var sys = new TweenSystem();
        var swatch = new Swatch { Color = new Color(0, 0, 0, 1) };
        var faded = new Swatch();
        var group = new Group();
        // A tint moves all four channels, alpha included, from (0, 0, 0, 1) halfway to (1, 0.5, 0,
        // 0). A fade of a coloured thing leaves its colour alone and moves alpha, and on a group
        // it drives Alpha from 1 to 0.75. A target that is neither is refused with an
        // ArgumentException.
        sys.Tint(swatch, new Color(1, 0.5f, 0, 0), 1f);
        sys.Fade(faded, 0f, 1f);
        sys.Fade(group, 0.5f, 1f);
        sys.Tick(0.5f, 0.5f);

        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), swatch.Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), faded.Color);
        Assert.Equal(0.75f, group.Alpha);
        Assert.Throws<ArgumentException>(() => sys.Fade(new object(), 0, 1));
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_quietly()
    {
        using var e = new EngineRig();
        var sys = new TweenSystem();
        var obj = e.Make();
        var done = 0;
        sys.Move(obj.Transform, Vector3.One, 1f).OnComplete(() => done++);
        SceneObject.Destroy(obj);
        // The tick is longer than the whole tween, so one still bound to a living target would
        // have completed and raised done.
        sys.Tick(2f, 2f);

        Assert.Equal(0, sys.RunningCount);
        Assert.Equal(0, done);
    }

    [Fact]
    public void A_completion_callback_may_restart_its_own_tween_and_a_failing_one_stops_nothing_else()
    {
        using var e = new EngineRig();
        var sys = new TweenSystem();
        var t = e.Make().Transform;
        var laps = 0;
        // Starts the next lap from inside the callback of the one that just ended. A lap takes
        // four ticks of 0.25 s, so twelve ticks give three laps, and the lap started by the last
        // callback is still running at the end.
        void Lap() => sys.MoveLocal(t, new Vector3(laps % 2 == 0 ? 0 : 1, 0, 0), 1f).OnComplete(() => { laps++; Lap(); });
        sys.MoveLocal(t, Vector3.UnitX, 1f).OnComplete(() => { laps++; Lap(); });
        var other = 0f;
        // This setter throws when called. Its tween drops out of the running list, while the tween
        // added after it still reaches 3 / 4 = 0.75; that one and the current lap are the two
        // left.
        sys.Float(_ => throw new InvalidOperationException("broken"), 0, 1, 1f);
        sys.Float(v => other = v, 0, 1, 4f);

        for (var i = 0; i < 12; i++) sys.Tick(0.25f, 0.25f);

        Assert.Equal(3, laps);
        Assert.Equal(0.75f, other);
        Assert.Equal(2, sys.RunningCount);
    }

    // Tweens started from inside a frame (a completion callback or a setter) can outgrow the
    // running list's storage mid-frame: the tweens after them must still move from where they were.
    public static TheoryData<string> StartedMidFrame => ["from a completion callback", "from a setter"];

    [Theory]
    [MemberData(nameof(StartedMidFrame))]
    public void Tweens_started_during_a_frame_leave_the_others_running_right(string where)
    {
        using var e = new EngineRig();
        var sys = new TweenSystem();
        // Two hundred new tweens are meant to outgrow the list while a tick is going through it.
        var many = Enumerable.Range(0, 200).Select(_ => e.Make().Transform).ToArray();
        void StartMany() { foreach (var m in many) sys.Move(m, Vector3.One, 10f); }
        var started = false;
        var completed = 0;
        // A short tween that starts them as it ends, in its callback or in its last setter call.
        if (where == "from a completion callback") sys.Float(_ => { }, 0, 1, 0.1f).OnComplete(() => { completed++; StartMany(); });
        else sys.Float(v => { if (v == 1 && !started) { started = true; StartMany(); } }, 0, 1, 0.1f).OnComplete(() => completed++);
        var after = e.Make().Transform;
        sys.MoveLocal(after, new Vector3(8, 0, 0), 1f);

        for (var i = 1; i <= 4; i++)
        {
            // The 0.1 s tween ends within the first tick and starts the many. The tween behind it
            // in the list must still advance by 8 * 0.125 = 1 a tick, whatever happens to the
            // list's storage.
            sys.Tick(0.125f, 0.125f);
            Assert.Equal(i, after.LocalPosition.X, 4);
        }
        Assert.Equal(1, completed);
        Assert.Equal(201, sys.RunningCount);
        // Tweens started during a tick first move in the next one: three ticks of 0.125 s out of
        // 10 s give 0.0375 on each axis.
        Assert.Equal(new Vector3(0.0375f), many[0].Position, new Vector3Comparer());
    }

    [Fact]
    public void A_completing_kill_whose_callback_starts_tweens_stops_only_what_ran()
    {
        using var e = new EngineRig();
        var sys = new TweenSystem();
        var t = e.Make().Transform;
        var other = e.Make().Transform;
        sys.Move(t, new Vector3(2, 0, 0), 1f).OnComplete(() => sys.Move(other, Vector3.One, 1f));
        sys.Scale(t, 3f, 1f).OnComplete(() => sys.Move(t, new Vector3(5, 0, 0), 1f));

        // Two tweens ran on t when the kill began, so 2 is the count even though a callback starts
        // another on t. That new tween has had no tick yet, so t still stands at the killed move's
        // end value.
        Assert.Equal(2, sys.Kill(t, complete: true));
        Assert.Equal(new Vector3(2, 0, 0), t.Position);
        Assert.Equal(new Vector3(3), t.LocalScale);
        // The callbacks' tweens run: the one on the killed target too, as it was started after the kill.
        Assert.True(sys.IsTweening(other));
        Assert.NotNull(sys.Find(t, TweenKind.Position));
    }

    [Fact]
    public void A_delay_changed_while_waiting_moves_the_start_and_a_finished_tween_keeps_its_time()
    {
        var sys = new TweenSystem();
        var value = float.NaN;
        // Elapsed counts from the start of the wait, not of the run. After two ticks it is 1.0,
        // and with the delay cut to 0.25 the run is at 0.75.
        var tween = sys.Float(v => value = v, 0, 1, 1f).SetDelay(1f);
        sys.Tick(0.5f, 0.5f);
        tween.SetDelay(0.25f); // the wait is already over: the run is a quarter in
        sys.Tick(0.5f, 0.5f);
        Assert.Equal(0.75f, value, 4);
        Assert.Equal(1.0, tween.Elapsed, 4);

        // This tick brings Elapsed to 1.5, past the end at 0.25 + 1 = 1.25. The next one no longer
        // reaches the tween, so Elapsed stays at 1.5.
        sys.Tick(0.5f, 0.5f);
        sys.Tick(0.5f, 0.5f); // done at the tick before, and out of the running list by now
        Assert.False(tween.IsRunning);
        Assert.Equal(1f, value);
        Assert.Equal(1.5, tween.Elapsed, 4);
    }

    [Fact]
    public void Running_and_restarting_tweens_allocate_nothing_per_frame()
    {
        using var e = new EngineRig();
        var sys = new TweenSystem();
        var ts = Enumerable.Range(0, 100).Select(_ => e.Make().Transform).ToArray();
        foreach (var t in ts) sys.Move(t, Vector3.One, 100f).SetEase(Ease.OutCubic);
        // One tick before measuring, so that one-time costs of the first tick are not counted.
        sys.Tick(0.01f, 0.01f);

        // The counter is kept per thread, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            sys.Tick(0.01f, 0.01f);
            sys.Scale(ts[i], 2f, 1f); // the first round makes them; later rounds must reuse
        }
        // The scale tweens last 1 s and are restarted after fifty ticks, which is 0.5 s, so they
        // are still running when asked for again. This round lets the reuse path settle; the round
        // after it is the one that must allocate nothing.
        for (var i = 0; i < 50; i++)
        {
            sys.Tick(0.01f, 0.01f);
            sys.Scale(ts[i], 3f, 1f);
        }
        var firstRound = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            sys.Tick(0.01f, 0.01f);
            sys.Scale(ts[i], 1f, 1f);
        }
        var after = GC.GetAllocatedBytesForCurrentThread();

        Assert.True(firstRound > before, "the first round of scale tweens had to be made");
        Assert.Equal(0, after - firstRound);
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal within the tolerance may have different hashes of their own,
        /// so one constant keeps the rule that equal values share a hash.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
