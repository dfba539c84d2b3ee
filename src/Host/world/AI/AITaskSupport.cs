using Engine.Behaviour;
using Engine.Core;

namespace AI;

internal static class AITaskSupport
{
    public static AIInterface? FindInterface(object? owner) =>
        owner is SceneObject { IsDestroyed: false } unit ? unit.Get<AIInterface>() : null;

    public static bool IsAlive(AIInterface ai) => ai.IsAlive();

    /// <summary>Calls the global with (name, idx, target_idx) and turns its first value into a status.</summary>
    public static BehaviourStatus Ask(string global, string name, AIInterface ai)
    {
        var outcome = ScriptGlobals.CallForValue(global, name, ai.idx, ai.target_idx, out var answer);
        return outcome == Scripting.GlobalCall.Done ? AIUtils.StatusOf(answer) : BehaviourStatus.Failure;
    }
}
