namespace Engine.Core;

public static class LifetimeExtensions
{
    /// <summary>True when the reference is set and the thing behind it has not been destroyed.</summary>
    public static bool IsAlive(this ILifetime? thing) => thing is not null && !thing.IsDestroyed;
}
