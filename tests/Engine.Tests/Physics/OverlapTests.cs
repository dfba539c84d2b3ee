/*
 * Checks the 2D point and box overlap queries against boxes and circles. Each theory row places
 * one collider at the origin through Make and asks the physics space for a match, expecting that
 * collider or null. The final test puts several colliders together to check the list-filling
 * forms, their result order and the layer mask. xUnit builds a new instance, and so a new rig, for
 * each case, which keeps colliders from leaking between rows.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class OverlapTests : IDisposable
{
    private readonly EngineRig _e = new();

    public void Dispose() => _e.Dispose();

    private PhysicsSpace Space => PhysicsSpace.Of(_e.Context);

    private Collider2D Make(bool circle, Vector2 position, float angle = 0)
    {
        var o = _e.Make(circle ? "circle" : "box");
        o.Transform.Position = new Vector3(position, 0);
        o.Transform.EulerAngles = new Vector3(0, 0, angle);
        if (circle) return o.Add<CircleCollider2D>();   // radius 0.5
        return o.Add<BoxCollider2D>();                   // 1 x 1
    }

    /// <summary>
    /// Columns are circle, angle, point and expected result. For the circle of radius 0.5, (0.3,
    /// 0.3) lies 0.424 from the centre and is inside, while (0.4, 0.4) lies 0.566 away and is
    /// outside.
    /// </summary>
    public static TheoryData<bool, float, Vector2, bool> Points() => new()
    {
        { false, 0, Vector2.Zero, true },
        { false, 0, new(0.5f, 0.5f), true },           // the corner counts
        { false, 0, new(0.6f, 0), false },
        { false, 45, new(0.6f, 0), true },             // turned, the corner reaches 0.707
        { false, 45, new(0.45f, 0.45f), false },       // turned, the old corner is outside
        { true, 0, new(0.3f, 0.3f), true },
        { true, 0, new(0.4f, 0.4f), false },
        { true, 0, new(0, -0.5f), true },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void APointIsInsideOrNot(bool circle, float angle, Vector2 point, bool inside)
    {
        var c = Make(circle, Vector2.Zero, angle);
        Assert.Equal(inside ? c : null, Space.OverlapPoint2D(point));
        // The list form must agree with the single form: a count of 1 on a hit and 0 on a miss.
        var all = new List<Collider2D>();
        Assert.Equal(inside ? 1 : 0, Space.OverlapPointAll2D(point, all));
    }

    /// <summary>
    /// A unit square turned by 45 degrees reaches 0.707 along the axes, so with an upright one it
    /// meets up to 0.5 + 0.707 = 1.207, which covers 1.1. For the circle rows the query's nearest
    /// corner decides: centre (0.9, 0.9) puts it at (0.4, 0.4), 0.566 away and too far, and (0.8,
    /// 0.8) puts it at (0.3, 0.3), 0.424 away and within 0.5.
    /// </summary>
    public static TheoryData<bool, float, Vector2, Vector2, float, bool> Boxes() => new()
    {
        // target circle?, target angle, query centre, query size, query angle, overlaps
        { false, 0, new(0.9f, 0), Vector2.One, 0, true },
        { false, 0, new(1.0f, 0), Vector2.One, 0, true },      // faces touch
        { false, 0, new(1.1f, 0), Vector2.One, 0, false },
        { false, 0, new(1.1f, 1.1f), Vector2.One, 45, false },
        { false, 0, new(1.1f, 0), Vector2.One, 45, true },     // the turned query's corner reaches in
        { false, 45, new(1.1f, 0), Vector2.One, 0, true },     // the turned target's corner reaches out
        { false, 45, new(1.0f, 1.0f), Vector2.One, 0, false }, // but its sides are cut back
        { true, 0, new(0.95f, 0), Vector2.One, 0, true },
        { true, 0, new(0.9f, 0.9f), Vector2.One, 0, false },   // corner region: the circle curves away
        { true, 0, new(0.8f, 0.8f), Vector2.One, 0, true },
        { false, 0, Vector2.Zero, new(0.1f, 0.1f), 0, true },  // query wholly inside
        { false, 0, Vector2.Zero, new(5, 5), 0, true },        // target wholly inside
        { false, 0, Vector2.Zero, new(0, 5), 0, false },       // no area, no result
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void ABoxOverlapsOrNot(bool circle, float angle, Vector2 center, Vector2 size, float queryAngle, bool overlaps)
    {
        var c = Make(circle, Vector2.Zero, angle);
        Assert.Equal(overlaps ? c : null, Space.OverlapBox2D(center, size, queryAngle));
    }

    [Fact]
    public void AllFormsListEveryMatchOnTheMask()
    {
        var a = Make(false, Vector2.Zero);
        var b = Make(true, new Vector2(0.5f, 0));
        var hidden = Make(true, new Vector2(0.2f, 0));
        // This circle lies within reach of both queries below, so the mask alone decides whether
        // it is found. The default mask leaves layer 2 out.
        hidden.Owner.Layer = 2;
        Make(true, new Vector2(9, 0));

        var found = new List<Collider2D>();
        // The query spans x from 0.2 to 0.4, inside the box (-0.5 to 0.5) and the circle (0 to 1).
        // Here the results come in the order the colliders were made.
        Assert.Equal(2, Space.OverlapBoxAll2D(new Vector2(0.3f, 0), new Vector2(0.2f, 0.2f), 0, found));
        Assert.Equal(new Collider2D[] { a, b }, found);

        found.Clear();
        // A mask of -1 has all bits set, so every layer takes part and the hidden circle is the
        // third match.
        Assert.Equal(3, Space.OverlapPointAll2D(new Vector2(0.3f, 0), found, layerMask: -1));
        Assert.Contains(hidden, found);
        // The point also lies in b, yet the single form returns a, which was made first.
        Assert.Same(a, Space.OverlapPoint2D(new Vector2(0.3f, 0)));
    }
}
