namespace VeltraCommon;

/// <summary>
/// The common library's logging facade: forwards to the installed sink, or writes to the
/// engine console at the matching level when none is installed (<see cref="Log"/> and
/// <see cref="LogFormat"/> are the debug traces).
/// </summary>
public static class Debugger
{
    /// <summary>
    /// Null until Init runs. A later Init replaces the sink, and Init(null) brings the console
    /// back.
    /// </summary>
    private static IDebugger s_debugger;

    public static void Init(IDebugger debugger) => s_debugger = debugger;

    public static void Log(object message)
    {
        if (s_debugger != null) s_debugger.Log(message);
        else Veltra.Engine.Logging.Log.Debug(message?.ToString());
    }

    public static void LogFormat(string format, params object[] args)
    {
        if (s_debugger != null) s_debugger.LogFormat(format, args);
        else Veltra.Engine.Logging.Log.Debug(string.Format(format, args));
    }

    public static void LogWarning(object message)
    {
        if (s_debugger != null) s_debugger.LogWarning(message);
        else Veltra.Engine.Logging.Log.Warning(message?.ToString());
    }

    public static void LogWarningFormat(string format, params object[] args)
    {
        if (s_debugger != null) s_debugger.LogWarningFormat(format, args);
        else Veltra.Engine.Logging.Log.Warning(string.Format(format, args));
    }

    public static void LogError(object message)
    {
        if (s_debugger != null) s_debugger.LogError(message);
        else Veltra.Engine.Logging.Log.Error(message?.ToString());
    }

    public static void LogErrorFormat(string format, params object[] args)
    {
        if (s_debugger != null) s_debugger.LogErrorFormat(format, args);
        else Veltra.Engine.Logging.Log.Error(string.Format(format, args));
    }

    public static void LogException(Exception exception)
    {
        if (s_debugger != null) s_debugger.LogException(exception);
        else Veltra.Engine.Logging.Log.Exception(exception);
    }
}
