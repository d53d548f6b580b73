using Veltra.Engine.App;

namespace Veltra.Desktop;

/// <summary>
/// Keeps the window and <see cref="ScreenSettings"/> in step: a size or orientation the game sets
/// becomes a window size to apply, a window the user resized becomes the new screen size.
/// </summary>
internal sealed class ScreenSync
{
    private (int Width, int Height) _applied;

    public ScreenSync(int width, int height)
    {
        _applied = (width, height);
        Publish();
    }

    /// <summary>Once per frame with the window's size; returns the size the window must take, or null.</summary>
    public (int Width, int Height)? Update(int windowWidth, int windowHeight)
    {
        var wanted = Oriented(ScreenSettings.Width, ScreenSettings.Height);
        (int, int)? resize = null;
        if (wanted != _applied)
            resize = _applied = wanted;
        else if ((windowWidth, windowHeight) != _applied)
            _applied = (windowWidth, windowHeight);
        Publish();
        return resize;
    }

    /// <summary>A fixed portrait or landscape orientation turns a window of the other shape.</summary>
    private static (int, int) Oriented(int width, int height)
    {
        var turn = ScreenSettings.Orientation switch
        {
            ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown => width > height,
            ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight => height > width,
            _ => false,
        };
        return turn ? (height, width) : (width, height);
    }

    private void Publish()
    {
        ScreenSettings.Width = _applied.Width;
        ScreenSettings.Height = _applied.Height;
    }
}
