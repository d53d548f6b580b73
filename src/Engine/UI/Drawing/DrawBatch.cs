using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>
/// One run of a <see cref="DrawSnapshot"/>: consecutive quads or triangles with the same texture, as a range of
/// <see cref="DrawSnapshot.Vertices"/> a backend draws with one call, or a single <see cref="Command"/>
/// of another kind. A null texture draws plain coloured shapes.
/// </summary>
public readonly record struct DrawBatch(DrawBatchKind Kind, Texture? Texture, int FirstVertex, int VertexCount, DrawCommand? Command = null);
