/*
 * Stores the reports of asset download threads in lists by kind, together with the thread number
 * each one carries. Each callback first goes through Check, which notes whether it came on the
 * loop's main thread.
 */
using Veltra.Engine;
using VeltraBase.AssetLoad.Interface;

namespace VeltraBase.Tests.AssetLoad;

/// <summary>An <see cref="IAssetDownloader"/> that keeps every report; every report must come on the main thread.</summary>
internal sealed class RecordingListener(GameLoop loop) : IAssetDownloader
{
    public List<(int Thread, long Done, long Total)> Progress { get; } = new();

    public List<(int Thread, string Error)> Errors { get; } = new();

    public List<int> Done { get; } = new();

    public int OffMainThreadCalls { get; private set; }

    /// <summary>
    /// Counts only the reports that end a download, successful or failed; progress does not raise
    /// it, so it can serve as a wait condition.
    /// </summary>
    public int Reports => Done.Count + Errors.Count;

    private void Check()
    {
        // A call from another thread is counted, not thrown, so a test must compare
        // OffMainThreadCalls with zero itself.
        if (!loop.MainThread.IsMainThread)
            OffMainThreadCalls++;
    }

    public void CallBackAssetDownloaderDone(int threadID)
    {
        Check();
        Done.Add(threadID);
    }

    public void CallBackAssetDownloaderProcess(int threadID, long downloadedBytes, long totalBytes)
    {
        Check();
        Progress.Add((threadID, downloadedBytes, totalBytes));
    }

    public void CallBackAssetDownloaderError(int threadID, string error)
    {
        Check();
        Errors.Add((threadID, error));
    }
}
