/*
 * Implements the library's logger with empty methods, so what it receives is neither formatted nor
 * written; benchmark setups install it through Debugger.Init before running any traffic.
 */
namespace Veltra.Bench.Network;

/// <summary>Keeps the per-message debug lines out of the measurement.</summary>
internal sealed class SilentDebugger : VeltraCommon.IDebugger
{
    public void Log(object message) { }
    public void LogFormat(string format, params object[] args) { }
    public void LogWarning(object message) { }
    public void LogWarningFormat(string format, params object[] args) { }
    public void LogError(object message) { }
    public void LogErrorFormat(string format, params object[] args) { }
    public void LogException(Exception exception) { }
}
