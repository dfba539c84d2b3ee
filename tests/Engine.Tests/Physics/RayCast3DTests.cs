/*
 * Checks what 3D ray queries report for box and sphere colliders: which one is hit, where, how far
 * away and with what normal, and which ones a query must pass over. A test builds its scene
 * through Box, Sphere or the rig itself and then asks Space directly. No simulation step runs
 * between a change and the query, so a moved, disabled or destroyed collider has to count at once.
 * A miss is null in the single-hit form and an empty array in the RayAll3D form.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class RayCast3DTests : IDisposable
{
    private readonly EngineRig _e = new();

    public void Dispose() => _e.Dispose();

    private PhysicsSpace Space => PhysicsSpace.Of(_e.Context);

    /// <summary>
    /// An argument left null keeps the value the new object or collider already has. Size and
    /// center are local: the transform's scale still applies to them.
    /// </summary>
    private BoxCollider3D Box(string name, Vector3 position, Vector3? euler = null, Vector3? scale = null, Vector3? size = null, Vector3? center = null)
    {
        var o = _e.Make(name);
        o.Transform.Position = position;
        if (euler is { } r) o.Transform.EulerAngles = r;
        if (scale is { } s) o.Transform.LocalScale = s;
        var b = o.Add<BoxCollider3D>();
        if (size is { } z) b.Size = z;
        if (center is { } c) b.Center = c;
        return b;
    }

    private SphereCollider3D Sphere(string name, Vector3 position, float radius, Vector3? scale = null)
    {
        var o = _e.Make(name);
        o.Transform.Position = position;
        if (scale is { } s) o.Transform.LocalScale = s;
        var c = o.Add<SphereCollider3D>();
        c.Radius = radius;
        return c;
    }

    /// <summary>
    /// Measures the straight-line gap between the points, not each axis in turn. A NaN in the
    /// actual value fails too, because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // Each case: a box placed by its transform, a ray, and the expected hit (or none).
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, Vector3, Vector3?, Vector3?, float> BoxCases() => new()
    {
        // name, box position, euler, scale, ray origin, ray direction, expected point, expected normal, max distance
        { "front face", new(0, 0, 5), Vector3.Zero, Vector3.One, Vector3.Zero, Vector3.UnitZ, new Vector3(0, 0, 4.5f), -Vector3.UnitZ, float.PositiveInfinity },
        { "unnormalised direction", new(0, 0, 5), Vector3.Zero, Vector3.One, Vector3.Zero, new(0, 0, 7), new Vector3(0, 0, 4.5f), -Vector3.UnitZ, float.PositiveInfinity },
        { "scaled along z", new(0, 0, 5), Vector3.Zero, new(1, 1, 4), Vector3.Zero, Vector3.UnitZ, new Vector3(0, 0, 3), -Vector3.UnitZ, float.PositiveInfinity },
        { "scaled past the ray in x", new(2, 0, 5), Vector3.Zero, new(5, 1, 1), Vector3.Zero, Vector3.UnitZ, new Vector3(0, 0, 4.5f), -Vector3.UnitZ, float.PositiveInfinity },
        { "unscaled misses beside", new(2, 0, 5), Vector3.Zero, Vector3.One, Vector3.Zero, Vector3.UnitZ, null, null, float.PositiveInfinity },
        // Turned 45 degrees about y: the ray meets the edge corner at 5 - sqrt(0.5).
        { "rotated about y, corner on", new(0, 0, 5), new(0, 45, 0), Vector3.One, Vector3.Zero, Vector3.UnitZ, new Vector3(0, 0, 5 - MathF.Sqrt(0.5f)), null, float.PositiveInfinity },
        // Turned 45 degrees: a ray 0.6 off the axis clears the unrotated box but meets the turned one.
        { "rotated reaches further", new(0, 0, 5), new(0, 0, 45), Vector3.One, new(0.6f, 0, 0), Vector3.UnitZ, new Vector3(0.6f, 0, 4.5f), -Vector3.UnitZ, float.PositiveInfinity },
        { "from below, top up", new(0, 0, 0), Vector3.Zero, Vector3.One, new(0, -10, 0), Vector3.UnitY, new Vector3(0, -0.5f, 0), -Vector3.UnitY, float.PositiveInfinity },
        { "from above, face up", new(0, 0, 0), Vector3.Zero, new(2, 2, 2), new(0, 10, 0), -Vector3.UnitY, new Vector3(0, 1, 0), Vector3.UnitY, float.PositiveInfinity },
        { "pointing away", new(0, 0, 5), Vector3.Zero, Vector3.One, Vector3.Zero, -Vector3.UnitZ, null, null, float.PositiveInfinity },
        { "starts inside", new(0, 0, 0), Vector3.Zero, Vector3.One, Vector3.Zero, Vector3.UnitZ, null, null, float.PositiveInfinity },
        { "short of the face", new(0, 0, 5), Vector3.Zero, Vector3.One, Vector3.Zero, Vector3.UnitZ, null, null, 4.4f },
        { "exactly at the face", new(0, 0, 5), Vector3.Zero, Vector3.One, Vector3.Zero, Vector3.UnitZ, new Vector3(0, 0, 4.5f), -Vector3.UnitZ, 4.5f },
        { "parallel outside a slab", new(0, 2, 5), Vector3.Zero, Vector3.One, Vector3.Zero, Vector3.UnitZ, null, null, float.PositiveInfinity },
        { "mirrored scale", new(0, 0, 5), Vector3.Zero, new(-1, 1, -2), Vector3.Zero, Vector3.UnitZ, new Vector3(0, 0, 4), -Vector3.UnitZ, float.PositiveInfinity },
    };

    /// <summary>
    /// A row with a null point expects a miss. Two rows bracket the range limit: the face is 4.5
    /// away, so a maximum of 4.4 finds nothing while 4.5 still hits, which makes the limit
    /// inclusive. A ray starting inside a box reports nothing, not a hit at distance 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoxCases))]
    public void BoxesFollowTheirTransform(string name, Vector3 position, Vector3 euler, Vector3 scale, Vector3 origin, Vector3 direction,
        Vector3? point, Vector3? normal, float max)
    {
        var box = Box(name, position, euler, scale);
        var hit = Space.Ray3D(origin, direction, max);
        if (point is null)
        {
            Assert.Null(hit);
            return;
        }
        Assert.NotNull(hit);
        var h = hit.Value;
        Assert.Same(box, h.Collider);
        Assert.Same(box.Owner, h.Owner);
        Assert.Same(box.Transform, h.Transform);
        Near(point.Value, h.Point);
        // Distance is in world units whatever the length of the direction: for the row with
        // direction (0, 0, 7) it is 4.5, not 4.5 / 7.
        Assert.Equal(Vector3.Distance(origin, h.Point), h.Distance, 4);
        Assert.Equal(1f, h.Normal.Length(), 4);
        // The corner-on row gives a point but no normal, since the ray meets an edge shared by two
        // faces and either normal would do. It only has to point against the ray, which a negative
        // dot product shows.
        if (normal is { } n) Near(n, h.Normal);
        else Assert.True(Vector3.Dot(h.Normal, direction) < 0, "the normal faces the incoming ray");
    }

    [Fact]
    public void ABoxOffsetByItsCentreAndSizeAndAParentIsHitWhereItIs()
    {
        var parent = _e.Make("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = _e.Make("child", parent.Transform);
        var box = child.Add<BoxCollider3D>();
        box.Center = new Vector3(0, 0, 3);   // world z 6
        box.Size = new Vector3(1, 1, 2);     // world depth 4: faces at z 4 and 8

        // The ray starts at z -5 and the near face is at z 4, hence the distance of 9. The
        // parent's x of 10 must be applied too, or the ray would pass beside the box.
        var hit = Space.Ray3D(new Vector3(10, 0, -5), Vector3.UnitZ);
        Assert.NotNull(hit);
        Near(new Vector3(10, 0, 4), hit.Value.Point);
        Assert.Equal(9f, hit.Value.Distance, 4);

        var bounds = box.Bounds;
        Near(new Vector3(10, 0, 6), bounds.Center);
        Near(new Vector3(2, 2, 4), bounds.Size);
    }

    [Fact]
    public void ANormalUnderUnevenScaleStaysPerpendicularToTheFace()
    {
        // A box squashed along x then turned 30 degrees about z: its faces are no longer at 45
        // degrees to each other in the world, and a scaled normal would lean off the face.
        var box = Box("b", Vector3.Zero, new Vector3(0, 0, 30), new Vector3(4, 1, 1));
        var top = box.Transform.TransformVector(Vector3.UnitX); // along the long side, lies in the top face
        var hit = Space.Ray3D(new Vector3(0, 10, 0), -Vector3.UnitY);
        Assert.NotNull(hit);
        Assert.Equal(0f, Vector3.Dot(hit.Value.Normal, Vector3.Normalize(top)), 4);
        // A dot product of 0 also holds for the normal of the opposite face, so the sign of Y
        // settles that the upper side was hit.
        Assert.True(hit.Value.Normal.Y > 0);
    }

    /// <summary>
    /// The radius is 1 before scaling, so from z -10 the head-on distance is 10 - 1 = 9, and with
    /// scale 3 it is 10 - 3 = 7. At height 1 the ray is tangent and still counts, while 1.001
    /// misses. A zero direction gives no hit, not an exception.
    /// </summary>
    public static TheoryData<string, float, Vector3, Vector3, float, float?> SphereCases() => new()
    {
        // name, scale, origin, direction, max, expected distance
        { "head on", 1, new(0, 0, -10), Vector3.UnitZ, float.PositiveInfinity, 9f },
        { "grazing the top", 1, new(0, 1, -10), Vector3.UnitZ, float.PositiveInfinity, 10f },
        { "just above", 1, new(0, 1.001f, -10), Vector3.UnitZ, float.PositiveInfinity, null },
        { "scaled radius", 3, new(0, 0, -10), Vector3.UnitZ, float.PositiveInfinity, 7f },
        { "inside", 1, Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, null },
        { "behind", 1, new(0, 0, 10), Vector3.UnitZ, float.PositiveInfinity, null },
        { "too far", 1, new(0, 0, -10), Vector3.UnitZ, 8.9f, null },
        { "zero direction", 1, new(0, 0, -10), Vector3.Zero, float.PositiveInfinity, null },
    };

    [Theory]
    [MemberData(nameof(SphereCases))]
    public void Spheres(string name, float scale, Vector3 origin, Vector3 direction, float max, float? distance)
    {
        var s = Sphere(name, Vector3.Zero, 1f, new Vector3(scale));
        var hit = Space.Ray3D(origin, direction, max);
        if (distance is null)
        {
            Assert.Null(hit);
            return;
        }
        Assert.NotNull(hit);
        Assert.Same(s, hit.Value.Collider);
        Assert.Equal(distance.Value, hit.Value.Distance, 3);
        // The sphere sits at the origin, so the normalised hit point is itself the outward normal;
        // elsewhere the centre would have to be subtracted first.
        Near(Vector3.Normalize(hit.Value.Point), hit.Value.Normal);
    }

    /// <summary>
    /// The largest scale, 4, gives a world radius of 2 and a distance of 10 - 2 = 8. The ray runs
    /// along x, where the scale is 1, so using that axis would give 9.5 instead.
    /// </summary>
    [Fact]
    public void ASphereStaysRoundUnderUnevenScaleUsingTheLargestAxis()
    {
        Sphere("s", Vector3.Zero, 0.5f, new Vector3(1, 4, 2));
        var side = Space.Ray3D(new Vector3(-10, 0, 0), Vector3.UnitX);
        Assert.NotNull(side);
        Assert.Equal(8f, side.Value.Distance, 4); // radius 0.5 * 4
    }

    /// <summary>
    /// Layer n is matched by bit n of the mask, so layer 8 needs 1 &lt;&lt; 8. Mask -1 has all bits
    /// set and reaches even the ignore layer; mask 0 reaches nothing. Layer 31 uses the sign bit
    /// and 1 &lt;&lt; 31 is negative, so testing the masked value for being above zero would lose
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0, LayerTable.DefaultRaycastMask, true)]
    [InlineData(LayerTable.IgnoreRaycast, LayerTable.DefaultRaycastMask, false)]
    [InlineData(LayerTable.IgnoreRaycast, 1 << LayerTable.IgnoreRaycast, true)]
    [InlineData(LayerTable.IgnoreRaycast, -1, true)]
    [InlineData(8, 1 << 8, true)]
    [InlineData(8, 1 << 9, false)]
    [InlineData(31, 1 << 31, true)]
    [InlineData(0, 0, false)]
    public void TheLayerMaskDecides(int layer, int mask, bool hits)
    {
        var b = Box("b", new Vector3(0, 0, 5));
        b.Owner.Layer = layer;
        Assert.Equal(hits, Space.Ray3D(Vector3.Zero, Vector3.UnitZ, layerMask: mask) is not null);
    }

    [Fact]
    public void TheDefaultMaskSkipsTheIgnoreLayerAndFindsWhatIsBehind()
    {
        var near = Box("near", new Vector3(0, 0, 3));
        near.Owner.Layer = LayerTable.IgnoreRaycast;
        var far = Box("far", new Vector3(0, 0, 8));
        Assert.Same(far, Space.Ray3D(Vector3.Zero, Vector3.UnitZ)!.Value.Collider);
        Assert.Single(Space.RayAll3D(Vector3.Zero, Vector3.UnitZ));
    }

    /// <summary>
    /// Each name needs a case in the switch of OnlyLiveCollidersAreHit. A name without one changes
    /// nothing, and the test then fails because the ray still hits the box.
    /// </summary>
    public static TheoryData<string> Switches() => new() { "inactive object", "inactive parent", "disabled collider", "destroyed object", "destroyed collider", "trigger excluded" };

    [Theory]
    [MemberData(nameof(Switches))]
    public void OnlyLiveCollidersAreHit(string how)
    {
        var parent = _e.Make("parent");
        var o = _e.Make("o", parent.Transform);
        o.Transform.Position = new Vector3(0, 0, 5);
        var box = o.Add<BoxCollider3D>();
        var includeTriggers = true;
        Assert.NotNull(Space.Ray3D(Vector3.Zero, Vector3.UnitZ));

        switch (how)
        {
            case "inactive object": o.SetActive(false); break;
            case "inactive parent": parent.SetActive(false); break;
            case "disabled collider": box.Enabled = false; break;
            case "destroyed object": SceneObject.Destroy(o); break;
            case "destroyed collider": SceneObject.Destroy(box); break;
            case "trigger excluded": box.IsTrigger = true; includeTriggers = false; break;
        }

        Assert.Null(Space.Ray3D(Vector3.Zero, Vector3.UnitZ, includeTriggers: includeTriggers));
        Assert.Empty(Space.RayAll3D(Vector3.Zero, Vector3.UnitZ, includeTriggers: includeTriggers));
    }

    [Fact]
    public void ACollidersOnAnObjectActivatedLaterIsFoundThenAndTriggersCountByDefault()
    {
        var o = _e.Make("late");
        o.SetActive(false);
        o.Transform.Position = new Vector3(0, 0, 5);
        var box = o.Add<BoxCollider3D>();
        box.IsTrigger = true;
        Assert.Null(Space.Ray3D(Vector3.Zero, Vector3.UnitZ));
        o.SetActive(true);
        Assert.Same(box, Space.Ray3D(Vector3.Zero, Vector3.UnitZ)!.Value.Collider);
    }

    [Fact]
    public void TheNearestHitWinsAndAllHitsComeNearestFirst()
    {
        // Made far to near so creation order and distance order differ.
        var far = Sphere("far", new Vector3(0, 0, 20), 1);
        var mid = Box("mid", new Vector3(0, 0, 10));
        var near = Box("near", new Vector3(0, 0, 4));
        Sphere("aside", new Vector3(5, 0, 7), 1);

        var hit = Space.Ray3D(Vector3.Zero, Vector3.UnitZ);
        Assert.Same(near, hit!.Value.Collider);

        var all = Space.RayAll3D(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(new Collider3D[] { near, mid, far }, all.Select(h => h.Collider!).ToArray());
        // The box faces lie half a unit before their centres, giving 3.5 and 9.5, and the ball of
        // radius 1 at z 20 gives 19. The comparison has no tolerance.
        Assert.Equal([3.5f, 9.5f, 19f], all.Select(h => h.Distance).ToArray());

        var limited = Space.RayAll3D(Vector3.Zero, Vector3.UnitZ, maxDistance: 10f);
        Assert.Equal(2, limited.Length);

        // The list form appends after what the list holds.
        var list = new List<RayHit> { default };
        // The return value counts the hits added, 3, not the list's length, 4. Ordering by
        // distance must cover only the added part, so the default entry keeps index 0.
        Assert.Equal(3, Space.RayAll3D(Vector3.Zero, Vector3.UnitZ, list));
        Assert.Equal(4, list.Count);
        Assert.False(list[0].IsHit);
        Assert.Same(near, list[1].Collider);
    }

    [Fact]
    public void EqualDistancesKeepCreationOrder()
    {
        // Both faces are at 4.5, so distance cannot decide. The single query must not let a later,
        // merely equal hit replace the first, and the ordering of all hits must leave ties as they
        // came.
        var first = Box("first", new Vector3(0, 0, 5));
        var second = Box("second", new Vector3(0, 0, 5));
        Assert.Same(first, Space.Ray3D(Vector3.Zero, Vector3.UnitZ)!.Value.Collider);
        Assert.Equal(new Collider3D[] { first, second }, Space.RayAll3D(Vector3.Zero, Vector3.UnitZ).Select(h => h.Collider!).ToArray());
    }

    /// <summary>
    /// A NaN limit needs care: distance &gt; max is false for NaN, so a check written that way
    /// alone would let the hit through.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void ABadDistanceFindsNothing(float max)
    {
        Box("b", new Vector3(0, 0, 5));
        Assert.Null(Space.Ray3D(Vector3.Zero, Vector3.UnitZ, max));
        Assert.Empty(Space.RayAll3D(Vector3.Zero, Vector3.UnitZ, max));
    }

    [Fact]
    public void AZeroScaleBoxIsNeverHitAndARayOverloadWorks()
    {
        // With a z scale of 0 the mapping from local to world space has no inverse. The box must
        // be passed over so that the ray reaches the real one behind it.
        Box("flat", new Vector3(0, 0, 5), scale: new Vector3(1, 1, 0));
        Assert.Null(Space.Ray3D(Vector3.Zero, Vector3.UnitZ));
        var real = Box("real", new Vector3(0, 0, 9));
        Assert.Same(real, Space.Ray3D(new Ray(Vector3.Zero, Vector3.UnitZ))!.Value.Collider);
        Assert.Same(Space, PhysicsSpace.Current);
    }

    [Fact]
    public void AClonedColliderIsFoundToo()
    {
        var b = Box("b", new Vector3(0, 0, 5));
        var copy = SceneObject.Clone(b.Owner);
        copy.Transform.Position = new Vector3(0, 0, 2);
        var hit = Space.Ray3D(Vector3.Zero, Vector3.UnitZ);
        Assert.Same(copy, hit!.Value.Owner);
    }

    [Fact]
    public void SingleHitQueriesAllocateNothing()
    {
        Box("b", new Vector3(0, 0, 5), new Vector3(0, 30, 0), new Vector3(1, 2, 3));
        Sphere("s", new Vector3(0, 0, 9), 1);
        var flat = _e.Make("flat");
        flat.Add<BoxCollider2D>();
        flat.Add<CircleCollider2D>().Center = new Vector2(3, 0);
        // A local keeps the property lookup out of the measured calls. Query is only called
        // directly, never turned into a delegate, so capturing this needs no heap object.
        var space = Space;
        void Query()
        {
            space.TryRay3D(Vector3.Zero, Vector3.UnitZ, out _);
            space.Ray3D(Vector3.Zero, Vector3.UnitZ);
            space.Ray2D(new Vector2(-5, 0), Vector2.UnitX);
            space.OverlapPoint2D(new Vector2(3, 0));
            space.OverlapBox2D(Vector2.Zero, Vector2.One, 10);
        }
        Query(); // warm up
        // The counter covers the current thread only, so tests on other threads do not disturb it.
        // First-call costs such as jitting already fell in the call above.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Query();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
