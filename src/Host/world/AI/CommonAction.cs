using Engine.Behaviour;

namespace AI;

/// <summary>
/// An action decided by the script global "AI_CommonAction_NexoCall"(name, idx, target_idx); it keeps
/// running while the script answers 3.
/// </summary>
public class CommonAction : ActionTask
{
    /// <summary>The name of the script global the action calls each tick.</summary>
    public const string LuaGlobal = "AI_CommonAction_NexoCall";

    /// <summary>Ticks of every action task so far.</summary>
    public static int CommonActionCount;

    /// <summary>The first argument the global receives, so one global can decide many actions (default "Common").</summary>
    public string ActionName = "Common";

    private AIInterface? _ai;

    protected override void OnAwake() => _ai = AITaskSupport.FindInterface(Owner);

    protected override BehaviourStatus OnUpdate()
    {
        if (_ai is null || !AITaskSupport.IsAlive(_ai)) return BehaviourStatus.Failure;
        CommonActionCount++;
        return AITaskSupport.Ask(LuaGlobal, ActionName, _ai);
    }
}
