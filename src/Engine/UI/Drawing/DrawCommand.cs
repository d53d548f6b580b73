namespace Veltra.Engine.UI;

/// <summary>One entry of a <see cref="DrawSnapshot"/>, in screen pixels (origin top-left, y down).</summary>
public abstract record DrawCommand
{
    /// <summary>The material values to draw with (tint, texture offset and scale); null draws the vertices as they are.</summary>
    public Graphics.MaterialState? Material { get; init; }
}
