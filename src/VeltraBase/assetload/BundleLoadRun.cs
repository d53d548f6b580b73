namespace VeltraBase.AssetLoad;

/// <summary>
/// What one load of <see cref="AssetBundleManifestLoad"/> keeps for itself beside the loader's fixed fields:
/// made fresh by each start and dropped by a stop, so that no request, write or proxy fetch of one load
/// reaches the next. Main thread only.
/// </summary>
internal sealed class BundleLoadRun
{
    /// <summary>From the start until the final, an error or the stop.</summary>
    public bool Running { get; set; }

    /// <summary>This load lifted the frame-rate cap; only it puts it back.</summary>
    public bool FrameRateSaved { get; set; }

    public AttemptOutcome Outcome { get; } = new();

    /// <summary>The download list's files sent for ahead of their turn; made with the download phase's first file.</summary>
    public FilesAhead Ahead { get; set; }

    /// <summary>The writes of downloaded files, on loading threads.</summary>
    public RecordWrites Writes { get; } = new();

    public BundlesOpenedAhead OpenedAhead { get; } = new();

    /// <summary>Bundles of the load list that could not be opened; the load reports them instead of a silent final.</summary>
    public List<string> Unopened { get; } = new();

    /// <summary>The names of the MD5 list once it was read, the only entries a zip package may bring; null while no list was read.</summary>
    public HashSet<string> ListedNames { get; set; }

    /// <summary>The change detection's pass over the manifest: each bundle is compared once.</summary>
    public DependencyWalk RequestWalk { get; set; }

    /// <summary>The load list's pass over the manifest: each bundle is considered once.</summary>
    public DependencyWalk LoadWalk { get; set; }

    /// <summary>Cancels the proxy fetch in flight, if any; a fetch reports progress only while it is the current one.</summary>
    public CancellationTokenSource ProxyCancel { get; set; }

    /// <summary>True once the set's delta index was asked for in this run.</summary>
    public bool DeltaIndexAsked { get; set; }

    /// <summary>The patches this run fetches in place of whole bundle files, by bundle name.</summary>
    public Dictionary<string, DeltaIndex.Entry> Patches { get; } = new(StringComparer.Ordinal);

    public void CancelProxyFetch()
    {
        var cancel = ProxyCancel;
        ProxyCancel = null;
        cancel?.Cancel();
    }

    /// <summary>Ends the run: requests sent ahead aborted, every write waited for, the proxy fetch cancelled.</summary>
    public void Drop()
    {
        Running = false;
        Ahead?.Release();
        Writes.WaitAndClear();
        CancelProxyFetch();
    }
}
