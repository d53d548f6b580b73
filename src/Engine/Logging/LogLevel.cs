namespace Veltra.Engine.Logging;

/// <summary>How much a log line matters, least first: a threshold shows its level and those after it.</summary>
public enum LogLevel
{
    /// <summary>Traces for whoever looks into the program's working: every message sent, stand-ins of the host's services.</summary>
    Debug,
    Info,
    Warning,
    Error,
    Exception,
}
