using Veltra.Engine.Logging;
using Veltra.Engine.UI;

namespace Veltra.Desktop;

/// <summary>No window: a virtual screen of the configured size; snapshots are built but not drawn.</summary>
internal sealed class HeadlessOutput : IFrameOutput
{
    private readonly ScreenSync _screen;
    private (int Width, int Height) _size;
    private bool _warned;

    public HeadlessOutput(DesktopOptions options)
    {
        _size = (options.Width, options.Height);
        _screen = new ScreenSync(options.Width, options.Height);
    }

    public bool CloseRequested => false;

    // The virtual screen takes every size the game asks for at once.
    public void BeginFrame(UISystem ui) => _size = _screen.Update(_size.Width, _size.Height) ?? _size;

    public void Present(DrawSnapshot snapshot, string? screenshotPath)
    {
        if (screenshotPath != null && !_warned)
        {
            _warned = true;
            Log.Warning($"Headless run: no screenshot is saved to {screenshotPath}.");
        }
    }

    public void Dispose() { }
}
