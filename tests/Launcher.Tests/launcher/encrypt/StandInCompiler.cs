using System.Diagnostics;

namespace Launcher.Tests.Launcher.Encrypt;

/// <summary>Compiles a stand-in native library from C source with the system's compiler.</summary>
internal static class StandInCompiler
{
    /// <summary>False when there is no compiler; a compile error fails the test.</summary>
    public static bool Build(string folder, string source, string library)
    {
        var compiler = new[] { "/usr/bin/cc", "/usr/bin/gcc", "/usr/bin/clang" }.FirstOrDefault(File.Exists);
        if (compiler is null || OperatingSystem.IsWindows())
            return false;
        var start = new ProcessStartInfo(compiler, ["-shared", "-fPIC", "-o", library, source])
        {
            WorkingDirectory = folder,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors);
        return true;
    }
}
