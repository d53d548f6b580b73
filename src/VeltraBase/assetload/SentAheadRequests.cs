using Veltra.Engine.Web;

namespace VeltraBase.AssetLoad;

/// <summary>
/// Direct GETs sent before their turn (the files of the next records while one downloads), by URL: the
/// fetch of a URL takes its request over; what is not taken over is aborted on release. Main thread only.
/// </summary>
internal sealed class SentAheadRequests
{
    private readonly Dictionary<string, WebRequest> _byUrl = new(StringComparer.Ordinal);

    /// <summary>Sends <paramref name="url"/> with <paramref name="send"/> unless a request for it is under way.</summary>
    public void Send(string url, Func<WebRequest> send)
    {
        if (!_byUrl.ContainsKey(url))
            _byUrl[url] = send();
    }

    /// <summary>Takes over the request sent ahead for <paramref name="url"/>, if there is one.</summary>
    public bool TryTake(string url, out WebRequest request) => _byUrl.Remove(url, out request);

    /// <summary>Aborts every request sent ahead and not taken over.</summary>
    public void Release()
    {
        foreach (var request in _byUrl.Values)
            request.Dispose();
        _byUrl.Clear();
    }
}
