/*
 * Checks how two independent routers turn the first finger into calls of Lua globals: TouchManager
 * reports screen positions, while RayTest also casts a ray from the main camera and adds the hit
 * object's id and point. The constructor records the globals, initialises the manager, places a
 * unit box in front of the camera and adds both routers to the scene. Each test then scripts
 * touches, steps the rig and reads the log. Tests that need only RayTest's calls silence the
 * manager for that phase.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;

namespace Host.Tests.Input;

/// <summary>The first finger as the two routers report it to Lua.</summary>
public sealed class TouchRoutingTests : InputTestBase
{
    private static readonly Vector2 Centre = new(400, 300);
    /// <summary>
    /// Derived field initializers run before the base constructor, so no Lua state of this test is
    /// live yet; the globals are picked up later, in Init.
    /// </summary>
    private readonly TouchManager _manager = new();
    private readonly SceneObject _target;

    public TouchRoutingTests()
    {
        Record("onTouchBegin_lua", "onTouchMove_lua", "onTouchEnd_lua",
            "TouchManager_on_touch_began", "TouchManager_on_touch_moved", "TouchManager_on_touch_canceled", "TouchManager_on_touch_ended");
        // Must come after Record, because the manager takes its functions from the globals during
        // Init and does not see later definitions.
        _manager.Init();
        MainCamera();
        _target = Box("Target", Vector3.Zero).Owner;
        Rig.Make("Router").Add<RayTest>();
        // The manager's owner drives it once per frame; here a component does.
        Rig.Make("Driver").Add<Driver>().Manager = _manager;
    }

    private sealed class Driver : Component
    {
        public TouchManager? Manager;

        /// <summary>
        /// Manager is assigned only after Add has returned, so a null one is skipped.
        /// </summary>
        protected override void OnFrame() => Manager?.Update();
    }

    // phase -> what TouchManager reports, what RayTest reports ({id}: the box's object id)
    public static TheoryData<TouchPhase, string, string> Phases() => new()
    {
        { TouchPhase.Began, "onTouchBegin_lua((400,300,0))", "TouchManager_on_touch_began((400,300), {id}, (0,0,-0.5))" },
        { TouchPhase.Moved, "onTouchMove_lua((400,300,0))", "TouchManager_on_touch_moved((400,300))" },
        { TouchPhase.Stationary, "", "" },
        { TouchPhase.Ended, "onTouchEnd_lua((400,300,0))", "TouchManager_on_touch_ended((400,300), {id}, (0,0,-0.5))" },
        { TouchPhase.Canceled, "", "TouchManager_on_touch_canceled((400,300))" },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void Each_phase_of_the_first_finger_reaches_its_globals(TouchPhase phase, string manager, string router)
    {
        Input.Touch(0, Centre, phase);
        Rig.Step();
        var expected = string.Join(" ", new[] { router.Replace("{id}", _target.InstanceId.ToString()), manager }.Where(s => s != ""));
        var log = TakeLog().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The two routers run in an order of their own: compare as sets of calls.
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(), log.Order());
    }

    [Fact]
    public void A_second_finger_is_never_seen()
    {
        // The first finger stays stationary, which reports nothing, so a logged call could only
        // come from the second.
        Input.Touch(0, Centre, TouchPhase.Stationary).Touch(1, new Vector2(10, 10), TouchPhase.Moved);
        Rig.Step();
        Input.Touch(0, Centre, TouchPhase.Stationary).Touch(1, new Vector2(10, 10), TouchPhase.Ended);
        Rig.Step();
        Assert.Equal("", TakeLog());
    }

    [Fact]
    public void Over_the_UI_the_manager_is_silent_and_the_ray_router_is_not()
    {
        var asked = new List<int>();
        UiPointer.Query = id =>
        {
            asked.Add(id);
            return true;
        };
        Input.Touch(3, Centre, TouchPhase.Ended);
        Rig.Step();
        Assert.Equal($"TouchManager_on_touch_ended((400,300), {_target.InstanceId}, (0,0,-0.5))", TakeLog());
        // The finger's own id, 3, is passed on, and the query is asked exactly once in the frame.
        Assert.Equal([3], asked);
    }

    [Fact]
    public void Nothing_under_the_finger_or_no_main_camera_reports_the_position_alone()
    {
        // Clearing the manager's function leaves only the ray router in the log. The corner at
        // (5,5) is far from the box, so its ray hits nothing.
        _manager.onTouchBegin_LuaFun = null;
        Input.Touch(0, new Vector2(5, 5), TouchPhase.Began);
        Rig.Step();
        Assert.Equal("TouchManager_on_touch_began((5,5))", TakeLog());

        SceneObject.Destroy(SceneObject.Find("Main Camera"));
        using var sink = new ThreadLog();
        // Several frames without a camera, to show that the router neither logs an error nor stops
        // reporting.
        for (var i = 0; i < 3; i++)
        {
            Input.Touch(0, Centre, TouchPhase.Began);
            Rig.Step();
        }
        Assert.Equal("TouchManager_on_touch_began((400,300)) TouchManager_on_touch_began((400,300)) TouchManager_on_touch_began((400,300))", TakeLog());
        Assert.Empty(sink.Of(LogLevel.Error));
    }

    [Fact]
    public void The_ray_stops_at_100_units_and_skips_the_ignore_ray_cast_layer()
    {
        _manager.onTouchBegin_LuaFun = null;
        // The target stands between the camera and the far box, so the far box is hit only if the
        // ray passes through this layer.
        _target.Layer = LayerTable.IgnoreRaycast;
        var far = Box("Far", new Vector3(0, 0, 89.4f)).Owner; // its face at 88.9, 98.9 from the camera
        Input.Touch(0, Centre, TouchPhase.Began);
        Rig.Step();
        Assert.Equal($"TouchManager_on_touch_began((400,300), {far.InstanceId}, (0,0,88.9))", TakeLog());
        // The face is now at z = 90.5, which is 100.5 from the camera and just out of range.
        far.Transform.Position = new Vector3(0, 0, 91f);
        Input.Touch(0, Centre, TouchPhase.Began);
        Rig.Step();
        Assert.Equal("TouchManager_on_touch_began((400,300))", TakeLog());
    }

    [Fact]
    public void The_manager_keeps_the_last_begin_or_move_and_sees_globals_only_from_its_last_init()
    {
        var manager = new TouchManager();
        // Init finds no function here and stores null, yet OnTouchMove must still update
        // lastPosition. OnTouchEnd leaves it at (3,4,0).
        Lua.DoString("onTouchMove_lua = nil", "drop");
        manager.Init();
        Assert.Null(manager.onTouchMove_LuaFun);
        manager.OnTouchBegin(new Vector3(1, 2, 0));
        manager.OnTouchMove(new Vector3(3, 4, 0));
        Assert.Equal(new Vector3(3, 4, 0), manager.lastPosition);
        manager.OnTouchEnd(new Vector3(9, 9, 0));
        Assert.Equal(new Vector3(3, 4, 0), manager.lastPosition);
        Assert.Equal("onTouchBegin_lua((1,2,0)) onTouchEnd_lua((9,9,0))", TakeLog());

        // The global exists again, but the manager still holds the null from its last Init and
        // stays silent until Init runs once more.
        Record("onTouchMove_lua");
        manager.OnTouchMove(new Vector3(5, 5, 0));
        Assert.Equal("", TakeLog());
        manager.Init();
        manager.OnTouchMove(new Vector3(5, 5, 0));
        Assert.Equal("onTouchMove_lua((5,5,0))", TakeLog());
        // The count covers all touches on the screen, although only the first one is ever routed.
        Input.Touch(0, Centre, TouchPhase.Began).Touch(1, Centre, TouchPhase.Began);
        Rig.Step();
        Assert.Equal(2, manager.GetTouchCount());
    }

    [Fact]
    public void A_global_that_is_not_a_function_is_skipped_quietly()
    {
        // These globals change after the setup and still take effect, so the ray router does not
        // hold on to the recorders defined there. A number and a nil are both passed over without
        // a warning, and the manager's own calls go on.
        Lua.DoString("TouchManager_on_touch_moved = 5; TouchManager_on_touch_began = nil", "not functions");
        using var sink = new ThreadLog();
        Input.Touch(0, Centre, TouchPhase.Moved);
        Rig.Step();
        Input.Touch(0, Centre, TouchPhase.Began);
        Rig.Step();
        Assert.Equal("onTouchMove_lua((400,300,0)) onTouchBegin_lua((400,300,0))", TakeLog());
        Assert.Empty(sink.Of(LogLevel.Error));
        Assert.Empty(sink.Of(LogLevel.Warning));
    }
}
