using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>
/// Textured quads, four vertices each (top-left, top-right, bottom-right, bottom-left).
/// A null texture draws plain coloured quads.
/// </summary>
public sealed record QuadsDraw(Texture? Texture, IReadOnlyList<DrawVertex> Vertices) : DrawCommand
{
    public int QuadCount => Vertices.Count / 4;
}
