using System.Collections;
using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.Engine.Web;
using VeltraCommon.Util;

namespace VeltraBase.AssetLoad;

/// <summary>
/// Patches for the bundle set: the set's delta index beside the bundles ("delta.dat" and its statement), taken once a run
/// when a trusted statement covers it, and, for each bundle to fetch whose local copy is the old file of a patch that
/// makes the listed file, the patch in place of the file. A patch that fails for any reason is dropped with a warning
/// and the whole file fetched in the same attempt.
/// </summary>
public partial class AssetBundleManifestLoad
{
    private IEnumerator FetchDeltaIndex()
    {
        m_pRun.DeltaIndexAsked = true;
        // Without a root of trust no index can be accepted: nothing to ask for.
        if (UpdateTrust.Root is null)
            yield break;
        var statement = new byte[1][];
        yield return FetchQuietly(DeltaIndex.SignatureFileName, FileStatement.MaxBytes, statement);
        if (statement[0] == null)
            yield break;
        var content = new byte[1][];
        yield return FetchQuietly(DeltaIndex.FileName, DeltaIndex.MaxBytes, content);
        var (index, refusal) = DeltaIndex.Trusted(statement[0], content[0]);
        if (refusal != null)
        {
            Log.Warning("AssetBundleManifestLoad takes no patches: the delta index is not used, " + refusal);
            yield break;
        }
        for (var i = m_iCurrentNum; i < m_iTotalNum; i++)
        {
            var record = m_lisDownloadAssetBundleData[i];
            if (!record.assetBundleDone && PatchFor(index, record.assetBundleName) is { } patch)
                m_pRun.Patches[record.assetBundleName] = patch;
        }
    }

    /// <summary>A file of the bundle folder fetched directly into memory; a missing one (a plain server) is not an error.</summary>
    private IEnumerator FetchQuietly(string name, int maxBytes, byte[][] result)
    {
        var url = RequestUrl(m_strAssetBundleDownloadPath, name);
        using var request = WebRequest.Get(url);
        request.MaxBodyBytes = maxBytes;
        yield return SendDirect(url, request);
        result[0] = request.Error == null ? request.Data : null;
    }

    /// <summary>The patch that makes the listed file <paramref name="name"/> from its local copy, or null.</summary>
    private DeltaIndex.Entry PatchFor(DeltaIndex index, string name)
    {
        var local = m_strAssetBundlePath + name;
        if (!m_dicParseAssetBundleData.TryGetValue(name, out var listed) || !File.Exists(local))
            return null;
        var entry = index.Find(name, AssetFileDownloader.GetFileMD5(local));
        return entry != null && string.Equals(entry.NewMd5, listed.assetBundleHash, StringComparison.OrdinalIgnoreCase) ? entry : null;
    }

    /// <summary>Fetches and applies the patch of <paramref name="name"/>; the new file lands in the outcome, or nothing after a failure.</summary>
    private IEnumerator FetchPatched(DeltaIndex.Entry patch, string name, int kind, int current, int total)
    {
        var url = RequestUrl(m_strAssetBundleDownloadPath, patch.PatchPath);
        using var request = WebRequest.Get(url);
        request.MaxBodyBytes = patch.PatchSize;
        SendDirect(url, request);
        var untilDone = Wait.ForTaskOrFrame(request.Completion);
        while (!request.IsDone)
        {
            Report(kind, current, total, request.DownloadProgress);
            yield return untilDone;
        }
        var (file, failure) = (null as byte[], request.Error);
        if (failure == null)
        {
            try
            {
                (file, failure) = PatchApplier.ApplyInMemory(File.ReadAllBytes(m_strAssetBundlePath + name), request.Data, patch);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
            }
        }
        if (file == null)
        {
            Log.Warning("AssetBundleManifestLoad patch " + url + " failed (" + failure + "); the whole file is fetched instead");
            yield break;
        }
        Outcome.Body = file;
        Outcome.Md5 = patch.NewMd5.ToLowerInvariant();
        Report(kind, current, total, 1f);
    }
}
