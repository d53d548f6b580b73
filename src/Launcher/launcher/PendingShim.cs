// Temporary stand-ins for the download manager and the tween delayed call until they land on main.
namespace VeltraBase.AssetLoad.Interface
{
    /// <summary>
    /// GameLauncher implements this twice: itself for the whole script set, and as the nested
    /// SignatureFetch for the signature file, which must succeed before the set is requested.
    /// </summary>
    public interface IAssetFileDownloader
    {
        void CallBackDownloadVerFileDone();
        void CallBackDownloadFileDone(string strFileName, int iHaveDoneNum, int iTotalFileNum);
        /// <summary>
        /// The launcher divides the two sizes only when the total is at least 1, and maps the
        /// result to the first half of the splash bar.
        /// </summary>
        void CallBackDownloadProcessSize(string strFileName, long iHaveDoneSize, long iTotalSize, int iHaveDoneNum, int iTotalFileNum);
        /// <summary>
        /// The launcher quits at once on a refused file list; other errors are retried until the
        /// third.
        /// </summary>
        void CallBackDownloadError(string strFileName, int iErrorType);
        void CallBackDownloadUnZipBegin(string strFileName);
        void CallBackDownloadUnZipOK(string strFileName);
        /// <summary>
        /// Starts the launcher's step that checks the bundles' digests and opens them.
        /// </summary>
        void CallBackVerAllDownOK(string strFileName);
    }
}

namespace VeltraBase.AssetLoad
{
    internal sealed class AssetFileDownloader
    {
        public static AssetFileDownloader GetInstance() => throw new NotImplementedException();
        public void SetResourceUpdateExtraUrlPathMode(bool bSet, string strUpdateExtra) => throw new NotImplementedException();
        public void SetResourceUpdateVer(bool bSet, string strUpdateVer) => throw new NotImplementedException();
        public void ResourceUpdate(string url, string savePath, Interface.IAssetFileDownloader client, int threadID) => throw new NotImplementedException();
        public void SingleFileDownload(string url, string savePath, Interface.IAssetFileDownloader client, int threadID) => throw new NotImplementedException();
    }
}

namespace Veltra.Tween
{
    internal abstract class TweenHandle
    {
        public abstract void Kill(bool complete = false);
    }

    internal static class Tweens
    {
        /// <summary>
        /// The launcher passes false for its 60-second boot timeout and true for the 3-second retry
        /// delay.
        /// </summary>
        public static TweenHandle DelayedCall(float seconds, Action callback, bool ignoreTimeScale = false) => throw new NotImplementedException();
    }
}
