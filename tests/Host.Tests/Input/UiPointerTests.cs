using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Host.Tests.Input;

/// <summary>The touch manager against the real UI event system, with the first finger made from the mouse.</summary>
public sealed class UiPointerTests : InputTestBase
{
    private readonly TouchManager _manager = new();

    public UiPointerTests()
    {
        Record("onTouchBegin_lua", "onTouchMove_lua", "onTouchEnd_lua");
        _manager.Init();
        HostWiring.RegisterTypes(); // wires the routers to the UI's event system
        var canvas = Rig.Make("Canvas").Add<Canvas>();
        Rig.Make("EventSystem").Add<EventSystem>();
        var panel = Rig.Make("Panel", canvas.Transform);
        var rt = panel.Add<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(100, 100); // the bottom-left corner of the screen
        panel.Add<Image>();
        Rig.Step();
    }

    private string Press(Vector2 at)
    {
        // As a desktop window reports it: the button held, and touch 0 made from it.
        Input.MoveMouse(at).PressMouse().Touch(0, at, TouchPhase.Began);
        Rig.Step();
        _manager.Update();
        Input.ReleaseMouse().Touch(0, at, TouchPhase.Ended);
        Rig.Step();
        _manager.Update();
        return TakeLog();
    }

    [Fact]
    public void A_press_on_the_UI_reaches_no_touch_global_and_one_beside_it_does()
    {
        Assert.NotNull(UiPointer.Query);
        Assert.Equal("", Press(new Vector2(50, 50)));
        Assert.Equal("onTouchBegin_lua((300,300,0)) onTouchEnd_lua((300,300,0))", Press(new Vector2(300, 300)));
    }

    [Fact]
    public void A_finger_that_is_not_the_mouse_asks_about_itself_only()
    {
        // The mouse rests over the panel, unpressed; a finger elsewhere is not over the UI.
        Input.MoveMouse(new Vector2(50, 50));
        Rig.Step();
        Input.Touch(0, new Vector2(300, 300), TouchPhase.Began);
        Rig.Step();
        _manager.Update();
        Assert.Equal("onTouchBegin_lua((300,300,0))", TakeLog());
    }
}
