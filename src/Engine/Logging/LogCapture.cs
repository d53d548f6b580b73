/*
 * Buffers the entries that Log.Write hands over, under its own lock, until disposal runs the
 * callback that takes the capture off the log's list.
 */
namespace Veltra.Engine.Logging;

/// <summary>Collects console lines while open; see <see cref="Log.Capture"/>.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();
    private readonly Action<LogCapture> _release;

    internal LogCapture(Action<LogCapture> release) => _release = release;

    public IReadOnlyList<LogEntry> Entries
    {
        // The copy lets callers enumerate while other threads keep adding.
        get { lock (_gate) return _entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(LogLevel level, string text) =>
        Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    internal void Add(LogEntry entry)
    {
        lock (_gate)
            _entries.Add(entry);
    }

    /// <summary>
    /// Entries stay readable afterwards, and a write already under way may still add one.
    /// </summary>
    public void Dispose() => _release(this);
}
