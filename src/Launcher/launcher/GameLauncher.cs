using System.Collections;
using System.Globalization;
using System.Xml;
using Game_Logic.VeltraBase.Launcher.Profiles;
using Game_Logic.VeltraBase.Platform;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.App.Templates;
using Veltra.Engine.Bundles;
using Veltra.Engine.Logging;
using Veltra.Engine.Scripting;
using Veltra.Engine.Web;
using Veltra.Tween;
using VeltraBase.AssetLoad;
using VeltraBase.AssetLoad.Interface;
using VeltraCommon.Util;

namespace Game_Logic.VeltraBase.Launcher;

/// <summary>
/// The boot: splash panel, profiles, bringing the local script set up to date, and handing over to the
/// game-logic module. A boot that fails for good hands an error report to the lobby application and quits.
/// Downloaded code runs only when the file list's statement is signed by the root of trust, current and not older
/// than the installed set, and every bundle matches the list's digest.
/// </summary>
public class GameLauncher : Component, IAssetFileDownloader
{
    public static int m_iResVersion = ScriptSetLayout.DefaultResVersion;
    public static string m_strLocalResDir;
    private string m_strRemoteResUrl;
    private FileStatement m_signedStatement;
    private int m_iTransferErrorNums;
    private TweenHandle m_delayCall;
    public static Bundle m_abGameResXml;
    private static List<string> ms_listAOTMetaAssemblyFiles => ScriptSetLayout.MetadataLibraries.ToList();
    private static string ms_strGameScriptsFiles = ScriptSetLayout.ModuleAssetName;
    private static Dictionary<string, byte[]> ms_dicAssetDatas = new();

    internal const string LobbyActivity = "com.zandrix.lobby.lobby";
    internal const string ErrorSentence = "Koneksi jaringan bermasalah, harap coba ulang beberapa saat lagi.\n";
    private const string UserDefaultFile = "Slot_UserDefault.xml";
    private const int WorkerId = 1;

    /// <summary>Raised when the hand-over has ended: true once the module's entry point has been called and
    /// returned; false when the module did not load, has no GameEntry.Start, or its Start failed.</summary>
    public static event Action<bool> HandOverEnded;

    /// <summary>Whether a boot shows the splash; a host that boots a new build of the module in a running window goes straight to it.</summary>
    public static bool ShowsSplash { get; set; } = true;

    protected override void OnCreate()
    {
        var clock = Loop.Clock;
        clock.TargetFrameRate = 60;
        clock.SyncCount = 0;
        ScreenSettings.SleepTimeout = ScreenSettings.NeverSleep;

        if (ShowsSplash)
            ShowSplashPanel();
        TransferAssembly();
    }

    private void ShowSplashPanel()
    {
        var parent = TransformUtil.getChildTrans(SceneObject, "UI Canvas/100");
        SceneObject panel;
        try
        {
            panel = Templates.Instantiate("Prefabs/SplashPanel");
        }
        catch (Exception e)
        {
            // The boot goes on without a splash rather than stall behind a broken template.
            Log.Error("GameLauncher SplashPanel template error " + e.Message);
            return;
        }
        panel.AddComponent<SplashPanel>();
        TransformUtil.setChildParent(parent, panel, false);
        panel.SetAsLastSibling();
        StartRoutine(SplashPanel.GetInstance().ShowSplashCoroutine(0));
    }

    private void TransferAssembly()
    {
        m_delayCall = TweenRunner.For(Loop).DelayedCall(60f, () => QuitGameWithErrMsg(ErrorSentence + "[Err C1]", "Transfer assembly timeout!"), false);

        AgentProfiles.LoadAssetConfig("");
        ServerProfiles.LoadAssetConfig("");
        var updateVersion = GetClientResVersion().ToString(CultureInfo.InvariantCulture);
        m_strRemoteResUrl = ScriptSetLayout.RemoteFolder(ServerProfiles.GetResourceURL(), m_iResVersion) + "/" + ScriptSetLayout.FileListName;
        m_strLocalResDir = Path.Combine(Tools.GetCacheResPath(), "Brivo_Unt_Res/assembly");

        var downloader = AssetFileDownloader.GetInstance();
        downloader.SetResourceUpdateExtraUrlPathMode(false, null);
        downloader.SetResourceUpdateVer(true, updateVersion);
        downloader.SetFileListCheck(IsSignedList);
        FetchRoots();
    }

    private void StartUpdate() => AssetFileDownloader.GetInstance().ResourceUpdate(m_strRemoteResUrl, m_strLocalResDir, this, WorkerId);

    private int GetClientResVersion()
    {
        var path = Path.Combine(PlatformAPI.GetSDResPath() ?? "", UserDefaultFile);
        var version = FileTools.Exists(path) ? ReadClientResVersion(path) : 0;
        if (version != 0)
            return version;
        Log.Warning("Failed to get the client_res_version from xml");
        return Tools.GetUTCTimeStamp() / 1000;
    }

    /// <summary>
    /// The first parsable "client_res_version" element below "userDefaultRoot"; 0 when there is none, when
    /// the file is unreadable, or when a child other than an element (a comment, text) comes before it.
    /// </summary>
    private static int ReadClientResVersion(string path)
    {
        try
        {
            var document = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
                document.Load(reader);
            var root = document.SelectSingleNode("userDefaultRoot");
            if (root is null)
                return 0;
            foreach (XmlNode child in root.ChildNodes)
            {
                if (child is not XmlElement element)
                    return 0;
                if (element.Name == "client_res_version"
                    && int.TryParse(element.InnerText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
                    return value;
            }
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
        }
        return 0;
    }

    public void CallBackDownloadVerFileDone() { }

    public void CallBackDownloadFileDone(string strFileName, int iHaveDoneNum, int iTotalFileNum) { }

    public void CallBackDownloadProcessSize(string strFileName, long iHaveDoneSize, long iTotalSize, int iHaveDoneNum, int iTotalFileNum)
    {
        if (iTotalSize >= 1)
            SplashPanel.GetInstance()?.SetProcess((float)iHaveDoneSize / (float)iTotalSize * 0.5f);
    }

    public void CallBackDownloadError(string strFileName, int iErrorType)
    {
        if (iErrorType == AssetFileDownloader.ErrorFileListRefused)
        {
            // Not a transfer fault that a retry mends: the list is not the signed one, or not a list.
            QuitSignatureFailed();
            return;
        }
        OnTransferError(strFileName, iErrorType, StartUpdate);
    }

    /// <summary>Counts a failed transfer or local write: the first two are retried 3 seconds later, the third ends the boot.</summary>
    private void OnTransferError(string strFileName, int iErrorType, Action retry)
    {
        m_iTransferErrorNums++;
        if (m_iTransferErrorNums < 3)
        {
            TweenRunner.For(Loop).DelayedCall(3f, retry, true);
            return;
        }
        if (iErrorType == AssetFileDownloader.ErrorFileDigest)
        {
            // Fetched whole each time and still not the file the signed list describes: not a transfer fault.
            QuitSignatureFailed();
            return;
        }
        QuitGameWithErrMsg(ErrorSentence + "[Err C2]",
            string.Format(CultureInfo.InvariantCulture, "Transfer Game Scripts Error: strFileName = {0},iErrorType = {1}", strFileName, iErrorType));
    }

    public void CallBackDownloadUnZipBegin(string strFileName) { }

    public void CallBackDownloadUnZipOK(string strFileName) { }

    public void CallBackVerAllDownOK(string strFileName) => StartRoutine(CallBackTransferAssemblyOk());

    /// <summary>
    /// First the signer's chain of roots beside the set (a set may come without one): the roots that the root in
    /// force endorses replace it before the statement is judged.
    /// </summary>
    private void FetchRoots() => FetchSmallFile(RootChain.FileName, RootChain.MaxBytes, OnRootsFetched);

    private void OnRootsFetched(bool arrived)
    {
        if (arrived && ReadFetched(RootChain.FileName, RootChain.MaxBytes) is { } chain)
            UpdateTrust.TakeRoots(chain);
        FetchSignature();
    }

    /// <summary>
    /// Fetches the file list's statement (always afresh) before any entry of the list is acted on: it must be signed
    /// by the root of trust, name the list's digest and the version asked for, be unexpired and not older than the
    /// installed set.
    /// </summary>
    private void FetchSignature() => FetchSmallFile(ScriptSetLayout.SignatureFileName, FileStatement.MaxBytes, OnSignatureFetched);

    /// <summary>Fetches a file of the set's folder afresh into the local folder, refusing it while it arrives when it is longer than
    /// <paramref name="maxBytes"/>; <paramref name="fetched"/> hears whether it arrived.</summary>
    private void FetchSmallFile(string name, int maxBytes, Action<bool> fetched)
    {
        var local = Path.Combine(m_strLocalResDir, name);
        try
        {
            Directory.CreateDirectory(m_strLocalResDir);
            if (File.Exists(local))
                File.Delete(local);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing can be stored here: a local write failure, not a signature that failed its check.
            Log.Error("GameLauncher cannot store " + name + ": " + e.Message);
            OnTransferError(name, AssetFileDownloader.ErrorFileDownload, () => FetchSmallFile(name, maxBytes, fetched));
            return;
        }
        AssetFileDownloader.GetInstance().SingleFileDownload(SmallFileUrl(name), m_strLocalResDir, new SmallFileFetch(fetched), WorkerId, maxBytes);
    }

    private static string SmallFileUrl(string name) => ScriptSetLayout.RemoteFolder(ServerProfiles.GetResourceURL(), m_iResVersion) + "/" + name;

    private void OnSignatureFetched(bool arrived)
    {
        if (!arrived)
        {
            StartRoutine(JudgeMissingSignature());
            return;
        }
        var verdict = ReadFetched(ScriptSetLayout.SignatureFileName, FileStatement.MaxBytes) is { } statement
            ? UpdateTrust.Check(statement, ScriptSetLayout.FileListName, m_iResVersion)
            : StatementVerdict.Refused();
        if (!verdict.Accepted)
        {
            if (verdict.Reason != null)
                Log.Error("GameLauncher " + verdict.Reason);
            QuitSignatureFailed(verdict.Reason is null ? "" : " " + verdict.Reason);
            return;
        }
        m_signedStatement = verdict.Statement;
        FetchDeltaIndex();
    }

    /// <summary>
    /// The set's delta index and its statement, when the server has them: changed files whose local copy an accepted
    /// index names come as patches. Without one (a plain server, a refused or malformed index) every file comes whole.
    /// </summary>
    private void FetchDeltaIndex() => StartRoutine(FetchDeltaIndexRoutine());

    private IEnumerator FetchDeltaIndexRoutine()
    {
        using var statement = DeltaRequest(DeltaIndex.SignatureFileName, FileStatement.MaxBytes);
        yield return statement.Send();
        if (statement.Error != null)
        {
            // Most servers have none: a plain set.
            Log.Info("GameLauncher the set has no delta index: " + statement.Error);
            StartUpdateWith(null);
            yield break;
        }
        using var content = DeltaRequest(DeltaIndex.FileName, DeltaIndex.MaxBytes);
        yield return content.Send();
        var (index, refusal) = DeltaIndex.Trusted(((MemoryResponseBody)statement.Body).Data,
            content.Error == null ? ((MemoryResponseBody)content.Body).Data : null, m_iResVersion);
        if (refusal != null)
            Log.Warning("GameLauncher takes no patches: the delta index is not used, " + refusal);
        StartUpdateWith(index);
    }

    private static WebRequest DeltaRequest(string name, int maxBytes)
    {
        var request = WebRequest.Get(SmallFileUrl(name));
        request.MaxBodyBytes = maxBytes;
        request.Body = new MemoryResponseBody();
        return request;
    }

    private void StartUpdateWith(DeltaIndex index)
    {
        AssetFileDownloader.GetInstance().SetDeltaIndex(index);
        StartUpdate();
    }

    /// <summary>
    /// A signature that did not arrive is a refused set only when the server answered that it has none, or one longer
    /// than any statement; a server that cannot be reached or fails is a transfer fault, retried like any other and
    /// reported as one (C2).
    /// </summary>
    private IEnumerator JudgeMissingSignature()
    {
        using var probe = WebRequest.Head(SmallFileUrl(ScriptSetLayout.SignatureFileName));
        yield return probe.Send();
        if (probe.ResponseCode is >= 200 and < 300
            && long.TryParse(probe.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var length)
            && length > FileStatement.MaxBytes)
            Log.Error("GameLauncher " + ScriptSetLayout.SignatureFileName + " is longer than any statement: " + length + " bytes");
        else if (probe.ResponseCode is < 400 or >= 500)
        {
            Log.Error("GameLauncher " + ScriptSetLayout.SignatureFileName + " could not be fetched: " + probe.Error);
            OnTransferError(ScriptSetLayout.SignatureFileName, AssetFileDownloader.ErrorFileDownload, FetchSignature);
            yield break;
        }
        QuitSignatureFailed();
    }

    /// <summary>The fetched file's bytes, or null when it is missing, unreadable or longer than <paramref name="maxBytes"/>.</summary>
    private static byte[] ReadFetched(string name, int maxBytes)
    {
        var path = Path.Combine(m_strLocalResDir, name);
        try
        {
            return File.Exists(path) && new FileInfo(path).Length <= maxBytes ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("GameLauncher " + name + " unreadable: " + e.Message);
            return null;
        }
    }

    /// <summary>The download manager's check of the arrived file list: it is the one the statement covers, and is
    /// then recorded as the installed set.</summary>
    private bool IsSignedList(string listPath)
    {
        try
        {
            return UpdateTrust.Confirm(m_signedStatement, ScriptSetLayout.FileListName, File.ReadAllBytes(listPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("GameLauncher file list unreadable: " + e.Message);
            return false;
        }
    }

    private IEnumerator CallBackTransferAssemblyOk()
    {
        m_delayCall?.Kill();
        m_delayCall = null;

        var metaPath = m_strLocalResDir + "/" + ScriptSetLayout.MetadataBundle;
        var scriptPath = m_strLocalResDir + "/" + ScriptSetLayout.ScriptBundle;
        var resPath = m_strLocalResDir + "/" + ScriptSetLayout.ResourceBundle;

        if (!IsTrusted(metaPath, scriptPath, resPath))
        {
            QuitSignatureFailed();
            yield break;
        }

        var metaBundle = Bundle.LoadFromFile(metaPath, 0, (ulong)AssetAesDec.GetAssetOffset(metaPath));
        if (metaBundle is null)
        {
            QuitGameWithErrMsg(ErrorSentence + "[Err C3]", "Load aot_meta_assembly fail!");
            yield break;
        }
        foreach (var name in ms_listAOTMetaAssemblyFiles)
            ms_dicAssetDatas[name] = metaBundle.LoadAsset<BundleText>(name)?.Bytes;
        metaBundle.Unload(false);

        var scriptBundle = Bundle.LoadFromFile(scriptPath, 0, (ulong)AssetAesDec.GetAssetOffset(scriptPath));
        if (scriptBundle is null)
        {
            QuitGameWithErrMsg(ErrorSentence + "[Err C4]", "Load game_script_assembly fail!");
            yield break;
        }
        ms_dicAssetDatas[ms_strGameScriptsFiles] = scriptBundle.LoadAsset<BundleText>(ms_strGameScriptsFiles)?.Bytes;
        scriptBundle.Unload(false);

        m_abGameResXml = Bundle.LoadFromFile(resPath, 0, (ulong)AssetAesDec.GetAssetOffset(resPath));
        if (m_abGameResXml is null)
        {
            QuitGameWithErrMsg(ErrorSentence + "[Err C5]", "Load game_res_xml fail!");
            yield break;
        }

        LoadMetadataForAOTAssemblies();
        StartGameEntry();
    }

    /// <summary>The file list the accepted statement covers holds each bundle that is present with the digest of its
    /// bytes. Missing bundles are left to the opening step, which reports them by their own codes.</summary>
    private bool IsTrusted(params string[] bundlePaths)
    {
        var list = SignedFileList.Load(m_strLocalResDir, m_signedStatement);
        if (list is null)
        {
            Log.Error("GameLauncher file list is not the one its statement covers");
            return false;
        }
        foreach (var path in bundlePaths.Where(File.Exists))
        {
            if (!list.Matches(Path.GetFileName(path), path))
            {
                Log.Error("GameLauncher digest of " + Path.GetFileName(path) + " differs from the signed file list");
                return false;
            }
        }
        return true;
    }

    private static void StartGameEntry()
    {
        var started = false;
        try
        {
            var module = ScriptRuntime.LoadModule(ReadBytesFromStreamingAssets(ms_strGameScriptsFiles));
            started = module?.TryCallStatic("GameEntry", "Start", out _) == true;
        }
        finally
        {
            HandOverEnded?.Invoke(started);
        }
    }

    private static byte[] ReadBytesFromStreamingAssets(string dllName) =>
        ms_dicAssetDatas.TryGetValue(dllName, out var bytes) ? bytes : null;

    private static void LoadMetadataForAOTAssemblies()
    {
        foreach (var name in ms_listAOTMetaAssemblyFiles)
            ScriptRuntime.LoadMetadataForLibrary(ReadBytesFromStreamingAssets(name), name, MetadataMode.SuperSet);
    }

    /// <summary>Ends the boot with C6: downloaded code that is not the signed code never runs.</summary>
    private void QuitSignatureFailed(string detail = "") =>
        QuitGameWithErrMsg(ErrorSentence + "[Err C6]", "Verify game scripts signature fail!" + detail);

    private void QuitGameWithErrMsg(string strErrMsg, string strExceptionMsg)
    {
        var report = new VeltraBackLobbyErrDataDef
        {
            iBackScene = 0,
            iBackEventType = -1,
            szBackEventValue = strErrMsg,
            strExInfo = strExceptionMsg is null ? "" : HexUtil.ConvertStringToHex(strExceptionMsg),
        };
        try
        {
            var json = PlainJson.Serialize(report);
            PlatformAPI.SetCallBack(null, null);
            PlatformAPI.OpenActivity(LobbyActivity, json);
            Loop.Quit();
        }
        catch (Exception e)
        {
            Log.Error("OpenActivity error " + e.Message);
        }
    }

    /// <summary>Tells the launcher whether a small file of the set arrived; it reports nothing else.</summary>
    private sealed class SmallFileFetch(Action<bool> fetched) : IAssetFileDownloader
    {
        public void CallBackDownloadVerFileDone() { }
        public void CallBackDownloadFileDone(string strFileName, int iHaveDoneNum, int iTotalFileNum) => fetched(true);
        public void CallBackDownloadProcessSize(string strFileName, long iHaveDoneSize, long iTotalSize, int iHaveDoneNum, int iTotalFileNum) { }
        public void CallBackDownloadError(string strFileName, int iErrorType) => fetched(false);
        public void CallBackDownloadUnZipBegin(string strFileName) { }
        public void CallBackDownloadUnZipOK(string strFileName) { }
        public void CallBackVerAllDownOK(string strFileName) { }
    }
}
