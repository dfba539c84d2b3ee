using Engine.Behaviour;

namespace AI;

/// <summary>Helpers for behaviour-tree tasks decided by scripts.</summary>
public static class AIUtils
{
    /// <summary>0..3 map to themselves; any other number is a failure.</summary>
    public static BehaviourStatus getTaskStatusById(int id) => id is >= 0 and <= 3 ? (BehaviourStatus)id : BehaviourStatus.Failure;

    /// <summary>
    /// The status a script call answered with its first value: a number truncated to an integer and
    /// mapped as <see cref="getTaskStatusById"/> does. No value or a value that is not a number fails.
    /// </summary>
    internal static BehaviourStatus StatusOf(object? answer)
    {
        double number;
        switch (answer)
        {
            case long l: return l is >= 0 and <= 3 ? (BehaviourStatus)l : BehaviourStatus.Failure;
            case int i: return getTaskStatusById(i);
            case double d: number = d; break;
            case float f: number = f; break;
            case short s: return getTaskStatusById(s);
            case byte b: return getTaskStatusById(b);
            case decimal m: number = (double)m; break;
            default: return BehaviourStatus.Failure;
        }
        if (double.IsNaN(number)) return BehaviourStatus.Failure;
        var truncated = Math.Truncate(number);
        return truncated is >= 0 and <= 3 ? (BehaviourStatus)(int)truncated : BehaviourStatus.Failure;
    }
}
