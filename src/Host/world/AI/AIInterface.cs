using Engine.Core;

namespace AI;

/// <summary>
/// The identifiers a unit's behaviour tree passes to the script decisions; the other fields are kept
/// for the scripts.
/// </summary>
public class AIInterface : Component
{
    public int idx;
    public int target_idx;
    public float sight = 20f;
    public int TargetConditionFrame = 1;

    // Bookkeeping for target conditions that run every TargetConditionFrame frames; nothing in the
    // host reads them yet.
    internal int conditionFrameCount;
    internal bool canEvaluate;
}
