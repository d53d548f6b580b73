using Veltra.Engine.App;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;

namespace Veltra.Desktop;

/// <summary>No window: the screen keeps the configured size and snapshots are built but not drawn.</summary>
internal sealed class HeadlessOutput : IFrameOutput
{
    private readonly DesktopOptions _options;
    private bool _warned;

    public HeadlessOutput(DesktopOptions options) => _options = options;

    public bool CloseRequested => false;

    public void BeginFrame(PointerRouter pointer) => Screen.SetSize(_options.Width, _options.Height);

    public void Present(DrawSnapshot snapshot, string screenshotPath)
    {
        if (screenshotPath != null && !_warned)
        {
            _warned = true;
            Log.Warning($"Headless run: no screenshot is saved to {screenshotPath}.");
        }
    }

    public void Dispose() { }
}
