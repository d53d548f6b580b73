namespace Veltra.Engine.UI;

/// <summary>How a <see cref="CanvasScaling"/> turns the screen size into a scale.</summary>
public enum ScalingMode
{
    /// <summary>One fixed scale factor.</summary>
    ConstantPixelSize,

    /// <summary>A scale that fits the reference resolution onto the screen.</summary>
    ScaleWithScreenSize,
}
