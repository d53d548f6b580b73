using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>From here on, draw only inside <see cref="ScreenRect"/> (screen pixels); null draws everywhere again.</summary>
public sealed record ClipDraw(Rect? ScreenRect) : DrawCommand;
