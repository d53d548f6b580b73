using Veltra.Engine.UI;

namespace Veltra.Desktop;

/// <summary>Where frames go: a window that draws and reads input, or nothing (headless).</summary>
internal interface IFrameOutput : IDisposable
{
    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Before the tick: updates the screen size and feeds mouse and keyboard input to the UI.</summary>
    void BeginFrame(UISystem ui);

    /// <summary>After the tick: shows the snapshot, and saves it as PNG when <paramref name="screenshotPath"/> is set.</summary>
    void Present(DrawSnapshot snapshot, string? screenshotPath);
}
