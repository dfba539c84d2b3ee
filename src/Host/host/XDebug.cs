using EngineLog = Engine.Logging.Log;

/// <summary>
/// The host's log front. Information lines can be switched off at run time through
/// <see cref="AppConst.isCanLog"/>; warnings and errors always go out. Texts are written as given,
/// never treated as format patterns.
/// </summary>
public static class XDebug
{
    public static void Log(string format)
    {
        if (!AppConst.isCanLog) return;
        EngineLog.Info(format ?? "");
    }

    public static void LogWarning(string format) => EngineLog.Warning(format ?? "");

    public static void LogError(string format) => EngineLog.Error(format ?? "");
}
