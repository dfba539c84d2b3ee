/*
 * Times spatial queries and a trigger pass on two separate worlds, a still 3D one and a 2D one
 * whose circles move. Setup fills both from one seeded generator and refuses to go on if the
 * compared methods disagree on hits or pair counts. The 3D benchmarks share one space and choose
 * the method through its UseBroadPhase flag, set before each batch. The 2D ones first move the
 * circles, so that cost is part of all three timings, and then count touching pairs; the two
 * hand-written loops share scratch arrays.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Engine.Core;
using Engine.Physics;

/// <summary>
/// 3D queries through the bounding-volume tree against the same space testing every collider
/// (the same shape tests, one loop: the baseline), over 1,000 boxes (turned), spheres and
/// capsules: 10,000 rays and 1,000 capsule sweeps. And the 2D trigger pass over 1,000 moving
/// circle triggers against a loop that finds and tests the same candidate pairs by the same sweep
/// along X and only tests their overlaps (no contact records, no callbacks); a loop over every
/// pair is shown beside it. Setup checks that the tree and the full loop agree on every query.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PhysicsQueryBenchmarks
{
    private const int Colliders = 1000;
    private const int Rays = 10_000;
    private const int Sweeps = 1000;
    private const int Triggers = 1000;
    /// <summary>
    /// A power of two, exact in a float, so the products with whole ticks in MoveTriggers carry no
    /// rounding error.
    /// </summary>
    private const float Step = 1f / 64f;

    private EngineContext _world3D = null!;
    private PhysicsSpace _space = null!;
    private readonly Vector3[] _rayOrigin = new Vector3[Rays];
    private readonly Vector3[] _rayDir = new Vector3[Rays];
    private readonly Vector3[] _sweepA = new Vector3[Sweeps];
    private readonly Vector3[] _sweepB = new Vector3[Sweeps];
    private readonly Vector3[] _sweepDir = new Vector3[Sweeps];

    private EngineContext _world2D = null!;
    private Transform[] _movers = [];
    private Vector2[] _start = [];
    private Vector2[] _velocity = [];
    private float[] _radius = [];
    private readonly float[] _x = new float[Triggers];
    private readonly float[] _y = new float[Triggers];
    private readonly float[] _keys = new float[Triggers];
    private readonly int[] _order = new int[Triggers];
    /// <summary>
    /// Ticks since setup. It stays 0 while Setup compares the counts, so those checks see the
    /// circles at their start positions.
    /// </summary>
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(20261226);
        // R and V draw from the same generator, V three times for X, Y and Z. Adding, removing or
        // reordering a call changes every value drawn after it, and so the scene and its hit
        // counts.
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        Vector3 V(float lo, float hi) => new(R(lo, hi), R(lo, hi), R(lo, hi));

        _world3D = new EngineContext();
        using (_world3D.MakeCurrent())
        {
            for (var i = 0; i < Colliders; i++)
            {
                var o = _world3D.World.Create("c" + i);
                o.Transform.Position = V(-50, 50);
                o.Transform.EulerAngles = V(0, 360);
                // Shapes take turns by index: 1,000 colliders come to 334 boxes, 333 spheres and
                // 333 capsules.
                switch (i % 3)
                {
                    case 0: o.Add<BoxCollider3D>().Size = V(0.5f, 3f); break;
                    case 1: o.Add<SphereCollider3D>().Radius = R(0.25f, 1.5f); break;
                    default:
                        var c = o.Add<CapsuleCollider3D>();
                        c.Radius = R(0.25f, 1f);
                        c.Height = R(1f, 4f);
                        break;
                }
            }
        }
        _space = PhysicsSpace.Of(_world3D);
        for (var i = 0; i < Rays; i++)
        {
            _rayOrigin[i] = V(-60, 60);
            // With the small offset a draw of exactly (0, 0, 0) still gives a unit vector;
            // normalising zero would give NaN.
            _rayDir[i] = Vector3.Normalize(V(-1, 1) + new Vector3(1e-3f));
        }
        for (var i = 0; i < Sweeps; i++)
        {
            _sweepA[i] = V(-55, 55);
            // The second end of the capsule's segment lies at most 1 from the first on each axis,
            // so the capsules are short and point in varied directions.
            _sweepB[i] = _sweepA[i] + V(-1, 1);
            _sweepDir[i] = Vector3.Normalize(V(-1, 1) + new Vector3(1e-3f));
        }
        CheckAgreement();

        _world2D = new EngineContext();
        // The clock's fixed step equals the time passed to Step, here and in the trigger
        // benchmark, so that one call stands for one fixed step. Change both together.
        _world2D.Clock.FixedStep = Step;
        _movers = new Transform[Triggers];
        _start = new Vector2[Triggers];
        _velocity = new Vector2[Triggers];
        _radius = new float[Triggers];
        using (_world2D.MakeCurrent())
        {
            for (var i = 0; i < Triggers; i++)
            {
                var o = _world2D.World.Create("t" + i);
                _start[i] = new Vector2(R(-100, 100), R(-100, 100));
                _velocity[i] = new Vector2(R(-20, 20), R(-20, 20));
                _radius[i] = R(0.5f, 2f);
                o.Transform.Position = new Vector3(_start[i], 0);
                var c = o.Add<CircleCollider2D>();
                c.Radius = _radius[i];
                c.IsTrigger = true;
                _movers[i] = o.Transform;
            }
            _world2D.Step(Step); // starts and the first pass
        }
        // The count comes from the step just made, and nothing has moved since, so the loop below
        // sees the same positions as the pass did.
        var contacts = PhysicsSpace.Of(_world2D).ContactCount;
        var pairs = SweepOverlaps();
        if (contacts != pairs) throw new InvalidOperationException($"trigger pass found {contacts} pairs, the loop {pairs}");
        // Both loops use the same final distance test, so equal counts show that the sweep's early
        // exits drop no touching pair in this scene.
        if (pairs != AllPairOverlaps()) throw new InvalidOperationException("the sweep and the all-pairs loop disagree");
        Console.WriteLine($"// {pairs} touching trigger pairs at the start");
    }

    /// <summary>
    /// Asks every query twice, with the flag off and then on, using the same lengths and radius as
    /// the timed loops; keep them in step, or the check no longer covers what is measured.
    /// </summary>
    private void CheckAgreement()
    {
        int rayHits = 0, sweepHits = 0;
        for (var i = 0; i < Rays; i++)
        {
            _space.UseBroadPhase = false;
            var a = _space.TryRay3D(_rayOrigin[i], _rayDir[i], out var ha, 50f);
            _space.UseBroadPhase = true;
            var b = _space.TryRay3D(_rayOrigin[i], _rayDir[i], out var hb, 50f);
            // When both miss, the hit values are not compared. Distances must match exactly,
            // without a tolerance, whereas the sweeps below compare just the collider.
            if (a != b || (a && (ha.Collider != hb.Collider || ha.Distance != hb.Distance)))
                throw new InvalidOperationException($"ray {i}: full loop {ha}, tree {hb}");
            if (a) rayHits++;
        }
        for (var i = 0; i < Sweeps; i++)
        {
            _space.UseBroadPhase = false;
            var a = _space.TryCapsuleCast3D(_sweepA[i], _sweepB[i], 0.5f, _sweepDir[i], out var ha, 20f);
            _space.UseBroadPhase = true;
            var b = _space.TryCapsuleCast3D(_sweepA[i], _sweepB[i], 0.5f, _sweepDir[i], out var hb, 20f);
            if (a != b || (a && ha.Collider != hb.Collider))
                throw new InvalidOperationException($"sweep {i}: full loop {ha}, tree {hb}");
            if (a) sweepHits++;
        }
        Console.WriteLine($"// {rayHits} of {Rays} rays and {sweepHits} of {Sweeps} capsule sweeps hit");
    }

    // ---- 3D rays ----

    [Benchmark(Baseline = true, OperationsPerInvoke = Rays), BenchmarkCategory("Rays")]
    public float RaysTestingEveryCollider() => CastRays(broadPhase: false);

    [Benchmark(OperationsPerInvoke = Rays), BenchmarkCategory("Rays")]
    public float RaysThroughTheTree() => CastRays(broadPhase: true);

    private float CastRays(bool broadPhase)
    {
        // The flag lives on the shared space and keeps its last value, so each batch sets it
        // rather than rely on what ran before.
        _space.UseBroadPhase = broadPhase;
        var sum = 0f;
        // Misses add nothing. The returned sum makes the loop's result used, so the queries can't
        // be discarded as dead work.
        for (var i = 0; i < Rays; i++)
            if (_space.TryRay3D(_rayOrigin[i], _rayDir[i], out var hit, 50f)) sum += hit.Distance;
        return sum;
    }

    // ---- 3D capsule sweeps ----

    [Benchmark(Baseline = true, OperationsPerInvoke = Sweeps), BenchmarkCategory("Capsules")]
    public float CapsulesTestingEveryCollider() => CastCapsules(broadPhase: false);

    [Benchmark(OperationsPerInvoke = Sweeps), BenchmarkCategory("Capsules")]
    public float CapsulesThroughTheTree() => CastCapsules(broadPhase: true);

    private float CastCapsules(bool broadPhase)
    {
        _space.UseBroadPhase = broadPhase;
        var sum = 0f;
        for (var i = 0; i < Sweeps; i++)
            if (_space.TryCapsuleCast3D(_sweepA[i], _sweepB[i], 0.5f, _sweepDir[i], out var hit, 20f)) sum += hit.Distance;
        return sum;
    }

    // ---- 2D triggers: one fixed step each, the triggers moved first ----

    private void MoveTriggers()
    {
        _tick++;
        // Time runs from 0 to 255 / 64 = 3.98 and then starts again, so the circles jump back
        // every 256 ticks instead of drifting apart for good. Positions are worked out from the
        // start, not added up, so errors don't build up.
        var t = (_tick % 256) * Step;
        for (var i = 0; i < Triggers; i++) _movers[i].Position = new Vector3(_start[i] + _velocity[i] * t, 0);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Triggers")]
    public int OverlapsOfTheSweptPairs()
    {
        MoveTriggers();
        return SweepOverlaps();
    }

    [Benchmark, BenchmarkCategory("Triggers")]
    public int OverlapsOfEveryPair()
    {
        MoveTriggers();
        return AllPairOverlaps();
    }

    [Benchmark, BenchmarkCategory("Triggers")]
    public int TriggerPassInAFixedStep()
    {
        // Moving comes before the step, so the pass works on the new positions and the contact
        // count read afterwards belongs to them.
        MoveTriggers();
        using (_world2D.MakeCurrent()) _world2D.Step(Step);
        return PhysicsSpace.Of(_world2D).ContactCount;
    }

    /// <summary>Reads each circle's world centre, as the pass does, sorts by left edge and tests the pairs whose boxes meet.</summary>
    private int SweepOverlaps()
    {
        for (var i = 0; i < Triggers; i++)
        {
            var p = _movers[i].Position;
            _x[i] = p.X;
            _y[i] = p.Y;
            // Keys and order are refilled on every call because the sort below rearranges both.
            _keys[i] = p.X - _radius[i];
            _order[i] = i;
        }
        // Sorts the left edges and carries the indices along: afterwards _order[a] is the circle
        // with the a-th smallest left edge. _x, _y and _radius stay in index order.
        Array.Sort(_keys, _order);
        var touching = 0;
        for (var a = 0; a < Triggers; a++)
        {
            var i = _order[a];
            var right = _x[i] + _radius[i];
            for (var b = a + 1; b < Triggers; b++)
            {
                var j = _order[b];
                // Later circles start no further left, so once one begins beyond this right edge
                // the rest do too. A circle at x = 0 with radius 1 ends at 1; a next one at x = 3
                // with radius 1.5 starts at 1.5 and ends the inner loop.
                if (_x[j] - _radius[j] > right) break;
                var r = _radius[i] + _radius[j];
                // A gap in Y larger than both radii together already rules out contact.
                if (MathF.Abs(_y[i] - _y[j]) > r) continue;
                var dx = _x[i] - _x[j];
                var dy = _y[i] - _y[j];
                // Comparing squares avoids a square root, and the equal case counts as touching:
                // centres 3 and 4 apart with radii 2 and 3 give 25 <= 25.
                if (dx * dx + dy * dy <= r * r) touching++;
            }
        }
        return touching;
    }

    /// <summary>
    /// Tests all 1000 * 999 / 2 = 499,500 pairs; starting j at i + 1 takes each pair once and never
    /// a circle with itself. It reads the positions afresh and needs nothing left behind by
    /// SweepOverlaps.
    /// </summary>
    private int AllPairOverlaps()
    {
        for (var i = 0; i < Triggers; i++)
        {
            var p = _movers[i].Position;
            _x[i] = p.X;
            _y[i] = p.Y;
        }
        var touching = 0;
        for (var i = 0; i < Triggers; i++)
            for (var j = i + 1; j < Triggers; j++)
            {
                var r = _radius[i] + _radius[j];
                var dx = _x[i] - _x[j];
                var dy = _y[i] - _y[j];
                if (dx * dx + dy * dy <= r * r) touching++;
            }
        return touching;
    }
}
