using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Veltra.Desktop;

/// <summary>
/// Ends the run cleanly when the window library cannot reach the display although the check before it could
/// (the display filled up or went away in between): that library logs its failure and then crashes inside
/// <see cref="Raylib.InitWindow"/>, so its log line is the last moment anything can be said.
/// </summary>
internal static unsafe class WindowOpenGuard
{
    /// <summary>The window library's own line for a display it could not connect to.</summary>
    private const string PlatformFailed = "GLFW: Failed to initialize GLFW";

    /// <summary>The exit code of a run that could not start, as the programs use it.</summary>
    private const int CouldNotRun = 1;

    /// <summary>Runs <paramref name="open"/> with the window library's log watched, then hands the log back.</summary>
    public static void Watch(Action open)
    {
        Raylib.SetTraceLogCallback(&OnLog);
        try
        {
            open();
        }
        finally
        {
            Raylib.SetTraceLogCallback(null);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        if (new string(format) == PlatformFailed)
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            Console.Error.WriteLine(new WindowUnavailableException($"the display '{display}' took no connection for the window").Message);
            Console.Error.Flush();
            Environment.Exit(CouldNotRun);
        }
        // What the library has to say meanwhile (its own error before that line among it) is dropped: the line
        // above says it, and a window that opens logs nothing at this level.
    }
}
