namespace Core.Net;

/// <summary>Where the connection layer writes its lines: the host's log front.</summary>
internal static class NetLog
{
    public static void Error(string text) => XDebug.LogError(text);

    public static void Warning(string text) => XDebug.LogWarning(text);

    /// <summary>
    /// An error as it goes into a line: bad data from the peer is described by its message alone (its stack
    /// says nothing and costs much to render on a connection under attack); anything else with its full trace.
    /// </summary>
    public static string Describe(Exception e) =>
        e is InvalidDataException ? e.GetType().FullName + ": " + e.Message : e.ToString();
}
