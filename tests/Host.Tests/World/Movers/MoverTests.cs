/*
 * Steps small motion components at fixed frame rates and compares where they end up with values
 * worked out by hand: path movers, a thrown arc, rotators, a scrolling texture and a sorting
 * handle. Rate swaps in a rig with another frame time and has to come first in a test, as objects
 * belong to the rig that made them. On adds a component to a switched-off object, fills its fields
 * and then switches the object on, so the component starts with the values under test.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using NR;

namespace Host.Tests.World.Movers;

/// <summary>Path movers, arcs and rotators stepped at fixed frame rates.</summary>
public sealed class MoverTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Rate replaces it. Dispose then releases whichever rig is current.
    /// </summary>
    private EngineRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private void Rate(float fps)
    {
        _rig.Dispose();
        _rig = new EngineRig(delta: 1f / fps);
    }

    private T On<T>(SceneObject holder, Action<T>? setup = null) where T : Component, new()
    {
        // Switched off first, since a component added to an active object would start with its
        // default fields before setup could change them.
        holder.SetActive(false);
        var c = holder.Add<T>();
        setup?.Invoke(c);
        holder.SetActive(true);
        return c;
    }

    /// <summary>
    /// Replays the mover's clock frame by frame, as the stopping place depends on the frame time.
    /// At 10 fps and speed 0.6 a frame covers 0.06: frame 16 reaches 0.96 and frame 17 reaches
    /// 1.02, so the result is 0.96 while LookAhead is below 0.04. The speed must be positive or the
    /// loop does not end.
    /// </summary>
    private static float LastRunBeforeEnd(float fps, float speed)
    {
        // The run (share of the path) of the last frame whose look-ahead is still short of the end.
        float elapsed = 0, last = 0;
        while (true)
        {
            elapsed += 1f / fps;
            if (elapsed * speed + DyMovePath.LookAhead >= 1f) return last;
            last = elapsed * speed;
        }
    }

    // fps, speed, loop, seconds run
    public static TheoryData<float, float, bool, float> Paths() => new()
    {
        { 10, 0.1f, false, 12 },
        { 30, 0.1f, false, 12 },
        { 60, 0.1f, false, 12 },
        { 10, 0.6f, false, 3 },   // a slow frame jumps from 0.96 straight past the end
        { 10, 0.1f, true, 12 },
        { 30, 0.1f, true, 12 },
        { 60, 0.1f, true, 12 },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_mover_runs_its_path_and_without_a_loop_stops_at_the_end(float fps, float speed, bool loop, float seconds)
    {
        Rate(fps);
        var target = _rig.Make("Target").Transform;
        var holder = _rig.Make("Path");
        // Path points are relative to the holder, so this path runs from x = 5 to x = 15 at z = 5.
        holder.Transform.Position = new Vector3(5, 0, 5);
        var mover = On<DyMovePath>(holder, m =>
        {
            m.Target = target;
            m.Speed = speed;
            m.IsGround = false;
            m.loop = loop;
            m.PathPoints = [new Vector3(0, 0, 0), new Vector3(10, 0, 0)];
        });

        // Rounded rather than cut, so a product just below a whole number does not lose a frame.
        var frames = (int)MathF.Round(seconds * fps);
        var wraps = 0;
        var previous = target.Position.X;
        for (var i = 0; i < frames; i++)
        {
            _rig.Step();
            // A frame moves the target forward by 0.6 units at most in these cases, while a wrap
            // throws it back by almost the whole 10, so 1 separates the two.
            if (target.Position.X < previous - 1f) wraps++;
            previous = target.Position.X;
            Assert.Equal(5f, target.Position.Z, 3);
        }

        if (loop)
        {
            Assert.False(mover.Stopped);
            Assert.Equal(1, wraps);
            var run = frames / fps * speed;
            // The fraction of the run gives the place: 12 s at 0.1 is 1.2 rounds, so one wrap and
            // x = 5 + 10 * 0.2 = 7.
            Assert.Equal(5 + 10 * (run - MathF.Floor(run)), target.Position.X, 2);
        }
        else
        {
            Assert.True(mover.Stopped);
            Assert.Equal(0, wraps);
            // The target stays where the last accepted frame put it, a little short of the end
            // point, and is not snapped onto it.
            Assert.Equal(5 + 10 * LastRunBeforeEnd(fps, speed), target.Position.X, 2);
        }
        // Facing along the path (+X), upright.
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, target.Rotation).X, 3);
    }

    [Fact]
    public void On_the_ground_the_ray_starts_under_the_placed_path_and_a_gap_keeps_the_target_still()
    {
        Rate(10);
        // The name has to be given to layer 8 here, so that the mover can tell ground from other
        // colliders.
        _rig.Context.Layers.SetName(8, "Ground");
        SceneObject Box(Vector3 centre, Vector3 size, int layer)
        {
            var o = _rig.Make("Box");
            o.Layer = layer;
            o.Transform.Position = centre;
            o.Add<BoxCollider3D>().Size = size;
            return o;
        }
        Box(new Vector3(22, -0.5f, 0), new Vector3(4, 1, 4), 8);     // ground under world x 20..24
        // Its top is at y = -5. If the ray started from the local points without the holder's
        // offset, the target would land here instead of at y = 0.
        Box(new Vector3(2, -5.5f, 0), new Vector3(4, 1, 4), 8);      // ground under the unplaced path
        // Spans y 1 to 2, between the path at height 3 and the ground, so a ray that ignored
        // layers would stop on it at y = 2.
        Box(new Vector3(25, 1.5f, 0), new Vector3(10, 1, 1), 0);     // not ground: the ray passes it

        var target = _rig.Make("Target").Transform;
        // Far from every expected point, so a target that was never moved cannot pass.
        target.Position = new Vector3(-50, -50, -50);
        var holder = _rig.Make("Path");
        holder.Transform.Position = new Vector3(20, 0, 0);
        On<DyMovePath>(holder, m =>
        {
            m.Target = target;
            m.PathPoints = [new Vector3(0, 3, 0), new Vector3(10, 3, 0)];
        });

        _rig.Step(30);   // 3 s: 30 % of the path, x = 23
        Assert.Equal(23f, target.Position.X, 2);
        Assert.Equal(0f, target.Position.Y, 3);
        _rig.Step(30);   // over the gap from x = 24 on: the target keeps its last ground point
        // The path itself has reached x = 26 by now, but without a hit the target is not moved, so
        // it still stands at the edge.
        Assert.InRange(target.Position.X, 23.5f, 24f);
        Assert.Equal(0f, target.Position.Y, 3);
    }

    // maxCount, dTime, gravity, expected points, expected drop of the last point below the end
    public static TheoryData<int, float, float, int, float> Arcs() => new()
    {
        { 25, 0.02f, -35f, 25, 0.175f },
        { 10, 0.1f, -10f, 10, 0.5f },
        { 1, 0.5f, -4f, 1, 0.5f },
        { 0, 0.02f, -35f, 0, 0 },
        { 25, 0f, -35f, 0, 0 },
        { -3, 0.02f, -35f, 0, 0 },
    };

    /// <summary>
    /// The drop in these cases equals |gravity| * maxCount * dTime² / 2, the excess of advancing in
    /// steps over the exact curve: 35 * 25 * 0.0004 / 2 = 0.175. A count of zero or less, or a
    /// dTime of 0, leaves no flight time and so no points.
    /// </summary>
    [Theory]
    [MemberData(nameof(Arcs))]
    public void An_arc_has_max_count_points_ending_over_the_end_point(int maxCount, float dTime, float gravity, int points, float drop)
    {
        var holder = _rig.Make("Arc");
        var line = holder.Add<LineRenderer>();
        // Made with the defaults, then changed: the draw follows the fields as they are then.
        var arc = holder.Add<ParabolaObj>();
        arc.maxCount = maxCount;
        arc.dTime = dTime;
        arc.gravity = gravity;
        var sp = new Vector3(1, 2, 3);
        var ep = new Vector3(7, -1, 9);
        arc.DrawParabolaObj(sp, ep);

        Assert.Equal(points, line.PositionCount);
        // Both ends are stored even when no points are drawn.
        Assert.Equal(sp, arc.startPos);
        Assert.Equal(ep, arc.endPos);
        var all = line.GetPositions();
        Assert.All(all, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
        if (points == 0) return;
        var last = all[^1];
        Assert.Equal(ep.X, last.X, 3);
        Assert.Equal(ep.Z, last.Z, 3);
        Assert.Equal(ep.Y - drop, last.Y, 3);
        var stepX = (ep.X - sp.X) / points;
        // The first point is already one step along, not the start itself: 25 points over 6 units
        // give 1 + 0.24.
        Assert.Equal(sp.X + stepX, all[0].X, 3);
    }

    /// <summary>
    /// Compares rotations by the angle between them, because different Euler triples can describe
    /// the same turn, such as 191.25 and -168.75 about Z.
    /// </summary>
    private static float AngleTo(Transform t, Vector3 euler) => Rotations.Angle(t.Rotation, Rotations.FromEuler(euler));

    // speed, axes, expected Euler angles after one second
    public static TheoryData<Vector3, Vector3, Vector3> AutoRotations() => new()
    {
        { new Vector3(50, 60, 100), new Vector3(0, 0, 1), new Vector3(0, 0, 100) },
        { new Vector3(50, 60, 100), new Vector3(0, 1, 0), new Vector3(0, 60, 0) },
        { new Vector3(30, 0, 100), new Vector3(1, 0, 0), new Vector3(30, 0, 0) },
        { new Vector3(50, 60, 100), new Vector3(0, 0, 0), new Vector3(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(AutoRotations))]
    public void Auto_rotate_turns_only_the_axes_switched_on(Vector3 speed, Vector3 axes, Vector3 expected)
    {
        Rate(8);
        var o = _rig.Make("Coin");
        On<AutoRotate>(o, r => { r.Speed = speed; r.RotAxis = axes; });
        // Eight frames of 1/8 s make exactly one second, so the speed in degrees per second is
        // also the expected angle, multiplied by the axis switch of 0 or 1.
        _rig.Step(8);
        Assert.True(AngleTo(o.Transform, expected) < 0.05f, $"{o.Transform.EulerAngles} for {expected}");
    }

    // frames of 1/8 s, expected Z angle, expected direction sign
    public static TheoryData<int, float, float> Swings() => new()
    {
        { 8, 90f, 1 },
        { 16, 180f, 1 },        // 2 s exactly: not yet past the reverse time
        { 17, 191.25f, -1 },    // 2.125 s: turned once more, then reversed
        { 25, 101.25f, -1 },
        { 34, 0f, 1 },
    };

    /// <summary>
    /// A frame turns 11.25 degrees. The timer must pass 2 s, not just reach it, so a leg lasts 17
    /// frames: up to 191.25, then 17 frames back to 0, where the sign flips again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Swings))]
    public void A_rotator_with_a_reverse_time_swings_back_and_forth(int frames, float angle, float sign)
    {
        Rate(8);
        var o = _rig.Make("Swing");
        var rotator = On<Rotator>(o, r => { r.direction = new Vector3(0, 0, 90); r.reverseTime = 2; });
        _rig.Step(frames);
        Assert.True(AngleTo(o.Transform, new Vector3(0, 0, angle)) < 0.05f, $"{o.Transform.EulerAngles} for {angle}");
        // Reversing negates the public direction field itself, so a value set there by other code
        // is also what gets flipped.
        Assert.Equal(new Vector3(0, 0, 90 * sign), rotator.direction);
    }

    [Fact]
    public void Fixed_rate_spinners_turn_about_their_axes()
    {
        Rate(8);
        var z = _rig.Make("Z");
        On<XuanZhuan>(z);
        var y = _rig.Make("Y");
        On<Rotate>(y);
        // Both run on their defaults: 45 degrees a second about Z for XuanZhuan and 100 about Y
        // for Rotate.
        _rig.Step(8);
        Assert.True(AngleTo(z.Transform, new Vector3(0, 0, 45)) < 0.05f);
        Assert.True(AngleTo(y.Transform, new Vector3(0, 100, 0)) < 0.05f);
    }

    [Fact]
    public void Parallax_scrolls_one_width_a_second_at_300_and_wraps()
    {
        Rate(8);
        var o = _rig.Make("Sky");
        var sprite = o.Add<SpriteRenderer>();
        sprite.SharedMaterial = new Material(ShaderSource.Parse("@shader Plain\n@pass P0\n@fragment\nvoid main(){}\n", "Plain"));
        // A vertical offset is set beforehand to show that scrolling changes X and leaves Y as it
        // was.
        sprite.SharedMaterial.SetTextureOffset(ParallaxOffset.MainTex, new Vector2(0, 0.25f));
        var p = On<ParallaxOffset>(o, c => c.Speed = 300);
        _rig.Step(4);
        Assert.Same(p, ParallaxOffset.CurrentParallaxOffset);
        // The vector holds the scale in its first two parts and the offset in the last two. Four
        // frames are 0.5 s, hence an offset of 0.5.
        Assert.Equal(new Vector4(1, 1, 0.5f, 0.25f), sprite.Material!.GetTextureScaleOffset(ParallaxOffset.MainTex));
        _rig.Step(5);   // 1.125 s: just above 1 wraps to just above 0
        Assert.Equal(new Vector4(1, 1, 0.125f, 0.25f), sprite.Material!.GetTextureScaleOffset(ParallaxOffset.MainTex));
    }

    [Fact]
    public void A_renderer_handle_sets_layer_by_name_and_order()
    {
        SortingLayerNames.Define("Coins", 7);
        var o = _rig.Make("Coin");
        var sprite = o.Add<SpriteRenderer>();
        var handle = On<RendererHandle>(o, h => { h.order = 3; h.layerName = "Coins"; });
        _rig.Step();
        // The layer name has been turned into its number, 7, and written to the renderer together
        // with the order.
        Assert.Equal((7, 3), (sprite.SortingLayer, sprite.SortingOrder));
        handle.setLayer(9, "Default");
        // A direct call takes effect at once, without another frame. Its arguments are the order
        // first, then the layer name, and "Default" stands for layer 0.
        Assert.Equal((0, 9), (sprite.SortingLayer, sprite.SortingOrder));
    }
}
