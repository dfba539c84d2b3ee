/*
 * Exercises the script-facing wrappers for taps, named keys and axes, physics casts, and 2D
 * trigger callbacks. Each class builds a small scene on the shared rig, then calls a wrapper from
 * C# or Lua, or moves objects and steps frames. Results are checked from return values or from the
 * recorder log. Some wrapper state is static, namely the tap detector found earlier and the array
 * that holds ray results, so several tests pin down when that state is refreshed and when it is
 * left alone.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine;
using Platform;
using zeb.ExComponent;

namespace Host.Tests.Input;

public sealed class TapListenerTests : InputTestBase
{
    private TapDetector Detector()
    {
        var o = Rig.Make("LumoTap");
        return o.Add<TapDetector>();
    }

    /// <summary>
    /// A frame is stepped between down and up so that the press and the release are seen as
    /// separate events.
    /// </summary>
    private void Tap(Vector2 at)
    {
        Input.FingerDown(0, at);
        Rig.Step();
        Input.FingerUp(0);
        Rig.Step();
    }

    [Fact]
    public void A_tap_reaches_each_added_callback_with_the_world_point_at_the_given_depth()
    {
        MainCamera();
        Detector();
        // The same name is added twice and reported twice, so listeners are not merged. Those with
        // depth 0 or below are never called. The camera stands at z = -10, so depth 10 puts the
        // point at z = 0.
        Lua.DoString("""
            LumoTapWaper.Add_Tap_Listener(recorder("tapped"), 10)
            LumoTapWaper.Add_Tap_Listener(recorder("tapped"), 10)
            LumoTapWaper.Add_Tap_Listener(recorder("never"), 0)
            LumoTapWaper.Add_Tap_Listener(recorder("never"), -1)
            """, "add");
        Tap(new Vector2(700, 300));
        // 90 degrees, 800 x 600: at depth 10 the right edge is 10 * 4/3 out; 700 px is 3/4 of the way.
        Assert.Equal("tapped((10,0,0), (700,300)) tapped((10,0,0), (700,300))", TakeLog());
    }

    [Fact]
    public void Without_a_camera_the_world_point_is_zero_and_without_a_detector_nothing_is_added()
    {
        // With no detector in the scene the call is dropped without an error and is not kept for
        // later: the detector made next starts with no listeners.
        Lua.DoString("LumoTapWaper.Add_Tap_Listener(recorder('early'), 5)", "no detector");
        var detector = Detector();
        Assert.Equal(0, detector.Tapped.RuntimeCount);
        Lua.DoString("LumoTapWaper.Add_Tap_Listener(recorder('tapped'), 5)", "add");
        Tap(new Vector2(100, 100));
        Assert.Equal("tapped((0,0,0), (100,100))", TakeLog());
    }

    [Fact]
    public void Removing_uses_the_detector_found_before_and_a_new_scene_s_detector_is_found_on_the_next_add()
    {
        var first = Detector();
        // A persistent callback belongs to the scene and must survive the removal, which takes out
        // runtime listeners only.
        first.Tapped.AddPersistent(_ => Lua.DoString("log[#log + 1] = 'scene'", "scene"));
        Lua.DoString("LumoTapWaper.Add_Tap_Listener(recorder('a'), 1)", "add");
        LumoTapWaper.Remove_Tap_listeners();
        Tap(new Vector2(50, 50));
        Assert.Equal("scene", TakeLog());

        // Destroying the owner makes the remembered detector invalid, so the next add has to
        // search again. Both adds must land on the second detector, hence the count of 2.
        SceneObject.Destroy(first.Owner);
        var second = Detector();
        Lua.DoString("LumoTapWaper.Add_Tap_Listener(recorder('b'), 1)", "add");
        Lua.DoString("LumoTapWaper.Add_Tap_Listener(recorder('b'), 1)", "add");
        Assert.Equal(2, second.Tapped.RuntimeCount);

        // Quitting's clean-up is the same removal.
        GameCleanups.TapListeners.Run();
        Assert.Equal(0, second.Tapped.RuntimeCount);
    }

    [Fact]
    public void Removing_before_any_detector_was_found_does_nothing_even_when_one_exists()
    {
        SceneObject.Destroy(Detector().Owner); // whatever an earlier test cached is gone with its scene
        Rig.Step();
        LumoTapWaper.Remove_Tap_listeners();
        var detector = Detector();
        // Added directly on the detector, not through the wrapper, so the wrapper has not looked
        // this detector up yet and its removal leaves the count at 1.
        detector.Tapped.Add(_ => { });
        LumoTapWaper.Remove_Tap_listeners();
        Assert.Equal(1, detector.Tapped.RuntimeCount);
    }
}

public sealed class NamedInputScriptTests : InputTestBase
{
    /// <summary>
    /// Space and A are held. Names that do not exist answer false or 0 and raise no error.
    /// </summary>
    public static TheoryData<string, object> Queries() => new()
    {
        { "InputWaper.GetKey('space')", true },
        { "InputWaper.GetKeyDown('space')", true },
        { "InputWaper.GetKeyUp('space')", false },
        { "InputWaper.GetKey('left shift')", false },
        { "InputWaper.GetButton('Jump')", true },
        { "InputWaper.GetButtonDown('Jump')", true },
        { "InputWaper.GetButtonUp('Fire1')", false },
        { "InputWaper.GetAxis('Horizontal')", -1.0 },
        { "InputWaper.GetAxis('Vertical')", 0.0 },
        { "InputWaper.GetAxis('No Such Axis')", 0.0 },
        { "InputWaper.GetButton('No Such Button')", false },
        { "InputWaper.GetKey('no such key')", false },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Scripts_read_keys_buttons_and_axes_by_name(string query, object expected)
    {
        Input.Press(Key.Space).Press(Key.A);
        // Exactly one frame after the press: the Down queries are true only in that frame, so a
        // second step would break those rows.
        Rig.Step();
        var got = Lua.DoString("return " + query, "query")[0];
        // Boxed values are equal only when their types match, so a float result is widened to
        // compare with the double in the table.
        Assert.Equal(expected, got is float f ? (double)f : got);
    }

    [Fact]
    public void A_key_released_this_frame_is_up_once()
    {
        Input.Press(Key.Space);
        Rig.Step();
        Input.Release(Key.Space);
        Rig.Step();
        // In the frame of the release GetKeyUp is true while GetKey is already false; one frame
        // later GetKeyUp is false again.
        Assert.Equal([true, false], Lua.DoString("return InputWaper.GetKeyUp('space'), InputWaper.GetKey('space')", "up"));
        Rig.Step();
        Assert.Equal([false], Lua.DoString("return InputWaper.GetKeyUp('space')", "up"));
    }
}

public sealed class RaycastWaperTests : InputTestBase
{
    private readonly SceneObject _floor;

    public RaycastWaperTests()
    {
        // Centred at -0.5 with height 1, the floor has its top at y = 0, and it reaches 10 units
        // each way in x and z.
        _floor = Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)).Owner;
    }

    [Fact]
    public void The_ray_goes_against_the_direction_given()
    {
        // The wrapper negates the direction. Given (0,-1,0) it casts upward from y = 5 and misses;
        // given (0,1,0) it casts down and hits the floor at the origin. A mask of -1 has all bits
        // set, so it covers all layers. The result holds the object, the normal and the point, in
        // that order.
        Assert.Null(RaycastWaper.Raycast(new Vector3(0, 5, 0), new Vector3(0, -1, 0), 100f, -1));
        var hit = RaycastWaper.Raycast(new Vector3(0, 5, 0), new Vector3(0, 1, 0), 100f, -1);
        Assert.NotNull(hit);
        Assert.Same(_floor, hit[0]);
        Assert.Equal(Vector3.UnitY, hit[1]);
        Assert.Equal(new Vector3(0, 0, 0), hit[2]);
    }

    [Fact]
    public void Every_hit_refills_the_one_shared_array_and_a_miss_leaves_it()
    {
        // The wall's near face is at x = 4.5, which is why a ray from x = 0 hits with distance 100
        // but not with 4. Since the array is reused, a caller that needs a result after the next
        // hit must copy its values out first.
        var wall = Box("Wall", new Vector3(5, 1, 0)).Owner;
        var first = RaycastWaper.Raycast(new Vector3(0, 5, 0), new Vector3(0, 1, 0), 100f, -1);
        var second = RaycastWaper.Raycast(new Vector3(0, 1, 0), new Vector3(-1, 0, 0), 100f, -1);
        Assert.Same(first, second);
        Assert.Same(RaycastWaper.returnValues, second);
        Assert.Same(wall, second![0]);
        Assert.Equal(new Vector3(4.5f, 1, 0), second[2]);
        Assert.Null(RaycastWaper.Raycast(new Vector3(0, 1, 0), new Vector3(1, 0, 0), 100f, -1));
        Assert.Same(wall, RaycastWaper.returnValues[0]);
        // The mask and the distance count too.
        Assert.Null(RaycastWaper.Raycast(new Vector3(0, 1, 0), new Vector3(-1, 0, 0), 4f, -1));
        Assert.Null(RaycastWaper.Raycast(new Vector3(0, 1, 0), new Vector3(-1, 0, 0), 100f, 1 << 3));
    }

    [Fact]
    public void Sweeps_give_the_hit_object_or_none_and_find_triggers()
    {
        // The trigger's near face is at z = 5.5 and the capsule has radius 0.2, so contact comes
        // after 5.3 units: a sweep of 10 finds it and one of 5 does not.
        var zone = Box("Zone", new Vector3(0, 1, 6));
        zone.IsTrigger = true;
        Assert.Same(zone.Owner, RaycastWaper.CapsuleCast(new Vector3(0, 0.8f, 0), new Vector3(0, 1.2f, 0), 0.2f, Vector3.UnitZ, 10f, -1));
        Assert.Null(RaycastWaper.CapsuleCast(new Vector3(0, 0.8f, 0), new Vector3(0, 1.2f, 0), 0.2f, Vector3.UnitZ, 5f, -1));
        // BoxCast takes half extents, unlike the full size given to Box. Turned by 45 degrees, the
        // lowest edge is 0.707 below the centre, at y = 3.293, so 3.3 of travel touches the floor
        // and 3.25 falls short.
        var turned = Rotations.FromEuler(new Vector3(0, 0, 45));
        // Corner first: 0.5 * sqrt 2 below the centre, so 3.29 of travel reaches the floor.
        Assert.Same(_floor, RaycastWaper.BoxCast(new Vector3(9, 4, 9), new Vector3(0.5f), -Vector3.UnitY, turned, 3.3f, -1));
        Assert.Null(RaycastWaper.BoxCast(new Vector3(9, 4, 9), new Vector3(0.5f), -Vector3.UnitY, turned, 3.25f, -1));
        Assert.Null(RaycastWaper.BoxCast(new Vector3(9, 4, 9), new Vector3(0.5f), -Vector3.UnitY, turned, 10f, 1 << 4));
    }

    [Fact]
    public void Screen_rays_fall_back_without_a_hit_or_a_camera()
    {
        var start = new Vector3(7, 7, 7);
        var cam = MainCamera();
        // The floor lies 10 units below the camera, so a range of 100 hits and 5 misses. On a miss
        // the point falls back to the given start, the object to null and the normal to zero.
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.EulerAngles = new Vector3(90, 0, 0); // looking down
        var centre = new Vector2(400, 300);
        Assert.True(RaycastWaper.ScreenPointToRay(cam, centre, 100, -1, start).Length() < 1e-4f);
        Assert.Same(_floor, RaycastWaper.ScreenPointToRayObj(cam, centre, 100, -1));
        Assert.True(Vector3.Distance(Vector3.UnitY, RaycastWaper.ScreenPointToRayNormal(cam, centre, 100, -1)) < 1e-5f);

        Assert.Equal(start, RaycastWaper.ScreenPointToRay(cam, centre, 5, -1, start));
        Assert.Null(RaycastWaper.ScreenPointToRayObj(cam, centre, 5, -1));
        Assert.Equal(Vector3.Zero, RaycastWaper.ScreenPointToRayNormal(cam, centre, 5, -1));

        Assert.Equal(start, RaycastWaper.ScreenPointToRay(null, centre, 100, -1, start));
        Assert.Null(RaycastWaper.ScreenPointToRayObj(null, centre, 100, -1));
        Assert.Equal(Vector3.Zero, RaycastWaper.ScreenPointToRayNormal(null, centre, 100, -1));
        // A destroyed camera is still a non-null reference in C#, and must be treated like a
        // missing one.
        SceneObject.Destroy(cam.Owner);
        Assert.Null(RaycastWaper.ScreenPointToRayObj(cam, centre, 100, -1));
    }

    [Fact]
    public void Scripts_cast_with_vectors_and_get_the_three_values()
    {
        // Lua counts from 1, so r[1] is the object, r[2] the normal and r[3] the point. r is read
        // after the second cast, which works because a miss does not refill the shared array.
        var got = Lua.DoString("""
            local r = RaycastWaper.Raycast({x = 0, y = 5, z = 0}, {x = 0, y = 1, z = 0}, 100, -1)
            local miss = RaycastWaper.Raycast({x = 0, y = 5, z = 0}, {x = 0, y = -1, z = 0}, 100, -1)
            return r[1].Name, r[2].y, r[3].y, miss == nil
            """, "cast");
        Assert.Equal(["Floor", 1.0, 0.0, true], got.Select(v => v is float f ? (double)f : v));
    }
}

public sealed class TriggerHandlerTests : InputTestBase
{
    private readonly TriggerHandler _handler;
    private readonly SceneObject _visitor;

    public TriggerHandlerTests()
    {
        Rig.Delta = 0.02f; // one fixed step per frame
        // The empty name is recorded too, so a handler that looked up an empty field as a global
        // would show up in the log.
        Record("entered", "stayed", "left", "");
        var zone = Rig.Make("Zone");
        var box = zone.Add<BoxCollider2D>();
        box.Size = new Vector2(2, 2);
        box.IsTrigger = true;
        _handler = zone.Add<TriggerHandler>();
        _handler.onTriggerEnter2D = "entered";
        _handler.onTriggerStay2D = "stayed";
        _handler.onTriggerExit2D = "left";
        _visitor = Rig.Make("Visitor");
        _visitor.Tag = "_";
        _visitor.Transform.Position = new Vector3(10, 0, 0);
        _visitor.Add<CircleCollider2D>().Radius = 0.5f;
    }

    /// <summary>
    /// The first frame inside gives the enter and each further one a stay, so inside: 3 logs one
    /// enter and two stays. The two frames after leaving let the exit arrive and show that nothing
    /// follows it.
    /// </summary>
    private void Visit(int inside)
    {
        Rig.Step();
        _visitor.Transform.Position = Vector3.Zero;
        Rig.Step(inside);
        _visitor.Transform.Position = new Vector3(10, 0, 0);
        Rig.Step(2);
    }

    [Fact]
    public void Enter_stay_and_exit_reach_their_globals_with_the_other_object()
    {
        Visit(inside: 3);
        Assert.Equal("entered(Visitor) stayed(Visitor) stayed(Visitor) left(Visitor)", TakeLog());
    }

    [Fact]
    public void The_default_tag_reports_only_objects_tagged_underscore()
    {
        Assert.Equal("_", new TriggerHandler().targetTag);
        // The visitor starts with the tag "_", so it has to be changed for the default filter to
        // reject it. The filter is then changed on the live handler and applies to the next visit.
        _visitor.Tag = "Untagged";
        Visit(inside: 2);
        Assert.Equal("", TakeLog());
        _visitor.Tag = "Player";
        _handler.targetTag = "Player";
        Visit(inside: 2);
        Assert.Equal("entered(Visitor) stayed(Visitor) left(Visitor)", TakeLog());
    }

    [Fact]
    public void An_empty_field_reports_nothing_even_with_a_global_of_that_name_and_changes_count_at_once()
    {
        // Stays are silent for the first three frames. Then the fields are swapped, so the single
        // frame after that logs one stay, and the exit is silent because its field is now empty.
        _handler.onTriggerStay2D = "";
        Rig.Step();
        _visitor.Transform.Position = Vector3.Zero;
        Rig.Step(3);
        _handler.onTriggerExit2D = "";
        _handler.onTriggerStay2D = "stayed";
        Rig.Step();
        _visitor.Transform.Position = new Vector3(10, 0, 0);
        Rig.Step(2);
        Assert.Equal("entered(Visitor) stayed(Visitor)", TakeLog());
    }
}
