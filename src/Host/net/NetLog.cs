namespace Core.Net;

/// <summary>
/// Where the connection layer writes its lines. Errors and warnings pass through unchanged, so this
/// forwards to the engine log; the host's gated front can take its place here without touching callers.
/// </summary>
internal static class NetLog
{
    public static void Error(string text) => Engine.Log.Log.Error(text);

    public static void Warning(string text) => Engine.Log.Log.Warning(text);

    /// <summary>
    /// An error as it goes into a line: bad data from the peer is described by its message alone (its stack
    /// says nothing and costs much to render on a connection under attack); anything else with its full trace.
    /// </summary>
    public static string Describe(Exception e) =>
        e is InvalidDataException ? e.GetType().FullName + ": " + e.Message : e.ToString();
}
