namespace Veltra.Engine.UI;

/// <summary>One entry of a <see cref="DrawSnapshot"/>, in screen pixels (origin top-left, y down).</summary>
public abstract record DrawCommand;
