using VeltraBase.AssetLoad.VO;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The file writes of downloaded records, run on loading threads while the next files download. A record
/// counts as written once every write started for it has ended; written records are handed back in the order
/// they were closed, up to the first failed write, after which none is handed back. Main thread only.
/// </summary>
internal sealed class RecordWrites
{
    private readonly List<Task<string>> _open = new();
    private readonly Queue<(AssetBundleData Record, Task<string[]> Writes)> _closed = new();
    private bool _failed;

    /// <summary>The first failed write met by <see cref="TakeWritten"/>; after it no record is handed back.</summary>
    public string Error { get; private set; }

    /// <summary>Starts a write on a loading thread; <paramref name="write"/> returns null once done, or the failure text.</summary>
    public void Start(Func<string> write) => _open.Add(Task.Run(write));

    /// <summary>The writes started since the last close belong to <paramref name="record"/>.</summary>
    public void Close(AssetBundleData record)
    {
        _closed.Enqueue((record, Task.WhenAll(_open)));
        _open.Clear();
    }

    /// <summary>Ends when every write started so far has ended.</summary>
    public Task AllEnded => Task.WhenAll(_open.Concat(_closed.Select(c => (Task)c.Writes)));

    /// <summary>Takes the closed records whose writes have ended, in order; <paramref name="error"/> is the first failure met, if any.</summary>
    public List<AssetBundleData> TakeWritten(out string error)
    {
        error = null;
        var written = new List<AssetBundleData>();
        while (!_failed && _closed.Count > 0 && _closed.Peek().Writes.IsCompleted)
        {
            var (record, writes) = _closed.Dequeue();
            error = writes.IsCompletedSuccessfully
                ? writes.Result.FirstOrDefault(e => e != null)
                : "AssetBundleManifestLoad cannot save " + record.assetBundleName + ": " + writes.Exception?.InnerException?.Message;
            _failed = error != null;
            if (!_failed)
                written.Add(record);
            else
            {
                Error = error;
                // Its files are not all on disk: a load started again fetches them anew.
                record.assetBundleDone = false;
                record.assetBundleManifestDone = false;
            }
        }
        return written;
    }

    /// <summary>Waits for every write, so that a stopped load leaves none running, and forgets them all.</summary>
    public void WaitAndClear()
    {
        try
        {
            AllEnded.Wait();
        }
        catch (AggregateException)
        {
            // The load is over; its failed writes left the previous files in place.
        }
        _open.Clear();
        _closed.Clear();
        _failed = false;
        Error = null;
    }
}
