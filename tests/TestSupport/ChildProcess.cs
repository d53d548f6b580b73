using System.Diagnostics;

namespace Veltra.TestSupport;

/// <summary>Ending the helper programs a test started itself (Xvfb, tinyproxy).</summary>
internal static class ChildProcess
{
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
