using Engine.Behaviour;

namespace AI;

/// <summary>
/// A condition decided by the script global "AI_CommonCondition_NexoCall"(name, idx, target_idx).
/// </summary>
public class CommonCondition : ConditionTask
{
    /// <summary>The name of the script global the condition calls each tick.</summary>
    public const string LuaGlobal = "AI_CommonCondition_NexoCall";

    /// <summary>Ticks of every condition task so far.</summary>
    public static int CommonConditionCount;

    /// <summary>The first argument the global receives, so one global can decide many conditions (default "Common").</summary>
    public string ConditionName = "Common";

    private AIInterface? _ai;

    protected override void OnAwake() => _ai = AITaskSupport.FindInterface(Owner);

    protected override BehaviourStatus OnUpdate()
    {
        if (_ai is null || !AITaskSupport.IsAlive(_ai)) return BehaviourStatus.Failure;
        CommonConditionCount++;
        return AITaskSupport.Ask(LuaGlobal, ConditionName, _ai);
    }
}
