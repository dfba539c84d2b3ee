/*
 * Checks the path from scripted input to what a game reads: touches, drag and pinch gestures,
 * taps, and named axes, buttons and keys. Input calls queue up changes, and a step of the rig
 * polls them and updates the results, so values are read only after a step. Many cases are tables
 * of positions or steps with the expected ratio or taps. Frame lengths are fixed by the rig, which
 * lets time limits and smoothing be counted in frames.
 */
using System.Numerics;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;

namespace Engine.Tests;

public class GestureTests
{
    [Fact]
    public void Scripted_fingers_go_through_every_phase_and_two_fingers_keep_their_order()
    {
        using var e = new EngineRig();
        var seen = new List<string>();
        // Steps one frame and turns its touches into a line of the form id:phase@position+delta. A
        // frame without touches gives an empty string, so the absence of a finger is checked as
        // well.
        void Frame()
        {
            e.Step();
            seen.Add(string.Join(" ", e.Context.Input.Touches.Select(t => $"{t.Id}:{t.Phase}@{t.Position.X},{t.Position.Y}+{t.Delta.X},{t.Delta.Y}")));
        }

        e.Input.FingerDown(0, new Vector2(10, 10));
        Frame();
        Frame();
        // Both changes fall before the same poll and must show up in one frame, with finger 0
        // still listed first.
        e.Input.FingerMove(0, new Vector2(13, 14)).FingerDown(1, new Vector2(50, 50));
        Frame();
        e.Input.FingerUp(0).FingerMove(1, new Vector2(51, 50));
        Frame();
        e.Input.FingerCancel(1);
        Frame();
        Frame();
        // Down and up before one poll: it still begins, then ends a frame later.
        e.Input.FingerDown(2, new Vector2(1, 1)).FingerUp(2);
        Frame();
        Frame();

        Assert.Equal(
        [
            "0:Began@10,10+0,0",
            "0:Stationary@10,10+0,0",
            "0:Moved@13,14+3,4 1:Began@50,50+0,0",
            "0:Ended@13,14+0,0 1:Moved@51,50+1,0",
            "1:Canceled@51,50+0,0",
            "",
            "2:Began@1,1+0,0",
            "2:Ended@1,1+0,0",
        ], seen);
    }

    [Fact]
    public void A_finger_cannot_go_down_twice_or_lift_when_it_is_not_down()
    {
        // The checks are made as the input is scripted and not when it is polled, so a faulty
        // script fails at the very call that is wrong and no rig is needed.
        var input = new ScriptedInput().FingerDown(4, Vector2.Zero);
        Assert.Throws<InvalidOperationException>(() => input.FingerDown(4, Vector2.One));
        Assert.Throws<InvalidOperationException>(() => input.FingerUp(5));
        Assert.Throws<InvalidOperationException>(() => input.FingerMove(5, Vector2.One));
    }

    // Two fingers from (a0, b0) to (a1, b1): the ratio is the old spread over the new one.
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, float> PinchCases() => new()
    {
        { "spread to twice the distance", new(100, 100), new(200, 100), new(50, 100), new(250, 100), 0.5f },
        { "close to half", new(0, 0), new(400, 0), new(100, 0), new(300, 0), 2f },
        { "turned, same distance", new(0, 0), new(100, 0), new(50, -50), new(50, 50), 1f },
        { "moved together", new(0, 0), new(100, 0), new(30, 40), new(130, 40), 1f },
        { "one finger still, the other out (3-4-5)", new(0, 0), new(30, 40), new(0, 0), new(60, 80), 0.5f },
    };

    [Theory]
    [MemberData(nameof(PinchCases))]
    public void Two_finger_pinch_ratio(string name, Vector2 a0, Vector2 b0, Vector2 a1, Vector2 b1, float ratio)
    {
        _ = name;
        using var e = new EngineRig();
        var g = Gestures.Of(e.Context);
        e.Input.FingerDown(0, a0).FingerDown(1, b0);
        e.Step();
        Assert.Equal(1f, g.PinchRatio); // just down: no past, no pinch
        e.Input.FingerMove(0, a1).FingerMove(1, b1);
        e.Step();
        Assert.Equal(ratio, g.PinchRatio, 4);
        Assert.Equal(2, g.FingerCount);
        // The drag is the move of the midpoint between the fingers. In the 3-4-5 case it goes from
        // (15, 20) to (30, 40), so the delta is (15, 20) although one finger stays still.
        Assert.Equal((a1 + b1) / 2 - (a0 + b0) / 2, g.ScreenDelta);
        e.Step();
        Assert.Equal(1f, g.PinchRatio); // held still
    }

    [Fact]
    public void A_finger_joining_does_not_jump_the_drag_or_fake_a_pinch()
    {
        using var e = new EngineRig();
        var g = Gestures.Of(e.Context);
        e.Input.FingerDown(0, new Vector2(100, 100));
        e.Step();
        e.Input.FingerMove(0, new Vector2(110, 100)).FingerDown(1, new Vector2(500, 500));
        e.Step();
        // Only finger 0 has an earlier position, so it alone decides the drag. Comparing midpoints
        // would jump from (100, 100) to (305, 300), and the new finger would seem to pinch.
        Assert.Equal(new Vector2(10, 0), g.ScreenDelta);
        Assert.Equal(1f, g.PinchRatio);
        Assert.Equal(2, g.FingerCount);
        e.Input.FingerUp(1);
        // The lifted finger no longer counts in the very frame it ends, and because finger 0 did
        // not move the drag is zero.
        e.Step();
        Assert.Equal(1, g.FingerCount);
        Assert.Equal(Vector2.Zero, g.ScreenDelta);
    }

    /// <summary>
    /// The ratio is e to the power of -dy / 200. A drag of 100 px up gives e^-0.5, about 0.607, and
    /// 200 px down gives e^1, about 2.718.
    /// </summary>
    [Theory]
    [InlineData(100f, 0.60653066f)]  // up 100 px at 200 px per e: e^-0.5, zooming in
    [InlineData(-200f, 2.7182817f)]
    public void A_control_drag_pinches_instead_of_panning(float dy, float ratio)
    {
        using var e = new EngineRig();
        var g = Gestures.Of(e.Context);
        e.Input.Press(Key.LeftControl).FingerDown(0, new Vector2(300, 300));
        e.Step();
        // The finger also moves 40 px sideways. With control held, that may change neither the
        // ratio nor the drag; only the vertical part counts.
        e.Input.FingerMove(0, new Vector2(340, 300 + dy));
        e.Step();
        Assert.Equal(ratio, g.PinchRatio, 4);
        Assert.Equal(Vector2.Zero, g.ScreenDelta);
        // Letting go of control in mid-drag turns the same finger back into a pan. The delta
        // covers this frame's 10 px only, not the distance moved while control was held.
        e.Input.Release(Key.LeftControl).FingerMove(0, new Vector2(350, 300 + dy));
        e.Step();
        Assert.Equal(1f, g.PinchRatio);
        Assert.Equal(new Vector2(10, 0), g.ScreenDelta);
    }

    /// <summary>
    /// Each notch multiplies by 0.9, so two notches give 0.81, one notch back gives 1 / 0.9 =
    /// 1.111, and no notch leaves the neutral ratio of 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.9f)]
    [InlineData(2f, 0.81f)]
    [InlineData(-1f, 1.1111112f)]
    [InlineData(0f, 1f)]
    public void The_wheel_is_a_ratio_apart_from_the_pinch(float notches, float ratio)
    {
        using var e = new EngineRig();
        var g = Gestures.Of(e.Context);
        e.Input.ScrollBy(new Vector2(0, notches));
        e.Step();
        Assert.Equal(ratio, g.WheelRatio, 4);
        Assert.Equal(1f, g.PinchRatio);
        Assert.Equal(ratio, g.PinchRatioWithWheel, 4);
    }

    [Fact]
    public void The_world_drag_is_the_move_of_the_point_under_the_fingers()
    {
        using var e = new EngineRig(width: 800, height: 600);
        var cam = e.Make("Cam").Add<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3f; // 600 px = 6 units: 100 px per unit
        var g = Gestures.Of(e.Context);
        e.Input.FingerDown(0, new Vector2(400, 300));
        e.Step();
        // The finger goes 50 px right and 100 px down. Screen y grows upward like world y, so at
        // 100 px per unit the world moves by 0.5 and -1.
        e.Input.FingerMove(0, new Vector2(450, 200));
        e.Step();
        var d = g.WorldDelta(cam, 1f);
        Assert.Equal(0.5f, d.X, 4);
        Assert.Equal(-1f, d.Y, 4);
        Assert.Equal(0f, d.Z, 4);
        // Without a camera there is no world to project into, and the answer is zero rather than
        // an exception.
        Assert.Equal(Vector3.Zero, g.WorldDelta(null, 1f));

        // Perspective, 90 degrees: at depth 2 the half height is 2 units over 300 px.
        cam.Orthographic = false;
        cam.FieldOfView = 90f;
        // No step lies in between, so the same finger move is measured again with the changed
        // camera. The depth matters now: 50 px become 0.333 units and -100 px become -0.667.
        var p = g.WorldDelta(cam, 2f);
        Assert.Equal(50f * 2f / 300f, p.X, 4);
        Assert.Equal(-100f * 2f / 300f, p.Y, 4);
    }
}

public class TapTests
{
    /// <summary>
    /// One action followed by a number of frames. X and Y matter only for "down" and "move"; "wait"
    /// matches no case in the switch, so it just lets its frames pass.
    /// </summary>
    public sealed record Step(string Op, float X = 0, float Y = 0, int Frames = 1);

    // Each frame is 1/32 s. MaxTime 0.3 s is 9.6 frames; MaxMovement 20 px.
    public static TheoryData<string, int, Step[], int[]> Cases() => new()
    {
        { "quick tap", 1, [new("down", 100, 100), new("wait", Frames: 3), new("up")], [1] },
        { "held too long", 1, [new("down", 100, 100), new("wait", Frames: 12), new("up")], [] },
        { "moved within the limit", 1, [new("down", 100, 100), new("move", 110, 115), new("up")], [1] },
        { "strayed and came back", 1, [new("down", 100, 100), new("move", 130, 100), new("move", 100, 100), new("up")], [] },
        { "cancelled", 1, [new("down", 100, 100), new("cancel")], [] },
        { "double tap wanted, one given", 2, [new("down", 100, 100), new("up")], [] },
        { "double tap", 2, [new("down", 100, 100), new("up"), new("wait", Frames: 3), new("down", 105, 100), new("up")], [2] },
        { "second tap too late", 2, [new("down", 100, 100), new("up"), new("wait", Frames: 12), new("down", 100, 100), new("up")], [] },
        { "second tap too far", 2, [new("down", 100, 100), new("up"), new("down", 200, 100), new("up")], [] },
        { "two single taps", 1, [new("down", 100, 100), new("up"), new("down", 300, 100), new("up")], [1, 1] },
    };

    /// <summary>
    /// Holding for 1 + 12 frames is about 0.41 s and breaks the 0.3 s limit, while 1 + 3 frames are
    /// 0.125 s. A move of (10, 15) is 18 px and allowed. Straying 30 px spoils the tap even if the
    /// finger returns, so the farthest point counts and not the last one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Tap_rules(string name, int tapCount, Step[] steps, int[] expected)
    {
        _ = name;
        using var e = new EngineRig();
        var tap = e.Make("LumoTap").Add<TapDetector>();
        tap.TapCount = tapCount;
        var got = new List<int>();
        // Collects the count carried by each reported tap. A double tap is reported once with a
        // count of 2, with no separate report for its first half; two single taps give two entries
        // of 1.
        tap.Tapped.Add(t => got.Add(t.Count));
        foreach (var s in steps)
        {
            switch (s.Op)
            {
                case "down": e.Input.FingerDown(0, new Vector2(s.X, s.Y)); break;
                case "move": e.Input.FingerMove(0, new Vector2(s.X, s.Y)); break;
                case "up": e.Input.FingerUp(0); break;
                case "cancel": e.Input.FingerCancel(0); break;
            }
            e.Step(s.Frames);
        }
        // One more frame, so that a report arriving a frame after the lift is caught too, whether
        // it is expected or not.
        e.Step();
        Assert.Equal(expected, got);
    }

    [Fact]
    public void The_tap_carries_the_finger_and_run_time_handlers_go_while_scene_ones_stay()
    {
        using var e = new EngineRig();
        var tap = e.Make("LumoTap").Add<TapDetector>();
        var log = new List<string>();
        // Handlers added this way survive RemoveRuntimeHandlers, whereas those added with Add are
        // dropped by it.
        tap.Tapped.AddPersistent(t => log.Add($"scene {t.FingerId} {t.Position}"));
        Action<Tap> runtime = t => log.Add("runtime");
        tap.Tapped.Add(runtime);
        // Adding the same delegate twice is not merged into one: it runs twice for a single tap.
        tap.Tapped.Add(runtime);
        // A failing handler must not keep the later ones from running. Its exception ends up as a
        // single logged error and does not escape from the step.
        tap.Tapped.Add(_ => throw new InvalidOperationException("boom"));
        tap.Tapped.Add(_ => log.Add("after the failure"));

        using var sink = new ThreadLog();
        e.Input.FingerDown(7, new Vector2(30, 40));
        e.Step();
        e.Input.FingerUp(7);
        e.Step();
        Assert.Equal(["scene 7 <30, 40>", "runtime", "runtime", "after the failure"], log);
        Assert.Single(sink.Of(LogLevel.Error));

        // This also takes away the throwing handler, so the second tap leaves nothing but the
        // scene entry. RuntimeCount does not include the persistent handler.
        tap.Tapped.RemoveRuntimeHandlers();
        Assert.Equal(0, tap.Tapped.RuntimeCount);
        log.Clear();
        e.Input.FingerDown(7, new Vector2(30, 40));
        e.Step();
        e.Input.FingerUp(7);
        e.Step();
        Assert.Equal(["scene 7 <30, 40>"], log);
    }
}

/// <summary>
/// Names are looked up as text at run time, so these tests cover both a name that has been defined
/// and names that have not.
/// </summary>
public class NamedInputTests
{
    [Fact]
    public void A_smoothed_axis_eases_toward_its_aim_and_starts_from_rest_on_a_reversal()
    {
        using var e = new EngineRig(delta: 0.125f);
        var s = e.Context.Input;
        s.Map.DefineAxis("Steer", [Key.Q], [Key.E], smoothing: 2f); // 0.25 per frame
        e.Input.Press(Key.E);
        var values = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            e.Step();
            values.Add(s.Axis("Steer"));
        }
        // The fifth frame stays at 1, since the easing stops at its aim and does not run past it.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1f], values);
        Assert.Equal(1f, s.AxisRaw("Steer"));
        // On a reversal the axis drops to 0 first and then takes one step of 0.25, giving -0.25.
        // Easing down from 1 would give 0.75 instead.
        e.Input.Release(Key.E).Press(Key.Q);
        e.Step();
        Assert.Equal(-0.25f, s.Axis("Steer"));
        // With no key held the aim is 0, and one step of 0.25 brings the value back from -0.25
        // exactly.
        e.Input.Release(Key.Q);
        e.Step();
        Assert.Equal(0f, s.Axis("Steer"));
    }

    /// <summary>
    /// Each row holds a question, the neutral answer expected for it (0 or false) and the exact
    /// warning. Answers are passed as objects, so numbers and booleans fit in one table and are
    /// compared by value.
    /// </summary>
    public static TheoryData<string, Func<InputState, object>, object, string> UnknownNames() => new()
    {
        { "axis", s => s.Axis("Throttle"), 0f, "Unknown input axis \"Throttle\"." },
        { "raw axis", s => s.AxisRaw("Throttle"), 0f, "Unknown input axis \"Throttle\"." },
        { "button held", s => s.IsButtonHeld("Dash"), false, "Unknown input button \"Dash\"." },
        { "button down", s => s.WasButtonPressed("Dash"), false, "Unknown input button \"Dash\"." },
        { "button up", s => s.WasButtonReleased("Dash"), false, "Unknown input button \"Dash\"." },
        { "key", s => s.WasKeyPressed("hyper"), false, "Unknown key name \"hyper\"." },
    };

    [Theory]
    [MemberData(nameof(UnknownNames))]
    public void An_unknown_name_answers_nothing_and_is_logged_once(string kind, Func<InputState, object> ask, object expected, string message)
    {
        _ = kind;
        using var e = new EngineRig();
        using var sink = new ThreadLog();
        // A key and the mouse are really pressed, so a neutral answer cannot simply come from idle
        // input.
        e.Input.Press(Key.Space).PressMouse();
        e.Step();
        Assert.Equal(expected, ask(e.Context.Input));
        // Asking again must give the same answer without a second warning, which the comparison
        // with a one-entry list then proves.
        Assert.Equal(expected, ask(e.Context.Input));
        Assert.Equal([message], sink.Of(LogLevel.Warning));
    }
}
