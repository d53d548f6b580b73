namespace VeltraBase.AssetLoad;

/// <summary>
/// The files of the bundle download list sent for ahead of their turn, through one <see cref="DownloadScheduler"/>:
/// each file goes into the list once, in list order, and its fetch takes the transfer over once it is the head
/// of the list; several are under way at once. Main thread only.
/// </summary>
internal sealed class FilesAhead
{
    private readonly DownloadScheduler _scheduler;
    private readonly Func<string, DownloadTransfer> _transferOf;
    private readonly HashSet<string> _queued = new(StringComparer.Ordinal);

    /// <param name="inFlight">files under way at once</param>
    /// <param name="transferOf">makes the transfer of a URL (into memory, with the loader's time-out and certificate check)</param>
    public FilesAhead(int inFlight, Func<string, DownloadTransfer> transferOf)
    {
        _scheduler = new DownloadScheduler(inFlight);
        _transferOf = transferOf;
    }

    /// <summary>Adds <paramref name="url"/> at the end of the list unless it is in it already.</summary>
    public void Queue(string url)
    {
        if (_queued.Add(url))
            _scheduler.Enqueue(_transferOf(url));
    }

    /// <summary>
    /// The transfer of <paramref name="url"/> when it heads the list; null when the URL is not in the list. A
    /// URL further down (its turn came out of order) drops the whole list: its fetch then goes on its own.
    /// </summary>
    public DownloadTransfer TakeOver(string url)
    {
        if (!_queued.Contains(url))
            return null;
        if (_scheduler.Head?.Url == url)
            return _scheduler.Head;
        Release();
        return null;
    }

    /// <summary>The head, taken over and ended, leaves the list (unless the list was dropped meanwhile); the next file behind it starts.</summary>
    public void Taken(DownloadTransfer head)
    {
        if (_scheduler.Head != head)
            return;
        _queued.Remove(head.Url);
        _scheduler.Take();
    }

    /// <summary>Stops every file not taken over yet (a failed attempt starts its retry afresh).</summary>
    public void Release()
    {
        _scheduler.Clear();
        _queued.Clear();
    }
}
