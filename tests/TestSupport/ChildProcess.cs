using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Veltra.TestSupport;

/// <summary>Starting and ending the helper programs a test runs itself (Xvfb, tinyproxy, nginx).</summary>
internal static class ChildProcess
{
    /// <summary>Starts <paramref name="program"/> with these arguments, its output read and dropped so that it never blocks on a full pipe.</summary>
    public static Process Launch(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Launches a program that listens on a loopback port picked here and waits until it accepts connections.
    /// The port is picked before the program binds it, so another process may take it first: the program then
    /// exits at once, and a fresh port is tried.
    /// </summary>
    /// <param name="launch">Starts the program listening on the port it is given.</param>
    /// <param name="logPath">Where the program's own log tells why it failed.</param>
    public static Process StartOnFreePort(Func<int, Process> launch, string name, string logPath, out int port)
    {
        for (var attempt = 1; ; attempt++)
        {
            port = FreePort.Next();
            var process = launch(port);
            try
            {
                WaitUntilListening(process, port, TimeSpan.FromSeconds(10), name, logPath);
                return process;
            }
            catch (ExitedException) when (attempt < 3)
            {
                process.Dispose();
            }
        }
    }

    private static void WaitUntilListening(Process process, int port, TimeSpan limit, string name, string logPath)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited)
                throw new ExitedException(name + " exited with code " + process.ExitCode + "; see " + logPath);
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        throw new TimeoutException(name + " did not listen on port " + port + " within " + limit);
    }

    private sealed class ExitedException(string message) : InvalidOperationException(message);

    /// <summary>Kills <paramref name="process"/> if it still runs, waits briefly for it to go, and releases it.</summary>
    public static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // It was never started or has already been released.
        }
        finally
        {
            process.Dispose();
        }
    }
}
