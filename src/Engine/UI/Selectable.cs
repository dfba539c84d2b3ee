using Engine.Core;
using Engine.Logging;
using Engine.Tweens;

namespace Engine.UI;

/// <summary>
/// Something the pointer can press and the event system can select, shown through the colour of
/// <see cref="TargetGraphic"/>: normal, highlighted (hovered or selected), pressed or disabled.
/// A <see cref="CanvasGroup"/> above it that is not interactable disables it too.
/// </summary>
public class Selectable : Component, IUiEventReceiver
{
    [SceneField] private Graphic? _targetGraphic;
    [SceneField] private bool _interactable = true;
    /// <summary>The tint while nothing happens (default white).</summary>
    public Color NormalColor = Color.white;
    /// <summary>The tint while hovered or selected.</summary>
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    /// <summary>The tint while pressed.</summary>
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    /// <summary>The tint while not interactable.</summary>
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Seconds a tint change takes (default 0.1; 0 changes at once).</summary>
    public float FadeDuration = 0.1f;

    private bool _hovered, _pressed, _selected;
    private Graphic? _tinted;
    private Color _base;

    /// <summary>The graphic tinted; the first graphic on this object when unset.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic is { IsDestroyed: false } g ? g : _targetGraphic = Owner.Get<Graphic>();
        set { _targetGraphic = value; Refresh(true); }
    }

    /// <summary>Whether the pointer can press it; false shows the disabled tint.</summary>
    public bool Interactable { get => _interactable; set { _interactable = value; Refresh(false); } }

    /// <summary>True while the pointer is over it.</summary>
    public bool IsHovered => _hovered;
    /// <summary>True while the pointer is down on it.</summary>
    public bool IsPressed => _pressed;
    /// <summary>True while the event system has it selected.</summary>
    public bool IsSelected => _selected;

    /// <summary>Interactable itself and under every canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.Owner.Get<CanvasGroup>() is { IsActiveAndEnabled: true, Interactable: false }) return false;
        return true;
    }

    /// <summary>The tint for the current state; it multiplies the graphic's own colour as it was when first tinted.</summary>
    public Color StateColor =>
        !IsInteractable() ? DisabledColor : _pressed ? PressedColor : _hovered || _selected ? HighlightedColor : NormalColor;

    protected internal override void OnEnabled() => Refresh(true);

    protected internal override void OnDisabled()
    {
        _hovered = _pressed = false;
        Refresh(true);
    }

    /// <summary>True for the pointer and selection events it reacts to.</summary>
    public virtual bool Handles(UiEventKind kind) => kind is UiEventKind.PointerEnter or UiEventKind.PointerExit
        or UiEventKind.PointerDown or UiEventKind.PointerUp or UiEventKind.Select or UiEventKind.Deselect;

    /// <summary>Takes a pointer or selection event and updates the tint.</summary>
    public virtual void OnUiEvent(UiEventKind kind, UiEventData data)
    {
        switch (kind)
        {
            case UiEventKind.PointerEnter: _hovered = true; break;
            case UiEventKind.PointerExit: _hovered = false; break;
            case UiEventKind.PointerDown: if (IsInteractable()) _pressed = true; break;
            case UiEventKind.PointerUp: _pressed = false; break;
            case UiEventKind.Select: _selected = true; break;
            case UiEventKind.Deselect: _selected = false; break;
        }
        Refresh(false);
    }

    private void Refresh(bool instant)
    {
        if (IsDestroyed || TargetGraphic is not { } g) return;
        if (!ReferenceEquals(_tinted, g))
        {
            _tinted = g;
            _base = g.Color;
        }
        var c = _base * StateColor;
        if (instant || FadeDuration <= 0) g.Color = c;
        else TweenSystem.Of(Owner.World.Context).Tint(g, c, FadeDuration).SetIgnoreTimeScale();
    }
}

/// <summary>A selectable that reports clicks (and the submit key while selected) to its listeners.</summary>
public sealed class Button : Selectable
{
    private readonly List<Action> _clicked = [];

    /// <summary>Adds a function called with no arguments on each click (and on submit while selected); a listener's error is logged and the others still run.</summary>
    public void AddClickListener(Action listener) => _clicked.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes every click function.</summary>
    public void RemoveClickListeners() => _clicked.Clear();

    /// <summary>True for the pointer and selection events, clicks and submit.</summary>
    public override bool Handles(UiEventKind kind) => base.Handles(kind) || kind is UiEventKind.PointerClick or UiEventKind.Submit;

    /// <summary>Updates the tint and, on a click or submit while interactable, calls the click functions.</summary>
    public override void OnUiEvent(UiEventKind kind, UiEventData data)
    {
        base.OnUiEvent(kind, data);
        if (kind is not (UiEventKind.PointerClick or UiEventKind.Submit) || !IsInteractable()) return;
        for (var i = 0; i < _clicked.Count; i++)
        {
            try { _clicked[i](); }
            catch (Exception e) { Log.Error($"Click listener of \"{Name}\" failed: {e}"); }
        }
    }
}
