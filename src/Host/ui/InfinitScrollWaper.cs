using Engine.Core;
using Engine.UI;
using Engine.UI.Widgets;
using Scripting;

/// <summary>
/// What the scripts do with the recycling list on a scene object; every call on an object without
/// one does nothing. A negative count and an index beyond the count are clamped.
/// </summary>
public static class InfinitScrollWaper
{
    private static RecyclingList? ListOf(SceneObject? go) => go is { IsDestroyed: false } ? go.Get<RecyclingList>() : null;

    /// <summary>The Lua function called with (item transform, item index) each time an item is made or re-filled; replaces any earlier one.</summary>
    public static void SetInstantiateCallback(SceneObject? go, LuaFunction? _callback)
    {
        if (ListOf(go) is not { } list) return;
        list.ItemFilled = _callback is null ? null : (item, index) => _callback.TryInvoke(item.Transform, index);
    }

    public static void FillScroll(SceneObject? go, int totalCount, int index) => ListOf(go)?.SetCount(totalCount, index);

    public static void RefreshScroll(SceneObject? go) => ListOf(go)?.Refresh();

    public static void ClearScroll(SceneObject? go) => ListOf(go)?.Clear();

    /// <summary>Scrolls item <paramref name="index"/> to the start of the view at <paramref name="speed"/> canvas units per second.</summary>
    public static void SnapItem(SceneObject? go, int index, float speed) => ListOf(go)?.ScrollTo(index, speed);

    public static void SetOnOnBeginDrag(SceneObject? go, PointerData? eventData)
    {
        if (eventData is not null) ListOf(go)?.OnBeginDrag(eventData);
    }

    public static void SetOnOnDrag(SceneObject? go, PointerData? eventData)
    {
        if (eventData is not null) ListOf(go)?.OnDrag(eventData);
    }

    public static void SetOnOnEndDrag(SceneObject? go, PointerData? eventData)
    {
        if (eventData is not null) ListOf(go)?.OnEndDrag(eventData);
    }

    public static void SetStopMovement(SceneObject? go) => ListOf(go)?.StopMovement();
}
