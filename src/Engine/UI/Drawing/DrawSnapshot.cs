using System.Numerics;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>
/// What one frame draws: the commands of every canvas in drawing order (canvases by sorting
/// order, widgets in hierarchy order), and the same as <see cref="Batches"/> over one vertex buffer.
/// Built after the frame's tick; a backend only reads it. A frame in which nothing changed hands
/// back the last snapshot again. The UI makes the command list when it is first read: read it before the
/// next snapshot that differs (keep a copy to compare frames); the commands themselves never change once
/// made. The batches and vertices of a snapshot the UI built are refilled by the next one that differs.
/// </summary>
public sealed class DrawSnapshot
{
    private static int s_lastVersion;
    private readonly DrawBatcher _batches;
    private readonly SnapshotBuilder? _builder;
    private IReadOnlyList<DrawCommand>? _commands;

    /// <summary>A snapshot of the given commands, batched at once.</summary>
    public DrawSnapshot(int frame, Vector2 screenSize, Color clearColor, IReadOnlyList<DrawCommand> commands)
        : this(frame, screenSize, clearColor, commands, BatchesOf(commands))
    {
    }

    private DrawSnapshot(int frame, Vector2 screenSize, Color clearColor, IReadOnlyList<DrawCommand>? commands, DrawBatcher batches)
    {
        Frame = frame;
        ScreenSize = screenSize;
        ClearColor = clearColor;
        _commands = commands;
        _batches = batches;
        Version = Interlocked.Increment(ref s_lastVersion);
    }

    /// <summary>A snapshot whose commands <paramref name="builder"/> makes when they are first read.</summary>
    internal DrawSnapshot(int frame, Vector2 screenSize, Color clearColor, SnapshotBuilder builder, DrawBatcher batches)
        : this(frame, screenSize, clearColor, (IReadOnlyList<DrawCommand>?)null, batches)
    {
        _builder = builder;
    }

    public static DrawSnapshot Empty { get; } = new(0, Vector2.One, Color.Black, Array.Empty<DrawCommand>());

    /// <summary>The frame count of the tick the snapshot was last handed out after.</summary>
    public int Frame { get; internal set; }

    public Vector2 ScreenSize { get; }

    public Color ClearColor { get; }

    public IReadOnlyList<DrawCommand> Commands =>
        _commands ??= (_builder ?? throw new InvalidOperationException("A snapshot has its commands or a builder for them.")).CommandsOf(this);

    /// <summary>The commands in drawing order as runs a backend draws with one call each.</summary>
    public IReadOnlyList<DrawBatch> Batches => _batches.Batches;

    /// <summary>The vertices the quad and triangle batches index into.</summary>
    public ReadOnlyMemory<DrawVertex> Vertices => _batches.Vertices;

    /// <summary>Unique to each snapshot: a backend can keep vertices it uploaded for the same version.</summary>
    public int Version { get; }

    private static DrawBatcher BatchesOf(IReadOnlyList<DrawCommand> commands)
    {
        var batcher = new DrawBatcher();
        batcher.Add(commands);
        return batcher;
    }
}
