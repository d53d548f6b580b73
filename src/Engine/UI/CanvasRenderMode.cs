namespace Veltra.Engine.UI;

/// <summary>Where a canvas is meant to be drawn: over the screen, in front of a camera, or in the world.</summary>
public enum CanvasRenderMode
{
    ScreenOverlay,
    ScreenCamera,
    WorldSpace,
}
