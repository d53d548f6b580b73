/*
 * Limits the rate of a response body by cutting each write into slices, each flushed to the
 * wrapped stream and followed by a pause; the array overloads funnel into that one loop, while
 * reading and seeking throw.
 */
namespace Veltra.Demo;

/// <summary>A write-only stream that passes bytes on to another in slices of a twentieth of a second's worth, waiting between them.</summary>
internal sealed class PacedStream : Stream
{
    private static readonly TimeSpan Slice = TimeSpan.FromMilliseconds(50);
    private readonly Stream _inner;
    private readonly int _sliceBytes;

    public PacedStream(Stream inner, int bytesPerSecond)
    {
        _inner = inner;
        // At 1,000 bytes per second a slice is 50 bytes. Rates below 20 divide to 0, and an empty
        // slice would never shorten the buffer, so the loop needs at least 1.
        _sliceBytes = Math.Max(1, bytesPerSecond / 20);
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (!buffer.IsEmpty)
        {
            var slice = buffer[..Math.Min(_sliceBytes, buffer.Length)];
            await _inner.WriteAsync(slice, cancellationToken);
            await _inner.FlushAsync(cancellationToken);
            buffer = buffer[slice.Length..];
            // The last slice is followed by a pause too: 120 bytes at 50 a slice take three
            // pauses, about 150 ms.
            await Task.Delay(Slice, cancellationToken);
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>
    /// Blocks the calling thread until the last slice and its pause are done.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);

    public override void Flush() => _inner.Flush();

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
