using VeltraBase.AssetLoad.Interface;

namespace VeltraBase.AssetLoad.VO;

/// <summary>One download-manager task. The three download lists always have the same length and are indexed together.</summary>
public class AssetFileDownloaderData
{
    /// <summary>True for a resource update, false for a single file.</summary>
    public bool bVersionUpdate = false;
    public bool bResourceUpdateExtraUrlPathMode = false;
    public string strUpdateExtra = null;
    public bool bResourceUpdateVerMode = false;
    public string strUpdateVer = "";
    /// <summary>Largest body a single file may have, refused while it arrives; 0 is no cap.</summary>
    public long lMaxBytes = 0;
    /// <summary>URL of the file list or of the single file, as the client passed it.</summary>
    public string strURL = "";
    /// <summary>The URL used instead of <see cref="strURL"/> when going through a proxy.</summary>
    public string strIntranetURL = "";
    public string strLocalSaveDir = "";
    /// <summary>The client; null marks the task as abandoned.</summary>
    public IAssetFileDownloader assetFileDownloader = null;
    public int iThreadID = 0;
    /// <summary>Index of the listed file being fetched, equal to the number already fetched.</summary>
    public int iHaveDoneNum = 0;
    public List<string> lisDownloadFile = new();
    public List<string> lisDownloadFile2 = new();
    /// <summary>Folder of each listed file relative to <see cref="strLocalSaveDir"/> ("" for the top level).</summary>
    public List<string> lisDownloadFileSaveDic = new();
    /// <summary>The MD5 the file list gives for each listed file; a fetched file must match it.</summary>
    public List<string> lisDownloadFileMd5 = new();
    /// <summary>The delta index the file list's changed files are looked up in; null fetches them whole.</summary>
    public DeltaIndex deltaIndex = null;
    /// <summary>For each listed file, the patch fetched instead of it (with its address and the copy it applies to), or null.</summary>
    internal List<(DeltaIndex.Entry Entry, string Url, string Url2, string BasePath)?> lisDownloadFileDelta = new();
    /// <summary>Proxy in use; null means direct.</summary>
    public string strProxy = null;
    /// <summary>Proxies not yet tried, in order.</summary>
    public List<string> listProxy = new();
    /// <summary>Decides on the arrived file list before any entry is acted on; null accepts every list.</summary>
    public Func<string, bool> fileListCheck = null;
    /// <summary>The listed files under way, from the file list's arrival to the task's end; null before and after.</summary>
    internal DownloadScheduler pListedFiles = null;
    /// <summary>The listed file and byte count of the last progress report.</summary>
    internal (DownloadTransfer Head, long Received) lastProgress;
}
