namespace Engine.Behaviour;

/// <summary>
/// A tree of nodes run for one owner. Each <see cref="Tick"/> runs the root once; a finished tree
/// starts over on the next tick unless <see cref="restartWhenComplete"/> is off.
/// </summary>
public sealed class BehaviourTree
{
    public BehaviourTree(BehaviourNode root, object? owner)
    {
        Root = root;
        Owner = owner;
    }

    public BehaviourNode Root { get; }

    public object? Owner { get; }

    public bool restartWhenComplete = true;

    /// <summary>The answer of the last tick; inactive before the first.</summary>
    public BehaviourStatus Status { get; private set; } = BehaviourStatus.Inactive;

    public bool IsAwake { get; private set; }

    /// <summary>The number of ticks that ran the root.</summary>
    public int TickCount { get; private set; }

    /// <summary>Wakes every task once; the first tick does it when nobody did before.</summary>
    public void Wake()
    {
        if (IsAwake) return;
        IsAwake = true;
        Root.Wake(this);
    }

    public BehaviourStatus Tick()
    {
        Wake();
        var finished = TickCount > 0 && Status != BehaviourStatus.Running;
        if (finished && !restartWhenComplete) return Status;
        Status = Root.Run();
        TickCount++;
        return Status;
    }
}
