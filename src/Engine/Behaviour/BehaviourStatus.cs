namespace Engine.Behaviour;

/// <summary>The outcome of one tick of a node. The numbers are part of the contract with scripts.</summary>
public enum BehaviourStatus
{
    /// <summary>The task has not run yet.</summary>
    Inactive = 0,
    /// <summary>The task failed.</summary>
    Failure = 1,
    /// <summary>The task succeeded.</summary>
    Success = 2,
    /// <summary>The task is still running and goes on next tick.</summary>
    Running = 3,
}
