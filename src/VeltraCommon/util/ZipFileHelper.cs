using System.Collections;
using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.Engine.Zip;

namespace VeltraCommon.Util;

/// <summary>
/// Extracts one zip archive into a folder on a worker thread and reports (entries done, entry count,
/// status) on the main thread once per frame. Status: 0 created, 1 extracting, 2 finished, 3 failed.
/// Protocol: <see cref="create"/>, set <see cref="onExtractProgress"/>, <see cref="extract"/>, wait for
/// status 2 or 3, <see cref="Dispose"/>; no report arrives after <see cref="Dispose"/>.
/// </summary>
public class ZipFileHelper : Component
{
    public Action<long, long, int> onExtractProgress;

    private ZipArchiveReader m_pZipFile;
    private Thread m_pExtractThread;
    private long m_iTotalBytes;
    private long m_iCurrentBytes;
    private long m_iTotalEntries;
    private long m_iCurrentEntries;
    private int m_iStatus;
    private string m_sErrorReason;
    private object m_lock;
    private CancellationTokenSource m_pCancel;
    // The worker starts only after the first report, so that report always shows 0 of 1 entries.
    private ManualResetEventSlim m_pFirstReportMade;

    public const int StatusCreated = 0;
    public const int StatusExtracting = 1;
    public const int StatusFinished = 2;
    public const int StatusFailed = 3;

    /// <summary>Creates the helper on its own scene object for the archive at <paramref name="path"/>; throws when it cannot be opened.</summary>
    public static ZipFileHelper create(string path)
    {
        var holder = new SceneObject("ZipFileHelper");
        var helper = holder.AddComponent<ZipFileHelper>();
        try
        {
            helper.init(path);
        }
        catch
        {
            SceneObject.DestroyNow(holder);
            throw;
        }
        return helper;
    }

    /// <summary>Entries (by name as stored) that this returns false for are not extracted; null takes all. Set before <see cref="extract"/>.</summary>
    public Func<string, bool> EntryFilter { get; set; }

    /// <summary>The most the extraction may write in all, in bytes; 0 means no cap beyond the sizes the archive states. Set before <see cref="extract"/>.</summary>
    public long MaxTotalBytes { get; set; }

    /// <summary>Status under the lock (for callers and tests).</summary>
    public int Status
    {
        get { lock (m_lock) return m_iStatus; }
    }

    /// <summary>Message of the failure that set status 3.</summary>
    public string ErrorReason
    {
        get { lock (m_lock) return m_sErrorReason; }
    }

    private void init(string path)
    {
        m_lock = new object();
        m_pZipFile = ZipArchiveReader.Open(path);
        m_pZipFile.ExistingFiles = ExistingFileAction.Overwrite;
        m_pZipFile.Progress += handleExtractProgress;
        m_pZipFile.Error += handleExtractError;
        m_iStatus = StatusCreated;
    }

    /// <summary>Starts extracting into <paramref name="destPath"/>; a failed or abandoned extraction leaves nothing of the archive there.</summary>
    public void extract(string destPath)
    {
        m_pZipFile.EntryFilter = EntryFilter;
        m_pZipFile.MaxTotalBytes = MaxTotalBytes;
        m_pCancel = new CancellationTokenSource();
        m_pFirstReportMade = new ManualResetEventSlim(false);
        m_pExtractThread = new Thread(_extractImp) { IsBackground = true, Name = "ZipFileHelper" };
        lock (m_lock)
            m_iStatus = StatusExtracting;
        m_pExtractThread.Start(destPath);
        StartRoutine(_checkExtraStatus());
    }

    public void Dispose()
    {
        try
        {
            StopAllRoutines();
            Release();
            if (SceneObject != null)
                SceneObject.Destroy(SceneObject);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Destroyed with its object (a scene change, say) without <see cref="Dispose"/>: stop the worker and close the archive all the same.</summary>
    protected override void OnDestroy()
    {
        try
        {
            Release();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void Release()
    {
        onExtractProgress = null;
        if (m_pExtractThread != null)
        {
            m_pCancel.Cancel();
            m_pExtractThread.Join(TimeSpan.FromSeconds(5));
            m_pExtractThread = null;
        }
        m_pZipFile?.Dispose();
        m_pZipFile = null;
    }

    private void _extractImp(object parameter)
    {
        try
        {
            m_pFirstReportMade.Wait(m_pCancel.Token);
            m_pZipFile.ExtractAll((string)parameter, m_pCancel.Token);
        }
        catch (OperationCanceledException) when (m_pCancel.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
    }

    private void handleExtractProgress(object sender, ZipProgressEventArgs e)
    {
        lock (m_lock)
        {
            if (e.Kind is ZipProgressKind.EntryStarting or ZipProgressKind.EntryExtracted)
            {
                m_iTotalEntries = e.EntriesTotal;
                m_iCurrentEntries = e.EntriesExtracted;
            }
            m_iCurrentBytes = e.BytesTransferred;
            m_iTotalBytes = e.TotalBytesToTransfer;
            if (e.Kind == ZipProgressKind.AllExtracted)
                m_iStatus = StatusFinished;
        }
    }

    private void handleExtractError(object sender, ZipErrorEventArgs e) => Fail(e.Exception.Message);

    private void Fail(string reason)
    {
        lock (m_lock)
        {
            m_iStatus = StatusFailed;
            m_sErrorReason = reason;
        }
    }

    private IEnumerator _checkExtraStatus()
    {
        while (true)
        {
            long total, current;
            int status;
            lock (m_lock)
            {
                total = m_iTotalEntries;
                current = m_iCurrentEntries;
                status = m_iStatus;
            }
            try
            {
                onExtractProgress?.Invoke(current, total < 1 ? 1 : total, status);
            }
            finally
            {
                m_pFirstReportMade.Set();
            }
            if (status != StatusExtracting)
                yield break;
            yield return null;
        }
    }
}
