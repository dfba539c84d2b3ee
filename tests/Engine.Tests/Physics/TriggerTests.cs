/*
 * Checks the 2D trigger callbacks: who hears begin, continue and end, in what order and in which
 * fixed step. Components in the scene write to one shared journal, and Run drives the rig with a
 * StepScript that marks each step and then makes the change under test. The contact pass of a step
 * comes before that mark, so a change made at step k first shows in the entries just before the
 * mark of step k + 1. MovingTriggerTests counts callbacks instead, and compares them with counts
 * computed from the circles' paths.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Writes "self+other" on begin, "self=other" on continue, "self-other" on end.</summary>
public class ContactLog : Component
{
    public List<string>? Journal;

    protected override void OnTrigger2DBegin(Collider2D other) => Journal?.Add($"{Name}+{other.Owner.Name}");
    protected override void OnTrigger2DContinue(Collider2D other) => Journal?.Add($"{Name}={other.Owner.Name}");
    /// <summary>
    /// The other object may already be destroyed when the end arrives, so this relies on its Owner
    /// and Name still being readable then.
    /// </summary>
    protected override void OnTrigger2DEnd(Collider2D other) => Journal?.Add($"{Name}-{other.Owner.Name}");
}

/// <summary>Counts fixed steps, notes each in the journal, and runs a script at each.</summary>
public sealed class StepScript : Component
{
    public int Step;
    public List<string>? Journal;
    public Action<int>? At;

    /// <summary>
    /// The count goes up first, so At receives 1 at the first step. The mark is written before At
    /// runs, so whatever the script causes is logged after it.
    /// </summary>
    protected override void OnFixedStep()
    {
        Step++;
        Journal?.Add($"step{Step}");
        At?.Invoke(Step);
    }
}

public sealed class TriggerTests : IDisposable
{
    private readonly EngineRig _e = new();
    private readonly List<string> _journal = [];

    public void Dispose() => _e.Dispose();

    private T Shape<T>(string name, Vector2 position, bool trigger, bool log = true) where T : Collider2D, new()
    {
        var o = _e.Make(name);
        o.Transform.Position = new Vector3(position, 0);
        var c = o.Add<T>();
        c.IsTrigger = trigger;
        if (log) o.Add<ContactLog>().Journal = _journal;
        return c;
    }

    /// <summary>Runs fixed steps until <paramref name="steps"/> have passed; the journal up to and including that step's mark.</summary>
    private List<string> Run(int steps, Action<int> at)
    {
        var script = _e.Make("script").Add<StepScript>();
        script.Journal = _journal;
        script.At = at;
        Assert.True(_e.StepUntil(() => script.Step >= steps, 1000));
        // The rig may have run past the wanted step by the time the condition is checked, so later
        // entries are cut off to keep the expected lists exact.
        var end = _journal.IndexOf($"step{steps}");
        return _journal.Take(end + 1).ToList();
    }

    private static void Place(Component c, float x) => c.Transform.Position = new Vector3(x, 0, 0);

    [Fact]
    public void BeginContinueEndAcrossFixedSteps()
    {
        Shape<BoxCollider2D>("zone", Vector2.Zero, trigger: true);
        var ball = Shape<CircleCollider2D>("ball", new Vector2(5, 0), trigger: false);

        var seen = Run(5, step =>
        {
            if (step == 1) Place(ball, 0.9f);  // the circle's edge reaches into the box
            // The pass of step 3 ran before this move and still reported a continue; the end
            // follows in step 4, once, and step 5 is silent.
            if (step == 3) Place(ball, 5f);
        });

        Assert.Equal(
        [
            "step1",
            "zone+ball", "ball+zone", "step2",
            "zone=ball", "ball=zone", "step3",
            "zone-ball", "ball-zone", "step4",
            "step5",
        ], seen);
        Assert.Equal(0, PhysicsSpace.Of(_e.Context).ContactCount);
    }

    [Fact]
    public void TwoSolidCollidersNeverReport()
    {
        Shape<BoxCollider2D>("a", Vector2.Zero, trigger: false);
        Shape<CircleCollider2D>("b", Vector2.Zero, trigger: false);
        Assert.Equal(["step1", "step2", "step3"], Run(3, _ => { }));
    }

    [Fact]
    public void TwoTriggersReportOncePerStep()
    {
        Shape<CircleCollider2D>("a", Vector2.Zero, trigger: true);
        Shape<CircleCollider2D>("b", new Vector2(0.5f, 0), trigger: true);
        // Either trigger alone would make the pair count, yet with two of them each side still
        // hears one call per step, not two.
        Assert.Equal(["a+b", "b+a", "step1", "a=b", "b=a", "step2"], Run(2, _ => { }));
    }

    [Fact]
    public void CollidersOnOneObjectDoNotTouchEachOther()
    {
        var a = Shape<BoxCollider2D>("a", Vector2.Zero, trigger: true);
        a.Owner.Add<CircleCollider2D>();
        Assert.Equal(["step1", "step2"], Run(2, _ => { }));
    }

    /// <summary>
    /// Each tail holds the entries after the mark of step 2, where the change is made. The bare
    /// step4 shows that the end is not repeated. Deactivating an object works like destroying it
    /// here: only the zone hears the end.
    /// </summary>
    public static TheoryData<string, string[]> Endings() => new()
    {
        // The destroyed side hears nothing; the survivor hears the end once.
        { "destroy object", ["zone-ball", "step3", "step4"] },
        // The object survives without its collider, so both hear it.
        { "destroy collider", ["zone-ball", "ball-zone", "step3", "step4"] },
        { "deactivate", ["zone-ball", "step3", "step4"] },
        { "disable collider", ["zone-ball", "ball-zone", "step3", "step4"] },
        { "no longer a trigger", ["zone-ball", "ball-zone", "step3", "step4"] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void AContactEndsWhenASideGoesAway(string how, string[] tail)
    {
        var zone = Shape<BoxCollider2D>("zone", Vector2.Zero, trigger: true);
        var ball = Shape<CircleCollider2D>("ball", Vector2.Zero, trigger: false);
        var seen = Run(4, step =>
        {
            if (step != 2) return;
            switch (how)
            {
                case "destroy object": SceneObject.Destroy(ball.Owner); break;
                case "destroy collider": SceneObject.Destroy(ball); break;
                case "deactivate": ball.Owner.SetActive(false); break;
                case "disable collider": ball.Enabled = false; break;
                case "no longer a trigger": zone.IsTrigger = false; break;
            }
        });
        Assert.Equal(["zone+ball", "ball+zone", "step1", "zone=ball", "ball=zone", "step2", .. tail], seen);
    }

    [Fact]
    public void ReactivatingBeginsAgain()
    {
        Shape<BoxCollider2D>("zone", Vector2.Zero, trigger: true);
        var ball = Shape<CircleCollider2D>("ball", Vector2.Zero, trigger: false);
        var seen = Run(3, step =>
        {
            if (step == 1) ball.Owner.SetActive(false);
            if (step == 2) ball.Owner.SetActive(true);
        });
        // Coming back counts as a new contact, so both sides hear begin, not continue. The ball
        // has no end entry because it was inactive when the end was sent.
        Assert.Equal(["zone+ball", "ball+zone", "step1", "zone-ball", "step2", "zone+ball", "ball+zone", "step3"], seen);
    }

    [Fact]
    public void OnlyEnabledComponentsHearAndAFailingOneDoesNotStopTheOthers()
    {
        using var log = new CapturingSink();
        var zone = Shape<BoxCollider2D>("zone", Vector2.Zero, trigger: true, log: false);
        // Throwing is added before the logs, so an exception that escaped would keep the last log
        // from writing. The single zone+ball entry shows both that the failure was contained and
        // that the disabled log stayed silent.
        zone.Owner.Add<Throwing>();
        var quiet = zone.Owner.Add<ContactLog>();
        quiet.Journal = _journal;
        quiet.Enabled = false;
        zone.Owner.Add<ContactLog>().Journal = _journal;
        Shape<CircleCollider2D>("ball", Vector2.Zero, trigger: false, log: false);

        Assert.Equal(["zone+ball", "step1"], Run(1, _ => { }));
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("OnTrigger2DBegin of zone (Throwing) failed", StringComparison.Ordinal));
    }

    private sealed class Throwing : Component
    {
        protected override void OnTrigger2DBegin(Collider2D other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ACallbackMayDestroyWhatItTouches()
    {
        var zone = Shape<BoxCollider2D>("zone", Vector2.Zero, trigger: true);
        // Shape has already added the zone's log, so zone+a is written before the Eater destroys
        // a. The circles carry logs too, but are destroyed before their own turn, which is why
        // they have no begin entries.
        zone.Owner.Add<Eater>();
        var a = Shape<CircleCollider2D>("a", new Vector2(0.1f, 0), trigger: false);
        var b = Shape<CircleCollider2D>("b", new Vector2(-0.1f, 0), trigger: false);

        var seen = Run(3, _ => { });
        // Both were found before the first callback ran, so both begin in step 1 even though the
        // first callback already destroyed them; the ends go to the zone only.
        Assert.Equal(["zone+a", "zone+b", "step1", "zone-a", "zone-b", "step2", "step3"], seen);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
    }

    private sealed class Eater : Component
    {
        protected override void OnTrigger2DBegin(Collider2D other) => SceneObject.Destroy(other.Owner);
    }

    [Fact]
    public void QueriesAndStepsWorkWithoutAnyCollider()
    {
        var space = PhysicsSpace.Of(_e.Context);
        Assert.False(space.Ray2D(Vector2.Zero, Vector2.UnitX).IsHit);
        Assert.Null(space.Ray3D(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(["step1"], Run(1, _ => { }));
    }
}

/// <summary>Counts begins, continues and ends per other object.</summary>
public sealed class ContactCounter : Component
{
    public readonly Dictionary<string, (int Begin, int Stay, int End)> Counts = [];

    private void Add(Collider2D other, int b, int s, int e)
    {
        var key = other.Owner.Name;
        // The first contact with a name finds no entry and starts from (0, 0, 0). Names are the
        // key, so two objects sharing one would have their counts merged.
        var (cb, cs, ce) = Counts.GetValueOrDefault(key);
        Counts[key] = (cb + b, cs + s, ce + e);
    }

    protected override void OnTrigger2DBegin(Collider2D other) => Add(other, 1, 0, 0);
    protected override void OnTrigger2DContinue(Collider2D other) => Add(other, 0, 1, 0);
    protected override void OnTrigger2DEnd(Collider2D other) => Add(other, 0, 0, 1);
}

public sealed class MovingTriggerTests : IDisposable
{
    private readonly EngineRig _e = new(delta: 0.02f);

    public void Dispose() => _e.Dispose();

    [Fact]
    public void Enter_stay_and_exit_counts_of_many_moving_circles_match_their_distances()
    {
        // Circles on straight paths: whether two touch at a step is plain distance against the radii sum.
        var rng = new Random(7);
        const int count = 60;
        // Half of this is the moment of the jump, k = 20. A circle starting at x 4 with velocity
        // 0.5 is at 13.5 for k = 19, at -4 for k = 20 and at -4.5 for k = 21.
        const int steps = 40;
        var start = new Vector2[count];
        var velocity = new Vector2[count];
        var radius = new float[count];
        var trigger = new bool[count];
        var counters = new ContactCounter[count];
        var bodies = new CircleCollider2D[count];
        for (var i = 0; i < count; i++)
        {
            // Starts, velocities and radii are multiples of 0.5, 0.125 and 0.25, which float holds
            // exactly here, so no rounding of the positions can tip a pair that only just touches.
            start[i] = new Vector2(rng.Next(-20, 21), rng.Next(-20, 21)) * 0.5f;
            velocity[i] = new Vector2(rng.Next(-4, 5), rng.Next(-4, 5)) * 0.125f;
            radius[i] = 0.5f + rng.Next(0, 4) * 0.25f;
            trigger[i] = i % 3 != 0;
            var o = _e.Make("c" + i);
            o.Transform.Position = new Vector3(start[i], 0);
            bodies[i] = o.Add<CircleCollider2D>();
            bodies[i].Radius = radius[i];
            bodies[i].IsTrigger = trigger[i];
            counters[i] = o.Add<ContactCounter>();
        }
        // Halfway everything jumps to its mirror image and runs back: the pass's order from the
        // step before is then far from right and has to be sorted afresh.
        Vector2 At(int i, int k) => k < steps / 2 ? start[i] + velocity[i] * k : new Vector2(-start[i].X, start[i].Y) - velocity[i] * (k - steps / 2);
        var mover = _e.Make("mover").Add<StepScript>();
        // Step k's pass sees the positions set at the end of step k - 1.
        mover.At = k =>
        {
            for (var i = 0; i < count; i++) bodies[i].Transform.Position = new Vector3(At(i, k), 0);
        };
        Assert.True(_e.StepUntil(() => mover.Step >= steps, 1000));
        // The rig may stop later than step 40, so the expected counts use the steps that really
        // ran; for a larger k, At simply goes on along the second leg.
        var passes = mover.Step; // passes 1..passes saw positions 0..passes-1

        var expected = new Dictionary<(int, int), (int Begin, int Stay, int End)>();
        for (var i = 0; i < count; i++)
            for (var j = i + 1; j < count; j++)
            {
                if (!trigger[i] && !trigger[j]) continue;
                int b = 0, s = 0, e = 0;
                // Replays the pair with one flag for the step before: apart, touching, touching,
                // apart gives one begin, one continue and one end. A pair still touching at the
                // last pass has no end.
                var was = false;
                for (var k = 0; k < passes; k++)
                {
                    var d = Vector2.Distance(At(i, k), At(j, k));
                    var touch = d <= radius[i] + radius[j];
                    if (touch && !was) b++;
                    else if (touch) s++;
                    else if (was) e++;
                    was = touch;
                }
                if (b + s + e > 0) expected[(i, j)] = (b, s, e);
            }
        // Pairs that never meet match as plain zeros, so enough real contacts are required for the
        // comparison to mean something.
        Assert.True(expected.Count > 20, $"only {expected.Count} pairs ever touched");

        for (var i = 0; i < count; i++)
            for (var j = 0; j < count; j++)
            {
                if (i == j) continue;
                // Both sides of a pair are held to the same counts. A pair that never touched has
                // no entry in either table and both lookups give zeros, so a stray callback would
                // show as a difference.
                var want = expected.GetValueOrDefault((Math.Min(i, j), Math.Max(i, j)));
                Assert.Equal(want, counters[i].Counts.GetValueOrDefault("c" + j));
            }
    }
}
