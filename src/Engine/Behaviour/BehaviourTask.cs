using Engine.Logging;

namespace Engine.Behaviour;

/// <summary>
/// A leaf of a behaviour tree. Subclasses look up what they need in <see cref="OnAwake"/> and decide
/// a status in <see cref="OnUpdate"/> on every tick that reaches them.
/// </summary>
public abstract class BehaviourTask : BehaviourNode
{
    /// <summary>The tree this task belongs to, once the tree has woken it.</summary>
    public BehaviourTree? Tree { get; private set; }

    /// <summary>The object the tree runs for.</summary>
    public object? Owner => Tree?.Owner;

    /// <summary>A component of the owner, when the owner is a live scene object that has one.</summary>
    protected T? GetOwnerComponent<T>() where T : class =>
        Owner is Core.SceneObject { IsDestroyed: false } o ? o.Get<T>() : null;

    protected virtual void OnAwake()
    {
    }

    protected abstract BehaviourStatus OnUpdate();

    internal sealed override void Wake(BehaviourTree tree)
    {
        Tree = tree;
        try
        {
            OnAwake();
        }
        catch (Exception e)
        {
            Log.Error($"behaviour task {GetType().FullName} failed to wake: {e.Message}");
        }
    }

    internal sealed override BehaviourStatus Run()
    {
        try
        {
            var status = OnUpdate();
            return Enum.IsDefined(status) ? status : BehaviourStatus.Failure;
        }
        catch (Exception e)
        {
            // A broken task fails this tick; the tree goes on next frame.
            Log.Error($"behaviour task {GetType().FullName} failed: {e.Message}");
            return BehaviourStatus.Failure;
        }
    }
}

/// <summary>A task that tests something; by convention it answers at once (success or failure).</summary>
public abstract class ConditionTask : BehaviourTask
{
}

/// <summary>A task that does something; it may keep running over several ticks.</summary>
public abstract class ActionTask : BehaviourTask
{
}
