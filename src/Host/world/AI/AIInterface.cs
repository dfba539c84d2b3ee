using Engine.Core;

namespace AI;

/// <summary>
/// The identifiers a unit's behaviour tree passes to the script decisions; the other fields are kept
/// for the scripts.
/// </summary>
public class AIInterface : Component
{
    /// <summary>The unit's own number, passed to the script decisions as their second argument.</summary>
    public int idx;
    /// <summary>The number of the unit's current target, passed to the script decisions as their third argument.</summary>
    public int target_idx;
    /// <summary>Sight range in world units (default 20); the host does not read it.</summary>
    public float sight = 20f;
    /// <summary>How many frames apart target conditions are meant to run (default 1); the host does not read it yet.</summary>
    public int TargetConditionFrame = 1;

    // Bookkeeping for target conditions that run every TargetConditionFrame frames; nothing in the
    // host reads them yet.
    internal int conditionFrameCount;
    internal bool canEvaluate;
}
