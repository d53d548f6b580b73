/*
 * Gives each download test its own manual loop, temporary folder and loopback server, and captures
 * the log while the test runs. Field initialisers create the loop, folder and capture first, then
 * the constructor starts the server inside that folder. A derived class that overrides Dispose
 * must call the base version, or the server, folder and log settings outlive the test.
 */
using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.TestSupport;
using VeltraBase.AssetLoad;

namespace VeltraBase.Tests.AssetLoad;

/// <summary>A loop, a served folder ("site") and a local folder ("local") for one test; the manager is torn down after it.</summary>
public abstract class DownloadFixture : IDisposable
{
    protected static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);
    protected readonly GameLoop Loop = GameLoop.CreateManual(out _);
    protected readonly TempFolder Temp = new("download");
    protected readonly LoopbackFileServer Server;
    protected readonly string Local;
    private readonly LogCapture _log = Log.Capture();

    protected DownloadFixture()
    {
        Log.WriteToStandardOutput = false;
        Server = LoopbackFileServer.Start(Temp.Combine("site"));
        Local = Temp.Combine("local");
        Directory.CreateDirectory(Local);
    }

    protected IReadOnlyList<LogEntry> LogEntries => _log.Entries;

    public virtual void Dispose()
    {
        // The manager is looked up by name because the downloader creates it on demand; tests that
        // never used it get null. It goes first, while the server and folder still exist.
        var manager = Loop.Scene.FindByName(AssetFileDownloader.ObjectName);
        if (manager != null)
            SceneObject.DestroyNow(manager);
        _log.Dispose();
        Log.WriteToStandardOutput = true;
        Server.Dispose();
        Temp.Dispose();
    }

    /// <summary>
    /// The same seed gives the same bytes on each run, so a failure can be repeated, while
    /// different seeds keep file contents distinguishable.
    /// </summary>
    protected static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    protected string LocalFile(string relative) => Path.Combine(Local, relative);
}
