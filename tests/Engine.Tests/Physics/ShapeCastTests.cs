/*
 * Compares ray, sphere, capsule and box casts with distances and normals worked out by hand, and
 * the tree search with a plain loop over the colliders. ShapeCastTests describes each cast as
 * data, Run sends it to the matching query, and the theory repeats it with UseBroadPhase off and
 * on. BroadPhaseAgreementTests has no known answers: it runs the same random query both ways and
 * demands the same result. No step runs between a change and a query, so the tree has to follow
 * moves, resizes and destruction by itself.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// Rays and sweeps against one small fixed scene, each expected value worked out by hand:
/// a floor whose top is y = 0, a ball, an upright capsule, a box turned 45 degrees, a box on the
/// ignore-ray-cast layer and a trigger box.
/// </summary>
public sealed class ShapeCastTests : IDisposable
{
    private static readonly float Root2 = MathF.Sqrt(2f);
    private readonly EngineRig _e = new();

    public ShapeCastTests()
    {
        Make<BoxCollider3D>("floor", new(0, -0.5f, 0), b => b.Size = new Vector3(20, 1, 20));
        Make<SphereCollider3D>("ball", new(5, 1, 0), s => s.Radius = 1f);
        // Height includes the round ends: with height 2 about y 1 the pillar spans y 0 to 2, and
        // its cap centres lie at y 0.5 and 1.5.
        Make<CapsuleCollider3D>("pillar", new(-5, 1, 0), c => { c.Radius = 0.5f; c.Height = 2f; });
        Make<BoxCollider3D>("turned", new(0, 1, 6), _ => { }, euler: new(0, 45, 0));
        Make<BoxCollider3D>("ignored", new(0, 1, -3), _ => { }, layer: LayerTable.IgnoreRaycast);
        Make<BoxCollider3D>("trigger", new(0, 1, -6), b => b.IsTrigger = true);
    }

    public void Dispose() => _e.Dispose();

    private void Make<T>(string name, Vector3 at, Action<T> set, Vector3? euler = null, int layer = 0) where T : Collider3D, new()
    {
        var o = _e.Make(name);
        o.Transform.Position = at;
        if (euler is { } r) o.Transform.EulerAngles = r;
        o.Layer = layer;
        set(o.Add<T>());
    }

    private static PhysicsSpace Space => PhysicsSpace.Current;

    /// <summary>
    /// What A, B and Size mean depends on Kind. A ray reads only A, its origin; a sphere takes A as
    /// centre and Size as radius; a capsule takes A and B as the ends of its inner segment and Size
    /// as radius; a box takes A as centre and B as half extents, and alone uses Euler.
    /// </summary>
    public sealed record Cast(string Kind, Vector3 A, Vector3 B, float Size, Vector3 Dir, float Max = float.PositiveInfinity,
        int Mask = LayerTable.DefaultRaycastMask, bool Triggers = true, Vector3? Euler = null);

    /// <summary>
    /// An unknown Kind throws, so a misspelt row fails loudly instead of passing as a miss.
    /// </summary>
    private static bool Run(Cast c, out RayHit hit)
    {
        var q = Rotations.FromEuler(c.Euler ?? Vector3.Zero);
        return c.Kind switch
        {
            "ray" => Space.TryRay3D(c.A, c.Dir, out hit, c.Max, c.Mask, c.Triggers),
            "sphere" => Space.TrySphereCast3D(c.A, c.Size, c.Dir, out hit, c.Max, c.Mask, c.Triggers),
            "capsule" => Space.TryCapsuleCast3D(c.A, c.B, c.Size, c.Dir, out hit, c.Max, c.Mask, c.Triggers),
            "box" => Space.TryBoxCast3D(c.A, c.B, q, c.Dir, out hit, c.Max, c.Mask, c.Triggers),
            _ => throw new ArgumentException(c.Kind),
        };
    }

    // name, cast, hit object (null: miss), distance, normal (null: not checked)
    public static TheoryData<string, Cast, string?, float, Vector3?> Cases()
    {
        var x = Vector3.UnitX;
        var y = Vector3.UnitY;
        var z = Vector3.UnitZ;
        // For the ball off the pillar's axis the radii add up to 1 and the centres are 0.5 apart
        // sideways, so they touch when the ball's centre is sqrt(1 - 0.25) above the cap centre at
        // y 1.5: 6 - 1.5 - 0.866 = 3.634. The turned falling box leads with an edge half a
        // diagonal, 0.707, below its centre, so it stops after 4.293. A sweep that starts in
        // overlap reports distance 0 with the normal opposite to its direction, while a ray from
        // inside reports nothing.
        return new()
        {
            { "ray into the ball", new("ray", new(5, 1, -5), default, 0, z), "ball", 4f, -z },
            { "ray into the pillar's side", new("ray", new(-5, 1, -5), default, 0, z), "pillar", 4.5f, -z },
            { "ray onto the pillar's top", new("ray", new(-5, 5, 0), default, 0, -y), "pillar", 3f, y },
            { "ray onto the turned box's edge", new("ray", new(0, 1, 0), default, 0, z), "turned", 6f - MathF.Sqrt(0.5f), null },
            { "ray onto the floor", new("ray", new(0, 5, 0), default, 0, -y), "floor", 5f, y },
            { "ray skips the ignored layer, hits the trigger", new("ray", new(0, 1, 0), default, 0, -z), "trigger", 5.5f, z },
            { "ray with the ignored layer in its mask", new("ray", new(0, 1, 0), default, 0, -z, Mask: -1), "ignored", 2.5f, z },
            { "ray without triggers", new("ray", new(0, 1, 0), default, 0, -z, Triggers: false), null, 0, null },
            { "ray up into nothing", new("ray", new(0, 1, 0), default, 0, y), null, 0, null },
            { "ray from inside the ball", new("ray", new(5, 1, 0), default, 0, x), null, 0, null },
            { "ray from inside the pillar", new("ray", new(-5, 1, 0), default, 0, z), null, 0, null },

            { "ball into the ball", new("sphere", new(5, 1, -5), default, 0.5f, z), "ball", 3.5f, -z },
            { "ball falls short", new("sphere", new(5, 1, -5), default, 0.5f, z, Max: 3.4f), null, 0, null },
            { "ball reaches exactly", new("sphere", new(5, 1, -5), default, 0.5f, z, Max: 3.5f), "ball", 3.5f, -z },
            { "ball starting inside", new("sphere", new(5, 1, 0), default, 0.1f, x), "ball", 0f, -x },
            { "ball off the pillar's axis lands on its top", new("sphere", new(-5, 6, -0.5f), default, 0.5f, -y), "pillar", 6f - 1.5f - MathF.Sqrt(0.75f), null },

            { "capsule into the ball", new("capsule", new(5, 0.75f, -5), new(5, 1.25f, -5), 0.25f, z), "ball", 3.75f, -z },
            { "lying capsule onto the floor", new("capsule", new(-1, 3, 8), new(1, 3, 8), 0.5f, -y), "floor", 2.5f, y },
            { "lying capsule into the pillar", new("capsule", new(-6, 1, -5), new(-4, 1, -5), 0.25f, z), "pillar", 4.25f, -z },
            { "capsule up into nothing", new("capsule", new(0, 1, 0), new(0, 2, 0), 0.5f, y), null, 0, null },
            { "capsule without triggers passes the ignored box", new("capsule", new(0, 1, 0), new(0, 1.2f, 0), 0.2f, -z, Triggers: false), null, 0, null },
            { "capsule sees the trigger", new("capsule", new(0, 1, 0), new(0, 1.2f, 0), 0.2f, -z), "trigger", 5.5f - 0.2f, z },

            { "box onto the floor", new("box", new(3, 3, 8), new(0.5f, 0.5f, 0.5f), 0, -y), "floor", 2.5f, y },
            { "turned box onto the floor, corner first", new("box", new(0, 5, 8), new(0.5f, 0.5f, 0.5f), 0, -y, Euler: new(0, 0, 45)), "floor", 5f - 0.5f * Root2, y },
            { "box onto the turned box's edge", new("box", new(0, 1, 0), new(0.25f, 0.25f, 0.25f), 0, z), "turned", 6f - MathF.Sqrt(0.5f) - 0.25f, null },
            { "flat box slides over the pillar", new("box", new(-5, 2.2f, -3), new(1, 0.1f, 1), 0, z), null, 0, null },
            { "box starting in the floor", new("box", new(8, 0, 8), new(0.5f, 0.5f, 0.5f), 0, x), "floor", 0f, -x },
            { "box with the ignored layer in its mask", new("box", new(0, 1, 0), new(0.5f, 0.5f, 0.5f), 0, -z, Mask: -1), "ignored", 2f, z },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Casts_match_their_closed_forms(string name, Cast cast, string? expected, float distance, Vector3? normal)
    {
        foreach (var broad in new[] { false, true })
        {
            Space.UseBroadPhase = broad;
            // The scene has only six colliders; a minimum of 0 keeps that small number from
            // deciding whether the tree is used.
            Space.BroadPhaseMinimum = 0;
            var hit = Run(cast, out var h);
            Assert.True(hit == (expected is not null), $"{name} (broad phase {broad}): {h}");
            // A miss has no owner, distance or normal to check, but the loop goes on so that the
            // other setting is tested too.
            if (expected is null) continue;
            Assert.Equal(expected, h.Owner!.Name);
            Assert.True(MathF.Abs(h.Distance - distance) < 2e-3f, $"{name}: distance {h.Distance}, expected {distance}");
            if (normal is { } n) Assert.True(Vector3.Distance(n, h.Normal) < 2e-3f, $"{name}: normal {h.Normal}, expected {n}");
            Assert.True(MathF.Abs(h.Normal.Length() - 1f) < 1e-3f, $"{name}: normal {h.Normal} is not a unit vector");
        }
    }

    [Fact]
    public void The_hit_point_of_a_sweep_is_on_the_target_surface()
    {
        Assert.True(Space.TrySphereCast3D(new Vector3(5, 1, -5), 0.5f, Vector3.UnitZ, out var h));
        // The point lies on the ball's surface at z -1, not at the sweeping sphere's centre, which
        // has stopped at z -1.5.
        Assert.True(Vector3.Distance(new Vector3(5, 1, -1), h.Point) < 2e-3f, h.Point.ToString());
        Assert.True(Space.TryCapsuleCast3D(new Vector3(-1, 3, 8), new Vector3(1, 3, 8), 0.5f, -Vector3.UnitY, out h));
        Assert.Equal(0f, h.Point.Y, 2);
        // The capsule lies flat and touches the floor along a line from x -1 to 1, so any point on
        // it is right and only y is fixed.
        Assert.InRange(h.Point.X, -1.001f, 1.001f);
    }

    [Fact]
    public void A_moved_or_resized_collider_is_seen_by_the_next_query_through_the_tree()
    {
        Space.BroadPhaseMinimum = 0;
        Assert.True(Space.TryRay3D(new Vector3(5, 1, -5), Vector3.UnitZ, out var h));
        Assert.Equal("ball", h.Owner!.Name);
        var ball = (SphereCollider3D)h.Collider!;
        ball.Transform.Position = new Vector3(5, 1, 20);
        Assert.False(Space.TryRay3D(new Vector3(5, 1, -5), Vector3.UnitZ, out _, 10f));
        ball.Transform.Position = new Vector3(5, 1, 0);
        ball.Radius = 2f;
        Assert.True(Space.TryRay3D(new Vector3(5, 1, -5), Vector3.UnitZ, out h));
        // With radius 2 the near surface is at z -2, which is 3 from the ray's start at z -5; the
        // old radius of 1 would give 4.
        Assert.Equal(3f, h.Distance, 3);
        SceneObject.Destroy(ball.Owner);
        Assert.False(Space.TryRay3D(new Vector3(5, 1, -5), Vector3.UnitZ, out _, 10f));
    }
}

/// <summary>The tree must give exactly the answers of testing every collider.</summary>
public sealed class BroadPhaseAgreementTests : IDisposable
{
    private readonly EngineRig _e = new();

    public void Dispose() => _e.Dispose();

    [Fact]
    public void Rays_and_sweeps_through_the_tree_find_what_the_full_loop_finds()
    {
        // The fixed seed gives the same scene and queries in each run. Adding or reordering a draw
        // changes all that follow it, including the hit counts checked at the end.
        var rng = new Random(1234);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Vector3 V(float lo, float hi) => new(R(lo, hi), R(lo, hi), R(lo, hi));
        for (var i = 0; i < 300; i++)
        {
            var o = _e.Make("c" + i);
            o.Transform.Position = V(-15, 15);
            o.Transform.EulerAngles = V(0, 360);
            o.Transform.LocalScale = V(0.5f, 2f);
            o.Layer = rng.Next(4);
            switch (i % 3)
            {
                case 0: o.Add<BoxCollider3D>().Size = V(0.5f, 3f); break;
                case 1: o.Add<SphereCollider3D>().Radius = R(0.2f, 1.5f); break;
                default:
                    var c = o.Add<CapsuleCollider3D>();
                    c.Radius = R(0.2f, 1f);
                    c.Height = R(0.5f, 4f);
                    c.Direction = rng.Next(3);
                    break;
            }
        }
        var space = PhysicsSpace.Current;
        // Leaves out layer 3, one of the four layers handed out above, so the tree search has to
        // respect the mask as well.
        var mask = ~(1 << 3);
        int hits = 0, sweepHits = 0;
        for (var i = 0; i < 400; i++)
        {
            var origin = V(-25, 25);
            // The small shift keeps two equal points from giving a zero vector, which would
            // normalise to NaN.
            var dir = Vector3.Normalize(V(-12, 12) - origin + new Vector3(1e-3f)); // mostly into the cloud
            var max = i % 4 == 0 ? R(5, 40) : float.PositiveInfinity;

            space.UseBroadPhase = false;
            var a = space.TryRay3D(origin, dir, out var ha, max, mask);
            space.UseBroadPhase = true;
            var b = space.TryRay3D(origin, dir, out var hb, max, mask);
            Assert.Equal(a, b);
            if (a)
            {
                hits++;
                Assert.Same(ha.Collider, hb.Collider);
                Assert.Equal(ha.Distance, hb.Distance);
            }

            // One round in four adds a sweep, 100 in all. Their max stays infinite, because only
            // rounds with i % 4 == 0 draw a limit.
            if (i % 4 != 1) continue;
            var r = R(0.1f, 1f);
            var end = origin + V(-1, 1);
            space.UseBroadPhase = false;
            a = space.TryCapsuleCast3D(origin, end, r, dir, out ha, max, mask);
            space.UseBroadPhase = true;
            b = space.TryCapsuleCast3D(origin, end, r, dir, out hb, max, mask);
            // Same candidates in another order: the same nearest collider at the same distance.
            Assert.True(a == b, $"sweep {i} from {origin} to {end} r {r} along {dir} max {max}: full loop {ha}, tree {hb}");
            if (a)
            {
                sweepHits++;
                Assert.Same(ha.Collider, hb.Collider);
                Assert.Equal(ha.Distance, hb.Distance, 4);
            }
        }
        // Two searches that both find nothing would agree as well, so at least 100 of the 400 rays
        // and 25 of the 100 sweeps must hit.
        Assert.True(hits >= 100 && sweepHits >= 25, $"{hits} ray hits, {sweepHits} sweep hits: the scene is too sparse to mean much");
    }
}
