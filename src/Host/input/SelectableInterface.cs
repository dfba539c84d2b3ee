using Engine.Input;

namespace Wraper;

/// <summary>Turns a finger selecting or deselecting its object (by a tap on its collider) into two script callbacks.</summary>
public class SelectableInterface : FingerSelectable
{
    public Action? OnSelectAction;
    public Action? OnDeselectAction;

    public void SetSelectAction(Action? selectAction) => OnSelectAction = selectAction;

    public void SetDeselectAction(Action? deselectAction) => OnDeselectAction = deselectAction;

    protected override void OnFingerSelected() => OnSelectAction?.Invoke();

    protected override void OnFingerDeselected() => OnDeselectAction?.Invoke();
}
