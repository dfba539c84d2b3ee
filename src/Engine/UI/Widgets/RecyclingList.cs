using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Tweens;

namespace Engine.UI.Widgets;

/// <summary>
/// A long list in the <see cref="ScrollView"/> on the same object that keeps only the items in view
/// (plus <see cref="Spare"/> on each side) as objects: an item leaving the view is given the index
/// that comes into view and filled again. Items are copies of <see cref="Template"/>, one fixed
/// size along the scrolling axis (vertical when the view scrolls vertically), laid out from the
/// top (or the left) with <see cref="Padding"/> before the first and <see cref="Spacing"/> between.
/// <see cref="ItemFilled"/> hears (item, index) each time an item is made or re-used for an index.
/// Speeds are in canvas units per second.
/// </summary>
public sealed class RecyclingList : Component
{
    [SceneField] private RectTransform? _template;
    /// <summary>An item's size along the scrolling axis, in canvas units (default 100).</summary>
    public float ItemSize = 100;
    /// <summary>The gap between two items, in canvas units.</summary>
    public float Spacing;
    /// <summary>The gap before the first item, in canvas units.</summary>
    public float Padding;
    /// <summary>Items kept alive beyond the view on each side (default 1).</summary>
    public int Spare = 1;

    private sealed class Item(RectTransform rect)
    {
        public readonly RectTransform Rect = rect;
        public int Index = -1;
    }

    private readonly List<Item> _items = []; // in index order, a contiguous run
    private readonly Stack<Item> _pool = new();
    private int _count;
    private int _first, _last = -1;
    private ScrollView? _view;

    /// <summary>The item copied for every shown index.</summary>
    public RectTransform? Template { get => _template; set => _template = value; }

    /// <summary>Called with the item's rectangle and its index whenever an item is filled.</summary>
    public Action<RectTransform, int>? ItemFilled { get; set; }

    /// <summary>The number of items the list holds.</summary>
    public int Count => _count;

    /// <summary>Item objects made so far (live and pooled).</summary>
    public int Created { get; private set; }

    /// <summary>Items in use now.</summary>
    public int LiveCount => _items.Count;

    /// <summary>The lowest index with a live item, or -1.</summary>
    public int FirstLive => _items.Count > 0 ? _items[0].Index : -1;
    /// <summary>The highest index with a live item, or -1.</summary>
    public int LastLive => _items.Count > 0 ? _items[^1].Index : -1;

    /// <summary>The scroll view on the same object, or nil.</summary>
    public ScrollView? View => _view is { IsDestroyed: false } v ? v : _view = Owner.Get<ScrollView>();

    private bool VerticalAxis => View is not { Horizontal: true, Vertical: false };
    private float Step => ItemSize + Spacing;

    /// <summary>The item's rectangle of a live index, else null.</summary>
    public RectTransform? ItemAt(int index)
    {
        foreach (var item in _items) if (item.Index == index) return item.Rect;
        return null;
    }

    /// <summary>Sets the number of items and rebuilds the view from item <paramref name="startIndex"/> (both clamped).</summary>
    public void SetCount(int count, int startIndex = 0)
    {
        _count = Math.Max(0, count);
        startIndex = Math.Clamp(startIndex, 0, Math.Max(0, _count - 1));
        if (View is not { Content: { IsDestroyed: false } content }) return;
        StopMovement();
        Shape(content);
        SetOffset(content, ScrollOffsetOf(startIndex));
        ReleaseAll();
        Sync(content, force: true);
    }

    /// <summary>Fills every live item again where it is.</summary>
    public void Refresh()
    {
        foreach (var item in _items) Fill(item);
    }

    /// <summary>Removes every item object and empties the list.</summary>
    public void Clear()
    {
        foreach (var item in _items) SceneObject.Destroy(item.Rect.Owner);
        while (_pool.Count > 0) SceneObject.Destroy(_pool.Pop().Rect.Owner);
        _items.Clear();
        _count = 0;
        _first = 0;
        _last = -1;
        if (View is { Content: { IsDestroyed: false } content }) Shape(content);
    }

    /// <summary>Scrolls until item <paramref name="index"/> is at the start of the view, at <paramref name="speed"/> units per second (0 or less: at once).</summary>
    public void ScrollTo(int index, float speed)
    {
        if (View is not { Content: { IsDestroyed: false } content } view) return;
        index = Math.Clamp(index, 0, Math.Max(0, _count - 1));
        view.StopMovement();
        var target = Math.Min(ScrollOffsetOf(index), MaxOffset(content));
        var tweens = TweenSystem.Of(Owner.World.Context);
        tweens.Kill(content);
        var distance = MathF.Abs(target - Offset(content));
        if (!(speed > 0) || distance == 0)
        {
            SetOffset(content, target);
            Sync(content, false);
            return;
        }
        var to = VerticalAxis ? new Vector2(content.AnchoredPosition.X, target) : new Vector2(-target, content.AnchoredPosition.Y);
        tweens.MoveAnchored(content, to, distance / speed).SetEase(Ease.Linear);
    }

    /// <summary>Stops the leftover drag speed and any scroll to an item.</summary>
    public void StopMovement()
    {
        View?.StopMovement();
        if (View?.Content is { IsDestroyed: false } content) TweenSystem.Of(Owner.World.Context).Kill(content);
    }

    /// <summary>Hands a drag start to the list's scroll view.</summary>
    public void OnBeginDrag(PointerData data) => View?.OnUiEvent(UiEventKind.BeginDrag, data);
    /// <summary>Hands a drag move to the list's scroll view.</summary>
    public void OnDrag(PointerData data) => View?.OnUiEvent(UiEventKind.Drag, data);
    /// <summary>Hands a drag end to the list's scroll view.</summary>
    public void OnEndDrag(PointerData data) => View?.OnUiEvent(UiEventKind.EndDrag, data);

    protected internal override void OnLateFrame()
    {
        if (View is { Content: { IsDestroyed: false } content }) Sync(content, false);
    }

    /// <summary>Brings the live items in line with the current scroll position (the list does it every frame).</summary>
    public void Sync()
    {
        if (View is { Content: { IsDestroyed: false } content }) Sync(content, false);
    }

    private float OffsetOf(int index) => Padding + index * Step;

    // Scrolled so the item is at the start of the view; the first item keeps the padding above it.
    private float ScrollOffsetOf(int index) => index == 0 ? 0 : OffsetOf(index);

    private float Length => _count == 0 ? 2 * Padding : 2 * Padding + _count * ItemSize + (_count - 1) * Spacing;

    private float ViewLength => View?.Viewport is { } v ? (VerticalAxis ? v.Rect.height : v.Rect.width) : 0;

    private float MaxOffset(RectTransform content) => MathF.Max(0, Length - ViewLength);

    // The content hangs from the top (or left) edge of the view, as long as all the items.
    private void Shape(RectTransform content)
    {
        if (VerticalAxis)
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = new Vector2(0, Length);
        }
        else
        {
            content.AnchorMin = new Vector2(0, 0);
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 0.5f);
            content.SizeDelta = new Vector2(Length, 0);
        }
    }

    private float Offset(RectTransform content) => VerticalAxis ? content.AnchoredPosition.Y : -content.AnchoredPosition.X;

    private void SetOffset(RectTransform content, float offset)
    {
        offset = Math.Clamp(offset, 0, MaxOffset(content));
        var p = content.AnchoredPosition;
        content.AnchoredPosition = VerticalAxis ? new Vector2(p.X, offset) : new Vector2(-offset, p.Y);
    }

    private void Sync(RectTransform content, bool force)
    {
        int first = 0, last = -1;
        if (_count > 0 && Step > 0)
        {
            var offset = Offset(content);
            first = Math.Max(0, (int)MathF.Floor((offset - Padding) / Step) - Spare);
            last = Math.Min(_count - 1, (int)MathF.Floor((offset + ViewLength - Padding) / Step) + Spare);
            if (last < first) last = first;
        }
        if (!force && first == _first && last == _last) return;
        _first = first;
        _last = last;

        // Items that left the window go to the pool (still active, so a re-use costs no toggle).
        var keep = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Index >= first && item.Index <= last) _items[keep++] = item;
            else _pool.Push(item);
        }
        _items.RemoveRange(keep, _items.Count - keep);

        var liveFirst = _items.Count > 0 ? _items[0].Index : last + 1;
        var liveLast = _items.Count > 0 ? _items[^1].Index : last;
        // New indexes before the run, then after it, each filled in index order.
        var at = 0;
        for (var index = first; index <= Math.Min(last, liveFirst - 1); index++) _items.Insert(at++, Take(content, index));
        for (var index = Math.Max(first, liveLast + 1); index <= last; index++) _items.Add(Take(content, index));

        foreach (var spare in _pool)
            if (spare.Rect.Owner.ActiveSelf) spare.Rect.Owner.SetActive(false);
    }

    private Item Take(RectTransform content, int index)
    {
        Item item;
        if (_pool.Count > 0) item = _pool.Pop();
        else
        {
            if (_template is not { IsDestroyed: false } template)
                throw new InvalidOperationException($"The list on \"{Name}\" has no item template.");
            var copy = SceneObject.Clone(template.Owner, content.Transform);
            item = new Item(copy.Get<RectTransform>() ?? copy.Add<RectTransform>());
            Created++;
        }
        if (!item.Rect.Owner.ActiveSelf) item.Rect.Owner.SetActive(true);
        item.Index = index;
        Place(item.Rect, index);
        Fill(item);
        return item;
    }

    private void Place(RectTransform rt, int index)
    {
        var at = OffsetOf(index);
        if (VerticalAxis)
        {
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, ItemSize);
            rt.AnchoredPosition = new Vector2(0, -at);
        }
        else
        {
            rt.AnchorMin = new Vector2(0, 0);
            rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 0.5f);
            rt.SizeDelta = new Vector2(ItemSize, 0);
            rt.AnchoredPosition = new Vector2(at, 0);
        }
    }

    private void Fill(Item item)
    {
        if (ItemFilled is not { } filled) return;
        try { filled(item.Rect, item.Index); }
        catch (Exception e) { Log.Error($"Filling item {item.Index} of the list on \"{Name}\" failed: {e.Message}"); }
    }

    private void ReleaseAll()
    {
        foreach (var item in _items) _pool.Push(item);
        _items.Clear();
    }
}
