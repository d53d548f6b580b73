using System.Diagnostics;

namespace Veltra.Bench.Download;

/// <summary>The outside programs (curl, md5sum) the download benchmarks measure against.</summary>
internal static class ReferenceProgram
{
    /// <summary>Runs a program to its end and checks its exit code.</summary>
    public static void Run(string program, string arguments, string workingFolder)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments)
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException(program + " exited with " + process.ExitCode);
    }
}
