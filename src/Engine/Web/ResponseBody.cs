using System.Security.Cryptography;

namespace Veltra.Engine.Web;

/// <summary>
/// Where a web request puts the body of a successful response. The request calls
/// <see cref="Open"/> once the status is known to be a success, then <see cref="Write"/> for every
/// block (on a worker thread), then <see cref="Close"/>; an error response never opens the body.
/// With <see cref="ComputeMd5"/> the body's digest is worked out from the same blocks as they arrive,
/// so nothing has to read the body a second time.
/// </summary>
public abstract class ResponseBody
{
    private IncrementalHash? _md5;

    /// <summary>Set before the request is sent: the body keeps the MD5 of what it holds once the transfer is complete.</summary>
    public bool ComputeMd5 { get; set; }

    /// <summary>
    /// The MD5 of everything the body holds after a complete transfer (the earlier bytes of a resumed file
    /// included), as 32 upper-case hexadecimal digits; null while the transfer runs, after a failed one, or
    /// without <see cref="ComputeMd5"/>.
    /// </summary>
    public string? Md5 { get; private set; }

    internal protected abstract void Open(int statusCode, long? expectedLength);

    internal protected abstract void Write(ReadOnlySpan<byte> block);

    internal protected abstract void Close();

    /// <summary>Feeds the bytes the body already held before this answer (the start of a resumed file) to <paramref name="md5"/>.</summary>
    internal protected virtual void DigestKept(IncrementalHash md5) { }

    internal void Begin(int statusCode, long? expectedLength)
    {
        Md5 = null;
        Open(statusCode, expectedLength);
        if (!ComputeMd5)
            return;
        _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        DigestKept(_md5);
    }

    internal void Receive(ReadOnlySpan<byte> block)
    {
        Write(block);
        _md5?.AppendData(block);
    }

    internal void End(bool complete)
    {
        try
        {
            Close();
        }
        finally
        {
            if (_md5 != null)
            {
                if (complete)
                    Md5 = Convert.ToHexString(_md5.GetHashAndReset());
                _md5.Dispose();
                _md5 = null;
            }
        }
    }

    /// <summary>The error of a <see cref="Write"/> before <see cref="Open"/>, which the request never makes.</summary>
    internal protected static InvalidOperationException NotOpen() => new("A response body is written before it is opened.");
}
