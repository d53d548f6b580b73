namespace VeltraBase.AssetLoad;

/// <summary>
/// The one way a list of files is downloaded (the resource update's listed files, the bundle loader's
/// bundles): up to <see cref="MaxInFlight"/> transfers of the list are under way at once, and they are
/// handed back one by one, in list order, on the main thread.
/// <para>
/// Use: <see cref="Enqueue"/> the transfers in list order. The scheduler keeps <see cref="MaxInFlight"/> of
/// them under way, the head counting until it is taken, and starts the next in list order whenever a place is
/// free, as long as no more than twice that many are started and not yet taken (a slow head keeps at most
/// <see cref="MaxInFlight"/> finished transfers waiting behind it). When the head (the first transfer not yet taken) has ended, <see cref="HeadEnded"/> is raised for it (or poll
/// <see cref="Head"/> from a routine); the owner does its per-file work (final name, records, callbacks)
/// and then calls <see cref="Take"/>, or <see cref="Retry"/> after a failure, or <see cref="Clear"/> to
/// give up on the rest. Transfers behind the head may end first: they wait, done, until they are the head,
/// so the owner's per-file work, and everything it reports, comes in list order whatever the network does.
/// A list given up on leaves nothing of the transfers that were started ahead of the head.
/// </para>
/// With <see cref="MaxInFlight"/> 1 the list is fetched one file after another. Main thread only.
/// </summary>
public sealed class DownloadScheduler
{
    private readonly List<DownloadTransfer> _list = new();
    private bool _handing;

    /// <param name="maxInFlight">transfers under way at once; 0 or less takes <see cref="DefaultMaxInFlight"/></param>
    public DownloadScheduler(int maxInFlight = 0) => MaxInFlight = maxInFlight > 0 ? maxInFlight : DefaultMaxInFlight;

    /// <summary>The setting for new schedulers: how many transfers of one list are under way at once (1: one at a time).</summary>
    public static int DefaultMaxInFlight { get; set; } = 4;

    public int MaxInFlight { get; }

    /// <summary>The proxy ("host:port") that transfers started from now on go through; null goes direct. Started transfers keep theirs.</summary>
    public string Proxy { get; set; }

    /// <summary>The first transfer not yet taken; null when the list is empty.</summary>
    public DownloadTransfer Head => _list.Count > 0 ? _list[0] : null;

    /// <summary>Transfers not yet taken.</summary>
    public int Count => _list.Count;

    /// <summary>Raised on the main thread for the head once it has ended, before any transfer behind it is handed.</summary>
    public event Action<DownloadTransfer> HeadEnded;

    /// <summary>Adds a transfer at the end of the list; it starts in its turn, once one of those ahead of it has ended.</summary>
    public DownloadTransfer Enqueue(DownloadTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        transfer.Ended += OnEnded;
        _list.Add(transfer);
        StartWaiting();
        return transfer;
    }

    /// <summary>Takes the ended head off the list; waiting transfers may start, and the next head is handed when it has ended.</summary>
    public void Take()
    {
        var head = Head ?? throw new InvalidOperationException("The download list is empty.");
        if (!head.IsDone)
            throw new InvalidOperationException("The head transfer has not ended: " + head.Url);
        head.Ended -= OnEnded;
        _list.RemoveAt(0);
        StartWaiting();
        HandHead();
    }

    /// <summary>Starts the head again, through the current <see cref="Proxy"/>; it keeps its place.</summary>
    public void Retry() => (Head ?? throw new InvalidOperationException("The download list is empty.")).Start(Proxy);

    /// <summary>
    /// Gives up on every transfer not yet taken. The head stops and keeps what it wrote (a partial file stays
    /// for a later resume), as the one transfer of a list fetched one at a time would; the transfers started
    /// ahead of it stop and what they wrote is removed, as if they had never started.
    /// </summary>
    public void Clear()
    {
        var dropped = _list.ToArray();
        _list.Clear();
        for (var i = 0; i < dropped.Length; i++)
        {
            dropped[i].Ended -= OnEnded;
            if (i == 0)
                dropped[i].Stop();
            else
                dropped[i].Discard();
        }
    }

    private void StartWaiting()
    {
        // Only the first 2 x MaxInFlight transfers of the list can have started. The head holds its place until it is
        // taken, ended or not, so one in flight is one file after another; one that ended behind it frees its place.
        var window = Math.Min(2 * MaxInFlight, _list.Count);
        var running = _list.Take(window).Where((t, i) => t.IsStarted && (i == 0 || !t.IsDone)).Count();
        for (var i = 0; i < window && running < MaxInFlight; i++)
        {
            if (_list[i].IsStarted)
                continue;
            _list[i].Start(Proxy);
            running++;
        }
    }

    private void OnEnded(DownloadTransfer transfer)
    {
        StartWaiting();
        if (transfer == Head)
            HandHead();
    }

    private void HandHead()
    {
        // A handler that takes the head comes back here: the loop below hands the next one instead, so a run of
        // transfers that ended early is handed without growing the stack.
        if (_handing)
            return;
        _handing = true;
        try
        {
            while (Head is { IsDone: true } head)
            {
                HeadEnded?.Invoke(head);
                if (Head == head)
                    break;
            }
        }
        finally
        {
            _handing = false;
        }
    }
}
