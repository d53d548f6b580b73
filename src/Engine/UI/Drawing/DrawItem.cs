using System.Numerics;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>
/// One drawn widget as a canvas keeps it: its command, or (<see cref="Command"/> null) its mesh's quads
/// with <see cref="Texture"/>, written into the vertex buffer without a command until one is asked for.
/// A command of the canvas itself (a clip) has no widget. A moved widget's item takes its new placement (and
/// command) in place.
/// </summary>
internal record struct DrawItem(UIGraphic? Graphic, DrawCommand? Command, MeshBuilder? Mesh, Matrix3x2 ToScreen, Texture? Texture)
{
    /// <summary>The widget's command: the kept one, or the one made (and kept by the widget) from its mesh.</summary>
    public readonly DrawCommand? ToCommand() => Command ?? (Graphic is { } graphic && Mesh is { } mesh ? graphic.CommandFor(mesh, ToScreen) : null);
}
