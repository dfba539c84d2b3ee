using System.Numerics;
using Engine.Core;
using Engine.Tweens;
using Engine.UI;
using Scripting;

/// <summary>How a <see cref="ScrollSnap"/> picks the page when a drag ends.</summary>
public enum SnapType
{
    /// <summary>One page on by the drag's direction.</summary>
    Direction = 0,

    /// <summary>The page nearest to the list's centre.</summary>
    Nearst = 1,
}

/// <summary>
/// Makes the scroll view on the same object a paged list along its one scrolling axis: the pages
/// are the content's active children (active ones first). When a drag ends it picks a page,
/// glides the content so the page sits at this object's position and then tells its listeners
/// the page index. With <see cref="zoom"/> the pages shrink with their distance from the centre
/// down to 80 %. Listener handles are 1-based positions in the list.
/// </summary>
public class ScrollSnap : Component, IUiEventReceiver
{
    /// <summary>How a drag's end picks the page (default Direction).</summary>
    public SnapType mType = SnapType.Direction;
    /// <summary>Whether pages shrink with their distance from the centre (default true).</summary>
    public bool mZoom = true;
    /// <summary>Seconds a glide to a page takes (default 0.3).</summary>
    public float tween_time = 0.3f;
    /// <summary>Canvas units a drag must go back before Direction mode turns one page back; shorter drags go forward (default 10).</summary>
    public float snap_threshold = 10f;
    /// <summary>Zooming is on when this is 1 or more (default 1).</summary>
    public int zoom_index_range = 1;

    private List<Action<int>>? snap_callbacks;
    private ScrollView? _scrollrect;
    private bool _initial;
    private int _snapIndex = -1;
    private Vector2 _drag_start_pos;
    private Vector3 _child_dis = new(float.PositiveInfinity);
    private float _initWait;
    private bool _waiting, _startFrame;
    private readonly Action _extrude;

    public ScrollSnap() => _extrude = ExtrudeSnapCB;

    /// <summary>How a drag's end picks the page (<see cref="mType"/>).</summary>
    public virtual SnapType type => mType;
    /// <summary>Whether pages shrink with their distance from the centre (<see cref="mZoom"/>).</summary>
    public virtual bool zoom { get => mZoom; set => mZoom = value; }
    /// <summary>The page now, 0-based; -1 until the first snap or layout.</summary>
    public virtual int index { get => _snapIndex; set => _snapIndex = value; }
    /// <summary>The scroll view on the same object, or nil.</summary>
    public ScrollView? scrollRect => _scrollrect is { IsDestroyed: false } s ? s : _scrollrect = Owner.Get<ScrollView>();
    /// <summary>True once the first layout placed the content on its page.</summary>
    public bool IsInitialised => _initial;
    /// <summary>How many snap listeners are registered.</summary>
    public int ListenerCount => snap_callbacks?.Count ?? 0;

    private TweenSystem Tweens => TweenSystem.Of(Owner.World.Context);
    private RectTransform? Content => scrollRect?.Content is { IsDestroyed: false } c ? c : null;
    private bool Horizontal => scrollRect is { Horizontal: true, Vertical: false };
    private bool Vertical => scrollRect is { Vertical: true, Horizontal: false };

    protected override void OnStart()
    {
        // Wait one frame's time, so the layout has placed the pages first.
        _initWait = Owner.World.Context.Clock.Delta;
        _waiting = true;
        _startFrame = true;
    }

    protected override void OnFrame()
    {
        if (_waiting && !_startFrame)
        {
            _initWait -= Owner.World.Context.Clock.Delta;
            if (_initWait <= 0)
            {
                _waiting = false;
                Initial();
            }
        }
        _startFrame = false;
        if (_initial && zoom) SetChildScale();
    }

    /// <summary>True for the events the snap listens to: drag start and drag end.</summary>
    public bool Handles(UiEventKind kind) => kind is UiEventKind.BeginDrag or UiEventKind.EndDrag;

    /// <summary>Takes a drag start or end from the UI and snaps when a drag ends.</summary>
    public void OnUiEvent(UiEventKind kind, UiEventData data)
    {
        if (data is not PointerData p) return;
        if (kind == UiEventKind.BeginDrag) OnBeginDrag(p.Position);
        else if (kind == UiEventKind.EndDrag) OnEndDrag(p.Position);
    }

    /// <summary>Remembers where a drag started, in screen units.</summary>
    public virtual void OnBeginDrag(Vector2 position) => _drag_start_pos = position;

    /// <summary>Picks the page for a drag that ended at a screen position and glides to it (not before the first layout).</summary>
    public virtual void OnEndDrag(Vector2 position)
    {
        if (!_initial) return;
        CaculateIndex(position);
        SnapTo(-1);
    }

    /// <summary>Places the content on the current page at once (no listener hears it) and resets the pages' scale.</summary>
    public virtual void Initial()
    {
        _initial = true;
        var n = GetCountChildActive();
        // A stored index may lie beyond the pages (or there may be none): clamp as a snap does.
        if (n > 0)
        {
            _snapIndex = Math.Clamp(_snapIndex, 0, n - 1);
            MoveTo(GetPos_ContentChild(_snapIndex) - Transform.Position, 0);
        }
        else if (_snapIndex < 0) _snapIndex = 0;
        InitialChild();
    }

    /// <summary>Stops the pages' tweens and resets their scale to 1.</summary>
    public virtual void InitialChild()
    {
        if (Content is not { } content) return;
        var n = GetCountChildActive();
        for (var i = 0; i < n && i < content.Transform.ChildCount; i++)
        {
            var child = content.Transform.GetChild(i);
            Tweens.Kill(child);
            child.LocalScale = Vector3.One;
        }
    }

    /// <summary>Picks the next page for a drag that ended at a screen position, by <see cref="type"/>.</summary>
    public virtual void CaculateIndex(Vector2 position)
    {
        if (type == SnapType.Direction) Snap_Index_ByDir(position);
        else Snap_Index_ByDis();
    }

    /// <summary>Moves the page index one back when the drag went back further than <see cref="snap_threshold"/>, else one forward.</summary>
    public virtual void Snap_Index_ByDir(Vector2 position)
    {
        var delta = Horizontal ? position.X - _drag_start_pos.X : Vertical ? _drag_start_pos.Y - position.Y : 0;
        _snapIndex += delta > snap_threshold ? -1 : 1;
    }

    /// <summary>Picks the page nearest to this object's position along the scrolling axis.</summary>
    public virtual void Snap_Index_ByDis()
    {
        var n = GetCountChildActive();
        var centre = Transform.Position;
        var best = float.MaxValue;
        for (var i = 0; i < n; i++)
        {
            var d = GetDis_ChildToCenter(centre, GetPos_ContentChild(i));
            if (d < best)
            {
                best = d;
                _snapIndex = i;
            }
        }
    }

    /// <summary>Distance along the scrolling axis between two world positions; infinity when the view scrolls on both axes or none.</summary>
    public virtual float GetDis_ChildToCenter(Vector3 center, Vector3 child) =>
        Horizontal ? MathF.Abs(center.X - child.X) : Vertical ? MathF.Abs(center.Y - child.Y) : float.MaxValue;

    /// <summary>The world position of the content's child at an index, or (0, 0, 0) when there is none.</summary>
    public virtual Vector3 GetPos_ContentChild(int index)
    {
        if (Content is not { } c || index < 0 || index >= c.Transform.ChildCount) return Vector3.Zero;
        var child = c.Transform.GetChild(index);
        // Reading a rectangle brings a moved content's layout up to date first.
        _ = c.Rect;
        if (child.Owner.Get<RectTransform>() is { } rt) _ = rt.Rect;
        return child.Position;
    }

    /// <summary>Glides to page <paramref name="index"/>; below 0 keeps the current page. Before the first frame only the index is kept.</summary>
    public virtual void SnapTo(int index)
    {
        if (index >= 0) _snapIndex = index;
        if (!_initial) return;
        var n = GetCountChildActive();
        if (n == 0) return;
        _snapIndex = Math.Clamp(_snapIndex, 0, n - 1);
        MoveTo(GetPos_ContentChild(_snapIndex) - Transform.Position, -1);
    }

    public virtual void SnapTo(Transform? child)
    {
        if (child is null || child.SiblingIndex == _snapIndex) return;
        SnapTo(child.SiblingIndex);
    }

    /// <summary>Moves the content back by <paramref name="offset"/> along the axis: at once for time 0, else glides (-1: <see cref="tween_time"/>).</summary>
    public virtual void MoveTo(Vector3 offset, float time)
    {
        if (Content is not { } content) return;
        if (time == -1) time = tween_time;
        var tweens = Tweens;
        tweens.Kill(content);
        // The drag's leftover speed would fight the glide.
        scrollRect?.StopMovement();
        var axis = Horizontal ? new Vector3(offset.X, 0, 0) : Vertical ? new Vector3(0, offset.Y, 0) : Vector3.Zero;
        // The content is placed by its anchored position (the layout writes the transform), so the
        // world offset is turned into its parent's units.
        var parent = content.Transform.Parent;
        var world = content.Transform.Position;
        var local = parent is null ? -axis : parent.InverseTransformPoint(world - axis) - parent.InverseTransformPoint(world);
        var target = content.AnchoredPosition + new Vector2(Horizontal ? local.X : 0, Vertical ? local.Y : 0);
        if (time == 0)
        {
            content.AnchoredPosition = target;
            return;
        }
        tweens.MoveAnchored(content, target, time).SetEase(Ease.OutCubic).OnComplete(_extrude);
    }

    /// <summary>Scales each page by its distance from the centre (1 at the centre down to 0.8 one page away); with one page the scrolling is turned off.</summary>
    public virtual void SetChildScale()
    {
        if (zoom_index_range < 1 || Content is not { } content || !(Horizontal || Vertical)) return;
        var size = content.Rect.size;
        if ((Horizontal ? size.X : size.Y) == 0) return;
        var n = GetCountChildActive();
        if (n == 0) return;
        if (n == 1)
        {
            SetScrollEnable(false);
            SnapTo(0);
            content.Transform.GetChild(0).LocalScale = Vector3.One;
            return;
        }
        SetScrollEnable(true);
        var dis = GetChildDis();
        var u = MathF.Abs(Horizontal ? dis.X : dis.Y);
        if (float.IsInfinity(u)) return;
        var centre = Transform.Position;
        for (var i = 0; i < n; i++)
        {
            var d = GetDis_ChildToCenter(centre, GetPos_ContentChild(i));
            var s = d <= u ? 1 - 0.2f * d / u : 0.8f;
            content.Transform.GetChild(i).LocalScale = new Vector3(s);
        }
    }

    /// <summary>Turns the scroll view on or off.</summary>
    public virtual void SetScrollEnable(bool value)
    {
        if (scrollRect is { } s && s.Enabled != value) s.Enabled = value;
    }

    /// <summary>
    /// The offset from page 0 to page 1, measured once there are two pages and then kept. Two pages
    /// at one spot (not yet laid out) give no spacing, so nothing is kept and infinity comes back.
    /// </summary>
    public virtual Vector3 GetChildDis()
    {
        if (float.IsInfinity(_child_dis.X) && GetCountChildActive() >= 2)
        {
            var d = GetPos_ContentChild(1) - GetPos_ContentChild(0);
            if ((Horizontal ? d.X : Vertical ? d.Y : d.Length()) != 0) _child_dis = d;
        }
        return _child_dis;
    }

    // Listeners made from Lua functions hold a reference into the Lua state: they let it go when
    // they are removed or when this component goes.
    protected override void OnDestroyed() => RemoveSnapListener();

    private static void Release(Action<int> callback) => (callback.Target as IDisposable)?.Dispose();

    /// <summary>Calls every snap listener with the current page; a listener's error is logged and the others still run.</summary>
    public virtual void ExtrudeSnapCB()
    {
        if (snap_callbacks is null) return;
        var i = _snapIndex;
        for (var k = 0; k < snap_callbacks.Count; k++)
        {
            try { snap_callbacks[k](i); }
            catch (Exception e) { XDebug.LogError($"ScrollSnap on \"{Name}\": a snap listener failed: {e.Message}"); }
        }
    }

    /// <summary>Adds a function called with the page index after each glide.</summary>
    /// <returns>The listener's handle: its 1-based position in the list.</returns>
    public virtual int AddSnapListener(Action<int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        (snap_callbacks ??= []).Add(callback);
        return snap_callbacks.Count;
    }

    /// <summary>Removes the listener at 1-based position <paramref name="idx"/>; a position outside the list is ignored.</summary>
    public virtual void RemoveSnapListener(int idx)
    {
        if (snap_callbacks is null || idx < 1 || idx > snap_callbacks.Count) return;
        var callback = snap_callbacks[idx - 1];
        snap_callbacks.RemoveAt(idx - 1);
        Release(callback);
    }

    public virtual void RemoveSnapListener()
    {
        if (snap_callbacks is null) return;
        var all = snap_callbacks.ToArray();
        snap_callbacks.Clear();
        foreach (var callback in all) Release(callback);
    }

    /// <summary>The number of active children of the content (the pages).</summary>
    public virtual int GetCountChildActive()
    {
        if (Content is not { } c) return 0;
        var t = c.Transform;
        var n = 0;
        for (var i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).Owner.ActiveSelf) n++;
        return n;
    }
}

/// <summary>What the scripts do with a scene object's <see cref="ScrollSnap"/>; objects without one are ignored.</summary>
public static class ScrollWaper
{
    /// <summary>Registers a Lua function called with the page index after each glide; its handle, or 0 without a ScrollSnap.</summary>
    public static int Set_Listener_OnSnap(SceneObject? go, LuaFunction? callback)
    {
        if (go is not { IsDestroyed: false } || go.Get<ScrollSnap>() is not { } snap || callback is null) return 0;
        return snap.AddSnapListener(new LuaSnapListener(callback).Call);
    }

    // The snap list releases a listener's target when it drops the listener.
    private sealed class LuaSnapListener(LuaFunction function) : IDisposable
    {
        public void Call(int index) => function.TryInvoke(index);

        public void Dispose() => function.Dispose();
    }

    /// <summary>0 removes every listener, any other value the listener of that handle.</summary>
    public static void Remove_listener_OnSnap(SceneObject? go, int index)
    {
        if (go is not { IsDestroyed: false } || go.Get<ScrollSnap>() is not { } snap) return;
        if (index == 0) snap.RemoveSnapListener();
        else snap.RemoveSnapListener(index);
    }

    /// <summary>Glides the snap list on an object to a page; objects without a ScrollSnap are ignored.</summary>
    public static void Set_Scroll_Snap(SceneObject? go, int index)
    {
        if (go is { IsDestroyed: false } && go.Get<ScrollSnap>() is { } snap) snap.SnapTo(index);
    }
}
