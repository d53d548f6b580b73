using System.Globalization;
using System.Text;

namespace VeltraCommon.Net.HttpImpl;

/// <summary>
/// Decodes a chunked body byte for byte as it arrives: a size line of hexadecimal digits (with
/// optional ";" extensions) and CR LF, exactly that many data bytes, CR LF, until the chunk of size 0
/// and the trailer section's empty line. Data may hold any bytes, CR LF included. Each call goes on
/// where the last stopped, so feeding a growing buffer costs one pass in all. The framing (size lines,
/// extensions, trailer) is held to the same limit as the data, so that no peer can make the buffer grow
/// without end while the body itself stays small.
/// </summary>
public sealed class ChunkedBodyDecoder
{
    private const int MaxLineBytes = 1024;

    private readonly List<(int Offset, int Count)> _chunks = new();
    private readonly int _start;
    private readonly int _limit;
    private int _position;
    private int _length;
    private bool _inTrailer;

    /// <param name="start">Offset of the first size line in the buffers given to <see cref="Advance"/>.</param>
    /// <param name="limit">Largest body accepted, in bytes.</param>
    public ChunkedBodyDecoder(int start, int limit)
    {
        _start = start;
        _position = start;
        _limit = limit;
    }

    public bool IsComplete { get; private set; }

    /// <summary>Consumes the complete chunks in <paramref name="buffer"/>[..<paramref name="count"/>]; true once the body has ended.</summary>
    /// <exception cref="InvalidDataException">A size line is malformed, or the body or its framing exceeds the limit.</exception>
    public bool Advance(byte[] buffer, int count)
    {
        var data = buffer.AsSpan(0, count);
        while (!IsComplete)
        {
            if ((long)_position - _start - _length > _limit)
                throw new InvalidDataException("CSimpleHttp chunk framing larger than " + _limit + " bytes");
            var lineEnd = data[_position..].IndexOf("\r\n"u8);
            if ((lineEnd < 0 ? count - _position : lineEnd) > MaxLineBytes)
                throw new InvalidDataException("CSimpleHttp chunk size line too long");
            if (lineEnd < 0)
                return false;
            var line = data.Slice(_position, lineEnd);
            if (_inTrailer)
            {
                _position += lineEnd + 2;
                IsComplete = line.IsEmpty;
                continue;
            }
            var size = ChunkSize(line);
            if (size == 0)
            {
                _position += lineEnd + 2;
                _inTrailer = true;
                continue;
            }
            var dataStart = _position + lineEnd + 2;
            if ((long)dataStart + size + 2 > count)
                return false;
            if (!data.Slice(dataStart + size, 2).SequenceEqual("\r\n"u8))
                throw new InvalidDataException("CSimpleHttp chunk of " + size + " bytes not followed by CR LF");
            _chunks.Add((dataStart, size));
            _length += size;
            _position = dataStart + size + 2;
        }
        return true;
    }

    /// <summary>The decoded body: the data of every chunk, in order.</summary>
    public byte[] Body(byte[] buffer)
    {
        var body = new byte[_length];
        var at = 0;
        foreach (var (offset, count) in _chunks)
        {
            Buffer.BlockCopy(buffer, offset, body, at, count);
            at += count;
        }
        return body;
    }

    private int ChunkSize(ReadOnlySpan<byte> line)
    {
        var extension = line.IndexOf((byte)';');
        var digits = (extension < 0 ? line : line[..extension]).TrimEnd(" \t"u8);
        var significant = digits.TrimStart((byte)'0');
        if (significant.IsEmpty && !digits.IsEmpty)
            return 0;
        digits = significant;
        if (digits.IsEmpty || digits.Length > 8
            || !int.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var size)
            || size < 0)
        {
            var failure = new InvalidDataException("CSimpleHttp bad chunk size line: " + Encoding.ASCII.GetString(line));
            Debugger.Log("CSimpleHttp ParseResponseHeader:" + failure.Message);
            throw failure;
        }
        if ((long)_length + size > _limit)
            throw BoundedBody.TooLarge(_limit);
        return size;
    }
}
