/*
 * Drives the camera components frame by frame on an EngineRig, with scripted touches and scrolls
 * in place of real input, and checks where the camera ends up. Three classes share that pattern:
 * the first covers the touch-driven pan and zoom rig, the second the follow, side-view and copy
 * components, the third the on-screen visibility check. A test arranges objects, queues input,
 * calls Step so that components see it, then asserts; input queued without a Step has had no
 * effect yet. Setup and Dispose run around each test case, and Dispose releases the rig.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Host.Tests.HostBoot;

namespace Host.Tests.Render;

/// <summary>The camera rigs driven by scripted fingers against an 800 x 600 screen.</summary>
[Collection(HostBootCollection.Name)]
public sealed class CameraControllerTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary floating point, so eight steps make exactly one
    /// second and spring fractions can be asserted without drift.
    /// </summary>
    private readonly EngineRig _rig = new(delta: 0.125f);
    private readonly Camera _cam;
    private readonly CameraController _rigComponent;

    public CameraControllerTests()
    {
        // The query is static, so a value left by another test would outlive it; it is cleared
        // before the test here and again in Dispose.
        UiPointer.Query = null;
        var o = _rig.Make("Main Camera");
        o.Tag = "MainCamera";
        o.Transform.Position = new Vector3(0, 0, -10);
        _cam = o.Add<Camera>();
        _cam.Orthographic = true;
        _cam.OrthographicSize = 5f;
        // The controller is reached through its static Instance and is not added to the camera
        // object; the tests then observe its work through _cam.
        _rigComponent = CameraController.Instance;
    }

    public void Dispose()
    {
        UiPointer.Query = null;
        _rig.Dispose();
    }

    private ScriptedInput Input => _rig.Input;

    // MoveMinimumPos, MoveMaxmumPos, ZoomMiniMiniPos, zoom limits, size -> the allowed X (and Y) range
    public static TheoryData<string, float, float, float, float, float, float, float> Clamps() => new()
    {
        { "defaults at full zoom out", -5, 5, -5, 1, 15, 15, 5 },
        { "defaults fully in: no margin", -5, 5, -5, 1, 15, 1, 5 },
        { "wide map, size 15", -10, 10, -6, 1, 15, 15, 10 },
        { "wide map, size 1", -10, 10, -6, 1, 15, 1, 6 },
        { "wide map, size 8", -10, 10, -6, 1, 15, 8, 8 },
        { "equal zoom limits: no narrowing, no NaN", -10, 10, -6, 4, 4, 4, 10 },
    };

    /// <summary>
    /// The allowed range is interpolated between the tight limit at minimum zoom and the wide one
    /// at maximum. For the wide map at size 8, (8 - 1) / (15 - 1) is 0.5, and 6 + 0.5 * (10 - 6)
    /// gives 8.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clamps))]
    public void The_clamp_narrows_with_the_zoom(string name, float min, float max, float miniMin, float zMin, float zMax, float size, float limit)
    {
        _ = name;
        _rigComponent.MoveMinimumPos = new Vector2(min, min);
        _rigComponent.MoveMaxmumPos = new Vector2(max, max);
        _rigComponent.ZoomMiniMiniPos = new Vector2(miniMin, miniMin);
        _rigComponent.ZoomMinimum = zMin;
        _rigComponent.ZoomMaximum = zMax;
        // The size is set before SetPos because the clamp depends on the current zoom; the other
        // way round, the limit would be worked out from the previous size.
        _rigComponent.SetOrthographicSize(size);
        _rigComponent.SetPos(new Vector3(100, -100, -10));
        Assert.Equal(new Vector3(limit, -limit, -10), _cam.Transform.Position);
        // Opposite corners are tried in turn so that both ends of both axes are hit, while Z
        // passes through unclamped with a different value each time.
        _rigComponent.SetPos(new Vector3(-100, 100, -3));
        Assert.Equal(new Vector3(-limit, limit, -3), _cam.Transform.Position);
        _rigComponent.SetPos(new Vector3(0.5f, 0.25f, 0));
        Assert.Equal(new Vector3(0.5f, 0.25f, 0), _cam.Transform.Position);
    }

    [Fact]
    public void A_drag_moves_the_view_with_the_finger_and_stops_at_the_clamp()
    {
        // Size 5 over 600 px: 60 px per unit.
        Input.FingerDown(0, new Vector2(400, 300));
        // The touch needs a frame of its own, so that the following move is measured from a known
        // starting point.
        _rig.Step();
        Input.FingerMove(0, new Vector2(460, 300));
        _rig.Step();
        Assert.Equal(-1f, _cam.Transform.Position.X, 4); // the ground follows the finger, so the camera goes the other way
        // 600 px at 60 px per unit asks for ten units downward, which runs into the default limit
        // of five.
        Input.FingerMove(0, new Vector2(460, 900));
        _rig.Step();
        Assert.Equal(-5f, _cam.Transform.Position.Y, 4); // ten units asked, five allowed
        Assert.Equal(0f, _rigComponent.getDelataSqrtLen());
    }

    [Fact]
    public void A_pinch_zooms_within_the_limits_and_an_oversize_is_clamped_on_the_next_frame()
    {
        Input.FingerDown(0, new Vector2(300, 300)).FingerDown(1, new Vector2(500, 300));
        _rig.Step();
        // The gap grows from 200 to 400 px and the size scales by old gap over new: 5 * 200 / 400
        // = 2.5.
        Input.FingerMove(0, new Vector2(200, 300)).FingerMove(1, new Vector2(600, 300)); // spread twice as far
        _rig.Step();
        Assert.Equal(2.5f, _cam.OrthographicSize, 4);
        // The gap shrinks from 400 to 20 px, so the unclamped size would be 2.5 * 400 / 20 = 50;
        // the maximum of 15 wins.
        Input.FingerMove(0, new Vector2(390, 300)).FingerMove(1, new Vector2(410, 300)); // pinch in hard
        _rig.Step();
        Assert.Equal(15f, _cam.OrthographicSize, 4);

        // The setter stores the value as given, and the limit is enforced only by the per-frame
        // update, hence the check before and after the step.
        _rigComponent.SetOrthographicSize(100f);
        Assert.Equal(100f, _cam.OrthographicSize);
        _rig.Step();
        Assert.Equal(15f, _cam.OrthographicSize);
    }

    [Fact]
    public void Equal_zoom_limits_hold_the_size_without_a_NaN()
    {
        // With both limits equal the zoom range is zero, so a plain (size - min) / (max - min)
        // would divide zero by zero and put NaN into the position.
        _rigComponent.ZoomMinimum = _rigComponent.ZoomMaximum = 4f;
        _rig.Step();
        Assert.Equal(4f, _cam.OrthographicSize);
        Assert.False(float.IsNaN(_cam.Transform.Position.X));
        _rigComponent.SetPos(new Vector3(9, 9, -10));
        Assert.Equal(new Vector3(5, 5, -10), _cam.Transform.Position);
    }

    /// <summary>Sets the size, then two fingers touch, drag together (no pinch) and lift; the camera place before the lift.</summary>
    private Vector3 DragAndLift(float size)
    {
        // The size chosen here decides whether the lift triggers the spring: the tests use 12 as a
        // value above the threshold and 9 as one below.
        _rigComponent.SetOrthographicSize(size);
        Input.FingerDown(0, new Vector2(300, 300)).FingerDown(1, new Vector2(500, 300));
        _rig.Step();
        // Both fingers shift by 60 px and stay 200 px apart, so the view pans while the size is
        // left alone.
        Input.FingerMove(0, new Vector2(360, 300)).FingerMove(1, new Vector2(560, 300));
        _rig.Step();
        // The place is read before the lift, because the lift's own frame may already move the
        // camera back.
        var dragged = _cam.Transform.Position;
        Input.FingerUp(0).FingerUp(1);
        _rig.Step(); // the lift is seen and, above the threshold, the spring's first step runs
        return dragged;
    }

    /// <summary>
    /// The spring lasts one second at the default speed. The position is back at the touch's
    /// starting place after the first step, while the size takes the whole second to reach 5.
    /// </summary>
    [Fact]
    public void Lifting_the_fingers_above_the_threshold_springs_back_to_the_size_and_the_place_of_the_touch()
    {
        var dragged = DragAndLift(12f);
        Assert.Equal(-60f * 24f / 600f, dragged.X, 4); // size 12: 24 units over 600 px
        Assert.Equal(new Vector3(0, 0, -10), _rigComponent.pinchLookAtPosition);
        Assert.Equal(new Vector3(0, 0, -10), _cam.Transform.Position);
        // One eighth of the second has been used up by the lift's frame, leaving 0.875.
        Assert.Equal(0.875f, _rigComponent.SpringTimeLeft, 4);
        // First step: f = 1/8 of the way from 12 toward 5.
        Assert.Equal(12f - 7f / 8f, _cam.OrthographicSize, 4);
        _rig.Step(7); // the rest of the second
        Assert.Equal(5f, _cam.OrthographicSize, 4);
        Assert.Equal(new Vector3(0, 0, -10), _cam.Transform.Position);
    }

    [Fact]
    public void The_spring_waits_out_its_delay_and_does_not_run_without_speed()
    {
        // A quarter second of delay is two frames: the lift's frame uses the first, the next step
        // the second, and the size starts to shrink on the third.
        _rigComponent.startPinchOrthographicTime = 0.25f;
        DragAndLift(12f);
        Assert.Equal(12f, _cam.OrthographicSize, 4); // the delay's first eighth
        _rig.Step();
        Assert.Equal(12f, _cam.OrthographicSize, 4);
        _rig.Step();
        Assert.True(_cam.OrthographicSize < 12f);

        // Zero speed means no spring at all, so there is no time left to run and the camera stays
        // where the drag left it, even though size 12 is above the threshold.
        _rigComponent.pinchOrthographicSpeed = 0f;
        var before = DragAndLift(12f);
        Assert.Equal(0f, _rigComponent.SpringTimeLeft);
        Assert.Equal(before, _cam.Transform.Position);
    }

    [Fact]
    public void Lifting_below_the_threshold_or_touching_again_leaves_the_size()
    {
        DragAndLift(9f);
        // Ten steps are 1.25 seconds, longer than a full spring, so a size that still reads 9
        // shows that none was started.
        _rig.Step(10);
        Assert.Equal(9f, _cam.OrthographicSize, 4);

        DragAndLift(12f);
        _rig.Step(2);
        var midway = _cam.OrthographicSize;
        // The range only proves that the spring is under way, neither untouched at 12 nor finished
        // at 5; otherwise the cancel below would prove nothing.
        Assert.InRange(midway, 5.01f, 11.99f);
        Input.FingerDown(0, new Vector2(10, 10)); // a new touch cancels the spring
        _rig.Step(10);
        Assert.Equal(midway, _cam.OrthographicSize, 4);
        Assert.Equal(0f, _rigComponent.SpringTimeLeft);
    }

    [Fact]
    public void While_the_first_touch_is_over_the_UI_nothing_moves_not_even_the_clamp()
    {
        // Both position and size start outside their limits, so any update that ran its clamp
        // would show up as a change.
        _cam.Transform.Position = new Vector3(50, 50, -10);
        _cam.OrthographicSize = 100f;
        UiPointer.Query = _ => true;
        Input.FingerDown(0, new Vector2(400, 300));
        _rig.Step();
        Input.FingerMove(0, new Vector2(500, 300));
        _rig.Step();
        Assert.Equal(new Vector3(50, 50, -10), _cam.Transform.Position);
        Assert.Equal(100f, _cam.OrthographicSize);
        // The finger is still down; once the UI no longer claims it, the next frame clamps again
        // and brings 50 back to the default edge of 5.
        UiPointer.Query = null;
        _rig.Step();
        Assert.Equal(new Vector3(5, 5, -10), _cam.Transform.Position);
    }

    [Fact]
    public void Without_any_camera_the_rig_waits_quietly()
    {
        // SetPos and Move are called with no camera to act on, and the test passes as long as
        // neither they nor the frame updates throw.
        SceneObject.Destroy(_cam.Owner);
        _rig.Step(2);
        _rigComponent.SetPos(Vector3.One);
        _rigComponent.Move(Vector3.One);
        Assert.Null(Camera.Main);
    }
}

[Collection(HostBootCollection.Name)]
public sealed class FollowAndSideRigTests : IDisposable
{
    private readonly EngineRig _rig = new(delta: 0.125f);

    public void Dispose()
    {
        UiPointer.Query = null;
        _rig.Dispose();
    }

    /// <summary>
    /// Returns the transform, which serves as a follow target and still leads back to its object
    /// through Owner when a test needs to destroy it.
    /// </summary>
    private Transform Point(string name, Vector3 at)
    {
        var o = _rig.Make(name);
        o.Transform.Position = at;
        return o.Transform;
    }

    // smoothing 4 at 1/8 s: half the remaining way per frame
    [Theory]
    [InlineData(1, 5f)]
    [InlineData(2, 7.5f)]
    [InlineData(3, 8.75f)]
    public void The_follow_covers_a_share_of_the_way_to_the_target_plus_offset(int frames, float x)
    {
        var follow = CameraFollow.Instance;
        follow.smoothing = 4f;
        // Target plus offset is (10, 1, -10). Starting from zero, X goes 5, 7.5, 8.75 as half the
        // rest is covered per frame, and Y and Z keep the same proportion.
        follow.SetTarget(Point("t", new Vector3(8, 0, 0)), new Vector3(2, 1, -10));
        _rig.Step(frames);
        var p = follow.Transform.Position;
        Assert.Equal(x, p.X, 4);
        Assert.Equal(1f * x / 10f, p.Y, 4);
        Assert.Equal(-10f * x / 10f, p.Z, 4);
    }

    [Fact]
    public void A_destroyed_target_among_three_leaves_the_middle_of_the_two_and_the_single_target_wins()
    {
        var follow = CameraFollow.Instance;
        // 100 * 0.125 is 12.5, far above a full share; the result lands exactly on the goal, so
        // the share is capped at one and there is no overshoot.
        follow.smoothing = 100f; // all the way each frame
        var a = Point("a", new Vector3(0, 0, 0));
        var b = Point("b", new Vector3(4, 0, 0));
        var c = Point("c", new Vector3(100, 0, 0));
        XCamera.CameraWaper.AddToTargets(a);
        XCamera.CameraWaper.AddToTargets(b);
        XCamera.CameraWaper.AddToTargets(c);
        // The destroyed target is left in the list on purpose. Were it still counted, its X of 100
        // would pull the middle far away from 2.
        SceneObject.Destroy(c.Owner);
        _rig.Step();
        Assert.Equal(new Vector3(2, 0, 0), follow.Transform.Position);

        XCamera.CameraWaper.SetFollowTargetAndOffset(Point("single", new Vector3(-3, 0, 0)), new Vector3(0, 0, -1));
        _rig.Step();
        Assert.Equal(new Vector3(-3, 0, -1), follow.Transform.Position);
        Assert.Equal(new Vector3(0, 0, -1), XCamera.CameraWaper.GetFollowOffset());

        // Dropping the single target hands control back to the list, where only b at X 4 remains.
        // The offset set with the single target stays in force, which is why Z is still -1.
        XCamera.CameraWaper.RemoveTarget();
        XCamera.CameraWaper.RemoveFromTargets(a);
        _rig.Step();
        Assert.Equal(new Vector3(4, 0, -1), follow.Transform.Position);
        XCamera.CameraWaper.ClearTargets();
        // With no target left the follow does not touch the camera, so even a clamp that excludes
        // X 4 does not move it.
        XCamera.CameraWaper.SetCameraClamp(-1, 1, 1, -1);
        _rig.Step();
        Assert.Equal(new Vector3(4, 0, -1), follow.Transform.Position);
    }

    [Fact]
    public void One_finger_down_holds_the_follow_and_two_do_not()
    {
        var follow = CameraFollow.Instance;
        follow.smoothing = 100f;
        follow.SetTarget(Point("t", new Vector3(3, 0, 0)), Vector3.Zero);
        _rig.Input.FingerDown(0, new Vector2(10, 10));
        // Three frames at full smoothing would have reached the target on the first, so staying at
        // zero shows that the single finger holds the follow.
        _rig.Step(3);
        Assert.Equal(Vector3.Zero, follow.Transform.Position);
        _rig.Input.FingerDown(1, new Vector2(20, 20));
        _rig.Step();
        Assert.Equal(new Vector3(3, 0, 0), follow.Transform.Position);
    }

    [Fact]
    public void The_side_rig_slides_over_the_ground_and_zooms_the_field_of_view_within_limits()
    {
        var o = _rig.Make("Main Camera");
        o.Tag = "MainCamera";
        o.Transform.Position = new Vector3(0, 10, 0);
        var cam = o.Add<Camera>();
        cam.FieldOfView = 90f;
        var side = SideCamera3D.Instance;
        side.FovMax = 90f;
        // The scale is 6 / 600 = 0.01 units per pixel, so the 100 px drag below moves the camera
        // by one unit.
        side.Distance = 3f; // at depth 3 a 90-degree view is 6 units tall over 600 px
        _rig.Input.FingerDown(0, new Vector2(400, 300));
        _rig.Step();
        _rig.Input.FingerMove(0, new Vector2(400, 400)); // up the screen: the camera goes back along Z
        _rig.Step();
        Assert.True(side.isMoving);
        Assert.True(Vector3.Distance(new Vector3(0, 10, -1), cam.Transform.Position) < 1e-4f, cam.Transform.Position.ToString());
        // 2400 px to the left asks for 24 units to the right, and the limit at X 5 stops it.
        _rig.Input.FingerMove(0, new Vector2(-2000, 400));
        _rig.Step();
        Assert.Equal(5f, cam.Transform.Position.X);
        _rig.Input.FingerUp(0);
        _rig.Step(2);
        Assert.False(side.isMoving);

        // Lowering the maximum pulls the current 90 degrees down to 60 on the next frame, without
        // any input.
        side.FovMax = 60f;
        _rig.Step();
        Assert.Equal(60f, cam.FieldOfView, 3);
        _rig.Input.ScrollBy(new Vector2(0, 1));
        _rig.Step();
        Assert.Equal(54f, cam.FieldOfView, 3);
        // Forty scroll units ask for far more than the 44 degrees that remain above the lower
        // limit of 10, so the view stops there.
        _rig.Input.ScrollBy(new Vector2(0, 40));
        _rig.Step();
        Assert.Equal(10f, cam.FieldOfView, 3);
    }

    [Fact]
    public void The_copy_keeps_the_field_of_view_of_its_source()
    {
        var src = _rig.Make("src").Add<Camera>();
        var own = _rig.Make("own");
        var dst = own.Add<Camera>();
        own.Add<CopyCameraParam>().src = src;
        src.FieldOfView = 33f;
        _rig.Step();
        Assert.Equal(33f, dst.FieldOfView);
        // Once the source is gone the copy stops writing, so a value set directly on the
        // destination survives the frame.
        SceneObject.Destroy(src.Owner);
        dst.FieldOfView = 70f;
        _rig.Step();
        Assert.Equal(70f, dst.FieldOfView);
    }
}

[Collection(HostBootCollection.Name)]
public sealed class CameraViewCheckTests : IDisposable
{
    private readonly EngineRig _rig = new();
    private readonly Camera _cam;

    public CameraViewCheckTests()
    {
        var o = _rig.Make("Main Camera");
        o.Tag = "MainCamera";
        o.Transform.Position = new Vector3(0, 0, -10);
        _cam = o.Add<Camera>();
        _cam.FieldOfView = 90f; // at the origin the view is 20 x 15 units... 20 tall, 26.7 wide
    }

    public void Dispose() => _rig.Dispose();

    private CameraViewCheck Check(Vector3 at, Vector3? size = null)
    {
        var o = _rig.Make("Thing");
        o.Transform.Position = at;
        var c = o.Add<CameraViewCheck>();
        // A missing size falls back to a unit cube; the parameter is nullable because Vector3.One
        // cannot be a default argument.
        var s = size ?? Vector3.One;
        (c.boxWidth, c.boxHeight, c.boxDepth) = (s.X, s.Y, s.Z);
        return c;
    }

    // position, box size, orthographic?, visible. 90 degrees over 4:3: at depth d the view is d * 4/3 each side, d up and down.
    public static TheoryData<string, Vector3, Vector3, bool, bool> Cases() => new()
    {
        { "in the middle", Vector3.Zero, Vector3.One, false, true },
        { "straddling the right edge", new(13f, 0, 0), Vector3.One, false, true },
        { "just off the right edge", new(15f, 0, 0), Vector3.One, false, false },
        { "far above", new(0, 40, 0), Vector3.One, false, false },
        { "behind the camera, projecting inside", new(0, 0, -20), Vector3.One, false, false },
        { "a wall larger than the view, enclosing it", Vector3.Zero, new(100, 100, 1), false, false },
        { "orthographic, in view", new(4, 3, 50), Vector3.One, true, true },
        { "orthographic, beside", new(9, 0, 0), Vector3.One, true, false },
    };

    /// <summary>
    /// A box counts as visible when a corner lands inside the view and in front of the camera. At X
    /// 13 the far left corner is at 12.5 where the half width is 14, so it shows; at X 15 it is at
    /// 14.5 and does not. The enclosing wall has its corners outside, hence false.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Visibility_follows_the_projected_corners(string name, Vector3 at, Vector3 size, bool ortho, bool visible)
    {
        _ = name;
        _cam.Orthographic = ortho; // size 5 over 800 x 600: 6.67 wide each way
        var c = Check(at, size);
        Assert.True(c.sceneObjectView); // true until the first test
        _rig.Step();
        Assert.Equal(visible, c.sceneObjectView);
        // Corner 0 is left, top, near and corner 7 is right, bottom, far; together they pin the
        // two ends of the corner order.
        Assert.Equal(at + new Vector3(-size.X, size.Y, -size.Z) / 2, c.Corners[0]);
        Assert.Equal(at + new Vector3(size.X, -size.Y, size.Z) / 2, c.Corners[7]);
    }

    [Fact]
    public void A_camera_set_by_a_script_is_used_from_then_on()
    {
        var c = Check(new Vector3(100, 0, 0));
        _rig.Step();
        Assert.False(c.sceneObjectView);
        var o = _rig.Make("Other");
        o.Transform.Position = new Vector3(100, 0, -10);
        // The first frame has already used the main camera; assigning the field replaces it, and
        // the box at X 100 is now straight ahead.
        c._camera = o.Add<Camera>();
        _rig.Step();
        Assert.True(c.sceneObjectView);
    }

    [Fact]
    public void Without_a_main_camera_at_start_it_keeps_reporting_not_visible()
    {
        SceneObject.Destroy(_cam.Owner);
        // The camera must be gone before the check object is created, since the case is about
        // finding no main camera at start.
        _rig.Step();
        var c = Check(Vector3.Zero);
        _rig.Step(3);
        // The flag begins as true, so false here shows that the check ran and reported not visible
        // instead of leaving the initial value.
        Assert.False(c.sceneObjectView);
        Assert.Null(c._camera);
    }
}
