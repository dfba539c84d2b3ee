/*
 * Drives UI listeners through EventListenerWaper and checks what reaches the callbacks when a
 * simulated mouse acts on boxes in a 400 by 300 screen. The constructor builds one canvas and one
 * event system that all tests share through the rig; each test then adds boxes, attaches callbacks
 * and steps frames. Input is only queued on the rig, so a press or release takes effect in the
 * step that follows it. Callback order is recorded in _log, or in counters where only the number
 * of calls matters.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Scripting;

namespace Host.Tests.Ui;

/// <summary>The scripts' UI listeners, driven by a real event system and, where scripts attach them, a real Lua state.</summary>
public sealed class ListenerTests : IDisposable
{
    private readonly EngineRig _rig = new(delta: 1f / 32f, width: 400, height: 300);
    private readonly Canvas _canvas;
    private readonly List<string> _log = [];

    public ListenerTests()
    {
        _canvas = _rig.Make("Canvas").Add<Canvas>();
        _rig.Make("EventSystem").Add<EventSystem>();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The box gets no position, so it sits in the middle of its parent. At the default size of 100
    /// it covers x 150 to 250 and y 100 to 200 on the screen, which is why Press aims at (200,
    /// 150). The Image is what makes it a target for the pointer.
    /// </summary>
    private SceneObject Box(string name, Transform? parent = null, float size = 100)
    {
        var go = _rig.Make(name, parent ?? _canvas.Transform);
        go.Add<RectTransform>().SizeDelta = new Vector2(size, size);
        go.Add<Image>();
        return go;
    }

    /// <summary>
    /// Press and release each take their own frame; queued together in one step they would not
    /// leave a held frame between them.
    /// </summary>
    private void Press() { _rig.Input.MoveMouse(new Vector2(200, 150)).PressMouse(); _rig.Step(); }
    private void Release() { _rig.Input.ReleaseMouse(); _rig.Step(); }

    // Frames held (1/32 s each) -> long-press calls and whether the click came.
    [Theory]
    [InlineData(5, 5, 0, true)]       // 0.16 s: no long press, the click runs
    [InlineData(5, 10, 1, false)]     // the frame reaching 0.3 s calls once; the click is dropped
    [InlineData(5, 20, 3, false)]     // then every 5th frame (frames 10, 15, 20)
    [InlineData(0, 30, 1, false)]     // period 0: once per press
    [InlineData(-1, 12, 3, false)]    // period -1: every frame from the crossing
    public void A_long_press_repeats_by_frames_and_drops_the_click(int period, int frames, int pressedCalls, bool clicked)
    {
        var go = Box("button");
        var pressed = 0;
        var clicks = 0;
        EventListenerWaper.SetOnPressedListener(go, () => pressed++);
        EventListenerWaper.SetOnClickListener(go, _ => clicks++);
        // The listener already exists because the calls above attached callbacks to it, so this
        // only changes its repeat period before the press.
        EventTriggerListener.Get(go)!.PressExecuteDuration = period;
        _rig.Step();
        _rig.Input.MoveMouse(new Vector2(200, 150)).PressMouse();
        // The button stays down for all these frames. Crossing 0.3 s takes 10 frames (10/32 =
        // 0.3125 s), so period -1 with 12 frames gives calls on frames 10, 11 and 12.
        _rig.Step(frames);
        Release();

        Assert.Equal(pressedCalls, pressed);
        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    [Fact]
    public void Sliding_off_stops_the_long_press()
    {
        var go = Box("button");
        var pressed = 0;
        EventListenerWaper.SetOnPressedListener(go, () => pressed++);
        _rig.Step();
        _rig.Input.MoveMouse(new Vector2(200, 150)).PressMouse();
        // Ten frames are just enough for the first call, so the count is known to be 1 before the
        // pointer leaves.
        _rig.Step(10);
        Assert.Equal(1, pressed);
        // (390, 10) lies outside the box while the mouse button is still down. Twenty more frames
        // would be ample for another call if the hold were still counted.
        _rig.Input.MoveMouse(new Vector2(390, 10));
        _rig.Step(20);

        Assert.Equal(1, pressed);
        // With only_get the lookup does not add a listener, so the flag read here belongs to the
        // one that took the press.
        Assert.False(EventTriggerListener.Get(go, only_get: true)!.IsTouchDown);
    }

    [Fact]
    public void Removing_the_last_click_keeps_the_first_and_a_callback_added_in_the_walk_runs_in_it()
    {
        var go = Box("button");
        EventListenerWaper.SetOnClickListener(go, _ => _log.Add("first"));
        EventListenerWaper.SetOnClickListener(go, _ => _log.Add("second"));
        // With all set to false only the callback added last goes, so "first" stays and the adder
        // takes the second place.
        EventListenerWaper.RemoveOnClickListener(go, all: false);
        EventListenerWaper.SetOnClickListener(go, _ =>
        {
            _log.Add("adder");
            // When the adder runs the log holds "first" and "adder", so the count is 2 and the new
            // callback is added. The limit stops further additions once "added" has been logged.
            if (_log.Count < 3) EventListenerWaper.SetOnClickListener(go, _ => _log.Add("added"));
        });
        _rig.Step();
        Press();
        Release();

        Assert.Equal(["first", "adder", "added"], _log);
    }

    [Fact]
    public void A_remove_during_the_walk_finishes_the_old_list()
    {
        var go = Box("button");
        // The removal empties the list for later events, but the walk in progress still reaches
        // "b". The second press and release therefore add nothing to the log.
        EventListenerWaper.setOnUpListener(go, _ => { _log.Add("a"); EventListenerWaper.RemoveOnUpListener(go); });
        EventListenerWaper.setOnUpListener(go, _ => _log.Add("b"));
        _rig.Step();
        Press();
        Release();
        Press();
        Release();

        Assert.Equal(["a", "b"], _log);
    }

    [Fact]
    public void Removes_on_an_object_without_a_listener_add_none()
    {
        var go = Box("plain");
        EventListenerWaper.RemoveOnClickListener(go, all: false);
        EventListenerWaper.RemoveOnDownListener(go);
        EventListenerWaper.RemoveListener(go);
        // The lookup must also use only_get, since a plain Get could create the very listener
        // whose absence is checked.
        Assert.Null(EventTriggerListener.Get(go, only_get: true));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_passed_through_reaches_only_the_object_below_and_never_comes_back(bool belowPointsBack)
    {
        // Made first and twice as large, this box lies under the button at the click point, so the
        // pointer hits the button and its label before it.
        var below = Box("below", size: 200);
        var button = Box("button");
        // A label inside the button that takes hits: the set-up that used to recurse.
        Box("label", button.Transform, size: 50);
        EventListenerWaper.SetOnClickListener(below, _ => _log.Add("below"));
        EventListenerWaper.SetOnClickListener(button, _ => _log.Add("button"));
        EventListenerWaper.SetSendEventTarget(button, below);
        // The object below may pass on too, back toward the button.
        if (belowPointsBack) EventListenerWaper.SetSendEventTarget(below, button);
        _rig.Step();
        Press();
        Release();

        // The target's callback runs before the button's own, and each runs once, even when the
        // target points back at the button.
        Assert.Equal(["below", "button"], _log);
    }

    [Fact]
    public void Selecting_through_the_facade_deselects_the_old_object_first()
    {
        var a = Box("a");
        var b = Box("b", size: 10);
        // Moved 150 to the right, b spans 145 to 155 from the canvas centre and does not overlap
        // a, which ends at 50.
        b.Transform.LocalPosition = new Vector3(150, 0, 0);
        EventListenerWaper.SetOnSelectListener(a, _ => _log.Add("a select"));
        EventListenerWaper.SetOnDeSelectListener(a, _ => _log.Add("a deselect"));
        EventListenerWaper.SetOnSelectListener(b, _ => _log.Add("b select"));
        _rig.Step();
        EventListenerWaper.SetEventSystemSelected(a, null);
        EventListenerWaper.SetEventSystemSelected(b, null);

        Assert.Equal(["a select", "a deselect", "b select"], _log);
    }

    [Fact]
    public void A_size_change_calls_the_rebuild_callbacks()
    {
        var go = Box("panel");
        var calls = 0;
        EventListenerWaper.SetOnRectTransformRebuild(go, () => calls++);
        // These frames let the first layout settle, so the size change below is a change to an
        // element already laid out.
        _rig.Step(2);
        go.Get<RectTransform>()!.SizeDelta = new Vector2(120, 100);
        _rig.Step();
        // The extra frame would reveal a callback that repeats after the change has been handled.
        _rig.Step();

        Assert.Equal(1, calls);
    }

    [Fact]
    public void Lua_listeners_get_the_pointer_data_and_the_pointer_over_ui_query_answers()
    {
        using var lua = new LuaState();
        lua.ExposeDeclared(typeof(CsMain).Assembly);
        var go = Box("button");
        lua.SetGlobal("button", go);
        lua.DoString("""
            clicks = {}
            EventListenerWaper.SetOnClickListener(button, function(data)
                clicks[#clicks + 1] = string.format("%.0f,%.0f", data.Position.x, data.Position.y)
            end)
            """, "listen");
        HostWiring.RegisterTypes();
        _rig.Step();
        Press();
        // Asked between press and release, while the pointer still rests on the button.
        Assert.True(UiPointer.IsOverUI(-1));
        Release();

        // The script rounds the coordinates to whole numbers, so the text compares exactly. The
        // length comes back as a long, and a value of 1 shows that the click arrived once.
        var got = lua.DoString("return clicks[1], #clicks", "read");
        Assert.Equal(["200,150", 1L], got);
    }
}
