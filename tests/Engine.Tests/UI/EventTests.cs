/*
 * Checks how pointer input becomes UI events: which elements a point hits and in what order, and
 * which events a press, move or release raises on whom. Each test builds a UiFixture, places
 * elements on its 400 x 300 screen, changes ui.Engine.Input and then steps the engine before it
 * reads a result. Elements passed to ui.Record write "name:kind" lines into the shared ui.Journal,
 * so the order of events is compared as well as their presence. The remaining tests read hit
 * lists, button colours or calls collected by CallTarget.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventTests
{
    [Fact]
    public void Hits_come_front_first_by_canvas_order_then_hierarchy_and_masks_clip_them()
    {
        using var ui = new UiFixture();
        // Elements are centred on the screen unless anchors say otherwise, so back covers x 100 to
        // 300 and front x 150 to 250. That is why x = 290 reaches back alone.
        var back = ui.Element("back", size: new(200, 200));
        var front = ui.Element("front", size: new(100, 100));
        var masked = ui.Element("masked", size: new(60, 60), image: false);
        masked.Owner.Add<RectMask>();
        var inside = ui.Element("inside", masked.Transform, size: new(200, 20));
        var ghost = ui.Element("ghost", size: new(300, 300));
        // ghost covers x 50 to 350 and is made after its siblings, so it would head the lists
        // below if it still took raycasts.
        ghost.Owner.Get<Image>()!.RaycastTarget = false;
        var top = ui.Engine.Make("TopCanvas").Add<Canvas>();
        top.SortOrder = 5;
        var over = ui.Element("over", top.Transform, anchorMin: Vector2.Zero, pivot: Vector2.Zero, size: new(10, 10));
        ui.Engine.Step();
        var hits = new List<UiHit>();

        string[] At(float x, float y)
        {
            // One list serves all the calls. The expected results shrink from call to call, so
            // RaycastAll has to drop the hits of the call before.
            ui.Ui.RaycastAll(new Vector2(x, y), hits);
            return hits.Select(h => h.Object.Name).ToArray();
        }

        Assert.Equal(["inside", "front", "back"], At(200, 150));
        // The strip is 200 wide but its mask is 60: outside the mask only what is below it.
        Assert.Equal(["front", "back"], At(240, 150));
        Assert.Equal(["back"], At(290, 150));
        Assert.Equal([], At(350, 150));
        Assert.Equal(["over"], At(5, 5));
        // The mouse has not moved from (0, 0), which is over "over".
        Assert.True(ui.Events.IsPointerOverUi());
    }

    /// <summary>
    /// Steps of a scripted gesture. The float paired with each is the x to go to, at y 150; Leave
    /// ignores it and goes to a point outside both elements.
    /// </summary>
    public enum Move { Over, PressAt, HoldAt, ReleaseAt, Leave }

    /// <summary>
    /// A row is a label, the moves and the complete journal expected. Moving 5 pixels (50 to 55)
    /// still ends in a plain click and moving 12 (50 to 62) begins a drag, so the threshold lies
    /// between them. The step that begins a drag also sends the first Drag. Releasing over b after
    /// pressing a gives a PointerUp and EndDrag without a click, and gives b the Drop.
    /// </summary>
    public static TheoryData<string, (Move, float)[], string[]> Sequences => new()
    {
        { "hover in and out", [(Move.Over, 50), (Move.Over, 60), (Move.Leave, 0)], ["a:PointerEnter", "a:PointerExit"] },
        { "click", [(Move.PressAt, 50), (Move.ReleaseAt, 52)],
            ["a:PointerEnter", "a:PointerDown", "a:Select", "a:InitializeDrag", "a:PointerUp", "a:PointerClick"] },
        { "up off the target", [(Move.PressAt, 50), (Move.HoldAt, 150), (Move.ReleaseAt, 150)],
            ["a:PointerEnter", "a:PointerDown", "a:Select", "a:InitializeDrag", "a:PointerExit", "b:PointerEnter",
             "a:BeginDrag", "a:Drag", "a:PointerUp", "b:Drop", "a:EndDrag"] },
        { "drag under the threshold", [(Move.PressAt, 50), (Move.HoldAt, 55), (Move.ReleaseAt, 55)],
            ["a:PointerEnter", "a:PointerDown", "a:Select", "a:InitializeDrag", "a:PointerUp", "a:PointerClick"] },
        { "drag past the threshold", [(Move.PressAt, 50), (Move.HoldAt, 62), (Move.HoldAt, 70), (Move.ReleaseAt, 70)],
            ["a:PointerEnter", "a:PointerDown", "a:Select", "a:InitializeDrag", "a:BeginDrag", "a:Drag", "a:Drag",
             "a:PointerUp", "a:PointerClick", "a:Drop", "a:EndDrag"] },
        { "selection moves", [(Move.PressAt, 50), (Move.ReleaseAt, 50), (Move.PressAt, 150), (Move.ReleaseAt, 150)],
            ["a:PointerEnter", "a:PointerDown", "a:Select", "a:InitializeDrag", "a:PointerUp", "a:PointerClick",
             "a:PointerExit", "b:PointerEnter", "b:PointerDown", "a:Deselect", "b:Select", "b:InitializeDrag", "b:PointerUp", "b:PointerClick"] },
        { "press on nothing clears the selection", [(Move.PressAt, 50), (Move.ReleaseAt, 50), (Move.PressAt, 350), (Move.ReleaseAt, 350)],
            ["a:PointerEnter", "a:PointerDown", "a:Select", "a:InitializeDrag", "a:PointerUp", "a:PointerClick", "a:PointerExit", "a:Deselect"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Pointer_sequences_give_these_events(string name, (Move, float)[] moves, string[] expected)
    {
        // The label is a parameter so that the test runner shows it in the case's name; the body
        // has no use for it.
        _ = name;
        using var ui = new UiFixture();
        // a covers x 0..100, b covers 100..200, at y 100..200.
        var a = ui.Element("a", anchorMin: Vector2.Zero, pivot: Vector2.Zero, position: new(0, 100), size: new(100, 100));
        var b = ui.Element("b", anchorMin: Vector2.Zero, pivot: Vector2.Zero, position: new(100, 100), size: new(100, 100));
        ui.Record(a);
        ui.Record(b);
        // Neither element covers this point, so the first move onto a has to raise PointerEnter.
        ui.Engine.Input.MoveMouse(new Vector2(350, 10));
        ui.Engine.Step();
        foreach (var (move, x) in moves)
        {
            var at = new Vector2(x, 150);
            switch (move)
            {
                case Move.Over: ui.Engine.Input.MoveMouse(at); break;
                case Move.PressAt: ui.Engine.Input.MoveMouse(at).PressMouse(); break;
                case Move.HoldAt: ui.Engine.Input.MoveMouse(at); break;
                case Move.ReleaseAt: ui.Engine.Input.MoveMouse(at).ReleaseMouse(); break;
                case Move.Leave: ui.Engine.Input.MoveMouse(new Vector2(350, 10)); break;
            }
            // One step per move keeps positions apart: holding at 62 and then 70 gives two Drag
            // events because they fall in two steps.
            ui.Engine.Step();
        }

        Assert.Equal(expected, ui.Journal);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_ends_the_childs_press_without_a_click()
    {
        using var ui = new UiFixture();
        var list = ui.Element("list", size: new(300, 300), image: false);
        var item = ui.Element("item", list.Transform, size: new(100, 100));
        // The list records the drag kinds and the item does not, so a drag that starts on the item
        // goes up to its parent, even though the list has no image to be hit.
        ui.Record(list, UiEventKind.BeginDrag, UiEventKind.Drag, UiEventKind.EndDrag, UiEventKind.InitializeDrag);
        ui.Record(item, UiEventKind.PointerDown, UiEventKind.PointerUp, UiEventKind.PointerClick);
        ui.Engine.Input.MoveMouse(new Vector2(200, 150)).PressMouse();
        ui.Engine.Step();
        // 20 pixels passes the drag threshold but stays on the item, which reaches y 200. The
        // missing click therefore comes from the parent's drag, not from leaving the item.
        ui.Engine.Input.MoveMouse(new Vector2(200, 170));
        ui.Engine.Step();
        ui.Engine.Input.ReleaseMouse();
        ui.Engine.Step();

        // The item's PointerUp comes when the list begins its drag, before the button is released,
        // and the release sends no second one.
        Assert.Equal(["item:PointerDown", "list:InitializeDrag", "list:BeginDrag", "item:PointerUp", "list:Drag", "list:EndDrag"], ui.Journal);
    }

    [Fact]
    public void A_button_tints_by_state_and_clicks_only_while_interactable()
    {
        using var ui = new UiFixture();
        var rt = ui.Element("button", size: new(100, 40));
        var button = rt.Owner.Add<Button>();
        // Without a fade the image has its full state colour after a single step, so the colours
        // can be compared exactly.
        button.FadeDuration = 0;
        var clicks = 0;
        button.AddClickListener(() => clicks++);
        var image = rt.Owner.Get<Image>()!;

        ui.Engine.Input.MoveMouse(new Vector2(200, 150));
        ui.Engine.Step();
        Assert.Equal(button.HighlightedColor, image.Color);
        ui.Engine.Input.PressMouse();
        ui.Engine.Step();
        Assert.Equal(button.PressedColor, image.Color);
        ui.Engine.Input.ReleaseMouse();
        ui.Engine.Step();
        Assert.Equal(1, clicks);

        button.Interactable = false;
        // Read without a step in between: setting Interactable has to recolour the image at once.
        Assert.Equal(button.DisabledColor, image.Color);
        ui.Engine.Input.PressMouse();
        ui.Engine.Step();
        ui.Engine.Input.ReleaseMouse();
        ui.Engine.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_scene_trigger_and_run_time_listeners_run_in_order_and_only_for_their_kind()
    {
        using var ui = new UiFixture();
        var rt = ui.Element("t", size: new(100, 100));
        var target = ui.Engine.Make("target").Add<CallTarget>();
        var trigger = rt.Owner.Add<EventTrigger>();
        // The scene entry names its method as text and passes a fixed argument, so the call
        // arrives as Hit("scene").
        trigger.Entries.Add(new TriggerEntry
        {
            Kind = UiEventKind.PointerClick,
            Calls = [new SceneCall { Target = target.Owner, Method = nameof(CallTarget.Hit), Argument = "scene" }],
        });
        trigger.AddListener(UiEventKind.PointerClick, _ => target.Calls.Add("runtime"));
        // Added last but expected first, because the press precedes the click. Within the click,
        // the scene entry runs before the run-time listener.
        trigger.AddListener(UiEventKind.PointerDown, _ => target.Calls.Add("down"));

        ui.Engine.Input.MoveMouse(new Vector2(200, 150)).PressMouse();
        ui.Engine.Step();
        ui.Engine.Input.ReleaseMouse();
        ui.Engine.Step();

        Assert.Equal(["down", "scene", "runtime"], target.Calls);
        Assert.False(trigger.Handles(UiEventKind.Drag));
    }

    public sealed class CallTarget : Engine.Core.Component
    {
        public readonly List<string> Calls = [];
        public void Hit(string what) => Calls.Add(what);
    }

    [Fact]
    public void Touches_are_pointers_of_their_own()
    {
        using var ui = new UiFixture();
        var a = ui.Element("a", anchorMin: Vector2.Zero, pivot: Vector2.Zero, size: new(100, 100));
        // The mouse rests at (0, 0), which is a corner of this element, so enter events are left
        // out of the recording and the journal shows the finger alone.
        ui.Record(a, UiEventKind.PointerDown, UiEventKind.PointerUp, UiEventKind.PointerClick);
        ui.Engine.Input.FingerDown(3, new Vector2(50, 50));
        ui.Engine.Step();
        Assert.True(ui.Events.IsPointerOverUi(3));
        ui.Engine.Input.FingerUp(3);
        ui.Engine.Step();
        // The finger's pointer is looked up after this second step, by which time it must be gone.
        ui.Engine.Step();

        Assert.Equal(["a:PointerDown", "a:PointerUp", "a:PointerClick"], ui.Journal);
        Assert.Null(ui.Events.Pointer(3));
    }
}
