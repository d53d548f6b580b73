using System.Collections;
using Veltra.Engine;
using Veltra.Engine.Bundles;
using Veltra.Engine.Logging;
using VeltraBase.AssetLoad.VO;
using VeltraCommon.Util;

namespace VeltraBase.AssetLoad;

/// <summary>The bundle request (manifest bundle, change detection) and the downloads of changed bundles.</summary>
public partial class AssetBundleManifestLoad
{
    protected virtual void StartRequestAssetBundle()
    {
        AssetFileHash.OpenAssetBundleData(m_strAssetBundlePath, m_assetLoadMode.GetAssetFileHashName());
        m_lisDownloadAssetBundleData.Add(AssetBundleData.Of(m_assetLoadMode.GetAssetBundleName(), ""));
        StartRoutine(RequestAssetBundleStep());
    }

    private IEnumerator RequestAssetBundleStep()
    {
        yield return RunDownloadStep(false, RequestAssetBundleAsync, StartRequestAssetBundleWithProxy);
        if (!Outcome.StepSucceeded)
        {
            EndFailedStep(() => RaiseError(m_strWebRequestError));
            yield break;
        }
        if (m_lisDownloadAssetBundleData.Count == 0)
        {
            LoadAssetBundle();
            yield break;
        }
        m_iCurrentNum = 0;
        m_iTotalNum = m_lisDownloadAssetBundleData.Count;
        StartDownloadAssetBundle();
    }

    /// <summary>One direct attempt at the manifest bundle, opened in memory and compared with what is on disk.</summary>
    protected virtual IEnumerator RequestAssetBundleAsync()
    {
        var name = m_assetLoadMode.GetAssetBundleName();
        // The manifest bundle's record is always downloaded next, from the first URL: its two files travel beside this request.
        if (m_iAssetBundleDownloadURLIndex == 0 && TransfersInFlight > 1)
        {
            Prefetch(name);
            Prefetch(name + ManifestSuffix);
        }
        yield return Fetch(null, name, 3, 0, 1, asBundle: true);
        if (Outcome.Bundle != null)
            Outcome.AttemptSucceeded = CompareWithManifestBundle(Outcome.Bundle);
        if (!Outcome.AttemptSucceeded)
            m_pRun.Ahead?.Release();
    }

    /// <summary>One attempt at the manifest bundle through <paramref name="proxy"/>; the bytes are kept on disk as well.</summary>
    protected virtual IEnumerator StartRequestAssetBundleWithProxy(string proxy)
    {
        var name = m_assetLoadMode.GetAssetBundleName();
        yield return Fetch(proxy, name, 3, 0, 1, asBundle: true);
        if (Outcome.Bundle == null || !SaveFetched(Outcome.Body, name))
            yield break;
        Outcome.AttemptSucceeded = CompareWithManifestBundle(Outcome.Bundle);
    }

    /// <summary>
    /// Queues every wanted bundle of the manifest (and what it needs) whose version on disk is not the one
    /// announced. A processing failure makes the attempt fail; a hostile name ends the load.
    /// </summary>
    private bool CompareWithManifestBundle(Bundle bundle)
    {
        try
        {
            var manifest = bundle.LoadAsset<BundleManifest>(m_assetLoadMode.GetAssetBundleManifestName());
            if (manifest == null)
                return true;
            var listed = manifest.GetAllAssetBundles();
            if (RefuseHostileNames(listed.Concat(listed.SelectMany(manifest.GetDirectDependencies))))
                return false;
            var wanted = new HashSet<string>(m_assetLoadMode.GetAssetName(), StringComparer.Ordinal);
            m_pRun.RequestWalk = new DependencyWalk(manifest, m_assetLoadMode.IsUseAssetBundleManifestDependencies());
            foreach (var name in listed)
            {
                if (wanted.Contains(name))
                    RequestDependenciesAssetBundle(manifest, name);
            }
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            return false;
        }
        finally
        {
            bundle.Unload(true);
            Report(3, 0, 1, 1f);
        }
    }

    /// <summary>Change detection for one bundle, after the bundles it needs (each once per pass).</summary>
    protected virtual void RequestDependenciesAssetBundle(BundleManifest manifest, string path)
    {
        m_pRun.RequestWalk ??= new DependencyWalk(manifest, m_assetLoadMode.IsUseAssetBundleManifestDependencies());
        m_pRun.RequestWalk.Visit(path, name => QueueIfChanged(manifest, name));
    }

    private void QueueIfChanged(BundleManifest manifest, string path)
    {
        var stored = AssetFileHash.GetAssetBundleData(path).assetBundleHash;
        var expected = manifest.GetAssetBundleHash(path).ToString();
        AssetBundleData listed = null;
        if (HasMD5File && m_dicParseAssetBundleData.TryGetValue(path, out listed))
        {
            // A bundle the list does not name keeps the stored-versus-manifest comparison, which can match.
            if (m_assetLoadMode.IsUseAssetFileMD5())
                AssetUtil.GetAssetHash(m_strAssetBundlePath, path, out stored);
            expected = listed.assetBundleHash;
        }
        var onDisk = AssetUtil.Exists(m_strAssetBundlePath, path) && AssetUtil.Exists(m_strAssetBundlePath, path + ManifestSuffix);
        if (onDisk && stored == expected && (m_assetLoadMode.IsUseAssetFileMD5() || StoredFileIsCurrent(path, listed)))
        {
            // Current on disk: it can start opening for the load phase while the downloads run.
            OpenAhead(path);
            return;
        }
        if (m_lisDownloadAssetBundleData.All(r => r.assetBundleName != path))
            m_lisDownloadAssetBundleData.Add(AssetBundleData.Of(path, expected));
    }

    /// <summary>
    /// The bundle file on disk is the one recorded with its hash: a file changed since (a flipped byte, a
    /// half-written copy) counts as changed and is fetched again. With file MD5s on, the digest already said so.
    /// </summary>
    private bool StoredFileIsCurrent(string path, AssetBundleData listed) =>
        AssetFileHash.IsStoredFileCurrent(path, m_strAssetBundlePath + path, listed?.assetBundleHash);

    protected virtual void StartDownloadAssetBundle() => StartRoutine(DownloadAssetBundles());

    private IEnumerator DownloadAssetBundles()
    {
        Outcome.StepSucceeded = true;
        while (m_iCurrentNum < m_iTotalNum && m_pRun.Writes.Error == null)
        {
            var record = m_lisDownloadAssetBundleData[m_iCurrentNum];
            yield return RunDownloadStep(false, () => DownloadAssetBundleAsync(record), proxy => StartDownloadAssetBundleWithProxy(record, proxy));
            if (!Outcome.StepSucceeded)
                break;
            m_pRun.Writes.Close(record);
            m_iCurrentNum++;
            RecordWritten();
        }
        // Nothing sent ahead is wanted once the loop ends (a write failed, a step failed, or every record came).
        m_pRun.Ahead?.Release();
        // The load goes on, or ends, only once every write has ended.
        var writes = m_pRun.Writes.AllEnded;
        if (!writes.IsCompleted)
            yield return Wait.ForTask(writes);
        RecordWritten();
        if (!m_pRun.Running)
            yield break;
        if (m_pRun.Writes.Error != null)
        {
            RaiseError(m_pRun.Writes.Error);
            yield break;
        }
        if (!Outcome.StepSucceeded)
        {
            EndFailedStep(() => RaiseError(m_strWebRequestError));
            yield break;
        }
        if (!SaveHashTable())
            yield break;
        LoadAssetBundle();
    }

    /// <summary>One direct attempt at a record: the bundle file and its ".manifest" file, each unless already fetched.</summary>
    protected virtual IEnumerator DownloadAssetBundleAsync(AssetBundleData assetBundleData) => DownloadRecord(assetBundleData, null);

    /// <summary>One attempt at a record through <paramref name="proxy"/>.</summary>
    protected virtual IEnumerator StartDownloadAssetBundleWithProxy(AssetBundleData assetBundleData, string proxy) =>
        DownloadRecord(assetBundleData, proxy);

    private IEnumerator DownloadRecord(AssetBundleData record, string proxy)
    {
        var name = record.assetBundleName;
        if (proxy == null && !m_pRun.DeltaIndexAsked)
            yield return FetchDeltaIndex();
        // The files of this record and of those after it go into the download list, several under way at once; each is taken over by its fetch.
        if (proxy == null)
            PrefetchRecords(m_iCurrentNum);
        if (!record.assetBundleDone)
        {
            Outcome.Body = null;
            if (proxy == null && m_pRun.Patches.TryGetValue(name, out var patch))
                yield return FetchPatched(patch, name, 4, 2 * m_iCurrentNum, 2 * m_iTotalNum);
            if (Outcome.Body == null)
                yield return Fetch(proxy, name, 4, 2 * m_iCurrentNum, 2 * m_iTotalNum);
            var prefixed = m_assetLoadMode.IsAssetDecrypt() && name != m_assetLoadMode.GetAssetBundleName();
            record.assetBundleDone = Outcome.Body != null && CheckBody(name, Outcome.Body, Outcome.Md5, isBundle: true, prefixed);
            if (record.assetBundleDone)
                WriteInBackground(Outcome.Body, Outcome.Md5, name, record);
        }
        if (!record.assetBundleManifestDone)
        {
            var manifestName = name + ManifestSuffix;
            yield return Fetch(proxy, manifestName, 4, 2 * m_iCurrentNum + 1, 2 * m_iTotalNum);
            record.assetBundleManifestDone = Outcome.Body != null && CheckBody(manifestName, Outcome.Body, Outcome.Md5, isBundle: false, prefixed: false);
            if (record.assetBundleManifestDone)
                WriteInBackground(Outcome.Body, Outcome.Md5, manifestName);
        }
        Outcome.AttemptSucceeded = record.assetBundleDone && record.assetBundleManifestDone;
        // A failed attempt starts its retry afresh, perhaps from another base: nothing sent ahead is kept.
        if (!Outcome.AttemptSucceeded)
            m_pRun.Ahead?.Release();
    }

    /// <summary>
    /// Hands a checked body to a loading thread to be written whole under the local folder; its record is
    /// recorded once the write has ended (see <see cref="RecordWritten"/>).
    /// </summary>
    private void WriteInBackground(byte[] body, string md5, string localName, AssetBundleData bundleOf = null)
    {
        var folder = m_strAssetBundlePath;
        m_pRun.Writes.Start(() =>
        {
            // The bundle file's own digest is recorded with its hash, so a later change on disk can be told apart.
            if (bundleOf != null)
                bundleOf.assetBundleFileHash = md5 ?? Md5Digest.OfBytes(body);
            return SaveBody(body, folder, localName);
        });
    }

    /// <summary>
    /// Records in the hash table, in list order, the records whose files are written, and starts opening
    /// their bundles for the load phase; logs the first write failure.
    /// </summary>
    private void RecordWritten()
    {
        var written = m_pRun.Writes.TakeWritten(out var error);
        foreach (var record in written)
        {
            AssetFileHash.SetAssetBundleData(record.assetBundleName, record.assetBundleHash);
            AssetFileHash.SetStoredFile(record.assetBundleName, m_strAssetBundlePath + record.assetBundleName, record.assetBundleFileHash);
            OpenAhead(record.assetBundleName);
        }
        if (error != null)
            Log.Error(error);
    }

    /// <summary>
    /// Sends for the missing files of the record at <paramref name="first"/> and of every record after it, in
    /// list order; <see cref="TransfersInFlight"/> of them are under way at once.
    /// </summary>
    private void PrefetchRecords(int first)
    {
        for (var i = first; i < m_iTotalNum; i++)
        {
            var record = m_lisDownloadAssetBundleData[i];
            if (!record.assetBundleDone && !m_pRun.Patches.ContainsKey(record.assetBundleName))
                Prefetch(record.assetBundleName);
            if (!record.assetBundleManifestDone)
                Prefetch(record.assetBundleName + ManifestSuffix);
        }
    }

    /// <summary>Writes the hash table; a failure ends the load with its text.</summary>
    private bool SaveHashTable()
    {
        try
        {
            AssetFileHash.SaveAssetBundleData(m_strAssetBundlePath, m_assetLoadMode.GetAssetFileHashName());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            RaiseError("AssetBundleManifestLoad cannot save the hash table " + m_strAssetBundlePath + m_assetLoadMode.GetAssetFileHashName() + ": " + e.Message);
            return false;
        }
    }
}
