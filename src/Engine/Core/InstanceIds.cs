namespace Engine.Core;

/// <summary>Hands out process-wide unique integer ids, so ids stay unique even across contexts.</summary>
public static class InstanceIds
{
    private static int _last;

    public static int Next() => Interlocked.Increment(ref _last);
}
