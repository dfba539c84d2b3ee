using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;

namespace Engine.UI;

/// <summary>The kinds of events the event system delivers to UI objects.</summary>
public enum UiEventKind
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    InitializeDrag,
    BeginDrag,
    Drag,
    EndDrag,
    Drop,
    Scroll,
    Select,
    Deselect,
    UpdateSelected,
    Move,
    Submit,
    Cancel,
}

/// <summary>A component that takes UI events. <see cref="Handles"/> says which kinds, so an object that takes none does not stop a search for a receiver further up.</summary>
public interface IUiEventReceiver
{
    bool Handles(UiEventKind kind);

    void OnUiEvent(UiEventKind kind, UiEventData data);
}

/// <summary>What every event carries.</summary>
public class UiEventData
{
    public UiEventData(EventSystem? system) => System = system;

    /// <summary>The event system that sent the event, or nil.</summary>
    public EventSystem? System { get; }

    /// <summary>Set by a receiver that dealt with the event.</summary>
    public bool Used { get; private set; }

    /// <summary>Marks the event as dealt with.</summary>
    public void Use() => Used = true;

    internal void Reset() => Used = false;

    /// <summary>For move events: the arrow direction.</summary>
    public Vector2 MoveDirection { get; internal set; }
}

/// <summary>One pointer (the mouse, or a finger) as the event system tracks it. The same object is handed to every event of that pointer.</summary>
public sealed class PointerData : UiEventData
{
    public PointerData(EventSystem? system, int pointerId) : base(system) => PointerId = pointerId;

    /// <summary>-1 for the mouse, else the finger's id.</summary>
    public int PointerId { get; }

    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 Position { get; set; }
    /// <summary>How far the pointer moved since the last event, in screen pixels.</summary>
    public Vector2 Delta { get; set; }
    /// <summary>Where the pointer went down, in screen pixels (origin bottom left).</summary>
    public Vector2 PressPosition { get; set; }
    /// <summary>The scroll wheel's movement.</summary>
    public Vector2 ScrollDelta { get; set; }
    /// <summary>The mouse button of the event (Left for fingers).</summary>
    public MouseButton Button { get; set; } = MouseButton.Left;

    /// <summary>What lies under the pointer now, and what lay under it when it went down.</summary>
    public UiHit? CurrentHit { get; set; }
    /// <summary>What lay under the pointer when it went down.</summary>
    public UiHit? PressHit { get; set; }

    /// <summary>The object under the pointer now, or nil.</summary>
    public SceneObject? CurrentObject => CurrentHit?.Object;

    /// <summary>The object that took the down (or would take the click).</summary>
    public SceneObject? PressTarget { get; set; }

    /// <summary>The object that would take the click if the pointer went up over it.</summary>
    public SceneObject? ClickTarget { get; set; }
    /// <summary>The object being dragged, or nil.</summary>
    public SceneObject? DragTarget { get; set; }
    /// <summary>True while a drag is under way.</summary>
    public bool Dragging { get; set; }
    /// <summary>True while letting go would count as a click.</summary>
    public bool EligibleForClick { get; set; }
    /// <summary>True while the pointer is down.</summary>
    public bool IsDown { get; internal set; }
    /// <summary>The number of quick clicks in a row.</summary>
    public int ClickCount { get; set; }
    /// <summary>When the last click happened, in seconds of real time.</summary>
    public double ClickTime { get; set; }

    /// <summary>The objects the pointer is over, innermost first.</summary>
    public IReadOnlyList<SceneObject> Hovered => HoverChain;

    internal readonly List<SceneObject> HoverChain = [];
    internal readonly List<SceneObject> NextChain = [];
    internal bool Seen;
}

/// <summary>Sending events to objects.</summary>
public static class UiEvents
{
    [ThreadStatic] private static List<IUiEventReceiver>? _receivers;

    /// <summary>Calls every receiver on <paramref name="target"/> that handles <paramref name="kind"/>; true when there was one.</summary>
    public static bool Send(SceneObject? target, UiEventKind kind, UiEventData data)
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var list = _receivers ??= [];
        var start = list.Count;
        // Collected first: a receiver may add or remove components while it runs.
        foreach (var c in target.Components)
            if (c is IUiEventReceiver r) list.Add(r);
        var any = false;
        for (var i = start; i < list.Count; i++)
        {
            var r = list[i];
            if (r is Component { IsActiveAndEnabled: false } || !r.Handles(kind)) continue;
            any = true;
            try { r.OnUiEvent(kind, data); }
            catch (Exception e) { Log.Error($"UI {kind} handler on \"{target.Name}\" failed: {e}"); }
        }
        list.RemoveRange(start, list.Count - start);
        return any;
    }

    /// <summary>Whether <paramref name="target"/> has an enabled receiver of <paramref name="kind"/>.</summary>
    public static bool Takes(SceneObject? target, UiEventKind kind)
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        foreach (var c in target.Components)
            if (c is IUiEventReceiver r && c.IsActiveAndEnabled && r.Handles(kind)) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor that takes <paramref name="kind"/>.</summary>
    public static SceneObject? FindReceiver(SceneObject? from, UiEventKind kind)
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
            if (Takes(t.Owner, kind)) return t.Owner;
        return null;
    }
}

/// <summary>
/// Turns the mouse and touches into UI events, one per scene: hover enter and exit along the
/// hierarchy, down and up, a click when the pointer goes up over the object that took the down,
/// dragging once the pointer moved <see cref="DragThreshold"/> pixels, drop, scroll, and a selected
/// object with select and deselect. Runs after input each frame.
/// </summary>
public sealed class EventSystem : Component
{
    [SceneField] private int _dragThreshold = 10;

    private readonly Dictionary<int, PointerData> _pointers = [];
    private readonly List<UiHit> _hits = [];
    private readonly List<int> _gone = [];
    private SceneObject? _selected;
    private UiEventData? _plain;

    /// <summary>Pixels a held pointer must move before a drag begins.</summary>
    public int DragThreshold { get => _dragThreshold; set => _dragThreshold = Math.Max(0, value); }

    public SceneObject? Selected => _selected is { IsDestroyed: false } s ? s : null;

    /// <summary>The first enabled event system of the current context, if any.</summary>
    public static EventSystem? Current => EngineContext.CurrentOrNull is { } c ? Find(c) : null;

    public static EventSystem? Find(EngineContext context) => UISystem.Of(context).ActiveEventSystem;

    protected internal override void OnEnabled() => UISystem.Of(Owner.World.Context).AddEventSystem(this);

    protected internal override void OnDisabled() => UISystem.OfOrNull(this)?.RemoveEventSystem(this);

    protected internal override void OnDestroyed() => UISystem.OfOrNull(this)?.RemoveEventSystem(this);

    public PointerData? Pointer(int id) => _pointers.GetValueOrDefault(id);

    /// <summary>Everything under the pointer's position, front first.</summary>
    public void RaycastAll(PointerData data, List<UiHit> results) => UISystem.Of(Owner.World.Context).RaycastAll(data.Position, results);

    /// <summary>Whether the mouse (-1) or a finger is over a graphic that takes pointer hits.</summary>
    public bool IsPointerOverUi(int pointerId = -1)
    {
        if (_pointers.TryGetValue(pointerId, out var p) && p.Seen) return p.CurrentHit is not null;
        if (pointerId != -1) return false;
        return UISystem.Of(Owner.World.Context).IsOverUi(Owner.World.Context.Input.MousePosition);
    }

    /// <summary>Makes <paramref name="target"/> the selected object: the old one gets deselect, then the new one select.</summary>
    public void SetSelected(SceneObject? target, UiEventData? data = null)
    {
        if (ReferenceEquals(Selected, target)) return;
        data ??= _plain ??= new UiEventData(this);
        var old = Selected;
        _selected = target;
        if (old is not null) UiEvents.Send(old, UiEventKind.Deselect, data);
        if (target is not null) UiEvents.Send(target, UiEventKind.Select, data);
    }

    /// <summary>One frame of pointer processing; the UI system calls it after input.</summary>
    public void Process()
    {
        var input = Owner.World.Context.Input;
        foreach (var p in _pointers.Values) p.Seen = false;

        var mouseHeld = input.IsMouseHeld(MouseButton.Left);
        var mousePressed = input.WasMousePressed(MouseButton.Left);
        var mouseReleased = input.WasMouseReleased(MouseButton.Left);
        Step(Data(-1), input.MousePosition, mousePressed, mouseReleased, input.Scroll);

        foreach (var t in input.Touches)
        {
            // Touch 0 made from the mouse is the mouse pointer already.
            if (t.Id == 0 && (mouseHeld || mouseReleased || mousePressed)) continue;
            var began = t.Phase == TouchPhase.Began;
            var ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            Step(Data(t.Id), t.Position, began, ended, Vector2.Zero);
        }
        _gone.Clear();
        foreach (var (id, p) in _pointers)
        {
            if (id == -1 || p.Seen) continue;
            if (p.IsDown) Release(p);
            Hover(p, null);
            _gone.Add(id);
        }
        foreach (var id in _gone) _pointers.Remove(id);

        if (Selected is { } sel)
        {
            var data = _plain ??= new UiEventData(this);
            data.Reset();
            UiEvents.Send(sel, UiEventKind.UpdateSelected, data);
            if (input.WasKeyPressed(Key.Enter)) UiEvents.Send(sel, UiEventKind.Submit, data);
            if (input.WasKeyPressed(Key.Escape)) UiEvents.Send(sel, UiEventKind.Cancel, data);
            var move = new Vector2(
                (input.WasKeyPressed(Key.Right) ? 1 : 0) - (input.WasKeyPressed(Key.Left) ? 1 : 0),
                (input.WasKeyPressed(Key.Up) ? 1 : 0) - (input.WasKeyPressed(Key.Down) ? 1 : 0));
            if (move != Vector2.Zero)
            {
                data.MoveDirection = move;
                UiEvents.Send(sel, UiEventKind.Move, data);
            }
        }
    }

    private PointerData Data(int id)
    {
        if (!_pointers.TryGetValue(id, out var p)) _pointers[id] = p = new PointerData(this, id);
        return p;
    }

    private void Step(PointerData p, Vector2 position, bool pressed, bool released, Vector2 scroll)
    {
        p.Seen = true;
        p.Reset();
        p.Delta = position - p.Position;
        p.Position = position;
        p.ScrollDelta = scroll;
        UISystem.Of(Owner.World.Context).RaycastAll(position, _hits);
        p.CurrentHit = _hits.Count > 0 ? _hits[0] : null;
        var over = p.CurrentObject;
        Hover(p, over);
        if (pressed) Press(p, over);
        else if (p.IsDown) Held(p);
        if (released && p.IsDown) Release(p);
        if (scroll != Vector2.Zero && UiEvents.FindReceiver(over, UiEventKind.Scroll) is { } s) UiEvents.Send(s, UiEventKind.Scroll, p);
    }

    private static void Hover(PointerData p, SceneObject? over)
    {
        var next = p.NextChain;
        next.Clear();
        for (var t = over?.Transform; t is not null; t = t.Parent) next.Add(t.Owner);
        var old = p.HoverChain;
        // Left: innermost first; entered: outermost first.
        foreach (var o in old)
            if (!next.Contains(o)) UiEvents.Send(o, UiEventKind.PointerExit, p);
        for (var i = next.Count - 1; i >= 0; i--)
            if (!old.Contains(next[i])) UiEvents.Send(next[i], UiEventKind.PointerEnter, p);
        old.Clear();
        old.AddRange(next);
    }

    private void Press(PointerData p, SceneObject? over)
    {
        p.IsDown = true;
        p.PressPosition = p.Position;
        p.PressHit = p.CurrentHit;
        p.Delta = Vector2.Zero;
        p.EligibleForClick = true;
        p.Dragging = false;
        var down = UiEvents.FindReceiver(over, UiEventKind.PointerDown);
        var click = UiEvents.FindReceiver(over, UiEventKind.PointerClick);
        p.PressTarget = down ?? click;
        p.ClickTarget = click;
        if (down is not null) UiEvents.Send(down, UiEventKind.PointerDown, p);
        // Pressing selects what takes selection there, and pressing elsewhere clears it.
        SetSelected(UiEvents.FindReceiver(over, UiEventKind.Select), p);
        p.DragTarget = UiEvents.FindReceiver(over, UiEventKind.Drag);
        if (p.DragTarget is not null) UiEvents.Send(p.DragTarget, UiEventKind.InitializeDrag, p);
    }

    private void Held(PointerData p)
    {
        if (p.DragTarget is null) return;
        if (!p.Dragging && Vector2.Distance(p.Position, p.PressPosition) >= _dragThreshold)
        {
            p.Dragging = true;
            UiEvents.Send(p.DragTarget, UiEventKind.BeginDrag, p);
            // A drag taken by someone else ends the press of what was pressed: no click.
            if (p.PressTarget is not null && !ReferenceEquals(p.PressTarget, p.DragTarget))
            {
                UiEvents.Send(p.PressTarget, UiEventKind.PointerUp, p);
                p.PressTarget = null;
                p.ClickTarget = null;
                p.EligibleForClick = false;
            }
        }
        if (p.Dragging && p.Delta != Vector2.Zero) UiEvents.Send(p.DragTarget, UiEventKind.Drag, p);
    }

    private void Release(PointerData p)
    {
        var over = p.CurrentObject;
        if (p.PressTarget is not null) UiEvents.Send(p.PressTarget, UiEventKind.PointerUp, p);
        var clickNow = UiEvents.FindReceiver(over, UiEventKind.PointerClick);
        if (p.EligibleForClick && p.ClickTarget is not null && ReferenceEquals(clickNow, p.ClickTarget))
        {
            var now = Owner.World.Context.Clock.UnscaledTime;
            p.ClickCount = now - p.ClickTime < 0.3 ? p.ClickCount + 1 : 1;
            p.ClickTime = now;
            UiEvents.Send(p.ClickTarget, UiEventKind.PointerClick, p);
        }
        if (p.Dragging && p.DragTarget is not null)
        {
            if (UiEvents.FindReceiver(over, UiEventKind.Drop) is { } drop) UiEvents.Send(drop, UiEventKind.Drop, p);
            UiEvents.Send(p.DragTarget, UiEventKind.EndDrag, p);
        }
        p.IsDown = false;
        p.PressTarget = null;
        p.ClickTarget = null;
        p.DragTarget = null;
        p.Dragging = false;
        p.EligibleForClick = false;
    }
}
