namespace Veltra.Engine.UI;

/// <summary>What a <see cref="DrawBatch"/> draws.</summary>
public enum DrawBatchKind
{
    /// <summary>Quads of four vertices each (top-left, top-right, bottom-right, bottom-left).</summary>
    Quads,

    /// <summary>Triangles of three vertices each.</summary>
    Triangles,

    /// <summary>One command the backend draws by itself (a text), in its place among the batches.</summary>
    Command,
}
