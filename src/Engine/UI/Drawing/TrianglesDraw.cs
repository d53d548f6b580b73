using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>Textured triangles, three vertices each, for meshes that are not quads (skeletal attachments).</summary>
public sealed record TrianglesDraw(Texture Texture, IReadOnlyList<DrawVertex> Vertices) : DrawCommand;
