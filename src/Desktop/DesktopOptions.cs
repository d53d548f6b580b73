namespace Veltra.Desktop;

/// <summary>How the desktop backend runs the loop.</summary>
public sealed record DesktopOptions
{
    public string Title { get; init; } = "Veltra";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Frames to run before stopping with exit code 0; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save the last frame as PNG, or null.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The same loop without a window: nothing is drawn and there is no input.</summary>
    public bool Headless { get; init; }

    /// <summary>Frames per second when the game sets no target frame rate of its own.</summary>
    public int DefaultFrameRate { get; init; } = 60;
}
