namespace VeltraBase.AssetLoad.Interface;

/// <summary>Callbacks of a download-manager client; every call arrives on the main thread.</summary>
public interface IAssetFileDownloader
{
    /// <summary>The file list of a resource update has arrived.</summary>
    void CallBackDownloadVerFileDone();

    /// <summary>One file has arrived.</summary>
    void CallBackDownloadFileDone(string strFileName, int iHaveDoneNum, int iTotalFileNum);

    /// <summary>Progress of the file being fetched (bytes of that file only).</summary>
    void CallBackDownloadProcessSize(string strFileName, long iHaveDoneSize, long iTotalSize, int iHaveDoneNum, int iTotalFileNum);

    /// <summary>The task failed for good: 101 a file, 104 the file list, 105 extracting an archive.</summary>
    void CallBackDownloadError(string strFileName, int iErrorType);

    void CallBackDownloadUnZipBegin(string strFileName);

    void CallBackDownloadUnZipOK(string strFileName);

    /// <summary>The whole task is complete.</summary>
    void CallBackVerAllDownOK(string strFileName);
}
