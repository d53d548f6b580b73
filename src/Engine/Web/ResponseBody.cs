namespace Veltra.Engine.Web;

/// <summary>
/// Where a web request puts the body of a successful response. The request calls
/// <see cref="Open"/> once the status is known to be a success, then <see cref="Write"/> for every
/// block (on a worker thread), then <see cref="Close"/>; an error response never opens the body.
/// </summary>
public abstract class ResponseBody
{
    internal protected abstract void Open(int statusCode, long? expectedLength);

    internal protected abstract void Write(ReadOnlySpan<byte> block);

    internal protected abstract void Close();

    /// <summary>The error of a <see cref="Write"/> before <see cref="Open"/>, which the request never makes.</summary>
    internal protected static InvalidOperationException NotOpen() => new("A response body is written before it is opened.");
}
