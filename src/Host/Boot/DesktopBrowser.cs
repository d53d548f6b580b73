using System.Diagnostics;
using Veltra.Engine.Logging;

namespace Veltra.Host.Boot;

/// <summary>Opens a web page in the desktop's browser (the host classes hand over only http and https URLs).</summary>
public static class DesktopBrowser
{
    public static void Open(string url)
    {
        try
        {
            using var _ = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"DesktopBrowser: cannot open {url}: {e.Message}");
        }
    }
}
