using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>The glyphs of one text widget, drawn with <see cref="Font"/>.</summary>
public sealed record TextDraw(Font Font, IReadOnlyList<GlyphDraw> Glyphs) : DrawCommand;
