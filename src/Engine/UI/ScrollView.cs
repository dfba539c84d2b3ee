using System.Numerics;
using Engine.Core;
using Engine.Logging;

namespace Engine.UI;

/// <summary>
/// Drags <see cref="Content"/> inside <see cref="Viewport"/> (its own rectangle when unset) along the
/// allowed axes. Let go, it keeps moving with its velocity, slowed by <see cref="DecelerationRate"/>
/// (the share of speed left after one second: a fling at v0 slows as v0 r^t and travels
/// v0 (r^t - 1) / ln r). Past an edge, dragged or carried there by its speed, a critically damped
/// spring pulls it back: it brakes the speed it came with and settles at the edge without swinging
/// through, 95% of the way back within about <see cref="Elasticity"/> seconds (0: a hard edge).
/// Each frame steps these motions exactly, so the path does not depend on the frame rate.
/// <see cref="NormalizedPosition"/> is 0..1 per axis (0 = left or bottom). Listeners of
/// <see cref="AddValueChangedListener"/> hear every change of it.
/// </summary>
public sealed class ScrollView : Component, IUiEventReceiver
{
    [SceneField] private RectTransform? _content;
    [SceneField] private RectTransform? _viewport;
    /// <summary>Whether the content moves sideways (default true).</summary>
    public bool Horizontal = true;
    /// <summary>Whether the content moves up and down (default true).</summary>
    public bool Vertical = true;
    /// <summary>Whether the content glides on after a drag (default true).</summary>
    public bool Inertia = true;
    /// <summary>The share of the glide's speed left after one second (default 0.135).</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Roughly the seconds a content pulled past an edge takes to spring back (default 0.1).</summary>
    public float Elasticity = 0.1f;
    /// <summary>Canvas units one wheel step scrolls (default 20).</summary>
    public float ScrollSensitivity = 20f;

    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _dragStartPointer, _dragStartContent;
    private Vector2 _lastNormalized = new(float.NaN);
    private readonly List<Action<Vector2>> _changed = [];

    /// <summary>The element that moves; nothing scrolls without one.</summary>
    public RectTransform? Content
    {
        get => _content;
        set
        {
            if (ReferenceEquals(_content, value)) return;
            _content = value;
            // The content's graphics are drawn relative to it: the canvas is built again.
            UISystem.OfOrNull(this)?.MarkDirty();
        }
    }

    protected internal override void OnEnabled() => UISystem.Of(Owner.World.Context).MarkDirty();

    protected internal override void OnDisabled() => UISystem.OfOrNull(this)?.MarkDirty();
    /// <summary>The area the content is seen through; this object's own rectangle when not set.</summary>
    public RectTransform? Viewport { get => _viewport is { IsDestroyed: false } v ? v : Owner.Get<RectTransform>(); set => _viewport = value; }

    /// <summary>The glide's speed in canvas units per second (a value that is not a number becomes zero).</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = Finite(value) ? value : Vector2.Zero; }

    /// <summary>True while a drag moves the content.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Adds a function called with <see cref="NormalizedPosition"/> each time it changes.</summary>
    public void AddValueChangedListener(Action<Vector2> listener) => _changed.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes every function added by <see cref="AddValueChangedListener"/>.</summary>
    public void RemoveValueChangedListeners() => _changed.Clear();

    /// <summary>Stops the movement left from a drag.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>The scroll position, 0 to 1 per axis (0 left or bottom); setting it moves the content there.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return Vector2.Zero;
            return new Vector2(Norm(view.xMin - content.xMin, content.width - view.width),
                Norm(view.yMin - content.yMin, content.height - view.height));
        }
        set
        {
            if (!Finite(value) || !Bounds(out var view, out var content) || _content is null) return;
            var target = new Vector2(view.xMin - value.X * (content.width - view.width), view.yMin - value.Y * (content.height - view.height));
            var shift = target - new Vector2(content.xMin, content.yMin);
            if (!Horizontal) shift.X = 0;
            if (!Vertical) shift.Y = 0;
            _content.AnchoredPosition += shift;
            Report();
        }
    }

    private static float Norm(float offset, float room) => room > 0 ? Math.Clamp(offset / room, 0, 1) : 0;

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    // Viewport and content rectangles in the viewport's local space.
    private bool Bounds(out Rect view, out Rect content)
    {
        view = default;
        content = default;
        if (_content is not { IsDestroyed: false } c || Viewport is not { } v) return false;
        view = v.Rect;
        var r = c.Rect;
        var a = v.WorldToLocal(c.Transform.TransformPoint(new Vector3(r.xMin, r.yMin, 0)));
        var b = v.WorldToLocal(c.Transform.TransformPoint(new Vector3(r.xMax, r.yMax, 0)));
        content = Rect.FromMinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        return true;
    }

    /// <summary>How far the content must move to sit inside the viewport (a smaller content is held at the top left).</summary>
    private Vector2 Overshoot()
    {
        if (!Bounds(out var view, out var c)) return Vector2.Zero;
        float dx = 0, dy = 0;
        if (c.width <= view.width) dx = view.xMin - c.xMin;
        else if (c.xMin > view.xMin) dx = view.xMin - c.xMin;
        else if (c.xMax < view.xMax) dx = view.xMax - c.xMax;
        if (c.height <= view.height) dy = view.yMax - c.yMax;
        else if (c.yMin > view.yMin) dy = view.yMin - c.yMin;
        else if (c.yMax < view.yMax) dy = view.yMax - c.yMax;
        return new Vector2(Horizontal ? dx : 0, Vertical ? dy : 0);
    }

    /// <summary>True for the pointer events a scroll view takes: drag start, drag, drag end and the wheel.</summary>
    public bool Handles(UiEventKind kind) => kind is UiEventKind.InitializeDrag or UiEventKind.BeginDrag
        or UiEventKind.Drag or UiEventKind.EndDrag or UiEventKind.Scroll;

    /// <summary>Takes a drag or wheel event and moves the content.</summary>
    public void OnUiEvent(UiEventKind kind, UiEventData data)
    {
        if (data is not PointerData p || _content is not { IsDestroyed: false } content || Viewport is not { } view) return;
        switch (kind)
        {
            case UiEventKind.InitializeDrag:
                _velocity = Vector2.Zero;
                break;
            case UiEventKind.BeginDrag:
                _dragging = true;
                _dragStartPointer = view.WorldToLocal(new Vector3(p.Position, 0));
                _dragStartContent = content.AnchoredPosition;
                break;
            case UiEventKind.Drag when _dragging:
                {
                    var now = view.WorldToLocal(new Vector3(p.Position, 0));
                    var target = _dragStartContent + Mask(now - _dragStartPointer);
                    var before = content.AnchoredPosition;
                    // Past an edge the content follows the pointer only partly.
                    content.AnchoredPosition = target;
                    var over = Overshoot();
                    if (over != Vector2.Zero) content.AnchoredPosition = target + over - over / (1 + over.Length() / MathF.Max(1, view.Rect.height) * 3);
                    var dt = Owner.World.Context.Clock.UnscaledDelta;
                    if (dt > 0) _velocity = Vector2.Lerp(_velocity, (content.AnchoredPosition - before) / dt, 0.5f);
                    Report();
                    break;
                }
            case UiEventKind.EndDrag:
                _dragging = false;
                break;
            case UiEventKind.Scroll:
                content.AnchoredPosition += Mask(new Vector2(-p.ScrollDelta.X, -p.ScrollDelta.Y) * ScrollSensitivity);
                Report();
                break;
        }
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    /// <summary>The spring's rate (per second) for an elasticity: (1 + w t) e^(-w t) is 5% at t = Elasticity.</summary>
    public static float SpringRate(float elasticity) => 4.7439f / elasticity;

    protected internal override void OnLateFrame()
    {
        if (_dragging || _content is not { IsDestroyed: false } content) return;
        var dt = Owner.World.Context.Clock.UnscaledDelta;
        if (dt <= 0) return;
        var over = Overshoot();
        if (over == Vector2.Zero && (!Inertia || _velocity == Vector2.Zero)) return;
        var pos = content.AnchoredPosition;
        var (x, vx) = Step(over.X, Horizontal ? _velocity.X : 0, dt);
        var (y, vy) = Step(over.Y, Vertical ? _velocity.Y : 0, dt);
        _velocity = new Vector2(vx, vy);
        content.AnchoredPosition = pos + new Vector2(x, y);
        Report();
    }

    // One axis over one frame: the content's move and its new speed. over is how far it must move to
    // be back inside (0 when inside).
    private (float Move, float Speed) Step(float over, float speed, float dt)
    {
        if (over == 0)
        {
            if (!Inertia || speed == 0) return (0, 0);
            // v(t) = v0 r^t, so the way is v0 (r^t - 1) / ln r; with r = 0 it stops at once.
            var rate = Math.Clamp(DecelerationRate, 0, 1);
            if (rate <= 0) return (0, 0);
            if (rate >= 1) return (speed * dt, speed);
            var keep = MathF.Pow(rate, dt);
            var move = speed * (keep - 1) / MathF.Log(rate);
            speed *= keep;
            return (move, MathF.Abs(speed) < 1 ? 0 : speed);
        }
        if (!(Elasticity > 0)) return (over, 0);
        // The offset past the edge is e = -over; critically damped: e(t) = (e0 + (v0 + w e0) t) e^(-w t).
        var w = SpringRate(Elasticity);
        var e0 = -over;
        var v0 = Inertia ? speed : 0;
        var decay = MathF.Exp(-w * dt);
        var e = (e0 + (v0 + w * e0) * dt) * decay;
        var v = (v0 - w * (v0 + w * e0) * dt) * decay;
        // Close enough and slow enough: at the edge.
        if (MathF.Abs(e) < 0.5f && MathF.Abs(v) < 5f) return (over, 0);
        return (e - e0, v);
    }

    private void Report()
    {
        var n = NormalizedPosition;
        if (n == _lastNormalized) return;
        _lastNormalized = n;
        for (var i = 0; i < _changed.Count; i++)
        {
            try { _changed[i](n); }
            catch (Exception e) { Log.Error($"Scroll listener of \"{Name}\" failed: {e}"); }
        }
    }
}
