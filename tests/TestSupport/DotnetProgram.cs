using System.Diagnostics;

namespace Veltra.TestSupport;

/// <summary>Runs a .NET program of the test's folder as a user would: its own process, its own environment.</summary>
public static class DotnetProgram
{
    /// <summary>How to start <paramref name="assembly"/>; a null value in <paramref name="environment"/> removes that variable.</summary>
    public static ProcessStartInfo StartInfo(string assembly, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null,
        string? workingFolder = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingFolder != null)
            info.WorkingDirectory = workingFolder;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            if (value is null)
                info.Environment.Remove(name);
            else
                info.Environment[name] = value;
        }
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        return info;
    }

    /// <summary>Runs it to its end (at most a minute) and gives its exit code with standard output and standard error apart.</summary>
    public static (int ExitCode, string Standard, string Error) Run(string assembly, IEnumerable<string> args,
        IReadOnlyDictionary<string, string>? environment = null, string? workingFolder = null)
    {
        using var process = Process.Start(StartInfo(assembly, args, environment, workingFolder))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{assembly} did not stop within 60 seconds.");
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}
