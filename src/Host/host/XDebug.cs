using EngineLog = Engine.Logging.Log;

/// <summary>
/// The host's log front. Information lines can be switched off at run time through
/// <see cref="AppConst.isCanLog"/>; warnings and errors always go out. Texts are written as given,
/// never treated as format patterns.
/// </summary>
public static class XDebug
{
    /// <summary>Writes an information line, unless <see cref="AppConst.isCanLog"/> is false; nil writes an empty line.</summary>
    public static void Log(string format)
    {
        if (!AppConst.isCanLog) return;
        EngineLog.Info(format ?? "");
    }

    /// <summary>Writes a warning line; nil writes an empty one.</summary>
    public static void LogWarning(string format) => EngineLog.Warning(format ?? "");

    /// <summary>Writes an error line; nil writes an empty one.</summary>
    public static void LogError(string format) => EngineLog.Error(format ?? "");
}
