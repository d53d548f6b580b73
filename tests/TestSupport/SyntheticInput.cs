using System.Runtime.InteropServices;

namespace Veltra.TestSupport;

/// <summary>
/// Mouse and key events made by the X display's test extension, as a real device would send them: a tap's
/// press and release leave together, so both reach a window between two of its frames.
/// </summary>
public sealed class SyntheticInput : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string XTest = "libXtst.so.6";
    private const ulong EscapeKeysym = 0xFF1B;

    /// <summary>The keysym of the letter m.</summary>
    public const ulong MKeysym = 0x6D;
    private readonly IntPtr _display;

    private SyntheticInput(IntPtr display) => _display = display;

    public const string NotAvailableReason = "the X test extension's client library (libxtst6) is not installed.";

    public static bool IsAvailable => NativeLibrary.TryLoad(XTest, out var handle) && Free(handle);

    /// <summary>A connection to the display this process points at (start the <see cref="XvfbServer"/> first).</summary>
    public static SyntheticInput Open()
    {
        var display = XOpenDisplay(null);
        return display == IntPtr.Zero ? throw new InvalidOperationException("the display does not answer") : new SyntheticInput(display);
    }

    /// <summary>Moves the pointer to screen (x, y), then presses and releases the left button at once.</summary>
    public void Tap(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XTestFakeButtonEvent(_display, 1, 1, 0);
        XTestFakeButtonEvent(_display, 1, 0, 0);
        XFlush(_display);
    }

    /// <summary>Presses and releases Escape at once.</summary>
    public void TapEscape() => TapKey(EscapeKeysym);

    /// <summary>Presses and releases the key of <paramref name="keysym"/> at once.</summary>
    public void TapKey(ulong keysym)
    {
        var code = XKeysymToKeycode(_display, (nuint)keysym);
        XTestFakeKeyEvent(_display, code, 1, 0);
        XTestFakeKeyEvent(_display, code, 0, 0);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    private static bool Free(IntPtr handle)
    {
        NativeLibrary.Free(handle);
        return true;
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern uint XKeysymToKeycode(IntPtr display, nuint keysym);

    [DllImport(XTest)]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [DllImport(XTest)]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    [DllImport(XTest)]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
}
