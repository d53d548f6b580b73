using System.Runtime.InteropServices;

namespace Veltra.Desktop;

/// <summary>
/// Checks that the display answers before the native window code tries (opening a window without one ends the
/// process with a crash instead of an error), and holds that connection until the window has opened its own:
/// an X server whose last client leaves resets and turns new connections away meanwhile, so a check that closed
/// at once would open exactly that gap before the window connects.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private const string X11 = "libX11.so.6";
    private IntPtr _display;

    private DisplayProbe(IntPtr display) => _display = display;

    /// <summary>A held connection to the display; throws <see cref="WindowUnavailableException"/> saying why there is none.</summary>
    public static DisplayProbe Open()
    {
        if (!OperatingSystem.IsLinux())
            return new DisplayProbe(IntPtr.Zero);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            throw new WindowUnavailableException("no display is set (DISPLAY is empty)");
        IntPtr handle;
        try
        {
            handle = XOpenDisplay(null);
        }
        catch (DllNotFoundException)
        {
            throw new WindowUnavailableException($"the X11 client library ({X11}) is not installed");
        }
        return handle == IntPtr.Zero ? throw new WindowUnavailableException($"the display '{display}' does not answer") : new DisplayProbe(handle);
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
            XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);
}
