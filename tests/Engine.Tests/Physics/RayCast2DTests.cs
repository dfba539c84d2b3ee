/*
 * Checks 2D ray casts: which collider is hit, and the point, normal, distance and fraction
 * reported. A large table of single-collider cases feeds HitsAndMisses, and smaller tests cover
 * the nearest hit, origins inside a collider, layer masks, colliders taken out of play, bad
 * distances and the separation of 2D from 3D. The Box and Circle helpers build colliders in the
 * rig's scene, and queries go through the physics space of the same context. Colliders are queried
 * right after being made or changed, with no step between.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class RayCast2DTests : IDisposable
{
    private readonly EngineRig _e = new();

    public void Dispose() => _e.Dispose();

    private PhysicsSpace Space => PhysicsSpace.Of(_e.Context);

    /// <summary>
    /// Scale and size are applied only when given, so a plain call yields the default 1 x 1 box.
    /// </summary>
    private BoxCollider2D Box(string name, Vector2 position, float angle = 0, Vector2? scale = null, Vector2? size = null)
    {
        var o = _e.Make(name);
        o.Transform.Position = new Vector3(position, 3); // z plays no part in 2D
        o.Transform.EulerAngles = new Vector3(0, 0, angle);
        if (scale is { } s) o.Transform.LocalScale = new Vector3(s, 1);
        var b = o.Add<BoxCollider2D>();
        if (size is { } z) b.Size = z;
        return b;
    }

    /// <summary>
    /// Uses a different z from Box, so a query that took depth into account would show up. The
    /// radius is in local units and is multiplied by the scale.
    /// </summary>
    private CircleCollider2D Circle(string name, Vector2 position, float radius, Vector2? scale = null)
    {
        var o = _e.Make(name);
        o.Transform.Position = new Vector3(position, -2);
        if (scale is { } s) o.Transform.LocalScale = new Vector3(s, 1);
        var c = o.Add<CircleCollider2D>();
        c.Radius = radius;
        return c;
    }

    /// <summary>
    /// Allows a small distance, since the turned cases go through sines and square roots and cannot
    /// match exactly.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) <= 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A null point means a miss; a null normal means a hit at a corner, where either face's normal
    /// would do. A box turned by 45 degrees has corners at 0.707, so a ray at height 0.6 enters at
    /// x = -(0.707 - 0.6) = -0.107. Its flat face lies 0.5 from the centre along the diagonal,
    /// hence sqrt(0.125) = 0.354 on both axes. The "too far" row stops at 4.4, just short of the
    /// face at 4.5.
    /// </summary>
    public static TheoryData<string, bool, float, Vector2, Vector2, Vector2, float, Vector2?, Vector2?> Cases() => new()
    {
        // name, circle?, angle, scale, origin, direction, distance, expected point, expected normal
        { "box from the left", false, 0, Vector2.One, new(-5, 0), Vector2.UnitX, 10, new Vector2(-0.5f, 0), -Vector2.UnitX },
        { "box unnormalised", false, 0, Vector2.One, new(-5, 0), new(3, 0), 10, new Vector2(-0.5f, 0), -Vector2.UnitX },
        { "box from above", false, 0, Vector2.One, new(0, 5), -Vector2.UnitY, 10, new Vector2(0, 0.5f), Vector2.UnitY },
        { "box scaled wide", false, 0, new(6, 1), new(-5, 0), Vector2.UnitX, 10, new Vector2(-3, 0), -Vector2.UnitX },
        { "box turned 45, meets the corner", false, 45, Vector2.One, new(-5, 0), Vector2.UnitX, 10, new Vector2(-MathF.Sqrt(0.5f), 0), null },
        { "box turned 45, flat face", false, 45, Vector2.One, new(-5, -5), new(1, 1), 20, new Vector2(-MathF.Sqrt(0.125f), -MathF.Sqrt(0.125f)), new Vector2(-1, -1) / MathF.Sqrt(2) },
        { "box turned, reaches further", false, 45, Vector2.One, new(-5, 0.6f), Vector2.UnitX, 10, new Vector2(-MathF.Sqrt(0.5f) + 0.6f, 0.6f), null },
        { "box unturned misses there", false, 0, Vector2.One, new(-5, 0.6f), Vector2.UnitX, 10, null, null },
        { "box too far", false, 0, Vector2.One, new(-5, 0), Vector2.UnitX, 4.4f, null, null },
        { "box behind", false, 0, Vector2.One, new(5, 0), Vector2.UnitX, 10, null, null },
        { "box from inside", false, 0, Vector2.One, new(0.2f, 0.1f), Vector2.UnitX, 10, new Vector2(0.2f, 0.1f), -Vector2.UnitX },
        { "box on its edge", false, 0, Vector2.One, new(0.5f, 0), Vector2.UnitX, 10, new Vector2(0.5f, 0), -Vector2.UnitX },
        { "box picked with no direction", false, 0, Vector2.One, new(0.3f, -0.3f), Vector2.Zero, 0, new Vector2(0.3f, -0.3f), Vector2.Zero },
        { "box missed with no direction", false, 0, Vector2.One, new(3, 0), Vector2.Zero, 10, null, null },
        { "box mirrored", false, 0, new(-2, 1), new(-5, 0), Vector2.UnitX, 10, new Vector2(-1, 0), -Vector2.UnitX },
        { "circle head on", true, 0, Vector2.One, new(-5, 0), Vector2.UnitX, 10, new Vector2(-1, 0), -Vector2.UnitX },
        { "circle scaled by the larger axis", true, 0, new(1, 3), new(-5, 0), Vector2.UnitX, 10, new Vector2(-3, 0), -Vector2.UnitX },
        { "circle grazed", true, 0, Vector2.One, new(-5, 1), Vector2.UnitX, 10, new Vector2(0, 1), Vector2.UnitY },
        { "circle passed by", true, 0, Vector2.One, new(-5, 1.01f), Vector2.UnitX, 10, null, null },
        { "circle from inside", true, 0, Vector2.One, new(0.5f, 0), Vector2.UnitY, 10, new Vector2(0.5f, 0), -Vector2.UnitY },
        { "circle picked with no direction", true, 0, Vector2.One, new(0, 0.9f), Vector2.Zero, 0, new Vector2(0, 0.9f), Vector2.Zero },
        { "circle pointing away", true, 0, Vector2.One, new(-5, 0), -Vector2.UnitX, 10, null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void HitsAndMisses(string name, bool circle, float angle, Vector2 scale, Vector2 origin, Vector2 direction, float distance,
        Vector2? point, Vector2? normal)
    {
        // Circles get radius 1 and boxes keep their unit size, so scale (1, 3) makes a circle of
        // radius 3 and scale (6, 1) a box reaching 3 to each side.
        Collider2D c = circle ? Circle(name, Vector2.Zero, 1, scale) : Box(name, Vector2.Zero, angle, scale);
        var hit = Space.Ray2D(origin, direction, distance);
        if (point is null)
        {
            // A miss is a result with IsHit false and no collider or owner, so callers test IsHit
            // and not the result itself.
            Assert.False(hit.IsHit);
            Assert.Null(hit.Collider);
            Assert.Null(hit.Owner);
            return;
        }
        Assert.True(hit.IsHit);
        Assert.Same(c, hit.Collider);
        Assert.Same(c.Owner, hit.Owner);
        Near(point.Value, hit.Point);
        // Distance is in world units whatever the direction's length: the row with direction (3,
        // 0) must still give 4.5. An origin inside the collider gives 0, with the origin itself as
        // the hit point.
        Assert.Equal(Vector2.Distance(origin, hit.Point), hit.Distance, 4);
        // The fraction is the share of the allowed distance used, such as 4.5 / 10 = 0.45. With a
        // distance of 0 it must be 0, not a division by zero.
        Assert.Equal(distance > 0 ? hit.Distance / distance : 0, hit.Fraction, 4);
        if (normal is { } n) Near(n, hit.Normal);
        else
        {
            Assert.Equal(1f, hit.Normal.Length(), 4);
            // At a corner any unit normal is accepted as long as it faces against the ray.
            Assert.True(Vector2.Dot(hit.Normal, direction) < 0);
        }
    }

    [Fact]
    public void TheNearestWinsAndAnUnboundedCastHasNoFraction()
    {
        // The farther circle is made first, so creation order cannot be what picks the nearer box.
        Circle("far", new Vector2(10, 0), 1);
        var near = Box("near", new Vector2(4, 0));
        var hit = Space.Ray2D(Vector2.Zero, Vector2.UnitX);
        Assert.Same(near, hit.Collider);
        Assert.Equal(3.5f, hit.Distance, 4);
        // With no distance given the cast is unbounded and there is nothing to divide by, so the
        // fraction is 0. The bounded cast below gives 3.5 / 7 = 0.5.
        Assert.Equal(0f, hit.Fraction);

        var bounded = Space.Ray2D(Vector2.Zero, Vector2.UnitX, 7f);
        Assert.Equal(0.5f, bounded.Fraction, 4);
    }

    [Fact]
    public void AnOriginInsideOneColliderHitsItBeforeAnythingAhead()
    {
        Box("ahead", new Vector2(3, 0));
        // The circle contains the origin, so it counts as hit at distance 0 and beats the box
        // ahead, although that was made earlier.
        var around = Circle("around", Vector2.Zero, 1);
        var hit = Space.Ray2D(Vector2.Zero, Vector2.UnitX, 10);
        Assert.Same(around, hit.Collider);
        Assert.Equal(0f, hit.Distance);
    }

    /// <summary>
    /// A collider is considered when bit number "layer" is set in the mask. Shifts bind tighter
    /// than "|", so 1 &lt;&lt; 9 | 1 covers layers 9 and 0, while a mask of 1 covers layer 0 alone
    /// and misses layer 9.
    /// </summary>
    [Theory]
    [InlineData(0, LayerTable.DefaultRaycastMask, true)]
    [InlineData(LayerTable.IgnoreRaycast, LayerTable.DefaultRaycastMask, false)]
    [InlineData(LayerTable.IgnoreRaycast, 1 << LayerTable.IgnoreRaycast, true)]
    [InlineData(9, 1 << 9 | 1, true)]
    [InlineData(9, 1, false)]
    public void TheLayerMaskDecides(int layer, int mask, bool hits)
    {
        var b = Box("b", new Vector2(3, 0));
        b.Owner.Layer = layer;
        Assert.Equal(hits, Space.Ray2D(Vector2.Zero, Vector2.UnitX, 10, mask).IsHit);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("disabled")]
    [InlineData("destroyed")]
    [InlineData("trigger excluded")]
    public void OnlyLiveCollidersAreHit(string how)
    {
        var b = Box("b", new Vector2(3, 0));
        // This first cast proves that the collider is in the ray's path, so the miss below can
        // only come from the change made in the switch. No step runs in between, so the change
        // must take effect at once.
        Assert.True(Space.Ray2D(Vector2.Zero, Vector2.UnitX, 10).IsHit);
        var includeTriggers = true;
        switch (how)
        {
            case "inactive": b.Owner.SetActive(false); break;
            case "disabled": b.Enabled = false; break;
            case "destroyed": SceneObject.Destroy(b.Owner); break;
            // The collider itself stays live here; it is the query that must skip it, because
            // triggers are switched off in the call.
            case "trigger excluded": b.IsTrigger = true; includeTriggers = false; break;
        }
        Assert.False(Space.Ray2D(Vector2.Zero, Vector2.UnitX, 10, includeTriggers: includeTriggers).IsHit);
        // The point query must follow the same rules as the ray, so it is asked at the collider's
        // centre.
        Assert.Null(Space.OverlapPoint2D(new Vector2(3, 0), includeTriggers: includeTriggers));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-2f)]
    public void ABadDistanceFindsNothing(float distance)
    {
        // The origin lies inside the circle, where a valid cast would hit at distance 0. A NaN or
        // negative distance must therefore be rejected before that check can report a hit.
        Circle("c", Vector2.Zero, 1);
        Assert.False(Space.Ray2D(Vector2.Zero, Vector2.UnitX, distance).IsHit);
    }

    [Fact]
    public void ThreeDCollidersAreNotSeenByTwoDQueriesNorTheOtherWayRound()
    {
        var o = _e.Make("3d");
        // The 3D box sits at the origin, right where the 2D ray and point query pass, so the
        // misses come from its kind and not its place.
        o.Add<BoxCollider3D>();
        Assert.False(Space.Ray2D(new Vector2(-5, 0), Vector2.UnitX).IsHit);
        Assert.Null(Space.OverlapPoint2D(Vector2.Zero));

        var flat = _e.Make("2d");
        flat.Transform.Position = new Vector3(0, 0, 10);
        flat.Add<BoxCollider2D>();
        var hit = Space.Ray3D(new Vector3(0, 5, 0), Vector3.UnitZ);
        // A 3D miss comes back as null, unlike a 2D miss, which is a result with IsHit false.
        Assert.Null(hit);
        // Both colliders are in the scene, yet each list holds one entry: they are registered by
        // dimension.
        Assert.Single(Space.Colliders3D);
        Assert.Single(Space.Colliders2D);
    }
}
