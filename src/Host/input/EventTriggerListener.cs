using Engine.Core;
using Engine.Time;
using Engine.UI;

/// <summary>
/// A UI object's event listener for the scripts: after the scene's own triggers of an event kind it
/// calls the callbacks attached for that kind. It adds a repeating long press, drops the click that
/// ends a long press, can pass a click through to the object underneath, and reports changes of its
/// rectangle's size. Created on demand by <see cref="Get"/>.
/// </summary>
public class EventTriggerListener : EventTrigger, IRectChangeListener
{
    /// <summary>The select callbacks, in the order added.</summary>
    public List<Action<UiEventData>?>? select_feedback_map;
    /// <summary>The deselect callbacks, in the order added.</summary>
    public List<Action<UiEventData>?>? deselect_feedback_map;
    /// <summary>The click callbacks, in the order added.</summary>
    public List<Action<PointerData>?>? click_feedback_map;
    /// <summary>The pointer-up callbacks, in the order added.</summary>
    public List<Action<PointerData>?>? up_feedback_map;
    /// <summary>The pointer-down callbacks, in the order added.</summary>
    public List<Action<PointerData>?>? down_feedback_map;
    /// <summary>The pointer-enter callbacks, in the order added.</summary>
    public List<Action<PointerData>?>? enter_feedback_map;
    /// <summary>The pointer-leave callbacks, in the order added.</summary>
    public List<Action<PointerData>?>? exit_feedback_map;
    /// <summary>The drag callbacks, in the order added.</summary>
    public List<Action<PointerData>?>? drag_feedback_map;
    /// <summary>The drag-start callbacks, in the order added.</summary>
    public List<Action<PointerData>?>? begindrag_feedback_map;
    /// <summary>The drag-end callbacks, in the order added.</summary>
    public List<Action<PointerData>?>? enddrag_feedback_map;
    /// <summary>The long-press callbacks, in the order added.</summary>
    public List<Action?>? pressed_feedback_map;
    /// <summary>The rectangle-change callbacks, in the order added.</summary>
    public List<Action?>? rectrans_rebuild_feedback_map;

    /// <summary>The object the events are handed to first (scene name "target"); see SendEventTarget.</summary>
    [SceneField] private SceneObject? _target;
    private bool _touch_down;
    private float _touch_time;
    /// <summary>Seconds the pointer must stay down before a long press starts (default 0.3).</summary>
    public float ThresholdClickPress = 0.3f;
    private bool _pressed;
    private int _press_frame;
    /// <summary>Frames between long-press repeats (default 5; 0 once, -1 every frame); see PressExecuteDuration.</summary>
    [SceneField] private int _press_execute_duraction = 5;
    // One for all listeners: a pass-through may come back through another listener too.
    [ThreadStatic] private static bool _passingThrough;
    [ThreadStatic] private static bool _forwarding;

    /// <summary>The object the events are handed to first, or nil.</summary>
    public SceneObject? SendEventTarget { get => _target; set => _target = value; }
    /// <summary>True while the pointer is down on the object.</summary>
    public bool IsTouchDown => _touch_down;
    /// <summary>True once the current press became a long press (its click is then dropped).</summary>
    public bool IsPressed => _pressed;

    /// <summary>Frames between long-press repeats: 0 once, -1 every frame.</summary>
    public int PressExecuteDuration { get => _press_execute_duraction; set => _press_execute_duraction = value; }

    /// <summary>The listener of <paramref name="go"/>; one is added unless <paramref name="only_get"/>.</summary>
    public static EventTriggerListener? Get(SceneObject? go, bool only_get = false)
    {
        if (go is null || go.IsDestroyed) return null;
        var l = go.Get<EventTriggerListener>();
        if (l is null && !only_get) l = go.Add<EventTriggerListener>();
        return l;
    }

    /// <summary>Adds a long-press callback.</summary>
    public virtual void addCallBack_onPressed(Action? callback) => (pressed_feedback_map ??= []).Add(callback);
    /// <summary>Adds a click callback.</summary>
    public virtual void addCallBack_onClick(Action<PointerData>? callback) => (click_feedback_map ??= []).Add(callback);
    /// <summary>Adds a pointer-down callback.</summary>
    public virtual void addCallBack_onDown(Action<PointerData>? callback) => (down_feedback_map ??= []).Add(callback);
    /// <summary>Adds a pointer-enter callback.</summary>
    public virtual void addCallBack_onEnter(Action<PointerData>? callback) => (enter_feedback_map ??= []).Add(callback);
    /// <summary>Adds a pointer-leave callback.</summary>
    public virtual void addCallBack_onExit(Action<PointerData>? callback) => (exit_feedback_map ??= []).Add(callback);
    /// <summary>Adds a pointer-up callback.</summary>
    public virtual void addCallBack_onUp(Action<PointerData>? callback) => (up_feedback_map ??= []).Add(callback);
    /// <summary>Adds a drag callback.</summary>
    public virtual void addCallBack_onDrag(Action<PointerData>? callback) => (drag_feedback_map ??= []).Add(callback);
    /// <summary>Adds a drag-start callback.</summary>
    public virtual void addCallBack_onBeginDrag(Action<PointerData>? callback) => (begindrag_feedback_map ??= []).Add(callback);
    /// <summary>Adds a drag-end callback.</summary>
    public virtual void addCallBack_onEndDrag(Action<PointerData>? callback) => (enddrag_feedback_map ??= []).Add(callback);
    /// <summary>Adds a select callback.</summary>
    public virtual void addcallback_onselect(Action<UiEventData>? callback) => (select_feedback_map ??= []).Add(callback);
    /// <summary>Adds a deselect callback.</summary>
    public virtual void addcallback_ondeselect(Action<UiEventData>? callback) => (deselect_feedback_map ??= []).Add(callback);
    /// <summary>Adds a rectangle-change callback.</summary>
    public virtual void addcallback_onRecttransRebuild(Action? callback) => (rectrans_rebuild_feedback_map ??= []).Add(callback);

    // Callbacks made from Lua functions hold a reference into the Lua state. A removed one lets it go
    // once no walk over callbacks is running (a walk finishes as it was, so the callback may still
    // be called in it); a destroyed listener lets all of its own go.
    [ThreadStatic] private static int _walks;
    [ThreadStatic] private static List<Delegate>? _dropped;

    /// <summary>Empties one kind's list: it gets a new empty list, and the callbacks it held let go of their Lua functions.</summary>
    internal static void RemoveAll<T>(ref List<T?>? list) where T : Delegate
    {
        if (list is not { Count: > 0 } old) return;
        list = [];
        foreach (var callback in old) Drop(callback);
    }

    /// <summary>Removes the callback added last to one kind's list (a new list without it) and lets go of its Lua function.</summary>
    internal static void RemoveLast<T>(ref List<T?>? list) where T : Delegate
    {
        if (list is not { Count: > 0 } old) return;
        var copy = new List<T?>(old);
        var last = copy[^1];
        copy.RemoveAt(copy.Count - 1);
        list = copy;
        Drop(last);
    }

    private static void Drop(Delegate? callback)
    {
        if (callback is null) return;
        if (_walks > 0) (_dropped ??= []).Add(callback);
        else Scripting.LuaFunction.ReleaseDelegate(callback);
    }

    private static void EndWalk()
    {
        if (--_walks > 0 || _dropped is not { Count: > 0 } dropped) return;
        _dropped = null;
        foreach (var callback in dropped) Scripting.LuaFunction.ReleaseDelegate(callback);
    }

    protected override void OnDestroyed()
    {
        RemoveAll(ref select_feedback_map);
        RemoveAll(ref deselect_feedback_map);
        RemoveAll(ref click_feedback_map);
        RemoveAll(ref up_feedback_map);
        RemoveAll(ref down_feedback_map);
        RemoveAll(ref enter_feedback_map);
        RemoveAll(ref exit_feedback_map);
        RemoveAll(ref drag_feedback_map);
        RemoveAll(ref begindrag_feedback_map);
        RemoveAll(ref enddrag_feedback_map);
        RemoveAll(ref pressed_feedback_map);
        RemoveAll(ref rectrans_rebuild_feedback_map);
        base.OnDestroyed();
    }

    // The count is read again before each step: a callback added during the walk runs in it; a list
    // replaced during the walk is finished as it was.
    protected virtual void Dispatch(List<Action<PointerData>?>? list, PointerData data)
    {
        if (list is null) return;
        _walks++;
        try
        {
            for (var i = 0; i < list.Count; i++) list[i]?.Invoke(data);
        }
        finally { EndWalk(); }
    }

    protected virtual void Dispatch(List<Action<UiEventData>?>? list, UiEventData data)
    {
        if (list is null) return;
        _walks++;
        try
        {
            for (var i = 0; i < list.Count; i++) list[i]?.Invoke(data);
        }
        finally { EndWalk(); }
    }

    protected virtual void Dispatch(List<Action?>? list)
    {
        if (list is null) return;
        _walks++;
        try
        {
            for (var i = 0; i < list.Count; i++) list[i]?.Invoke();
        }
        finally { EndWalk(); }
    }

    // It takes the pointer's down, up and leave always (the long press counts on them); other kinds
    // only when something listens, so a drag still reaches a scroll view above it.
    /// <summary>True for the pointer's down, up, leave and click always, and for the other kinds when a callback or a target waits for them.</summary>
    public override bool Handles(UiEventKind kind) => base.Handles(kind) || kind switch
    {
        UiEventKind.PointerDown or UiEventKind.PointerUp or UiEventKind.PointerExit or UiEventKind.PointerClick => true,
        UiEventKind.PointerEnter => enter_feedback_map is { Count: > 0 } || _target is not null,
        UiEventKind.Drag => drag_feedback_map is { Count: > 0 } || _target is not null,
        UiEventKind.BeginDrag => begindrag_feedback_map is { Count: > 0 } || _target is not null,
        UiEventKind.EndDrag => enddrag_feedback_map is { Count: > 0 } || _target is not null,
        UiEventKind.Select => select_feedback_map is { Count: > 0 } || _target is not null,
        UiEventKind.Deselect => deselect_feedback_map is { Count: > 0 } || _target is not null,
        _ => false,
    };

    /// <summary>Runs the scene's triggers for the event, then (after the target took it, when there is one) the callbacks of its kind.</summary>
    public override void OnUiEvent(UiEventKind kind, UiEventData data)
    {
        if (kind == UiEventKind.PointerClick)
        {
            OnClick(data as PointerData);
            return;
        }
        base.OnUiEvent(kind, data);
        var p = data as PointerData;
        switch (kind)
        {
            case UiEventKind.PointerDown:
                _touch_time = 0;
                _touch_down = true;
                _pressed = false;
                break;
            case UiEventKind.PointerUp:
            case UiEventKind.PointerExit:
                _touch_down = false;
                break;
        }
        if (kind is UiEventKind.InitializeDrag or UiEventKind.Move or UiEventKind.Scroll or UiEventKind.Submit or UiEventKind.Cancel) return;
        // With a target, the event is handed to the target first (as the same kind of event); our
        // callbacks run only if it took it. A target that hands on again is not followed: two
        // listeners pointing at each other would otherwise bounce the event forever.
        if (_target is { IsDestroyed: false } target && !_forwarding)
        {
            bool taken;
            _forwarding = true;
            try { taken = UiEvents.Send(target, kind, data); }
            finally { _forwarding = false; }
            if (!taken) return;
        }
        if (kind is UiEventKind.Drop or UiEventKind.UpdateSelected) return;
        switch (kind)
        {
            case UiEventKind.PointerDown: if (p is not null) Dispatch(down_feedback_map, p); break;
            case UiEventKind.PointerUp: if (p is not null) Dispatch(up_feedback_map, p); break;
            case UiEventKind.PointerEnter: if (p is not null) Dispatch(enter_feedback_map, p); break;
            case UiEventKind.PointerExit: if (p is not null) Dispatch(exit_feedback_map, p); break;
            case UiEventKind.Drag: if (p is not null) Dispatch(drag_feedback_map, p); break;
            case UiEventKind.BeginDrag: if (p is not null) Dispatch(begindrag_feedback_map, p); break;
            case UiEventKind.EndDrag: if (p is not null) Dispatch(enddrag_feedback_map, p); break;
            case UiEventKind.Select: Dispatch(select_feedback_map, data); break;
            case UiEventKind.Deselect: Dispatch(deselect_feedback_map, data); break;
        }
    }

    private void OnClick(PointerData? data)
    {
        // The click that ends a long press is dropped whole.
        if (_pressed || data is null) return;
        RunTriggers(UiEventKind.PointerClick, data);
        if (_target is not null && !_passingThrough) PassThrough(data);
        Dispatch(click_feedback_map, data);
    }

    // Gives the click to the first object below that is neither this one nor inside it. Re-entry is
    // refused: a pass-through that came back here (a label of ours taking hits, or an object below
    // with a target of its own) would otherwise recurse until the stack overflows.
    private void PassThrough(PointerData data)
    {
        var system = data.System ?? EventSystem.Current;
        if (system is null) return;
        var hits = new List<UiHit>();
        system.RaycastAll(data, hits);
        var current = data.CurrentObject;
        foreach (var hit in hits)
        {
            var obj = hit.Object;
            if (ReferenceEquals(obj, current)) continue;
            if (ReferenceEquals(obj, Owner) || obj.Transform.IsChildOf(Transform)) continue;
            _passingThrough = true;
            try { UiEvents.Send(obj, UiEventKind.PointerClick, data); }
            finally { _passingThrough = false; }
            return;
        }
    }

    /// <summary>Calls the rectangle-change callbacks.</summary>
    public void OnRectChanged() => Dispatch(rectrans_rebuild_feedback_map);

    protected override void OnFrame()
    {
        if (pressed_feedback_map is not { Count: > 0 } || !_touch_down) return;
        if (!_pressed)
        {
            _touch_time += Clock.Delta;
            if (_touch_time < ThresholdClickPress) return;
            _pressed = true;
            _press_frame = 0;
        }
        var f = _press_frame++;
        var every = _press_execute_duraction;
        var due = every switch
        {
            0 => f == 0,
            -1 => true,
            _ => f % every == 0,
        };
        if (due) Dispatch(pressed_feedback_map);
    }
}
