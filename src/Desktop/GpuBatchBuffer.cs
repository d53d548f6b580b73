using System.Runtime.CompilerServices;
using Raylib_cs;
using Veltra.Engine.UI;

namespace Veltra.Desktop;

/// <summary>
/// A snapshot's vertices and its texts' glyph quads in one GPU buffer, uploaded once per snapshot version,
/// and each quad or triangle batch drawn from it with one draw call over the buffer. Quads are indexed
/// (0 1 2, 2 3 0 of each quad) from a fixed index pattern; 16-bit indices reach <see cref="QuadsPerCall"/>
/// quads, so a longer batch takes one call per that many quads.
/// </summary>
internal sealed unsafe class GpuBatchBuffer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int QuadsPerCall = 16384;
    private static readonly int s_stride = Unsafe.SizeOf<DrawVertex>();
    private readonly uint _vertexArray;
    private readonly uint _indexBuffer;
    private uint _vertexBuffer;
    private int _capacity;
    private int _uploadedVersion;

    public GpuBatchBuffer()
    {
        // The vertex is read as two floats of position, two of texture coordinate and four of colour.
        if (s_stride != 32)
            throw new InvalidOperationException($"A draw vertex takes {s_stride} bytes; the GPU layout expects 32.");
        _vertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vertexArray);
        var indices = new ushort[QuadsPerCall * 6];
        for (var q = 0; q < QuadsPerCall; q++)
        {
            var first = (ushort)(q * 4);
            indices[q * 6] = first;
            indices[q * 6 + 1] = (ushort)(first + 1);
            indices[q * 6 + 2] = (ushort)(first + 2);
            indices[q * 6 + 3] = (ushort)(first + 2);
            indices[q * 6 + 4] = (ushort)(first + 3);
            indices[q * 6 + 5] = first;
        }
        fixed (ushort* data = indices)
            _indexBuffer = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Puts the vertices of the snapshot <paramref name="version"/> on the GPU unless they are there already:
    /// <paramref name="vertices"/> first, then <paramref name="more"/> after them (the texts' glyph quads).
    /// </summary>
    public void Upload(int version, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<DrawVertex> more)
    {
        if (version == _uploadedVersion)
            return;
        if (vertices.Length + more.Length > _capacity)
            Grow(vertices.Length + more.Length);
        Write(vertices, 0);
        Write(more, vertices.Length);
        _uploadedVersion = version;
    }

    private void Write(ReadOnlySpan<DrawVertex> vertices, int first)
    {
        if (vertices.Length == 0)
            return;
        fixed (DrawVertex* data = vertices)
            Rlgl.UpdateVertexBuffer(_vertexBuffer, data, vertices.Length * s_stride, first * s_stride);
    }

    private void Grow(int vertices)
    {
        _capacity = Math.Max(vertices, _capacity * 2);
        Rlgl.EnableVertexArray(_vertexArray);
        if (_vertexBuffer != 0)
            Rlgl.UnloadVertexBuffer(_vertexBuffer);
        _vertexBuffer = Rlgl.LoadVertexBuffer(null, _capacity * s_stride, true);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draws a quad or triangle batch of the uploaded snapshot with <paramref name="textureId"/>.</summary>
    public void Draw(DrawBatch batch, uint textureId)
    {
        var locations = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        Rlgl.SetUniformMatrix(locations[(int)ShaderLocationIndex.MatrixMvp],
            Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = new System.Numerics.Vector4(1f);
        Rlgl.SetUniform(locations[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        var slot = 0;
        Rlgl.SetUniform(locations[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        Rlgl.EnableVertexArray(_vertexArray);
        Rlgl.EnableVertexBuffer(_vertexBuffer);
        var perCall = batch.Kind == DrawBatchKind.Quads ? QuadsPerCall * 4 : batch.VertexCount;
        for (var first = 0; first < batch.VertexCount; first += perCall)
        {
            var count = Math.Min(perCall, batch.VertexCount - first);
            PointAt(locations, batch.FirstVertex + first);
            if (batch.Kind == DrawBatchKind.Quads)
                Rlgl.DrawVertexArrayElements(0, count / 4 * 6, null);
            else
                Rlgl.DrawVertexArray(0, count);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>Points the shader's vertex inputs at the vertex <paramref name="first"/> of the buffer.</summary>
    private static void PointAt(int* locations, int first)
    {
        var offset = first * s_stride;
        Attribute(locations[(int)ShaderLocationIndex.VertexPosition], 2, offset);
        Attribute(locations[(int)ShaderLocationIndex.VertexTexcoord01], 2, offset + 8);
        Attribute(locations[(int)ShaderLocationIndex.VertexColor], 4, offset + 16);
    }

    private static void Attribute(int location, int floats, int offset)
    {
        if (location < 0)
            return;
        Rlgl.SetVertexAttribute((uint)location, floats, GlFloat, false, s_stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    public void Dispose()
    {
        if (_vertexBuffer != 0)
            Rlgl.UnloadVertexBuffer(_vertexBuffer);
        Rlgl.UnloadVertexBuffer(_indexBuffer);
        Rlgl.UnloadVertexArray(_vertexArray);
    }
}
