/*
 * Checks the arithmetic of the axis-aligned Bounds value and the world bounds that colliders
 * derive from their transforms. The first tests work on Bounds alone, covering its corners,
 * containment, intersection and growth. The last one needs the rig, which is created per test and
 * disposed afterwards, to place colliders in a scene.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class BoundsTests : IDisposable
{
    private readonly EngineRig _e = new();

    public void Dispose() => _e.Dispose();

    [Fact]
    public void CentreSizeExtentsAndCorners()
    {
        // The negative x size is taken as its absolute value, so Min stays below Max: 1 - 1 = 0
        // and 1 + 1 = 2. FromMinMax likewise accepts its corners swapped.
        var b = new Bounds(new Vector3(1, 2, 3), new Vector3(-2, 4, 6));
        Assert.Equal(new Vector3(2, 4, 6), b.Size);
        Assert.Equal(new Vector3(1, 2, 3), b.Extents);
        Assert.Equal(new Vector3(0, 0, 0), b.Min);
        Assert.Equal(new Vector3(2, 4, 6), b.Max);
        Assert.Equal(b, Bounds.FromMinMax(new Vector3(2, 4, 6), Vector3.Zero));
    }

    /// <summary>
    /// A size of 2 reaches 1 from the centre on each axis, and the surface counts as inside.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(1, 1, 1, true)]
    [InlineData(1.01f, 0, 0, false)]
    [InlineData(0, -1.01f, 0, false)]
    public void Contains(float x, float y, float z, bool inside) =>
        Assert.Equal(inside, new Bounds(Vector3.Zero, new Vector3(2)).Contains(new Vector3(x, y, z)));

    /// <summary>
    /// Both boxes reach 1 from their centres, so they meet up to an offset of 2, touching included.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0, 0, true)]
    [InlineData(2f, 0, 0, true)]
    [InlineData(2.01f, 0, 0, false)]
    [InlineData(0, 0, -2.5f, false)]
    public void Intersects(float x, float y, float z, bool meet)
    {
        var a = new Bounds(Vector3.Zero, new Vector3(2));
        var b = new Bounds(new Vector3(x, y, z), new Vector3(2));
        Assert.Equal(meet, a.Intersects(b));
        Assert.Equal(meet, b.Intersects(a));
    }

    [Fact]
    public void EncapsulateExpandAndClosestPoint()
    {
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        b.Encapsulate(new Vector3(2, -1, 0));
        // The added box spans (-1, -1, 2) to (1, 1, 4). The starting point at the origin stays
        // included, which keeps Min.Z at 0.
        b.Encapsulate(new Bounds(new Vector3(0, 0, 3), new Vector3(2)));
        Assert.Equal(new Vector3(-1, -1, 0), b.Min);
        Assert.Equal(new Vector3(2, 1, 4), b.Max);
        // Expand adds to the full size, so each face moves out by 1, not 2.
        b.Expand(2);
        Assert.Equal(new Vector3(-2, -2, -1), b.Min);
        Assert.Equal(new Vector3(3, 2, 5), b.Max);
        Assert.Equal(new Vector3(3, 0, 4), b.ClosestPoint(new Vector3(9, 0, 4)));
    }

    [Fact]
    public void CollidersReportWorldBounds()
    {
        var o = _e.Make("o");
        o.Transform.Position = new Vector3(5, 0, 1);
        o.Transform.EulerAngles = new Vector3(0, 0, 90);
        var box = o.Add<BoxCollider2D>();
        box.Size = new Vector2(4, 2);
        // A quarter turn about z swaps the sides, so 4 x 2 becomes 2 x 4; the 2D box has no depth.
        var bb = box.Bounds;
        Assert.True(Vector3.Distance(new Vector3(5, 0, 1), bb.Center) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(2, 4, 0), bb.Size) < 1e-4f);

        var s = _e.Make("s");
        s.Transform.LocalScale = new Vector3(1, 2, 1);
        var sphere = s.Add<SphereCollider3D>();
        // The sphere stays round under uneven scale: the largest factor, 2, applies to all axes.
        Assert.Equal(new Vector3(2), sphere.Bounds.Size);

        var c = _e.Make("c").Add<CircleCollider2D>();
        Assert.Equal(new Vector3(1, 1, 0), c.Bounds.Size);
    }
}
