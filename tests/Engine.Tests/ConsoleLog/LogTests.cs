/*
 * Redirects Console.Out around one Log.Error call and compares the exact output: control
 * characters become \x and two hex digits, while newline and tab stay as they are.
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
            Log.Error("entry \u001b[2J\u001b]0;owned\u0007 with\u0000NUL\r and \u009b, kept:\n\tline");
        }
        finally
        {
            // Console.Out is shared by the whole process, so it is restored even when logging
            // throws.
            Console.SetOut(console);
        }

        Assert.Equal("[Error] entry \\x1B[2J\\x1B]0;owned\\x07 with\\x00NUL\\x0D and \\x9B, kept:\n\tline" + Environment.NewLine, written.ToString());
    }
}
