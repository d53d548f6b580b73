using System.Text;

namespace Veltra.Engine.Web;

/// <summary>
/// Keeps the body in memory; read <see cref="Data"/> or <see cref="Text"/> once the request is done.
/// The buffer grows with what arrives: an announced length is no reason to reserve memory up front.
/// </summary>
public sealed class MemoryResponseBody : ResponseBody
{
    private MemoryStream? _buffer;

    /// <summary>The body bytes; empty before a successful response.</summary>
    public byte[] Data => _buffer?.ToArray() ?? Array.Empty<byte>();

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Data);

    protected internal override void Open(int statusCode, long? expectedLength) => _buffer = new MemoryStream();

    protected internal override void Write(ReadOnlySpan<byte> block) => (_buffer ?? throw NotOpen()).Write(block);

    protected internal override void Close() { }
}
