namespace AI;

/// <summary>
/// Calls a global function of the script state by name. The host sets <see cref="Current"/> to the
/// live state when it boots; tests put a fake there.
/// </summary>
public interface IScriptCaller
{
    /// <summary>
    /// The values the global returned (possibly none), or null when no function has that name.
    /// </summary>
    object?[]? CallGlobal(string name, params object?[] args);

    /// <summary>The caller the AI tasks use; null until the host wires one (every call then fails).</summary>
    static IScriptCaller? Current { get; set; }
}
