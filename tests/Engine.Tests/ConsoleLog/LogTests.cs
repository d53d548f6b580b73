/*
 * Checks what the log writes to the console and who hears each entry. Both tests swap the
 * console's writer for a string and put it back in a finally block, because the writer, the least
 * level and the Written event are shared by the whole process.
 */
using Veltra.Engine.Logging;

namespace Veltra.Engine.Tests.ConsoleLog;

public sealed class LogTests
{
    [Fact]
    public void Console_lines_show_control_characters_as_escapes_so_outside_text_cannot_drive_the_terminal()
    {
        var console = Console.Out;
        var written = new StringWriter();
        Console.SetOut(written);
        try
        {
            // Newline and tab pass through; the other control characters become \x and two hex
            // digits, including U+009B, which lies above ASCII.
            Log.Error("entry \u001b[2J\u001b]0;owned\u0007 with\u0000NUL\r and \u009b, kept:\n\tline");
        }
        finally
        {
            Console.SetOut(console);
        }

        Assert.Equal("[Error] entry \\x1B[2J\\x1B]0;owned\\x07 with\\x00NUL\\x0D and \\x9B, kept:\n\tline" + Environment.NewLine, written.ToString());
    }

    [Fact]
    public void Lines_below_the_least_level_stay_off_the_console_and_the_listeners_but_reach_captures()
    {
        var console = Console.Out;
        var written = new StringWriter();
        var heard = new List<LogLevel>();
        void Hear(LogEntry entry) => heard.Add(entry.Level);
        using var capture = Log.Capture();
        Console.SetOut(written);
        Log.Written += Hear;
        try
        {
            Log.Debug("a trace");
            Log.Info("a fact");
            Log.MinimumLevel = LogLevel.Warning;
            Log.Info("another fact");
            Log.Warning("a warning");
            Log.MinimumLevel = LogLevel.Debug;
            Log.Debug("a trace asked for");
        }
        finally
        {
            // Info is the level the test starts from, as the first Debug line being dropped shows.
            Log.MinimumLevel = LogLevel.Info;
            Log.Written -= Hear;
            Console.SetOut(console);
        }

        // Of five entries, the first Debug falls below Info and the second Info below Warning,
        // leaving three; the capture still holds five.
        Assert.Equal("[Info] a fact\n[Warning] a warning\n[Debug] a trace asked for\n".Replace("\n", Environment.NewLine), written.ToString());
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Debug], heard);
        Assert.Equal(5, capture.Entries.Count);
    }
}
