/*
 * Checks world transforms, quad corners and skin lookup against results worked out by hand.
 * Skeletons come from SkeletonData built in the test or from RigFixture.Chain; local values are
 * set, world values are refreshed, and Near or Wrap absorbs float rounding. Edits to a skeleton's
 * bones need UpdateWorldTransform before world values are read, and edits to a quad's placement
 * need UpdateOffsets before its corners are.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

public class PoseTests
{
    // A three-bone arm along x: each bone sits at the end of its parent (length 10 and 6).
    // The tip of a planar chain is the sum of its links turned by the running sum of the angles.
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(30f, 45f, -20f)]
    [InlineData(-120f, 200f, 33f)]
    public void Chain_world_positions_follow_the_sum_of_the_turns(float a, float b, float c)
    {
        var data = new SkeletonData("arm");
        var root = data.AddBone("root", null);
        root.X = 5; root.Y = -3; root.Rotation = a;
        var mid = data.AddBone("mid", root);
        mid.X = 10; mid.Rotation = b;
        var tip = data.AddBone("tip", mid);
        tip.X = 6; tip.Rotation = c;
        var sk = new Skeleton(data);
        sk.UpdateWorldTransform();

        static float R(float d) => d * MathF.PI / 180f;
        // A bone's own turn moves its children, not itself, so mid depends on a alone and tip on a
        // + b. For 30, 45, -20: mid is (13.66, 2), tip is (15.21, 7.80) and the final turn is 55.
        var midAt = new Vector2(5 + 10 * MathF.Cos(R(a)), -3 + 10 * MathF.Sin(R(a)));
        var tipAt = midAt + new Vector2(6 * MathF.Cos(R(a + b)), 6 * MathF.Sin(R(a + b)));
        Near(midAt, new Vector2(sk.Bones[1].WorldX, sk.Bones[1].WorldY));
        Near(tipAt, new Vector2(sk.Bones[2].WorldX, sk.Bones[2].WorldY));
        var expected = Wrap(a + b + c);
        // The difference is wrapped as well, so two angles on either side of the 180 seam, or a
        // full turn apart, still count as equal.
        Assert.InRange(MathF.Abs(Wrap(sk.Bones[2].WorldRotation - expected)), 0f, 1e-3f);
    }

    [Fact]
    public void Parent_scale_stretches_the_child_offset_and_the_child_axes()
    {
        var data = new SkeletonData("s");
        var root = data.AddBone("root", null);
        root.ScaleX = 2; root.ScaleY = 0.5f;
        var child = data.AddBone("child", root);
        child.X = 3; child.Y = 4; child.Rotation = 90;
        var sk = new Skeleton(data);
        var c = sk.Bones[1];
        // World values are read with no update call, so the constructor must already have worked
        // them out. The offset (3, 4) times the parent's scale (2, 0.5) gives (6, 2).
        Near(new Vector2(6, 2), new Vector2(c.WorldX, c.WorldY));
        // The child's own x axis (turned 90) is the parent's y axis, scaled by 0.5.
        Near(new Vector2(0, 0.5f), new Vector2(c.A, c.C));
        // The child's y axis, turned 90, points along the parent's negative x axis and takes its
        // scale of 2.
        Near(new Vector2(-2, 0), new Vector2(c.B, c.D));
        Near(new Vector2(6 - 2 * 1, 2 + 0.5f * 1), c.ToSkeleton(1, 1));
    }

    [Fact]
    public void Quad_corners_turn_with_the_attachment_and_the_bone()
    {
        var data = RigFixture.Chain(1);
        var q = (QuadAttachment)data.DefaultSkin!.Get(0, "a0")!;
        q.X = 2; q.Width = 4; q.Height = 2; q.Rotation = 90;
        q.UpdateOffsets();
        var sk = new Skeleton(data);
        sk.Bones[0].Rotation = 90;
        sk.UpdateWorldTransform();
        Span<Vector2> c = stackalloc Vector2[4];
        q.ComputeWorldCorners(sk.Bones[0], c);
        // Attachment centre (2,0) on a bone turned 90 is (0,2); the quad is turned 180 in all, so its
        // bottom-left corner (-2,-1) lands at (+2,+1) from the centre.
        Near(new Vector2(2, 3), c[0]);
        // The opposite corner, (2, 1) from the centre, turns 180 to (-2, -1) and lands at (-2, 1).
        Near(new Vector2(-2, 1), c[2]);
    }

    [Fact]
    public void Skin_lookup_tries_the_current_skin_then_the_default()
    {
        var data = RigFixture.Chain(3);
        var red = new Skin("red");
        var redHead = new MarkerAttachment("a1");
        // Same slot and name as an entry of the default skin, so the two compete in the lookup;
        // the differing attachment type plays no part.
        red.Set(1, "a1", redHead);
        data.Skins.Add(red);
        var sk = new Skeleton(data);
        Assert.Same(data.DefaultSkin!.Get(1, "a1"), sk.Slots[1].Attachment);
        sk.SetSkin(data.FindSkin("red"));
        Assert.Same(data.DefaultSkin!.Get(1, "a1"), sk.Slots[1].Attachment); // slots keep what they show until reset
        sk.SetSlotsToSetupPose();
        Assert.Same(redHead, sk.Slots[1].Attachment);
        // Red has no entry for slot 0, so the reset falls back to the default skin there.
        Assert.Same(data.DefaultSkin.Get(0, "a0"), sk.Slots[0].Attachment);
        Assert.Null(sk.GetAttachment(0, "missing"));
        Assert.Equal(-1, data.FindSlotIndex("nope"));
        Assert.Equal(2, data.FindSlotIndex("s2"));
        Assert.Null(data.FindSkin("blue"));
        Assert.Null(data.FindSkin(null));
    }

    [Fact]
    public void Skin_entries_replace_remove_clear_and_copy()
    {
        var a = new Skin("a");
        var m1 = new MarkerAttachment("x");
        var m2 = new MarkerAttachment("x");
        a.Set(0, "x", m1);
        // Slot index and name together form the key: this replaces m1, while the same name on slot
        // 1 below is a separate entry, leaving 2.
        a.Set(0, "x", m2);
        a.Set(1, "x", m1);
        Assert.Equal(2, a.Count);
        Assert.Same(m2, a.Get(0, "x"));
        var b = new Skin("b");
        b.Set(0, "x", m1);
        b.Set(2, "y", m1);
        // Copying overwrites (0, "x") with m1, adds (2, "y") and leaves (1, "x") alone, so the
        // count goes from 2 to 3.
        a.CopyFrom(b);
        Assert.Equal(3, a.Count);
        Assert.Same(m1, a.Get(0, "x"));
        Assert.True(a.Remove(2, "y"));
        Assert.False(a.Remove(2, "y"));
        a.Clear();
        Assert.Equal(0, a.Count);
    }

    /// <summary>
    /// Brings an angle into -180 to 180. The remainder keeps its sign, so each side needs its own
    /// correction: 270 becomes -90 and -190 becomes 170.
    /// </summary>
    private static float Wrap(float d)
    {
        d %= 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.InRange(actual.X, expected.X - 1e-3f, expected.X + 1e-3f);
        Assert.InRange(actual.Y, expected.Y - 1e-3f, expected.Y + 1e-3f);
    }
}
