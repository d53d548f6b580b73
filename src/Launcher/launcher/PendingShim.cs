// Temporary stand-in for the download manager until it lands on main: the same calls and callbacks,
// done plainly with HttpClient. Removed once the real one is merged.
using System.Security.Cryptography;
using Veltra.Engine;

namespace VeltraBase.AssetLoad.Interface
{
    public interface IAssetFileDownloader
    {
        void CallBackDownloadVerFileDone();
        void CallBackDownloadFileDone(string strFileName, int iHaveDoneNum, int iTotalFileNum);
        void CallBackDownloadProcessSize(string strFileName, long iHaveDoneSize, long iTotalSize, int iHaveDoneNum, int iTotalFileNum);
        void CallBackDownloadError(string strFileName, int iErrorType);
        void CallBackDownloadUnZipBegin(string strFileName);
        void CallBackDownloadUnZipOK(string strFileName);
        void CallBackVerAllDownOK(string strFileName);
    }
}

namespace VeltraBase.AssetLoad
{
    public sealed class AssetFileDownloader
    {
        private static AssetFileDownloader m_pAssetFileDownloader;
        private static SceneObject s_holder;
        private static readonly HttpClient Http = new();
        private readonly Dictionary<int, Task> _workers = new();
        private bool _verMode;
        private string _ver = "";

        public static AssetFileDownloader GetInstance()
        {
            if (m_pAssetFileDownloader is null || s_holder == null)
            {
                s_holder = new SceneObject("AssetFileDownloader");
                m_pAssetFileDownloader = new AssetFileDownloader();
            }
            return m_pAssetFileDownloader;
        }

        public void SetResourceUpdateExtraUrlPathMode(bool bSet, string strUpdateExtra) { }

        public void SetResourceUpdateVer(bool bSet, string strUpdateVer)
        {
            _verMode = bSet;
            _ver = strUpdateVer ?? "";
        }

        public void ResourceUpdate(string url, string savePath, Interface.IAssetFileDownloader client, int threadID) =>
            Queue(threadID, () => Update(url, savePath, client));

        public void SingleFileDownload(string url, string savePath, Interface.IAssetFileDownloader client, int threadID) =>
            Queue(threadID, () => Single(url, savePath, client));

        private void Queue(int worker, Func<Task> work)
        {
            var previous = _workers.TryGetValue(worker, out var task) ? task : Task.CompletedTask;
            _workers[worker] = Chain(previous, work);
        }

        private static async Task Chain(Task previous, Func<Task> work)
        {
            await previous;
            await work();
        }

        private string Decorate(string url) => !_verMode ? url : url.Contains('?') ? url + "&v=" + _ver : url + "?v=" + _ver;

        private async Task<bool> Fetch(string url, string path, Interface.IAssetFileDownloader client, string name, int done, int total)
        {
            try
            {
                var bytes = await Http.GetByteArrayAsync(Decorate(url));
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                await File.WriteAllBytesAsync(path, bytes);
                client.CallBackDownloadProcessSize(name, bytes.Length, bytes.Length, done, total);
                return true;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
            {
                return false;
            }
        }

        private async Task Update(string url, string savePath, Interface.IAssetFileDownloader client)
        {
            var listPath = Path.Combine(savePath, "files.dat");
            if (!await Fetch(url, listPath, client, "files.dat", 1, 1))
            {
                client.CallBackDownloadError("files.dat", 104);
                return;
            }
            client.CallBackDownloadVerFileDone();
            var folder = url[..url.LastIndexOf('/')];
            var wanted = File.ReadAllLines(listPath)
                .Where(l => l.Length > 32 && l.Contains(' '))
                .Select(l => (Name: l[..l.LastIndexOf(' ')], Digest: l[(l.LastIndexOf(' ') + 1)..]))
                .Where(e => !File.Exists(Path.Combine(savePath, e.Name)) || Convert.ToHexString(MD5.HashData(File.ReadAllBytes(Path.Combine(savePath, e.Name)))) != e.Digest)
                .ToList();
            var last = "files.dat";
            for (var i = 0; i < wanted.Count; i++)
            {
                if (!await Fetch(folder + "/" + wanted[i].Name, Path.Combine(savePath, wanted[i].Name), client, wanted[i].Name, i, wanted.Count))
                {
                    client.CallBackDownloadError(wanted[i].Name, 101);
                    return;
                }
                client.CallBackDownloadFileDone(wanted[i].Name, i + 1, wanted.Count);
                last = wanted[i].Name;
            }
            client.CallBackVerAllDownOK(last);
        }

        private async Task Single(string url, string savePath, Interface.IAssetFileDownloader client)
        {
            var name = url[(url.LastIndexOf('/') + 1)..];
            if (await Fetch(url, Path.Combine(savePath, name), client, name, 1, 1))
                client.CallBackDownloadFileDone(name, 1, 1);
            else
                client.CallBackDownloadError(name, 101);
        }
    }
}
