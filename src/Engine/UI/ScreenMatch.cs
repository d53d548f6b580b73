namespace Veltra.Engine.UI;

/// <summary>How a screen of another aspect ratio is matched to the reference resolution.</summary>
public enum ScreenMatch
{
    /// <summary>Blend between fitting the width and fitting the height by <see cref="CanvasScaling.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference area stays visible (the canvas grows on one side).</summary>
    Expand,

    /// <summary>The reference area fills the screen (the canvas shrinks on one side).</summary>
    Shrink,
}
