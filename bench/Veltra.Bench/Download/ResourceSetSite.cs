using System.Diagnostics;
using Veltra.Bench.Delivery;
using Veltra.Desktop;
using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.TestSupport;
using VeltraBase.AssetLoad;
using VeltraBase.AssetLoad.Interface;
using VeltraCommon.Util;

namespace Veltra.Bench.Download;

/// <summary>
/// A resource set of 200 files totalling 50 MB (with its "files.dat") served on loopback by the in-process
/// server or by nginx, a local folder, a game loop on the real clock and the download manager, shared by the
/// download benchmarks.
/// </summary>
internal sealed class ResourceSetSite : IDisposable
{
    public const int FileCount = 200;
    /// <summary>
    /// 52,428,800 / 200 = 262,144 bytes per file, with no remainder.
    /// </summary>
    public const int FileSize = 50 * 1024 * 1024 / FileCount;

    private readonly TempFolder _temp = new("bench-download");
    private readonly ServedFolder _server;
    // One loop for every site of the process: the download manager lives in the scene of the loop made last.
    private static readonly GameLoop SharedLoop = new();
    private readonly GameLoop _loop = SharedLoop;

    /// <param name="serve">the server of the set, given a folder it may use; the in-process server when null</param>
    public ResourceSetSite(Func<string, ServedFolder> serve = null)
    {
        Log.WriteToStandardOutput = false;
        _server = (serve ?? ServedFolder.InProcess)(_temp.Combine("site"));
        var random = new Random(2024);
        var lines = new List<string>();
        for (var i = 0; i < FileCount; i++)
        {
            var relative = $"part{i % 10}/file{i:D3}.bin";
            var content = new byte[FileSize];
            random.NextBytes(content);
            _server.AddFile("assembly/" + relative, content);
            RelativePaths.Add(relative);
            lines.Add(relative + " " + Md5Digest.OfBytes(content, upperCase: true));
        }
        _server.AddFile("assembly/files.dat", System.Text.Encoding.UTF8.GetBytes(string.Join("\n", lines) + "\n"));
        Local = _temp.Combine("local");
        Directory.CreateDirectory(Local);
    }

    public List<string> RelativePaths { get; } = new();

    /// <summary>"in-process server" or "nginx".</summary>
    public string ServerName => _server.Name;

    public string Local { get; }

    /// <summary>The frames the last <see cref="RunUpdate"/> ticked.</summary>
    public int Frames { get; private set; }

    public string ListUrl => _server.UrlOf("assembly/files.dat");

    public string UrlOf(string relative) => _server.UrlOf("assembly/" + relative);

    public void ClearLocal()
    {
        // Throws if the folder is missing; the constructor creates it, and the next line restores
        // it after each clearing.
        Directory.Delete(Local, recursive: true);
        Directory.CreateDirectory(Local);
    }

    /// <summary>The file list and the 200 files, each with the local path it goes to, in list order.</summary>
    public IEnumerable<(string Url, string Output)> Files =>
        RelativePaths.Select(r => (UrlOf(r), Path.Combine(Local, r))).Prepend((ListUrl, Path.Combine(Local, "files.dat")));

    /// <summary>
    /// One whole resource update through the download manager; returns the number of files fetched. The loop
    /// ticks as fast as it can, or, <paramref name="framesPerSecond"/> above 0, paced as the desktop runner paces it.
    /// </summary>
    public int RunUpdate(int framesPerSecond = 0)
    {
        Frames = 0;
        var watch = Stopwatch.StartNew();
        var client = new CountingClient();
        var pacer = new FramePacer();
        AssetFileDownloader.GetInstance().ResourceUpdate(ListUrl, Local, client, 1);
        while (!client.Finished)
        {
            _loop.Tick();
            Frames++;
            if (framesPerSecond > 0 && !client.Finished)
                // The update is over at the client's last callback, which may come while the pacer waits.
                pacer.Wait(framesPerSecond, _loop, until: () => client.Finished);
            if (watch.Elapsed > TimeSpan.FromMinutes(2))
                throw new TimeoutException("resource update did not finish");
        }
        if (client.Failed)
            throw new InvalidOperationException("resource update failed");
        return client.Files;
    }

    public void Dispose()
    {
        // The server goes first because its site lies inside the temporary folder.
        _server.Dispose();
        _temp.Dispose();
    }

    private sealed class CountingClient : IAssetFileDownloader
    {
        public bool Finished { get; private set; }
        public bool Failed { get; private set; }
        public int Files { get; private set; }

        public void CallBackDownloadVerFileDone() { }
        public void CallBackDownloadFileDone(string strFileName, int iHaveDoneNum, int iTotalFileNum) => Files = iHaveDoneNum;
        public void CallBackDownloadProcessSize(string strFileName, long iHaveDoneSize, long iTotalSize, int iHaveDoneNum, int iTotalFileNum) { }
        public void CallBackDownloadError(string strFileName, int iErrorType) => Finish(failed: true);
        public void CallBackDownloadUnZipBegin(string strFileName) { }
        public void CallBackDownloadUnZipOK(string strFileName) { }
        public void CallBackVerAllDownOK(string strFileName) => Finish(failed: false);

        private void Finish(bool failed)
        {
            Finished = true;
            Failed = failed;
        }
    }
}
