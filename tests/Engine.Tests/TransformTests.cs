/*
 * Checks the scene graph's transforms and the rotation helpers against values worked out by hand.
 * The tests build small hierarchies, change position, rotation, scale or parent, and read the
 * derived world or local values straight away, without stepping a frame, so those values have to
 * be current as soon as a setter returns. Vectors go through Near and rotations through the angle
 * between them, since float results are rarely equal bit for bit.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests;

public class TransformTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// The distance must be strictly below eps. A NaN component makes the comparison false, so it
    /// fails the test too.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_world_values_follow_a_moving_and_turning_parent_at_once()
    {
        using var e = new EngineRig();
        var parent = e.Make("parent");
        var child = e.Make("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // The parent has no turn or scale yet, so the child's local (0, 0, 1) is simply added:
        // (10, 0, 1).
        parent.Transform.Position = new Vector3(10, 0, 0);
        Near(new Vector3(10, 0, 1), child.Transform.Position);

        // Turning +90 about Y takes +Z (forward) to +X (right) in this left-handed space.
        parent.Transform.Rotation = Rotations.FromEuler(0, 90, 0);
        Near(new Vector3(11, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        // The scale stretches the child's offset from the parent, not the parent's own position:
        // 10 + 2 * 1 = 12 on X.
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        var grandchild = e.Make("g", child.Transform);
        grandchild.Transform.LocalPosition = new Vector3(0, 1, 0);
        // With the parent at the origin the child sits at (2, 0, 0). The grandchild's local Y of 1
        // is doubled by the inherited scale, which gives (2, 2, 0).
        parent.Transform.Position = Vector3.Zero;
        Near(new Vector3(2, 2, 0), grandchild.Transform.Position);
    }

    [Fact]
    public void Setting_world_position_and_rotation_under_a_parent_converts_to_local()
    {
        using var e = new EngineRig();
        var parent = e.Make();
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = Rotations.FromEuler(0, 90, 0);
        var child = e.Make("c", parent.Transform);
        // The child lies one unit along world +Z from the parent. The parent's +90 yaw takes local
        // -X to world +Z, so the local position comes out as (-1, 0, 0).
        child.Transform.Position = new Vector3(1, 2, 4);
        Near(new Vector3(-1, 0, 0), child.Transform.LocalPosition);
        // No rotation in the world under a parent yawed by 90 needs a local yaw of -90, which is
        // reported as 270 because Euler angles are given from 0 up to 360.
        child.Transform.Rotation = Quaternion.Identity;
        Near(new Vector3(0, 270, 0), child.Transform.LocalEulerAngles, 1e-2f);
        Near(Vector3.Zero, child.Transform.EulerAngles, 1e-2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_or_local_values(bool keepWorld)
    {
        using var e = new EngineRig();
        var parent = e.Make("p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var o = e.Make("o");
        o.Transform.Position = new Vector3(1, 1, 1);
        // Keeping the world pose solves for the local one: (1 - 5) / 2 = -2 on X, 1 / 2 = 0.5 on Y
        // and Z, and a local scale of 0.5 to cancel the parent's 2. Otherwise the local values
        // stay and the world position becomes 5 + 2 * 1 = 7 on X and 2 on Y and Z.
        o.Transform.SetParent(parent.Transform, keepWorld);
        if (keepWorld)
        {
            Near(new Vector3(1, 1, 1), o.Transform.Position);
            Near(new Vector3(-2, 0.5f, 0.5f), o.Transform.LocalPosition);
            Near(Vector3.One, o.Transform.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 1, 1), o.Transform.LocalPosition);
            Near(new Vector3(7, 2, 2), o.Transform.Position);
        }
        Assert.Same(parent.Transform, o.Transform.Parent);
        // An object with a parent must leave the world's list of roots, whichever way it was
        // attached.
        Assert.DoesNotContain(o, e.World.Roots);
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        using var e = new EngineRig();
        var p = e.Make("p");
        var a = e.Make("a", p.Transform);
        var b = e.Make("b", p.Transform);
        var c = e.Make("c", p.Transform);
        Assert.Equal(["a", "b", "c"], p.Transform.Children.Select(t => t.Name));
        // Setting the index takes c out and puts it back at 0, so a and b each move up by one;
        // sending c to the end then leaves b at index 1.
        c.Transform.SiblingIndex = 0;
        Assert.Equal(["c", "a", "b"], p.Transform.Children.Select(t => t.Name));
        c.Transform.SetAsLastSibling();
        Assert.Equal(2, c.Transform.SiblingIndex);
        Assert.Same(b.Transform, p.Transform.GetChild(1));
        Assert.Same(b.Transform, p.Transform.Find("b"));
        var deep = e.Make("deep", b.Transform);
        Assert.Same(deep.Transform, p.Transform.Find("b/deep"));
        // A path is followed one name at a time: deep is a child of b, so looking for it below a
        // finds nothing and gives null.
        Assert.Null(p.Transform.Find("a/deep"));
        Assert.True(deep.Transform.IsChildOf(p.Transform));
        Assert.Same(p.Transform, deep.Transform.Root);
        // Attaching p below its own descendant would close a loop in the hierarchy, so SetParent
        // has to refuse it.
        Assert.Throws<InvalidOperationException>(() => p.Transform.SetParent(deep.Transform));
        _ = a;
    }

    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 },
        { 30, 0, 0 },
        { 0, 45, 0 },
        { 0, 0, 60 },
        { 10, 20, 30 },
        { 300, 200, 100 },
        { 89, 10, 0 },
        { 90, 45, 0 },
        { 270, 10, 0 },
        // looking straight down or up with a roll: yaw and roll share an axis
        { 90, 30, 20 },
        { 270, 30, 20 },
        { 89.9f, 10, 50 },
        { 270.01f, 200, 120 },
    };

    /// <summary>
    /// Compares rotations rather than the three angles, since different angles can describe one
    /// rotation. At a pitch of 90, yaw and roll turn about the same axis, so (90, 30, 20) may come
    /// back with another yaw and roll.
    /// </summary>
    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_round_trip_to_the_same_rotation(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        var back = Rotations.FromEuler(Rotations.ToEuler(q));
        Assert.True(Rotations.Angle(q, back) < 0.05f, $"{Rotations.ToEuler(q)}");
        var eul = Rotations.ToEuler(q);
        Assert.All(new[] { eul.X, eul.Y, eul.Z }, v => Assert.InRange(v, 0f, 359.9999f));
    }

    [Fact]
    public void Euler_convention_is_roll_then_pitch_then_yaw()
    {
        // Pitch +90 about X turns forward (+Z) down to -Y; yaw then turns about world Y.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(90, 0, 0)));
        // Roll +90 about Z turns right (+X) to up (+Y).
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotations.FromEuler(0, 0, 90)));
        // Combined: z first, then x, then y.
        var q = Rotations.FromEuler(30, 40, 50);
        // In a quaternion product the right-hand factor acts first, so this reads from the right:
        // 50 about Z, 30 about X, then 40 about Y.
        var manual = Rotations.AngleAxis(40, Vector3.UnitY) * Rotations.AngleAxis(30, Vector3.UnitX) * Rotations.AngleAxis(50, Vector3.UnitZ);
        Assert.True(Rotations.Angle(q, manual) < 0.01f);
        Near(new Vector3(30, 40, 50), Rotations.ToEuler(q), 1e-2f);
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(5, 5, 0)]
    [InlineData(-3, 2, -7)]
    [InlineData(0, 10, 0)]
    public void LookAt_points_forward_at_the_target(float x, float y, float z)
    {
        using var e = new EngineRig();
        var o = e.Make();
        o.Transform.Position = new Vector3(0, 0, 0);
        var target = new Vector3(x, y, z);
        o.Transform.LookAt(target);
        Near(Vector3.Normalize(target), o.Transform.Forward);
        // A target straight above leaves the heading open, so the checks on Up and Right are
        // relaxed when x and z are both 0. For the other targets Right must be level, which means
        // the object looks without rolling.
        if (x != 0 || z != 0) Assert.True(o.Transform.Up.Y > 0);
        Assert.True(MathF.Abs(Vector3.Dot(o.Transform.Right, Vector3.UnitY)) < 1e-4f || (x == 0 && z == 0));
    }

    [Fact]
    public void FromTo_handles_zero_and_opposite_vectors()
    {
        // A zero vector has no direction to turn from, so the answer is the identity instead of
        // NaN from normalizing it.
        Assert.Equal(Quaternion.Identity, Rotations.FromTo(Vector3.Zero, Vector3.UnitX));
        // For opposite vectors any axis at right angles to them gives a valid half turn, so the
        // test checks where the vector ends up and not which axis was used.
        var half = Rotations.FromTo(Vector3.UnitX, -Vector3.UnitX);
        Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitX, half));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotations.FromTo(Vector3.UnitX, new Vector3(0, 3, 0))));
    }

    [Fact]
    public void Point_and_direction_conversions_are_inverse()
    {
        using var e = new EngineRig();
        var o = e.Make();
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.EulerAngles = new Vector3(10, 20, 30);
        // The scale differs by axis and has no zero, so a mixed-up axis would show and the inverse
        // conversions exist.
        o.Transform.LocalScale = new Vector3(2, 3, 4);
        var p = new Vector3(0.5f, -1, 2);
        Near(p, o.Transform.InverseTransformPoint(o.Transform.TransformPoint(p)));
        Near(p, o.Transform.InverseTransformDirection(o.Transform.TransformDirection(p)));
        Near(p, o.Transform.InverseTransformVector(o.Transform.TransformVector(p)));
        // Translate moves along the object's own axes but does not apply its scale: one unit on Z
        // is one unit along Forward, although the Z scale is 4.
        o.Transform.Translate(new Vector3(0, 0, 1));
        Near(new Vector3(1, 2, 3) + o.Transform.Forward, o.Transform.Position);
    }

    [Fact]
    public void Layer_must_be_in_range()
    {
        using var e = new EngineRig();
        var o = e.Make();
        // Layers index the bits of a 32-bit mask, so 31 is the highest that fits.
        o.Layer = 31;
        Assert.Equal(31, o.Layer);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        e.Context.Layers.SetName(9, "Ground");
        Assert.Equal(9, e.Context.Layers.IndexOf("Ground"));
        Assert.Equal(2, e.Context.Layers.IndexOf("IgnoreRaycast"));
        Assert.Equal(0, LayerTable.DefaultRaycastMask & (1 << 2));
        // Ground is bit 9 and Default is bit 0, so the mask is 512 + 1 = 513; a name that is not
        // in the table adds no bit.
        Assert.Equal((1 << 9) | 1, e.Context.Layers.MaskOf("Ground", "Default", "nope"));
    }

    /// <summary>
    /// The cases are position, Euler angles and scale of the child. They include a mirrored axis, a
    /// scale of zero, for which the matrix has no inverse, and large positions that strain float
    /// precision.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> PoseCases => new()
    {
        { new Vector3(1, 2, 3), Vector3.Zero, Vector3.One },
        { new Vector3(-4, 0.5f, 0), new Vector3(0, 0, 30), new Vector3(2, 0.5f, 1) },
        { Vector3.Zero, new Vector3(10, 200, 75), new Vector3(-1, 3, 0.25f) },
        { new Vector3(1e4f, -1e3f, 7), new Vector3(89, 1, 359), new Vector3(0, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(PoseCases))]
    public void The_world_matrix_is_scale_then_rotation_then_translation_under_the_parent(Vector3 position, Vector3 euler, Vector3 scale)
    {
        using var e = new EngineRig();
        var parent = e.Make("parent").Transform;
        parent.LocalPosition = new Vector3(0.5f, -2, 1);
        parent.LocalEulerAngles = new Vector3(0, 0, 45);
        parent.LocalScale = new Vector3(2, 2, 1);
        var t = e.Make("child", parent).Transform;
        t.LocalPosition = position;
        t.LocalEulerAngles = euler;
        t.LocalScale = scale;
        // System.Numerics transforms row vectors, so the leftmost matrix acts first: scale,
        // rotation, translation, and after them the parent's matrix. The tolerance in the loop
        // below is 0.001 for entries up to 1 and grows in proportion for larger ones.
        Matrix4x4 Local(Transform x) => Matrix4x4.CreateScale(x.LocalScale) * Matrix4x4.CreateFromQuaternion(x.LocalRotation) * Matrix4x4.CreateTranslation(x.LocalPosition);
        var expected = Local(t) * Local(parent);
        var actual = t.LocalToWorld;
        for (var row = 0; row < 4; row++)
            for (var col = 0; col < 4; col++)
                Assert.Equal(expected[row, col], actual[row, col], 1e-3f * MathF.Max(1, MathF.Abs(expected[row, col])));
        // A move of the parent reaches the child's cached matrix.
        parent.LocalPosition += Vector3.UnitX;
        // The parent is a root, so moving it by one on X shifts the child's world translation by
        // exactly that, whatever the parent's turn and scale.
        Near(expected.Translation + Vector3.UnitX, t.LocalToWorld.Translation, 1e-2f);
    }
}
