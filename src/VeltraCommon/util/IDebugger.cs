namespace VeltraCommon;

/// <summary>A log sink that the game logic may install with <see cref="Debugger.Init"/>.</summary>
public interface IDebugger
{
    void Log(object message);
    void LogFormat(string format, params object[] args);
    void LogWarning(object message);
    void LogWarningFormat(string format, params object[] args);
    void LogError(object message);
    void LogErrorFormat(string format, params object[] args);
    void LogException(Exception exception);
}
