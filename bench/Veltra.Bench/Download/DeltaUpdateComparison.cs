using System.Diagnostics;
using System.Globalization;
using Veltra.Bench.Delivery;
using Veltra.Demo;
using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.TestSupport;
using VeltraBase.AssetLoad;
using VeltraBase.AssetLoad.Interface;
using VeltraCommon.Util;

namespace Veltra.Bench.Download;

/// <summary>
/// A delta update against the same update fetching the changed files whole: a set of 200 files of 256 KiB held
/// locally, of which the next build changes 10 by about 1 % each (five runs of 520 bytes scattered over each file).
/// The project's case fetches the file list and the 10 patches (the delta index given to the download manager), the
/// reference the file list and the 10 files. Served by nginx as the tests start it, by the in-process server, and by
/// the demo site's resource server paced at 1 MB per second per answer; alternated round by round
/// (<see cref="AlternatedRuns"/>), with the bytes moved and the process's CPU time per update. Then applying the 10
/// patches (the old file read, the new one written) against copying the 10 new files.
/// <code>dotnet run -c Release --project bench/Veltra.Bench -- delta-update [--rounds 9]</code>
/// </summary>
internal static class DeltaUpdateComparison
{
    public const string Command = "delta-update";

    private const int FileCount = 200;
    private const int FileSize = 256 * 1024;
    private const int ChangedCount = 10;
    private const int PacedBytesPerSecond = 1_000_000;

    public static void Run(string[] args)
    {
        Log.WriteToStandardOutput = false;
        using var temp = new TempFolder("bench-delta");
        var set = new DeltaSet(temp.Combine("built"));
        var sites = new List<Site>();
        try
        {
            if (NginxServer.IsInstalled)
                sites.Add(new Site(set, ServedFolder.Nginx(), temp.Combine("local-nginx")));
            else
                Console.WriteLine("nginx case left out: " + NginxServer.NotInstalledReason);
            sites.Add(new Site(set, ServedFolder.InProcess(temp.Combine("site-in-process")), temp.Combine("local-in-process")));
            sites.Add(Site.Paced(set, temp.Combine("site-paced"), temp.Combine("local-paced")));
            var runs = new AlternatedRuns();
            foreach (var site in sites)
                runs.Add(site.Name, site.Reset, $"{ChangedCount} files whole:", () => site.Update(delta: false), () => site.Update(delta: true));
            var applyOutput = temp.Combine("apply");
            Directory.CreateDirectory(applyOutput);
            runs.Add($"applying {ChangedCount} patches", () => { }, $"copying {ChangedCount} files:", () => set.CopyAll(applyOutput),
                () => set.ApplyAll(applyOutput));
            Console.WriteLine($"Delta update: {FileCount} files of {FileSize / 1024} KiB held, {ChangedCount} changed by about 1 % each");
            runs.Run(AlternatedRuns.Rounds(args, 9), Console.Out);
            Console.WriteLine();
            var whole = (long)ChangedCount * FileSize;
            Console.WriteLine(FormattableString.Invariant(
                $"Bytes of bodies moved besides the file list ({set.ListBytes} bytes): whole files {whole}, patches {set.PatchBytes} ({100.0 * set.PatchBytes / whole:F2} % of the {ChangedCount} files)"));
            Console.WriteLine("| Case | CPU per update, whole files: median | CPU per update, patches: median |");
            Console.WriteLine("|---|---|---|");
            foreach (var site in sites)
                Console.WriteLine(FormattableString.Invariant($"| {site.Name} | {Median(site.WholeCpu):F1} ms | {Median(site.DeltaCpu):F1} ms |"));
        }
        finally
        {
            sites.ForEach(s => s.Dispose());
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>The old and new builds of the set, the changed files' patches and the delta index.</summary>
    private sealed class DeltaSet
    {
        public DeltaSet(string folder)
        {
            var random = new Random(2026);
            var lines = new List<string>();
            var entries = new List<DeltaIndex.Entry>();
            for (var i = 0; i < FileCount; i++)
            {
                var relative = $"part{i % 10}/file{i:D3}.bin";
                var old = new byte[FileSize];
                random.NextBytes(old);
                var next = old;
                if (i % (FileCount / ChangedCount) == 0)
                {
                    next = (byte[])old.Clone();
                    for (var run = 0; run < 5; run++)
                    {
                        var at = random.Next(FileSize - 520);
                        random.NextBytes(next.AsSpan(at, 520));
                    }
                    var patch = DeltaPatch.Make(old, next);
                    var entry = new DeltaIndex.Entry(relative, Md5Digest.OfBytes(old, upperCase: true), Md5Digest.OfBytes(next, upperCase: true),
                        next.Length, Md5Digest.OfBytes(patch, upperCase: true), patch.Length);
                    entries.Add(entry);
                    Changed.Add((relative, old, next, patch));
                    Patches.Add((entry.PatchPath, patch));
                    PatchBytes += patch.Length;
                }
                Old.Add((relative, old));
                New.Add((relative, next));
                lines.Add(relative + " " + Md5Digest.OfBytes(next, upperCase: true));
            }
            List = System.Text.Encoding.UTF8.GetBytes(string.Join("\n", lines) + "\n");
            Index = DeltaIndex.Parse(DeltaIndex.Write(entries));
            Folder = folder;
            foreach (var (relative, _, next, _) in Changed)
                Write(Path.Combine(folder, "new", relative), next);
            foreach (var (relative, old, _, _) in Changed)
                Write(Path.Combine(folder, "old", relative), old);
        }

        public string Folder { get; }

        public List<(string Path, byte[] Content)> Old { get; } = new();

        public List<(string Path, byte[] Content)> New { get; } = new();

        public List<(string Path, byte[] Old, byte[] New, byte[] Patch)> Changed { get; } = new();

        public List<(string Path, byte[] Content)> Patches { get; } = new();

        public byte[] List { get; }

        public long ListBytes => List.Length;

        public long PatchBytes { get; }

        public DeltaIndex Index { get; }

        /// <summary>Applies each patch to its old file on disk into <paramref name="output"/>.</summary>
        public int ApplyAll(string output)
        {
            foreach (var (relative, _, next, patch) in Changed)
            {
                var target = Path.Combine(output, Path.GetFileName(relative));
                var old = File.ReadAllBytes(Path.Combine(Folder, "old", relative));
                using (var stream = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None))
                using (var applier = new PatchApplier(old, stream, next.Length))
                {
                    applier.Feed(patch);
                    applier.Finish();
                }
            }
            return 0;
        }

        /// <summary>Copies each new file on disk into <paramref name="output"/>.</summary>
        public int CopyAll(string output)
        {
            foreach (var (relative, _, _, _) in Changed)
                File.Copy(Path.Combine(Folder, "new", relative), Path.Combine(output, Path.GetFileName(relative)), overwrite: true);
            return 0;
        }

        private static void Write(string path, byte[] content)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, content);
        }
    }

    /// <summary>The new set and its patches on one server, and a local folder holding the old set.</summary>
    private sealed class Site : IDisposable
    {
        // One loop for every site of the process: the download manager lives in the scene of the loop made last.
        private static readonly GameLoop SharedLoop = new();
        private readonly GameLoop _loop = SharedLoop;
        private readonly DeltaSet _set;
        private readonly Func<string, string> _urlOf;
        private readonly IDisposable _server;
        private readonly IAsyncDisposable _pacedServer;
        private readonly string _local;

        public Site(DeltaSet set, ServedFolder server, string local)
            : this(set, server.Name, server.UrlOf, server, null, local, (path, content) => server.AddFile(path, content))
        {
        }

        private Site(DeltaSet set, string name, Func<string, string> urlOf, IDisposable server, IAsyncDisposable pacedServer, string local,
            Action<string, byte[]> add)
        {
            _set = set;
            Name = name;
            _urlOf = urlOf;
            _server = server;
            _pacedServer = pacedServer;
            _local = local;
            foreach (var (relative, content) in set.New)
                add("assembly/" + relative, content);
            foreach (var (relative, content) in set.Patches)
                add("assembly/" + relative, content);
            add("assembly/files.dat", set.List);
            foreach (var (relative, content) in set.Old)
            {
                var path = Path.Combine(local, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, content);
            }
        }

        /// <summary>The demo site's resource server, each answer paced to <see cref="PacedBytesPerSecond"/>.</summary>
        public static Site Paced(DeltaSet set, string folder, string local)
        {
            Directory.CreateDirectory(folder);
            var server = ResourceServer.StartAsync(folder, 0, null, new AnswerPace { BytesPerSecond = PacedBytesPerSecond }).GetAwaiter().GetResult();
            return new Site(set, $"resource server paced at {PacedBytesPerSecond / 1_000_000} MB/s", path => server.BaseUrl + "/" + path, null, server, local,
                (path, content) =>
                {
                    var file = Path.Combine(folder, path);
                    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                    File.WriteAllBytes(file, content);
                });
        }

        public string Name { get; }

        public List<double> WholeCpu { get; } = new();

        public List<double> DeltaCpu { get; } = new();

        /// <summary>Puts the old builds of the changed files back, so the next update has the same work.</summary>
        public void Reset()
        {
            foreach (var (relative, old, _, _) in _set.Changed)
                File.WriteAllBytes(Path.Combine(_local, relative), old);
        }

        /// <summary>One update; with <paramref name="delta"/> the download manager has the delta index. Returns the frames it ticked.</summary>
        public int Update(bool delta)
        {
            var manager = AssetFileDownloader.GetInstance();
            manager.SetDeltaIndex(delta ? _set.Index : null);
            var client = new Client();
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var watch = Stopwatch.StartNew();
            var frames = 0;
            manager.ResourceUpdate(_urlOf("assembly/files.dat"), _local, client, 1);
            while (!client.Finished)
            {
                _loop.Tick();
                frames++;
                if (watch.Elapsed > TimeSpan.FromMinutes(2))
                    throw new TimeoutException("delta update did not finish");
            }
            (delta ? DeltaCpu : WholeCpu).Add((Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds);
            if (client.Files != ChangedCount)
                throw new InvalidOperationException($"fetched {client.Files} files, not {ChangedCount}");
            foreach (var (relative, _, next, _) in _set.Changed)
            {
                if (!File.ReadAllBytes(Path.Combine(_local, relative)).AsSpan().SequenceEqual(next))
                    throw new InvalidOperationException(relative + " is not the new file");
            }
            return frames;
        }

        public void Dispose()
        {
            _server?.Dispose();
            _pacedServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        private sealed class Client : IAssetFileDownloader
        {
            public bool Finished { get; private set; }
            public int Files { get; private set; }

            public void CallBackDownloadVerFileDone() { }
            public void CallBackDownloadFileDone(string strFileName, int iHaveDoneNum, int iTotalFileNum) => Files = iHaveDoneNum;
            public void CallBackDownloadProcessSize(string strFileName, long iHaveDoneSize, long iTotalSize, int iHaveDoneNum, int iTotalFileNum) { }
            public void CallBackDownloadError(string strFileName, int iErrorType) => throw new InvalidOperationException($"update failed at {strFileName}: {iErrorType}");
            public void CallBackDownloadUnZipBegin(string strFileName) { }
            public void CallBackDownloadUnZipOK(string strFileName) { }
            public void CallBackVerAllDownOK(string strFileName) => Finished = true;
        }
    }
}
