namespace Engine.Behaviour;

/// <summary>The outcome of one tick of a node. The numbers are part of the contract with scripts.</summary>
public enum BehaviourStatus
{
    Inactive = 0,
    Failure = 1,
    Success = 2,
    Running = 3,
}
