using Engine.Core;
using Engine.UI;

/// <summary>The scripts' way to attach and remove UI event callbacks, by scene object.</summary>
public static class EventListenerWaper
{
    private static EventTriggerListener? Listener(SceneObject? go) => EventTriggerListener.Get(go, only_get: false);

    private static EventTriggerListener? Existing(SceneObject? go) => EventTriggerListener.Get(go, only_get: true);

    /// <summary>Adds a function called repeatedly while the object is held down (after <see cref="EventTriggerListener.ThresholdClickPress"/> seconds); the click that ends a long press is dropped. Adds a listener to the object when it has none.</summary>
    public static void SetOnPressedListener(SceneObject go, Action? callBack) => Listener(go)?.addCallBack_onPressed(callBack);
    /// <summary>Adds a function called with the pointer data on each click; adds a listener to the object when it has none.</summary>
    public static void SetOnClickListener(SceneObject go, Action<PointerData>? callBack) => Listener(go)?.addCallBack_onClick(callBack);
    /// <summary>Adds a function called with the pointer data when the pointer is released over the object.</summary>
    public static void setOnUpListener(SceneObject go, Action<PointerData>? callBack) => Listener(go)?.addCallBack_onUp(callBack);
    /// <summary>Adds a function called with the pointer data when the pointer goes down on the object.</summary>
    public static void setOnDownListener(SceneObject go, Action<PointerData>? callBack) => Listener(go)?.addCallBack_onDown(callBack);
    /// <summary>Adds a function called with the pointer data on each drag move over the object.</summary>
    public static void setOnDragListener(SceneObject go, Action<PointerData>? callBack) => Listener(go)?.addCallBack_onDrag(callBack);
    /// <summary>Adds a function called with the pointer data when the pointer enters the object.</summary>
    public static void SetOnEnterListener(SceneObject go, Action<PointerData>? callBack) => Listener(go)?.addCallBack_onEnter(callBack);
    /// <summary>Adds a function called with the pointer data when the pointer leaves the object.</summary>
    public static void SetOnExitListener(SceneObject go, Action<PointerData>? callBack) => Listener(go)?.addCallBack_onExit(callBack);
    /// <summary>Adds a function called with the pointer data when a drag starts on the object.</summary>
    public static void SetOnBeginDragListener(SceneObject go, Action<PointerData>? callBack) => Listener(go)?.addCallBack_onBeginDrag(callBack);
    /// <summary>Adds a function called with the pointer data when a drag on the object ends.</summary>
    public static void SetOnEndDragListener(SceneObject go, Action<PointerData>? callBack) => Listener(go)?.addCallBack_onEndDrag(callBack);
    /// <summary>Adds a function called with the event data when the object becomes the selected one.</summary>
    public static void SetOnSelectListener(SceneObject go, Action<UiEventData>? callBack) => Listener(go)?.addcallback_onselect(callBack);
    /// <summary>Adds a function called with the event data when the object stops being the selected one.</summary>
    public static void SetOnDeSelectListener(SceneObject go, Action<UiEventData>? callBack) => Listener(go)?.addcallback_ondeselect(callBack);
    /// <summary>Adds a function called with no arguments when the object's rectangle changes size.</summary>
    public static void SetOnRectTransformRebuild(SceneObject go, Action? callback) => Listener(go)?.addcallback_onRecttransRebuild(callback);

    /// <summary>Hands the object's events to another object first; the object's own callbacks run only when that object took the event. Nil removes the target.</summary>
    public static void SetSendEventTarget(SceneObject go, SceneObject? target)
    {
        if (Listener(go) is { } l) l.SendEventTarget = target;
    }

    // A remove gives the kind a new empty list, so a walk over the old one finishes as it was; the
    // removed functions are let go of when the walk is over.
    /// <summary>Removes every long-press function of the object; nothing happens when it has no listener.</summary>
    public static void RemoveOnPressedListener(SceneObject go) { if (Existing(go) is { } l) EventTriggerListener.RemoveAll(ref l.pressed_feedback_map); }
    /// <summary>Removes every pointer-up function of the object.</summary>
    public static void RemoveOnUpListener(SceneObject go) { if (Existing(go) is { } l) EventTriggerListener.RemoveAll(ref l.up_feedback_map); }
    /// <summary>Removes every pointer-down function of the object.</summary>
    public static void RemoveOnDownListener(SceneObject go) { if (Existing(go) is { } l) EventTriggerListener.RemoveAll(ref l.down_feedback_map); }
    /// <summary>Removes every drag function of the object.</summary>
    public static void RemoveOnDragListener(SceneObject go) { if (Existing(go) is { } l) EventTriggerListener.RemoveAll(ref l.drag_feedback_map); }
    /// <summary>Removes every pointer-enter function of the object.</summary>
    public static void RemoveOnEnterListener(SceneObject go) { if (Existing(go) is { } l) EventTriggerListener.RemoveAll(ref l.enter_feedback_map); }
    /// <summary>Removes every pointer-leave function of the object.</summary>
    public static void RemoveOnExitListener(SceneObject go) { if (Existing(go) is { } l) EventTriggerListener.RemoveAll(ref l.exit_feedback_map); }
    /// <summary>Removes every select function of the object.</summary>
    public static void RemoveOnSelectListener(SceneObject go) { if (Existing(go) is { } l) EventTriggerListener.RemoveAll(ref l.select_feedback_map); }
    /// <summary>Removes every drag-start function of the object.</summary>
    public static void RemoveOnBeginDragListener(SceneObject go) { if (Existing(go) is { } l) EventTriggerListener.RemoveAll(ref l.begindrag_feedback_map); }
    /// <summary>Removes every drag-end function of the object.</summary>
    public static void RemoveOnEndDragListener(SceneObject go) { if (Existing(go) is { } l) EventTriggerListener.RemoveAll(ref l.enddrag_feedback_map); }
    /// <summary>Removes every rectangle-change function of the object.</summary>
    public static void RemoveOnRectTransformRebuildListener(SceneObject go) { if (Existing(go) is { } l) EventTriggerListener.RemoveAll(ref l.rectrans_rebuild_feedback_map); }

    /// <summary><paramref name="all"/>: every click callback; otherwise only the one added last (none: nothing).</summary>
    public static void RemoveOnClickListener(SceneObject go, bool all)
    {
        if (Existing(go) is not { } l) return;
        if (all) EventTriggerListener.RemoveAll(ref l.click_feedback_map);
        else EventTriggerListener.RemoveLast(ref l.click_feedback_map);
    }

    /// <summary>Destroys the listener of <paramref name="go"/> with all its callbacks.</summary>
    public static void RemoveListener(SceneObject go)
    {
        if (Existing(go) is { } l) SceneObject.Destroy(l);
    }

    /// <summary>Makes <paramref name="go"/> the UI event system's selected object.</summary>
    public static void SetEventSystemSelected(SceneObject? go, UiEventData? eventData)
    {
        var system = EventSystem.Current;
        if (system is null)
        {
            XDebug.LogWarning("SetEventSystemSelected: there is no event system.");
            return;
        }
        system.SetSelected(go, eventData);
    }
}
