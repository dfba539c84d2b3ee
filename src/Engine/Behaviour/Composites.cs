namespace Engine.Behaviour;

/// <summary>
/// A node with ordered children. A child that answers running is resumed on the next tick; the
/// others are not ticked again until the composite finishes. Inactive counts as failure.
/// </summary>
public abstract class CompositeNode : BehaviourNode
{
    public readonly List<BehaviourNode> children = [];
    private int _current;

    /// <summary>The child that will be ticked next.</summary>
    public int CurrentIndex => _current;

    /// <summary>True when a child's answer ends the composite with that answer.</summary>
    protected abstract bool Ends(BehaviourStatus childStatus);

    /// <summary>The answer when every child ran without ending the composite.</summary>
    protected abstract BehaviourStatus Exhausted { get; }

    internal sealed override void Wake(BehaviourTree tree)
    {
        _current = 0;
        foreach (var child in children) child.Wake(tree);
    }

    internal sealed override BehaviourStatus Run()
    {
        while (_current < children.Count)
        {
            var status = children[_current].Run();
            if (status == BehaviourStatus.Running) return BehaviourStatus.Running;
            if (status == BehaviourStatus.Inactive) status = BehaviourStatus.Failure;
            if (Ends(status))
            {
                _current = 0;
                return status;
            }
            _current++;
        }
        _current = 0;
        return Exhausted;
    }
}

/// <summary>Runs its children in order until one fails; succeeds when all succeed.</summary>
public sealed class Sequence : CompositeNode
{
    protected override bool Ends(BehaviourStatus childStatus) => childStatus == BehaviourStatus.Failure;

    protected override BehaviourStatus Exhausted => BehaviourStatus.Success;
}

/// <summary>Runs its children in order until one succeeds; fails when all fail.</summary>
public sealed class Selector : CompositeNode
{
    protected override bool Ends(BehaviourStatus childStatus) => childStatus == BehaviourStatus.Success;

    protected override BehaviourStatus Exhausted => BehaviourStatus.Failure;
}
