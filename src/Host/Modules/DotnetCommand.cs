/*
 * Starts dotnet in the given folder, waits for it to end and returns standard output followed by
 * standard error; a non-zero exit code is returned, not thrown, so callers must check it.
 */
using System.Diagnostics;

namespace Veltra.Host.Modules;

/// <summary>Runs the SDK's command line and hands back its exit code and everything it wrote.</summary>
internal static class DotnetCommand
{
    public static (int ExitCode, string Output) Run(string workingFolder, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        using var process = Process.Start(start) ?? throw new ModuleBuildException("The dotnet command could not be started.");
        // Both pipes must be drained at once: if only one were read, the child could block on the
        // other's full buffer and never exit.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.GetAwaiter().GetResult());
    }
}
