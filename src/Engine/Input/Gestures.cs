using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.Input;

/// <summary>
/// What the fingers of this frame add up to: how many are down, how far they dragged together
/// and how much they pinched. Worked out once per frame, right after the input is read, by
/// following each finger id from the previous frame. On a desktop the mouse wheel and a drag with
/// <see cref="PinchModifier"/> held stand in for a pinch.
/// </summary>
public sealed class Gestures
{
    private static readonly ConditionalWeakTable<EngineContext, Gestures> All = new();

    private readonly EngineContext _context;
    private readonly List<Touch> _fingers = [];
    private readonly Dictionary<int, Vector2> _previous = [];
    private readonly Dictionary<int, Vector2> _current = [];
    private int _frame = -1;

    private Gestures(EngineContext context)
    {
        _context = context;
        context.AddHook(FramePhase.AfterInput, Update);
    }

    public static Gestures Current => Of(EngineContext.Current);

    public static Gestures Of(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (All.TryGetValue(context, out var g)) return g;
        return All.GetValue(context, static c => new Gestures(c));
    }

    /// <summary>Held with a one-finger drag, the drag pinches instead of panning (either control key).</summary>
    public Key PinchModifier { get; set; } = Key.LeftControl;

    /// <summary>A modifier drag this many pixels up zooms in by a factor of e.</summary>
    public float PinchDragPixels { get; set; } = 200f;

    /// <summary>The pinch ratio of one wheel notch up (zooming in); a notch down is its inverse.</summary>
    public float WheelNotchRatio { get; set; } = 0.9f;

    /// <summary>Fingers down this frame (began, moved or held still), in touch-list order.</summary>
    public IReadOnlyList<Touch> Fingers
    {
        get
        {
            Refresh();
            return _fingers;
        }
    }

    public int FingerCount => Fingers.Count;

    /// <summary>Mean screen position, this frame and last, of the fingers down in both; equal when none.</summary>
    public Vector2 MeanPosition
    {
        get
        {
            Refresh();
            return _meanNow;
        }
    }

    /// <summary>How far the fingers that were down last frame too moved together, in screen pixels.</summary>
    public Vector2 ScreenDelta
    {
        get
        {
            Refresh();
            return _meanNow - _meanPrev;
        }
    }

    /// <summary>
    /// The spread of the fingers last frame over their spread now (the same fingers): below 1 when
    /// they move apart. 1 without a pinch. A modifier drag counts; the mouse wheel does not.
    /// </summary>
    public float PinchRatio
    {
        get
        {
            Refresh();
            return _pinch;
        }
    }

    /// <summary>The mouse wheel as a pinch ratio: below 1 for a scroll up. 1 without scrolling.</summary>
    public float WheelRatio
    {
        get
        {
            Refresh();
            return _wheel;
        }
    }

    /// <summary><see cref="PinchRatio"/> and <see cref="WheelRatio"/> together.</summary>
    public float PinchRatioWithWheel => PinchRatio * WheelRatio;

    /// <summary>
    /// The drag of this frame as a world movement at <paramref name="depth"/> in front of the camera:
    /// the world point under the fingers now minus the one under them last frame.
    /// </summary>
    public Vector3 WorldDelta(Camera? camera, float depth)
    {
        Refresh();
        if (_meanNow == _meanPrev
            || !CameraProjection.TryScreenToWorld(camera, new Vector3(_meanNow, depth), out var now)
            || !CameraProjection.TryScreenToWorld(camera, new Vector3(_meanPrev, depth), out var before)) return Vector3.Zero;
        return now - before;
    }

    private Vector2 _meanNow;
    private Vector2 _meanPrev;
    private float _pinch = 1f;
    private float _wheel = 1f;

    private void Refresh()
    {
        if (_frame != _context.Clock.FrameCount) Update();
    }

    private void Update()
    {
        if (_frame == _context.Clock.FrameCount) return;
        _frame = _context.Clock.FrameCount;
        var input = _context.Input;

        _fingers.Clear();
        _current.Clear();
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            if (!_current.TryAdd(t.Id, t.Position)) continue; // one entry per finger
            _fingers.Add(t);
        }

        // Only fingers seen in both frames move or pinch: one that just went down has no past.
        var n = 0;
        Vector2 now = default, prev = default;
        foreach (var (id, p) in _current)
        {
            if (!_previous.TryGetValue(id, out var q)) continue;
            now += p;
            prev += q;
            n++;
        }
        _meanNow = n > 0 ? now / n : default;
        _meanPrev = n > 0 ? prev / n : default;
        _pinch = 1f;
        if (n >= 2)
        {
            float spreadNow = 0, spreadPrev = 0;
            foreach (var (id, p) in _current)
            {
                if (!_previous.TryGetValue(id, out var q)) continue;
                spreadNow += Vector2.Distance(p, _meanNow);
                spreadPrev += Vector2.Distance(q, _meanPrev);
            }
            if (spreadNow > 0f && spreadPrev > 0f) _pinch = spreadPrev / spreadNow;
        }
        else if (n == 1 && (input.IsKeyHeld(PinchModifier) || input.IsKeyHeld(Key.RightControl)))
        {
            var dy = _meanNow.Y - _meanPrev.Y;
            _pinch = PinchDragPixels > 0f ? MathF.Exp(-dy / PinchDragPixels) : 1f;
            _meanPrev = _meanNow; // the drag pinches, so it does not pan
        }

        var scroll = input.Scroll.Y;
        _wheel = scroll == 0f || !(WheelNotchRatio > 0f) ? 1f : MathF.Pow(WheelNotchRatio, scroll);

        _previous.Clear();
        foreach (var (id, p) in _current) _previous[id] = p;
    }
}
