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
        var hook = go!.Get<InfinitScrollFill>() ?? go.Add<InfinitScrollFill>();
        hook.Set(list, _callback);
    }

    /// <summary>Sets how many items the list holds and shows the list from one of them, filling the visible items.</summary>
    /// <param name="go">The object with the recycling list.</param>
    /// <param name="totalCount">The item count; negative counts as 0.</param>
    /// <param name="index">The first item shown; clamped to the count.</param>
    public static void FillScroll(SceneObject? go, int totalCount, int index) => ListOf(go)?.SetCount(totalCount, index);

    /// <summary>Fills the visible items again (after the scripts' data changed), keeping the scroll position.</summary>
    public static void RefreshScroll(SceneObject? go) => ListOf(go)?.Refresh();

    /// <summary>Empties the list: no items, nothing shown.</summary>
    public static void ClearScroll(SceneObject? go) => ListOf(go)?.Clear();

    /// <summary>Scrolls item <paramref name="index"/> to the start of the view at <paramref name="speed"/> canvas units per second.</summary>
    public static void SnapItem(SceneObject? go, int index, float speed) => ListOf(go)?.ScrollTo(index, speed);

    /// <summary>Hands a drag start to the list, for scripts that forward pointer events themselves; nil data is ignored.</summary>
    public static void SetOnOnBeginDrag(SceneObject? go, PointerData? eventData)
    {
        if (eventData is not null) ListOf(go)?.OnBeginDrag(eventData);
    }

    /// <summary>Hands a drag move to the list; nil data is ignored.</summary>
    public static void SetOnOnDrag(SceneObject? go, PointerData? eventData)
    {
        if (eventData is not null) ListOf(go)?.OnDrag(eventData);
    }

    /// <summary>Hands a drag end to the list; nil data is ignored.</summary>
    public static void SetOnOnEndDrag(SceneObject? go, PointerData? eventData)
    {
        if (eventData is not null) ListOf(go)?.OnEndDrag(eventData);
    }

    /// <summary>Stops the list's scrolling glide where it is.</summary>
    public static void SetStopMovement(SceneObject? go) => ListOf(go)?.StopMovement();
}

/// <summary>
/// Holds the Lua function an endless list fills its items with, on the list's object. The function
/// is a reference into the Lua state: it is let go when another one replaces it, when the list is
/// destroyed and when the object is.
/// </summary>
public sealed class InfinitScrollFill : Component
{
    private RecyclingList? _list;
    private LuaFunction? _function;
    private Action<RectTransform, int>? _filled;

    /// <summary>Whether a Lua function is held now.</summary>
    public bool HoldsFunction => _function is not null;

    internal void Set(RecyclingList list, LuaFunction? function)
    {
        Release();
        _list = list;
        _function = function;
        if (function is null)
        {
            list.ItemFilled = null;
            return;
        }
        _filled = (item, index) => function.TryInvoke(item.Transform, index);
        list.ItemFilled = _filled;
    }

    private void Release()
    {
        if (_list is { IsDestroyed: false } list && ReferenceEquals(list.ItemFilled, _filled)) list.ItemFilled = null;
        _function?.Dispose();
        _function = null;
        _filled = null;
    }

    // The list may go on its own, leaving its object: nothing tells the hook but a look each frame.
    protected override void OnFrame()
    {
        if (_function is not null && _list is { IsDestroyed: true }) Release();
    }

    protected override void OnDestroyed() => Release();
}
