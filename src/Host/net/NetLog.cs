namespace Core.Net;

/// <summary>
/// Where the connection layer writes its lines. Errors and warnings pass through unchanged, so this
/// forwards to the engine log; the host's gated front can take its place here without touching callers.
/// </summary>
internal static class NetLog
{
    public static void Error(string text) => Engine.Log.Log.Error(text);

    public static void Warning(string text) => Engine.Log.Log.Warning(text);
}
