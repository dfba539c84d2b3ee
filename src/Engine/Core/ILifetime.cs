namespace Engine.Core;

/// <summary>
/// Implemented by scene objects and components: a destroyed one reports true at once,
/// so callers (the script bridge among them) can treat it as absent.
/// </summary>
public interface ILifetime
{
    bool IsDestroyed { get; }
}
