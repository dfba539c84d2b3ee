using Engine.Input;

namespace Wraper;

/// <summary>Turns a finger selecting or deselecting its object (by a tap on its collider) into two script callbacks.</summary>
public class SelectableInterface : FingerSelectable
{
    /// <summary>Called when a finger selects the object.</summary>
    public Action? OnSelectAction;
    /// <summary>Called when a finger deselects the object.</summary>
    public Action? OnDeselectAction;

    /// <summary>Sets the function called when a finger selects the object; nil removes it.</summary>
    public void SetSelectAction(Action? selectAction) => OnSelectAction = selectAction;

    /// <summary>Sets the function called when a finger deselects the object; nil removes it.</summary>
    public void SetDeselectAction(Action? deselectAction) => OnDeselectAction = deselectAction;

    protected override void OnFingerSelected() => OnSelectAction?.Invoke();

    protected override void OnFingerDeselected() => OnDeselectAction?.Invoke();
}
