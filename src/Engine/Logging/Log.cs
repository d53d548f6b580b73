namespace Veltra.Engine.Logging;

/// <summary>
/// The console log. Lines go to every installed listener (standard output by default)
/// and to every open <see cref="LogCapture"/>. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogCapture> Captures = new();

    /// <summary>Writes lines to standard output; tests and headless runs may turn it off.</summary>
    public static bool WriteToStandardOutput { get; set; } = true;

    /// <summary>
    /// A setting: the least level written to standard output and to <see cref="Written"/>; <see cref="LogLevel.Info"/>
    /// by default, so debug traces stay out of sight unless asked for. Captures see every line.
    /// </summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Raised for every line at <see cref="MinimumLevel"/> or above.</summary>
    public static event Action<LogEntry>? Written;

    /// <summary>The level named by <paramref name="name"/> ("debug", "info", "warning" or "error", in any letter case).</summary>
    public static bool TryParseLevel(string? name, out LogLevel level)
    {
        level = LogLevel.Info;
        return name != null && Enum.TryParse(name, ignoreCase: true, out level) && level != LogLevel.Exception && !int.TryParse(name, out _);
    }

    public static void Debug(string message) => Write(new LogEntry(LogLevel.Debug, message));

    public static void Info(string message) => Write(new LogEntry(LogLevel.Info, message));

    public static void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message));

    public static void Error(string message) => Write(new LogEntry(LogLevel.Error, message));

    public static void Exception(Exception exception) =>
        Write(new LogEntry(LogLevel.Exception, exception?.Message ?? "null exception", exception));

    public static void Write(LogEntry entry)
    {
        LogCapture[] captures;
        bool shown;
        lock (Gate)
        {
            captures = Captures.Count == 0 ? Array.Empty<LogCapture>() : Captures.ToArray();
            shown = entry.Level >= MinimumLevel;
            if (WriteToStandardOutput && shown)
                Console.Out.WriteLine(Printable(entry.ToString()));
        }
        foreach (var capture in captures)
            capture.Add(entry);
        if (shown)
            Written?.Invoke(entry);
    }

    /// <summary>
    /// The text with control characters other than line feed and tab written as "\xNN", so that text from
    /// outside (a downloaded file list) cannot move the cursor or change the terminal.
    /// </summary>
    public static string? Printable(string text)
    {
        if (text is null || !text.Any(IsControl))
            return text;
        var printable = new System.Text.StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            if (IsControl(c))
                printable.Append("\\x").Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            else
                printable.Append(c);
        }
        return printable.ToString();
    }

    private static bool IsControl(char c) => c is not ('\n' or '\t') && (c < ' ' || c is >= '\u007F' and <= '\u009F');

    /// <summary>Starts collecting every line written until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(Release);
        lock (Gate)
            Captures.Add(capture);
        return capture;
    }

    private static void Release(LogCapture capture)
    {
        lock (Gate)
            Captures.Remove(capture);
    }
}
