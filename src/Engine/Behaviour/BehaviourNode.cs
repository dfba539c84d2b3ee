namespace Engine.Behaviour;

/// <summary>A node of a behaviour tree: a composite or a task.</summary>
public abstract class BehaviourNode
{
    /// <summary>Called once when the tree starts, before its first tick.</summary>
    internal abstract void Wake(BehaviourTree tree);

    /// <summary>One tick of this node.</summary>
    internal abstract BehaviourStatus Run();
}
