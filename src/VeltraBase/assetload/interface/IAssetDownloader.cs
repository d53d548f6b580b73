namespace VeltraBase.AssetLoad.Interface;

/// <summary>Reports of an <see cref="AssetDownloader"/>, keyed by the worker id of its task; on the main thread.</summary>
public interface IAssetDownloader
{
    /// <summary>The file is complete under its final name.</summary>
    void CallBackAssetDownloaderDone(int threadID);

    void CallBackAssetDownloaderProcess(int threadID, long downloadedBytes, long totalBytes);

    /// <summary>The transfer failed; <paramref name="error"/> is a text for logs.</summary>
    void CallBackAssetDownloaderError(int threadID, string error);
}
