using System.Numerics;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>
/// What one frame draws: the commands of every canvas in drawing order (canvases by sorting
/// order, widgets in hierarchy order). Built after the frame's tick; a backend only reads it.
/// </summary>
public sealed class DrawSnapshot
{
    public DrawSnapshot(int frame, Vector2 screenSize, Color clearColor, IReadOnlyList<DrawCommand> commands)
    {
        Frame = frame;
        ScreenSize = screenSize;
        ClearColor = clearColor;
        Commands = commands;
    }

    public static DrawSnapshot Empty { get; } = new(0, Vector2.One, Color.Black, Array.Empty<DrawCommand>());

    /// <summary>The frame count of the tick the snapshot was taken after.</summary>
    public int Frame { get; }

    public Vector2 ScreenSize { get; }

    public Color ClearColor { get; }

    public IReadOnlyList<DrawCommand> Commands { get; }
}
