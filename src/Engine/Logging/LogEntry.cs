namespace Veltra.Engine.Logging;

/// <summary>One line written to the console log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception = null)
{
    public override string ToString() => Exception is null ? $"[{Level}] {Message}" : $"[{Level}] {Message} {Exception}";
}
