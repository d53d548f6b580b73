namespace Veltra.Engine.App;

/// <summary>How the screen is turned; <see cref="Automatic"/> follows the device within the allowed orientations.</summary>
public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    Automatic,
}
