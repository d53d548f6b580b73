using System.Collections;
using System.Text;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Bundles;
using Veltra.Engine.Logging;
using Veltra.Engine.Web;
using VeltraCommon.Util;

namespace VeltraBase.AssetLoad;

/// <summary>The package phases: the MD5 list (download and parse) and the zip package (copy or download, extraction).</summary>
public partial class AssetBundleManifestLoad
{
    /// <summary>The most a zip package may unpack to, in bytes; a package that would write more fails and leaves nothing. Far above any real set.</summary>
    public static long ZipPackageMaxBytes { get; set; } = 2L << 30;

    protected virtual void StartRequestMD5File() => StartRoutine(RequestMD5FileStep());

    private IEnumerator RequestMD5FileStep()
    {
        yield return RunDownloadStep(true, RequestMD5FileAsync, StartRequestMD5FileWithProxy);
        if (Outcome.StepSucceeded)
            ParseMD5File(null);
        else
            EndFailedStep(() => RaiseError(m_strWebRequestError));
    }

    /// <summary>One direct attempt at the MD5 list.</summary>
    protected virtual IEnumerator RequestMD5FileAsync() => FetchMD5File(null);

    /// <summary>One attempt at the MD5 list through <paramref name="proxy"/>.</summary>
    protected virtual IEnumerator StartRequestMD5FileWithProxy(string proxy) => FetchMD5File(proxy);

    private IEnumerator FetchMD5File(string proxy)
    {
        var listName = m_assetLoadMode.GetAssetBundleMD5File();
        byte[] statement = null;
        if (BundleSetStatement.IsWanted)
        {
            yield return Fetch(proxy, BundleSetStatement.NameOf(listName), 0, 0, 1, maxBytes: FileStatement.MaxBytes);
            statement = Outcome.Body;
            if (statement == null && !UpdateTrust.AcceptUnsignedBundleSets)
                yield break;
        }
        yield return Fetch(proxy, listName, 0, 0, 1, maxBytes: Md5ListFile.MaxBytes);
        if (Outcome.Body == null)
            yield break;
        if (BundleSetStatement.Refusal(MD5FileName, Outcome.Body, statement) is { } refusal)
        {
            // Signed otherwise than trusted, or not at all: no other URL or proxy mends that.
            Outcome.FatalError = listName + ",refused: " + refusal;
            Log.Error(Outcome.FatalError);
            yield break;
        }
        if (!SaveFetched(Outcome.Body, MD5FileName))
            yield break;
        Report(0, 0, 1, 1f);
        Outcome.AttemptSucceeded = true;
    }

    /// <summary>Reads the MD5 list (by default the local copy) and goes on to the zip package or the bundles.</summary>
    protected virtual void ParseMD5File(string md5FilePath)
    {
        try
        {
            Md5ListFile.Read(md5FilePath ?? m_strAssetBundlePath + MD5FileName, m_dicParseAssetBundleData);
        }
        catch (InvalidDataException e)
        {
            RaiseError("AssetBundleManifestLoad refused the MD5 list " + MD5FileName + ": " + e.Message);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            OnParseException(e.Message);
            return;
        }
        if (RefuseHostileNames(m_dicParseAssetBundleData.Keys))
            return;
        // A copy: the zip extractor's thread asks it while the list stays the main thread's.
        m_pRun.ListedNames = new HashSet<string>(m_dicParseAssetBundleData.Keys, StringComparer.Ordinal);
        RouteAfterMD5File();
    }

    /// <summary>
    /// An unreadable list does not end the load: the entries already in the dictionary are checked
    /// and the load goes on. Files without an entry fall back to the manifest hash or, for the
    /// package, the zip signature.
    /// </summary>
    protected virtual void OnParseException(string message)
    {
        Log.Error(message);
        if (!RefuseHostileNames(m_dicParseAssetBundleData.Keys))
            RouteAfterMD5File();
    }

    protected virtual void StartRequestZipFile()
    {
        // The marker is tested first, so an extracted package is neither copied nor downloaded
        // again.
        if (AssetUtil.Exists(m_strAssetBundlePath, ZipMarkerName))
            StartRequestAssetBundle();
        else if (AppPlatform.IsAndroid || File.Exists(PackageZipPath))
            StartRoutine(CopyZipFileAsync());
        else
            StartRoutine(RequestZipFileStep());
    }

    private IEnumerator RequestZipFileStep()
    {
        yield return RunDownloadStep(true, RequestZipFileAsync, StartRequestZipFileWithProxy);
        if (Outcome.StepSucceeded)
            ExtractZipFile(null);
        else
            EndFailedStep(StartRequestAssetBundle);
    }

    /// <summary>One direct attempt at the zip package.</summary>
    protected virtual IEnumerator RequestZipFileAsync() => FetchZipFile(null);

    /// <summary>One attempt at the zip package through <paramref name="proxy"/>.</summary>
    protected virtual IEnumerator StartRequestZipFileWithProxy(string proxy) => FetchZipFile(proxy);

    private IEnumerator FetchZipFile(string proxy)
    {
        var name = m_assetLoadMode.GetAssetBundleZipFile();
        yield return Fetch(proxy, name, 0, 0, 1);
        if (Outcome.Body == null || !CheckZipBody(name, Outcome.Body) || !SaveFetched(Outcome.Body, ZipFileName))
            yield break;
        Report(0, 0, 1, 1f);
        Outcome.AttemptSucceeded = true;
    }

    /// <summary>
    /// The counterpart of StartRequestZipFile without a download: the package is already extracted,
    /// is copied from the streaming assets, or the load fails.
    /// </summary>
    protected virtual void LoadZipFile()
    {
        if (AssetUtil.Exists(m_strAssetBundlePath, ZipMarkerName))
            LoadAssetBundle();
        else if (m_assetLoadMode.GetAssetBundlePath() == StreamingAssetsPath)
            StartRoutine(CopyZipFileAsync());
        else
        {
            m_strWebRequestError = m_assetLoadMode.GetAssetBundleZipFile() + ",Load Error";
            RaiseError(m_strWebRequestError);
        }
    }

    private string PackageZipPath => AppFolders.AssetFolder + "/" + m_assetLoadMode.GetAssetBundleZipFile();

    /// <summary>Copies the zip package out of the package's asset folder, then extracts it.</summary>
    protected virtual IEnumerator CopyZipFileAsync()
    {
        Outcome.Body = null;
        Outcome.FatalError = null;
        var url = new Uri(Path.GetFullPath(PackageZipPath)).AbsoluteUri;
        yield return FetchDirect(url, WebRequest.Get(url), 1, 0, 1);
        if (Outcome.Body != null && SaveFetched(Outcome.Body, ZipFileName))
        {
            ExtractZipFile(null);
            yield break;
        }
        if (Outcome.FatalError != null)
            RaiseError(Outcome.FatalError);
        else if (IsLocal)
            RaiseError(m_strWebRequestError);
        else
            yield return RequestZipFileStep();
    }

    protected virtual void ExtractZipFile(string zipFilePath)
    {
        try
        {
            m_pZipFileHelper = ZipFileHelper.create(zipFilePath ?? m_strAssetBundlePath + ZipFileName);
            m_pZipFileHelper.onExtractProgress = OnExtractProgress;
            // A package brings only what the MD5 list names, when a list was read, and no more than the cap in all.
            if (m_pRun.ListedNames is { } named)
                m_pZipFileHelper.EntryFilter = name => named.Contains(name.Replace('\\', '/'));
            m_pZipFileHelper.MaxTotalBytes = ZipPackageMaxBytes;
            m_pZipFileHelper.extract(m_strAssetBundlePath);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            OnExtractException(e.Message);
        }
    }

    protected virtual void OnExtractProgress(long transferd, long total, int status)
    {
        if (status == ZipFileHelper.StatusFailed)
        {
            Log.Error("AssetBundleManifestLoad extraction of " + ZipFileName + " failed: " + m_pZipFileHelper?.ErrorReason);
            OnExtractException("Extract Zip Exception");
            return;
        }
        if (status != ZipFileHelper.StatusFinished)
        {
            Report(2, 0, 1, (float)transferd / total);
            return;
        }
        ReleaseExtractor();
        try
        {
            if (IsLocal)
            {
                FinishExtraction();
                LoadAssetBundle();
                return;
            }
            RecordExtractedBundles();
            FinishExtraction();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            OnExtractException(e.Message);
            return;
        }
        StartRequestAssetBundle();
    }

    protected virtual void OnExtractException(string message)
    {
        Log.Error(message);
        ReleaseExtractor();
        if (!IsLocal)
        {
            StartRequestAssetBundle();
            return;
        }
        m_strWebRequestError = m_assetLoadMode.GetAssetBundleZipFile() + ",Extract Error";
        RaiseError(m_strWebRequestError);
    }

    /// <summary>Records in the hash table the version of every wanted bundle the package brought (both files present).</summary>
    private void RecordExtractedBundles()
    {
        var manifestBundle = Bundle.LoadFromFile(m_strAssetBundlePath + m_assetLoadMode.GetAssetBundleName())
            ?? throw new InvalidDataException("The zip package holds no manifest bundle " + m_assetLoadMode.GetAssetBundleName());
        try
        {
            var manifest = manifestBundle.LoadAsset<BundleManifest>(m_assetLoadMode.GetAssetBundleManifestName())
                ?? throw new InvalidDataException("The manifest bundle holds no manifest " + m_assetLoadMode.GetAssetBundleManifestName());
            AssetFileHash.OpenAssetBundleData(m_strAssetBundlePath, m_assetLoadMode.GetAssetFileHashName());
            foreach (var name in m_assetLoadMode.GetAssetName())
            {
                if (!AssetUtil.Exists(m_strAssetBundlePath, name) || !AssetUtil.Exists(m_strAssetBundlePath, name + ManifestSuffix))
                    continue;
                var hash = manifest.GetAssetBundleHash(name).ToString();
                AssetUtil.GetAssetHash(m_strAssetBundlePath, name, out var fileHash);
                AssetFileHash.SetAssetBundleData(name, HasMD5File ? fileHash : hash);
                AssetFileHash.SetStoredFile(name, m_strAssetBundlePath + name, fileHash);
            }
            AssetFileHash.SaveAssetBundleData(m_strAssetBundlePath, m_assetLoadMode.GetAssetFileHashName());
        }
        finally
        {
            manifestBundle.Unload(true);
        }
    }

    /// <summary>The marker that says the package was extracted, and the package itself deleted.</summary>
    private void FinishExtraction()
    {
        // The marker comes before the deletion: if deleting throws, later runs still skip the
        // package, since only the marker's existence is tested.
        AssetUtil.SaveAssetBundle(Encoding.UTF8.GetBytes(ZipFileName), m_strAssetBundlePath, ZipMarkerName);
        AssetUtil.Delete(m_strAssetBundlePath, ZipFileName);
    }

    /// <summary>A zip package is checked against the MD5 list when the list names it, else by its zip signature.</summary>
    private bool CheckZipBody(string name, byte[] body)
    {
        if (m_dicParseAssetBundleData.ContainsKey(name))
            return CheckBody(name, body, Outcome.Md5, isBundle: false, prefixed: false);
        if (body.Length >= 4 && body[0] == 'P' && body[1] == 'K')
            return true;
        RecordFailure(name, "the body is not a zip package");
        return false;
    }
}
