using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;

namespace Engine.Input;

/// <summary>
/// A scene object a finger selects by tapping it: a short touch (under <see cref="FingerSelection.MaxTapTime"/>
/// seconds, under <see cref="FingerSelection.MaxTapMovement"/> pixels) whose ray from the main camera hits
/// one of the object's 3D colliders. Selecting one deselects the one selected before; a tap on
/// nothing selectable deselects it.
/// </summary>
public abstract class FingerSelectable : Component
{
    /// <summary>True while a finger's tap has this object selected.</summary>
    public bool IsSelected { get; internal set; }

    protected internal override void OnCreated() => FingerSelection.Of(Owner.World.Context);

    protected internal override void OnDisabled()
    {
        if (IsSelected) FingerSelection.Of(Owner.World.Context).Select(null);
    }

    /// <summary>A finger selected this object.</summary>
    protected internal abstract void OnFingerSelected();

    /// <summary>This object lost the selection.</summary>
    protected internal abstract void OnFingerDeselected();
}

/// <summary>The finger selection of one engine context, run after input each frame.</summary>
public sealed class FingerSelection
{
    private static readonly ConditionalWeakTable<EngineContext, FingerSelection> All = new();
    private readonly EngineContext _context;
    private readonly Dictionary<int, (Vector2 Start, double Time)> _down = [];

    public float MaxTapTime { get; set; } = 0.5f;
    public float MaxTapMovement { get; set; } = 20f;

    public FingerSelectable? Selected { get; private set; }

    private FingerSelection(EngineContext context)
    {
        _context = context;
        context.AddHook(FramePhase.AfterInput, Step);
    }

    public static FingerSelection Of(EngineContext context) => All.GetValue(context, c => new FingerSelection(c));

    public void Select(FingerSelectable? target)
    {
        if (target is { IsDestroyed: true }) target = null;
        if (ReferenceEquals(Selected, target)) return;
        var old = Selected;
        Selected = target;
        if (old is { IsDestroyed: false })
        {
            old.IsSelected = false;
            try { old.OnFingerDeselected(); }
            catch (Exception e) { Log.Error($"Deselect of \"{old.Name}\" failed: {e}"); }
        }
        if (target is not null)
        {
            target.IsSelected = true;
            try { target.OnFingerSelected(); }
            catch (Exception e) { Log.Error($"Select of \"{target.Name}\" failed: {e}"); }
        }
    }

    private void Step()
    {
        var now = _context.Clock.RealTime;
        foreach (var t in _context.Input.Touches)
        {
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    _down[t.Id] = (t.Position, now);
                    break;
                case TouchPhase.Ended when _down.Remove(t.Id, out var start):
                    if (now - start.Time <= MaxTapTime && Vector2.Distance(start.Start, t.Position) <= MaxTapMovement) Tapped(t.Position);
                    break;
                case TouchPhase.Canceled:
                    _down.Remove(t.Id);
                    break;
            }
        }
    }

    private void Tapped(Vector2 screen)
    {
        var cam = _context.Rendering.MainCamera;
        if (cam is null) return;
        var hit = PhysicsSpace.Of(_context).Ray3D(cam.ScreenToRay(screen));
        Select(hit?.Owner?.Get<FingerSelectable>());
    }
}
