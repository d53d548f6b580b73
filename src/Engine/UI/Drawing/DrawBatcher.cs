using System.Runtime.InteropServices;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>
/// Turns draw commands into batches: runs of quads (or of triangles) with the same texture share one
/// batch, their vertices copied into one vertex buffer that is kept and refilled from frame to frame.
/// </summary>
internal sealed class DrawBatcher
{
    private readonly List<DrawBatch> _batches = new();
    private DrawVertex[] _vertices = new DrawVertex[1024];
    private int _vertexCount;

    public IReadOnlyList<DrawBatch> Batches => _batches;

    public ReadOnlyMemory<DrawVertex> Vertices => _vertices.AsMemory(0, _vertexCount);

    public void Clear()
    {
        _batches.Clear();
        _vertexCount = 0;
    }

    public void Add(IReadOnlyList<DrawCommand> commands)
    {
        for (var i = 0; i < commands.Count; i++)
            Add(commands[i]);
    }

    /// <summary>Batches a canvas's items; <paramref name="firstVertices"/> gets where each item's vertices begin.</summary>
    public void Add(List<DrawItem> items, List<int> firstVertices)
    {
        firstVertices.Clear();
        foreach (ref readonly var item in CollectionsMarshal.AsSpan(items))
        {
            firstVertices.Add(_vertexCount);
            if (item.Command != null)
            {
                Add(item.Command);
                continue;
            }
            if (item.Mesh is not { } mesh)
                continue;
            var count = mesh.QuadCount * 4;
            mesh.WriteScreenQuads(item.ToScreen, Reserve(count));
            Extend(DrawBatchKind.Quads, item.Texture, count);
        }
    }

    /// <summary>Writes the quads of a mesh item again where the last batching put them (the item moved, its mesh is the same).</summary>
    public void Rewrite(in DrawItem item, int firstVertex)
    {
        if (item.Mesh is { } mesh)
            mesh.WriteScreenQuads(item.ToScreen, _vertices.AsSpan(firstVertex, mesh.QuadCount * 4));
    }

    public void Add(DrawCommand command)
    {
        switch (command)
        {
            case null:
                break;
            case QuadsDraw quads:
                AddVertices(DrawBatchKind.Quads, quads.Texture, quads.Vertices, 4);
                break;
            case TrianglesDraw triangles:
                AddVertices(DrawBatchKind.Triangles, triangles.Texture, triangles.Vertices, 3);
                break;
            default:
                _batches.Add(new DrawBatch(DrawBatchKind.Command, null, _vertexCount, 0, command));
                break;
        }
    }

    private void AddVertices(DrawBatchKind kind, Texture? texture, IReadOnlyList<DrawVertex> vertices, int perShape)
    {
        // A trailing part of a shape is left out, as a backend drawing whole shapes would.
        var count = vertices.Count / perShape * perShape;
        if (count == 0)
            return;
        var room = Reserve(count);
        if (vertices is DrawVertex[] array)
        {
            array.AsSpan(0, count).CopyTo(room);
        }
        else
        {
            for (var i = 0; i < count; i++)
                room[i] = vertices[i];
        }
        Extend(kind, texture, count);
    }

    /// <summary>Room for <paramref name="count"/> more vertices at the end of the buffer.</summary>
    private Span<DrawVertex> Reserve(int count)
    {
        if (_vertexCount + count > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + count));
        return _vertices.AsSpan(_vertexCount, count);
    }

    /// <summary>Counts the <paramref name="count"/> vertices just written into the last batch, or into a new one.</summary>
    private void Extend(DrawBatchKind kind, Texture? texture, int count)
    {
        var batches = CollectionsMarshal.AsSpan(_batches);
        if (batches.Length > 0 && batches[^1] is { } run && run.Kind == kind && ReferenceEquals(run.Texture, texture))
            batches[^1] = run with { VertexCount = run.VertexCount + count };
        else
            _batches.Add(new DrawBatch(kind, texture, _vertexCount, count));
        _vertexCount += count;
    }
}
