/*
 * Drives the asset downloader against a local test server and checks what it reports, what it
 * leaves on disk and what it asked the server for. A typical test publishes files with a list of
 * their MD5 digests, starts an update through the manager, runs the game loop until the recording
 * client has finished, then compares the callback sequence, the local folder and the server's
 * request log. The manager comes from GetInstance and reads static limits as well as its own
 * settings, so a test that changes a limit puts it back in a finally block. Server content and
 * manager settings must be in place before the update is queued.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Veltra.TestSupport;
using VeltraBase.AssetLoad;

namespace VeltraBase.Tests.AssetLoad;

public sealed class AssetFileDownloaderTests : DownloadFixture
{
    private readonly AssetFileDownloader _manager;
    private readonly RecordingClient _client;

    public AssetFileDownloaderTests()
    {
        _manager = AssetFileDownloader.GetInstance();
        _client = new RecordingClient(Loop);
    }

    /// <summary>
    /// Gives 32 upper-case hex digits, the same form GetFileMD5 returns. The letter case matters: a
    /// local file is compared with the list case-sensitively, as the lower.bin entry in the first
    /// test shows.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    /// <summary>Puts files and a "files.dat" listing them under "assembly/" on the server.</summary>
    private void Publish(params (string Path, byte[] Content)[] files) =>
        PublishList(files.Select(f => f.Path + " " + Md5(Server.AddFile("assembly/" + f.Path, f.Content))).ToArray());

    /// <summary>
    /// Writes one "name digest" entry per line, with a UTF-8 byte order mark in front and CRLF line
    /// ends. Tests that use it therefore also depend on the parser dropping both; a mark left in
    /// place would become part of the first file's name.
    /// </summary>
    private void PublishList(params string[] lines) =>
        Server.AddFile("assembly/files.dat", System.Text.Encoding.UTF8.GetPreamble().Concat(
            System.Text.Encoding.UTF8.GetBytes(string.Join("\r\n", lines) + "\r\n")).ToArray());

    private string ListUrl => Server.UrlOf("assembly/files.dat");

    /// <summary>
    /// Queues an update and ticks the loop until the client has finished or the limit is reached.
    /// Without url2 the second address follows url, and without either both are ListUrl, so a test
    /// that needs the direct and the proxied attempt to differ must pass both.
    /// </summary>
    private void Update(RecordingClient client = null, int worker = 1, string url = null, string url2 = null)
    {
        client ??= _client;
        _manager.ResourceUpdate(url ?? ListUrl, url2 ?? url ?? ListUrl, Local, client, worker);
        Loop.TickUntil(() => client.Finished, Limit);
    }

    [Fact]
    public void Update_fetches_changed_files_in_list_order_into_sub_folders()
    {
        // Both files will already be present locally with the right content. Only the way their
        // digests are written in the list separates them.
        var same = Bytes(100, 1);
        var lowerCase = Bytes(100, 2);
        Server.AddFile("assembly/same.bin", same);
        Server.AddFile("assembly/lower.bin", lowerCase);
        var deep = Server.AddFile("assembly/sub/dir/a.bin", Bytes(50_000, 3));
        var spaced = Server.AddFile("assembly/name with space.txt", Bytes(10, 4));
        File.WriteAllBytes(LocalFile("same.bin"), same);
        File.WriteAllBytes(LocalFile("lower.bin"), lowerCase);
        // Six lines give a total of only three files. same.bin matches, and the two malformed
        // lines are skipped without an error. lower.bin has identical content but a lower-case
        // digest, so it counts as changed and is fetched, and the check after the transfer accepts
        // it. The last entry shows that spaces inside a name are kept.
        PublishList(
            "same.bin " + Md5(same),
            "short line",
            "no-space-in-this-line-that-is-long-enough-to-count",
            "lower.bin " + Md5(lowerCase).ToLowerInvariant(),
            "sub/dir/a.bin " + Md5(deep),
            "name with space.txt " + Md5(spaced));
        _manager.SetResourceUpdateVer(true, "57");

        Update();

        // The numbers are files done and files to fetch, not files listed. For a.bin, progress
        // says 1 of 3 because lower.bin is done, and its FileDone says 2 of 3. Callbacks carry the
        // bare file name without sub/dir, and AllOK carries the last file fetched.
        _client.AssertSequence(
            "Progress files.dat 1 1*", "VerFileDone",
            "Progress lower.bin 0 3*", "FileDone lower.bin 1 3",
            "Progress a.bin 1 3*", "FileDone a.bin 2 3",
            "Progress name with space.txt 2 3*", "FileDone name with space.txt 3 3",
            "AllOK name with space.txt");
        Assert.Equal(deep, File.ReadAllBytes(LocalFile("sub/dir/a.bin")));
        Assert.Equal(spaced, File.ReadAllBytes(LocalFile("name with space.txt")));
        Assert.Empty(Server.RequestsFor("assembly/same.bin"));
        Assert.All(Server.Requests, r => Assert.Equal("?v=57", r.Query));
        Assert.Equal(0, _client.OffMainThreadCalls);
        // Transfers are written under a .bak name and renamed when complete, so a leftover here
        // would mean a rename was missed.
        Assert.Empty(Directory.GetFiles(Local, "*.bak", SearchOption.AllDirectories));
    }

    [Fact]
    public void Each_finished_transfer_starts_the_next_as_soon_as_the_loop_runs_posted_work_without_a_frame()
    {
        var files = Enumerable.Range(0, 4).Select(i => ($"f{i}.bin", Bytes(20_000, 10 + i))).ToArray();
        Publish(files);

        // What a paced runner does between frames: no tick at all, only the posted work as it arrives.
        _manager.ResourceUpdate(ListUrl, Local, _client, 1);
        // TickUntil can't be used here because it would advance frames, so the test keeps its own
        // time limit.
        var watch = Stopwatch.StartNew();
        while (!_client.Finished && watch.Elapsed < Limit)
        {
            // The wait is cut into 100 ms slices so that the loop condition, and with it the time
            // limit, is looked at even when nothing is posted.
            if (Loop.MainThread.WaitForPosted(TimeSpan.FromMilliseconds(100)))
                Loop.RunPosted();
        }

        // Proves that the transfers were chained by posted work alone. If starting the next file
        // depended on a tick, the loop above would run into its limit.
        Assert.Equal(0, Loop.Clock.FrameCount);
        _client.AssertSequence(
            "Progress files.dat 1 1*", "VerFileDone",
            "FileDone f0.bin 1 4", "FileDone f1.bin 2 4", "FileDone f2.bin 3 4", "FileDone f3.bin 4 4",
            "AllOK f3.bin");
        Assert.All(files, f => Assert.Equal(f.Item2, File.ReadAllBytes(LocalFile(f.Item1))));
        Assert.Equal(0, _client.OffMainThreadCalls);
    }

    [Fact]
    public void Update_with_nothing_changed_ends_right_after_the_file_list()
    {
        var content = Bytes(1000, 5);
        Publish(("a.bin", content));
        File.WriteAllBytes(LocalFile("a.bin"), content);

        Update();

        // With no file to fetch, AllOK names the list itself, since that was the last file
        // transferred.
        _client.AssertSequence("Progress files.dat 1 1*", "VerFileDone", "AllOK files.dat");
        Assert.Empty(Server.RequestsFor("assembly/a.bin"));
    }

    [Fact]
    public void Corrupted_local_file_is_fetched_again_and_then_verifies()
    {
        var content = Bytes(20_000, 6);
        Publish(("a.bin", content), ("b.bin", Bytes(10, 7)));
        Update();
        var corrupted = (byte[])content.Clone();
        // Flips one byte and keeps the length, so only a digest comparison can notice the
        // difference.
        corrupted[5000] ^= 0xFF;
        File.WriteAllBytes(LocalFile("a.bin"), corrupted);
        var second = new RecordingClient(Loop);

        Update(second);

        second.AssertSequence("Progress files.dat 1 1*", "VerFileDone", "Progress a.bin 0 1*", "FileDone a.bin 1 1", "AllOK a.bin");
        Assert.Equal(content, File.ReadAllBytes(LocalFile("a.bin")));
        Assert.Equal(AssetFileDownloader.GetFileMD5(LocalFile("a.bin")), Md5(content));
        // One request over both updates: b.bin was fetched the first time and found unchanged the
        // second time.
        Assert.Single(Server.RequestsFor("assembly/b.bin"));
    }

    [Fact]
    public void Missing_file_list_is_error_104()
    {
        // Nothing has been published, so the request for the list itself fails. There is no
        // VerFileDone, because that callback follows only a list that arrived.
        Update();
        _client.AssertSequence("Error files.dat 104");
    }

    [Fact]
    public void Missing_listed_file_is_error_101_after_the_files_before_it()
    {
        Publish(("a.bin", Bytes(10, 8)), ("b.bin", Bytes(10, 9)));
        // Deleted after publishing, so the list still names b.bin while the server can no longer
        // deliver it.
        File.Delete(Path.Combine(Server.Folder, "assembly", "b.bin"));

        Update();

        _client.AssertSequence("Progress files.dat 1 1*", "VerFileDone", "Progress a.bin 0 2*", "FileDone a.bin 1 2",
            "Progress b.bin 1 2*", "Error b.bin 101");
    }

    [Fact]
    public void Backslash_entry_is_stored_in_its_sub_folder_and_matches_there()
    {
        var content = Server.AddFile("assembly/sub/b.bin", Bytes(100, 30));
        // The entry is sub\b.bin, while the server holds the file under sub/b.bin. The separator
        // has to be converted both for the request and for the local path.
        PublishList("sub\\b.bin " + Md5(content));

        Update();

        _client.AssertSequence("Progress files.dat 1 1*", "VerFileDone", "Progress b.bin 0 1*", "FileDone b.bin 1 1", "AllOK b.bin");
        Assert.Equal(content, File.ReadAllBytes(LocalFile("sub/b.bin")));
        // Where a backslash is legal in a file name, an unconverted entry would create one file
        // called "sub\b.bin" in the top folder. Comparing the whole file listing catches that;
        // files.dat is left out because the list is stored there too.
        Assert.Equal(["sub/b.bin"], Directory.GetFiles(Local, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Local, f)).Where(f => f != "files.dat"));

        // The second run shows that the comparison looks in the same converted place. If it looked
        // elsewhere, b.bin would count as missing and be requested again.
        var second = new RecordingClient(Loop);
        Update(second);

        second.AssertSequence("Progress files.dat 1 1*", "VerFileDone", "AllOK files.dat");
        Assert.Single(Server.RequestsFor("assembly/sub/b.bin"));
    }

    [Theory]
    [InlineData("missing.bin")]
    [InlineData("missing.zip")]
    public void Single_file_that_fails_is_error_101_and_nothing_after(string name)
    {
        _manager.SingleFileDownload(Server.UrlOf("pkg/" + name), Local, _client, 3);
        Loop.TickUntil(() => _client.Finished, Limit);
        // Keeps the loop running after the error so that a late second callback would be recorded.
        // For the .zip name this includes the unzip callbacks, which must not follow a failed
        // transfer.
        Loop.RunFor(0.2);

        _client.AssertSequence("Error " + name + " 101");
        Assert.Empty(_manager.m_lisAssetFileDownloaderData);
    }

    [Theory]
    [InlineData("../evil.bin")]
    [InlineData("sub/../../evil.bin")]
    [InlineData("..\\evil.bin")]
    [InlineData("/tmp/evil.bin")]
    public void List_entry_outside_the_local_folder_is_refused_as_that_files_failure(string hostile)
    {
        var good = Server.AddFile("assembly/good.bin", Bytes(10, 10));
        // The file exists on the server and its listed digest is right, so neither a failed
        // request nor a digest mismatch can explain the error. Only the path remains as the
        // reason.
        Server.AddFile("evil.bin", Bytes(10, 11));
        PublishList("good.bin " + Md5(good), hostile + " " + Md5(Bytes(10, 11)));

        Update();

        // good.bin comes first in the list, yet it has neither Progress nor FileDone. Entry paths
        // are thus judged before the first listed file is fetched, and one bad entry ends the
        // whole update. The error carries only the last part of the path.
        _client.AssertSequence("Progress files.dat 1 1*", "VerFileDone", "Error evil.bin 101");
        Assert.False(File.Exists(Path.Combine(Temp.Path, "evil.bin")));
        Assert.False(File.Exists("/tmp/evil.bin"));
        Assert.False(File.Exists(LocalFile("good.bin")));
        Assert.Empty(Server.RequestsFor("evil.bin"));
    }

    [Theory]
    [InlineData("a line longer than the cap")]
    [InlineData("a line with a NUL")]
    [InlineData("a list its check refuses")]
    public void A_refused_file_list_ends_the_update_before_any_entry_is_compared_or_fetched(string fault)
    {
        var good = Server.AddFile("assembly/good.bin", Bytes(10, 10));
        // With the cap set to 100 below, the long line has 200 + 5 + 32 = 237 characters, while
        // the good.bin line has 9 + 32 = 41 and passes. The last case repeats the good line, so
        // only the check's own answer can refuse that list.
        var line = fault switch
        {
            "a line longer than the cap" => new string('a', 200) + ".bin " + Md5(good),
            "a line with a NUL" => "good\0.bin " + Md5(good),
            _ => "good.bin " + Md5(good),
        };
        PublishList("good.bin " + Md5(good), line);
        var checkedList = "";
        // The check is given the path of the stored list. Keeping the text it read lets the test
        // prove that the check was called, also in the two cases where it returns true.
        _manager.SetFileListCheck(path =>
        {
            checkedList = File.ReadAllText(path);
            return fault != "a list its check refuses";
        });
        // The cap is static and would otherwise carry over into later tests, so its value is saved
        // here and restored below.
        var maxLine = AssetFileDownloader.FileListMaxLineLength;
        AssetFileDownloader.FileListMaxLineLength = 100;
        try
        {
            using var log = Veltra.Engine.Logging.Log.Capture();
            Update();

            // The list arrives whole, so VerFileDone is reported first and the refusal follows as
            // an error on files.dat. A list that is too large fails earlier, without VerFileDone.
            _client.AssertSequence("Progress files.dat 1 1*", "VerFileDone", "Error files.dat " + AssetFileDownloader.ErrorFileListRefused);
            Assert.Contains("good.bin", checkedList);
            Assert.Empty(Server.RequestsFor("assembly/good.bin"));
            Assert.Contains(log.Messages(Veltra.Engine.Logging.LogLevel.Error), m => m.StartsWith("AssetFileDownloader refused the file list files.dat: ", StringComparison.Ordinal));
        }
        finally
        {
            AssetFileDownloader.FileListMaxLineLength = maxLine;
            _manager.SetFileListCheck(null);
        }
    }

    [Fact]
    public void A_fetched_file_that_differs_from_its_digest_is_removed_and_nothing_after_it_is_named()
    {
        var good = Server.AddFile("assembly/a.bin", Bytes(50_000, 24));
        Server.AddFile("assembly/b.bin", Bytes(50_000, 25));
        var after = Server.AddFile("assembly/c.bin", Bytes(50_000, 26));
        // The list was made for another b.bin than the server holds now.
        PublishList("a.bin " + Md5(good), "b.bin " + Md5(Bytes(50_000, 27)), "c.bin " + Md5(after));

        Update();

        _client.AssertSequence("Progress files.dat 1 1*", "VerFileDone", "Progress a.bin 0 3*", "FileDone a.bin 1 3",
            "Progress b.bin 1 3*", "Error b.bin " + AssetFileDownloader.ErrorFileDigest);
        // c.bin matches its digest on the server but comes after the failure, so it must not
        // appear, not even as a .bak file. The rejected b.bin is gone too, while a.bin, finished
        // before it, stays.
        Assert.Equal(["a.bin", "files.dat"], LocalFiles());
    }

    /// <summary>Every file in the local folder, relative to it, in order.</summary>
    private List<string> LocalFiles() =>
        Directory.GetFiles(Local, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Local, f)).Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void With_several_transfers_in_flight_files_are_named_checked_and_reported_in_list_order()
    {
        // Files alternate between part0 and part1 and each has its own length, so a mix-up of
        // folders or contents would show.
        var files = Enumerable.Range(0, 10).Select(i => ($"part{i % 2}/f{i}.bin", Bytes(30_000 + i, 40 + i))).ToArray();
        Publish(files);
        var release = new TaskCompletionSource();
        // Must be in place before the update starts; otherwise f0 could finish first and nothing
        // would have to wait behind it.
        Server.Hold("assembly/part0/f0.bin", release.Task);
        var client = new DiskCheckingClient(Loop, Local);

        _manager.ResourceUpdate(ListUrl, Local, client, 1);
        // The first file is held back by the server; the files behind it arrive whole, and wait: four under way at
        // once, and no more than four of them waiting done behind the first, so the ninth is not asked for yet.
        Loop.TickUntil(() => files[1..8].All(f => File.Exists(LocalFile(f.Item1 + ".bak")) && new FileInfo(LocalFile(f.Item1 + ".bak")).Length == f.Item2.Length), Limit);
        // Gives a request for f8 or an early FileDone time to appear before the checks below claim
        // there is none.
        Loop.RunFor(0.1);
        Assert.DoesNotContain(client.Calls, c => c.StartsWith("FileDone"));
        // Files that arrived whole still carry their .bak names: a file gets its final name only
        // when those listed before it have theirs.
        Assert.All(files, f => Assert.False(File.Exists(LocalFile(f.Item1))));
        Assert.Empty(Server.RequestsFor("assembly/part0/f8.bin"));

        release.SetResult();
        Loop.TickUntil(() => client.Finished, Limit);

        // Although they arrived out of order, each file's callbacks stay together and in list
        // order. For f3 that is progress at 3 of 10, then FileDone with 4 of 10.
        client.AssertSequence(new[] { "Progress files.dat 1 1*", "VerFileDone" }
            .Concat(files.SelectMany((f, i) => new[] { $"Progress f{i}.bin {i} 10*", $"FileDone f{i}.bin {i + 1} 10" }))
            .Append("AllOK f9.bin").ToArray());
        // At each file's callback exactly the files before it, and it, have their final names.
        Assert.Equal(files.Select((_, i) => string.Join(",", files.Take(i + 1).Select(f => f.Item1).Order(StringComparer.Ordinal))), client.NamedAtEachFileDone);
        Assert.All(files, f => Assert.Equal(f.Item2, File.ReadAllBytes(LocalFile(f.Item1))));
        Assert.Equal(files.Select(f => f.Item1).Append("files.dat").Order(StringComparer.Ordinal), LocalFiles());
        Assert.Equal(0, client.OffMainThreadCalls);
    }

    [Theory]
    [InlineData("missing", 1)]
    [InlineData("missing", 4)]
    [InlineData("cut by the network", 1)]
    [InlineData("cut by the network", 4)]
    [InlineData("not its digest", 1)]
    [InlineData("not its digest", 4)]
    public void A_failure_mid_list_leaves_the_same_state_whatever_the_number_in_flight(string failure, int inFlight)
    {
        var files = Enumerable.Range(0, 8).Select(i => ($"f{i}.bin", Bytes(200_000, 60 + i))).ToArray();
        Publish(files);
        // Each case spoils f2, the third of eight files, after the list was made. The server
        // either lacks it, cuts it after 50,000 of 200,000 bytes, or holds other content of the
        // same length.
        switch (failure)
        {
            case "missing":
                File.Delete(Path.Combine(Server.Folder, "assembly", "f2.bin"));
                break;
            case "cut by the network":
                Server.DropOnceAfter("assembly/f2.bin", 50_000);
                break;
            default:
                Server.AddFile("assembly/f2.bin", Bytes(200_000, 99));
                break;
        }
        // This limit is static as well, so it is restored even when the update throws.
        var setting = DownloadScheduler.DefaultMaxInFlight;
        DownloadScheduler.DefaultMaxInFlight = inFlight;
        try
        {
            Update();
        }
        finally
        {
            DownloadScheduler.DefaultMaxInFlight = setting;
        }

        // A missing file and a cut transfer share one error code; only content that arrived but
        // does not match has its own.
        var kind = failure == "not its digest" ? AssetFileDownloader.ErrorFileDigest : AssetFileDownloader.ErrorFileDownload;
        // Events is compared here instead of the full call sequence, so the expected values hold
        // no Progress entries and are the same for one and for four transfers in flight.
        Assert.Equal(["VerFileDone", "FileDone f0.bin 1 8", "FileDone f1.bin 2 8", "Error f2.bin " + kind], _client.Events);
        // Nothing is left of the files after the failed one. A cut transfer may leave its partial file, as one
        // fetched alone would, and then only a prefix of the file with the validator to resume it by (none when
        // the cut came before the answer).
        var partial = LocalFiles().Where(f => f.StartsWith("f2.bin.", StringComparison.Ordinal)).ToList();
        Assert.Equal(["f0.bin", "f1.bin", "files.dat"], LocalFiles().Except(partial));
        // Only a cut transfer may leave something, and then it must be both the partial file and
        // its validator. In the other two cases the list of leftovers has to be empty.
        if (failure != "cut by the network" || partial.Count > 0)
            Assert.Equal(failure == "cut by the network" ? ["f2.bin.bak", "f2.bin.bak.validator"] : [], partial);
        // Both sides are turned into hex so that a text prefix test compares bytes. Each byte
        // takes exactly two digits, so a match from the start means the partial file is the true
        // beginning of f2.
        if (partial.Count > 0)
            Assert.StartsWith(Convert.ToHexString(File.ReadAllBytes(LocalFile("f2.bin.bak"))), Convert.ToHexString(files[2].Item2));
        Assert.Equal(files[1].Item2, File.ReadAllBytes(LocalFile("f1.bin")));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_list_larger_than_the_cap_is_refused_while_it_arrives(bool throughProxy)
    {
        Skip.If(throughProxy && !TinyProxy.IsInstalled, TinyProxy.NotInstalledReason);
        using var proxy = throughProxy ? TinyProxy.Start() : null;
        // The shortest line takes 10 + 32 + 2 = 44 bytes, so 400 lines exceed 17,000 bytes, far
        // above the cap of 1000 set below.
        PublishList(Enumerable.Range(0, 400).Select(i => $"file{i}.bin " + Md5(Bytes(10, i))).ToArray());
        var maxBytes = AssetFileDownloader.FileListMaxBytes;
        AssetFileDownloader.FileListMaxBytes = 1000;
        try
        {
            if (throughProxy)
            {
                // The direct URL has no list; the proxy's attempt brings the large one.
                _manager.SetProxyInfo("127.0.0.1", proxy.Port);
                Update(url: Server.UrlOf("direct/files.dat"), url2: ListUrl);
            }
            else
                Update();

            // An oversized list counts as a failed download, not as a refused list. It ends
            // without VerFileDone, and no files.dat is left in the local folder.
            _client.AssertSequence("Error files.dat " + AssetFileDownloader.ErrorFileListDownload);
            Assert.False(File.Exists(LocalFile("files.dat")));
            Assert.DoesNotContain(Server.Requests, r => !r.Path.EndsWith("files.dat", StringComparison.Ordinal));
            // The Via header proves that this request came through the proxy and not directly.
            // Single also shows that the oversized list was not asked for again.
            if (throughProxy)
                Assert.Contains("tinyproxy", Server.RequestsFor("assembly/files.dat").Single().Via);
        }
        finally
        {
            AssetFileDownloader.FileListMaxBytes = maxBytes;
        }
    }

    [Fact]
    public void Extra_suffix_is_requested_and_removed_from_the_stored_names()
    {
        var content = Server.AddFile("assembly/a.bin_x", Bytes(100, 12));
        // The suffix is on the server's file names only; the entry inside the list is plain a.bin.
        // This list also has no byte order mark and ends its line with a bare LF, the other form
        // the parser has to accept.
        Server.AddFile("assembly/files.dat_x", System.Text.Encoding.UTF8.GetBytes("a.bin " + Md5(content) + "\n"));
        _manager.SetResourceUpdateExtraUrlPathMode(true, "_x");
        _manager.SetResourceUpdateVer(true, "9");

        Update();

        _client.AssertSequence("Progress files.dat 1 1*", "VerFileDone", "Progress a.bin 0 1*", "FileDone a.bin 1 1", "AllOK a.bin");
        Assert.Equal(content, File.ReadAllBytes(LocalFile("a.bin")));
        Assert.True(File.Exists(LocalFile("files.dat")));
        Assert.False(File.Exists(LocalFile("a.bin_x")));
        // The version query goes after the suffix, giving a.bin_x?v=9.
        Assert.Equal("?v=9", Server.RequestsFor("assembly/a.bin_x").Single().Query);
    }

    [Theory]
    [InlineData("http://h/a", "http://h/a?v=57")]
    [InlineData("http://h/a?b=1", "http://h/a?b=1&v=57")]
    [InlineData("http://h/a?v=3", "http://h/a?v=3")]
    [InlineData("http://h/a?b=1&v=3", "http://h/a?b=1&v=3")]
    public void Version_query_is_added_once(string url, string expected)
    {
        // GetNewUrl works from the task's own copy of the settings, so no manager setup is needed.
        // The cases show that it adds "?" or "&" depending on an existing query, and that a v
        // already present keeps its value, as with v=3.
        var task = new VeltraBase.AssetLoad.VO.AssetFileDownloaderData { bResourceUpdateVerMode = true, strUpdateVer = "57" };
        Assert.Equal(expected, AssetFileDownloader.GetNewUrl(task, url));
    }

    [Fact]
    public void Settings_are_copied_into_a_task_when_it_is_queued()
    {
        _manager.SetProxyInfo("127.0.0.1", 80);
        // The same proxy is added twice on purpose: the task's list must hold it once.
        _manager.SetProxyInfo("127.0.0.1", 80);
        // A null version is stored as an empty string, and a null suffix in the next call becomes
        // "123", as the checks below show.
        _manager.SetResourceUpdateVer(true, null);
        _manager.SetResourceUpdateExtraUrlPathMode(true, null);
        // The list is requested with the default suffix 123, and stalling it at byte 0 keeps the
        // task unfinished while its fields are read.
        Server.StallAfter("assembly/files.dat123", 0);
        Server.AddFile("assembly/files.dat123", Bytes(10, 20));

        _manager.ResourceUpdate(ListUrl, Local, _client, 4);
        // Both changes come after queuing. The task must still show the old proxy and version
        // mode, because it works on values copied when it was created.
        _manager.SetProxyInfo(["127.0.0.2:81"]);
        _manager.SetResourceUpdateVer(false, "1");

        var task = Assert.Single(_manager.m_lisAssetFileDownloaderData);
        Assert.Equal(["127.0.0.1:80"], task.listProxy);
        Assert.Equal((true, "", true, "123"), (task.bResourceUpdateVerMode, task.strUpdateVer, task.bResourceUpdateExtraUrlPathMode, task.strUpdateExtra));
        // No proxy has been chosen yet, since the direct address is tried first. The stored URL
        // below likewise stays as passed in, without suffix or version.
        Assert.Null(task.strProxy);
        Assert.Equal(ListUrl, task.strURL);
    }

    [Fact]
    public void Singleton_lives_on_its_own_object_across_scenes()
    {
        Assert.Same(_manager, AssetFileDownloader.GetInstance());
        Assert.Equal(AssetFileDownloader.ObjectName, _manager.SceneObject.Name);

        Loop.Scene.Clear("next");

        Assert.Same(_manager, AssetFileDownloader.GetInstance());
        Veltra.Engine.SceneObject.DestroyNow(_manager.SceneObject);
        // An object with the expected name now exists without a downloader. GetInstance has to
        // attach the new instance to it instead of creating a second object.
        var placed = new Veltra.Engine.SceneObject(AssetFileDownloader.ObjectName);
        var fresh = AssetFileDownloader.GetInstance();
        Assert.NotSame(_manager, fresh);
        Assert.Same(placed, fresh.SceneObject);
    }

    [Fact]
    public void Md5_of_files()
    {
        File.WriteAllBytes(LocalFile("empty"), []);
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", AssetFileDownloader.GetFileMD5(LocalFile("empty")));
        // A missing file gives "123" instead of an exception. That is not 32 digits long, so it
        // can't equal a real digest.
        Assert.Equal("123", AssetFileDownloader.GetFileMD5(LocalFile("none")));
    }

    [Fact]
    public void Same_worker_runs_tasks_in_order_and_different_workers_side_by_side()
    {
        Publish(("a.bin", Bytes(10, 13)));
        Server.AddFile("slow.bin", Bytes(100_000, 14));
        // Stops the transfer after 1000 of 100,000 bytes, which keeps worker 1 occupied for as
        // long as the test needs.
        Server.StallAfter("slow.bin", 1000);
        var stalled = new RecordingClient(Loop);
        var sameWorker = new RecordingClient(Loop);
        var otherWorker = new RecordingClient(Loop);

        _manager.SingleFileDownload(Server.UrlOf("slow.bin"), Local, stalled, 1);
        _manager.ResourceUpdate(ListUrl, Local, sameWorker, 1);
        _manager.ResourceUpdate(ListUrl, Local, otherWorker, 2);
        Loop.TickUntil(() => otherWorker.Finished, Limit);

        // sameWorker's task waits behind the stalled one and has had no callback at all, while the
        // same update on worker 2 has run to its end.
        Assert.Empty(sameWorker.Calls);
        Assert.Equal("AllOK a.bin", otherWorker.Calls[^1]);
        Assert.Equal(2, _manager.m_dicAssetDownloader.Count);

        // Abandoning the stalled task frees its worker id at once: the queued task starts.
        _manager.DestoryAssetFileDownloader(stalled);
        Loop.TickUntil(() => sameWorker.Finished, Limit);

        // Ends with files.dat and not a.bin: the update on worker 2 has already stored a.bin in
        // the shared local folder, so nothing is left to fetch.
        Assert.Equal("AllOK files.dat", sameWorker.Calls[^1]);
        Assert.DoesNotContain(stalled.Calls, c => !c.StartsWith("Progress"));
        Assert.Empty(_manager.m_lisAssetFileDownloaderData);
    }

    [Fact]
    public void Abandoned_client_gets_nothing_more_while_others_go_on()
    {
        Publish(("a.bin", Bytes(300_000, 15)), ("b.bin", Bytes(10, 16)));
        var quitter = new DestroyingClient(() => _manager);
        var other = new RecordingClient(Loop);

        _manager.ResourceUpdate(ListUrl, Local, quitter, 1);
        // Queued on the same worker as the quitter, so it can only run once the abandoned task has
        // given up its place. Its separate folder keeps the two results apart.
        _manager.SingleFileDownload(Server.UrlOf("assembly/b.bin"), Temp.Combine("other"), other, 1);
        Loop.TickUntil(() => other.Events.Count > 0, Limit);
        Loop.RunFor(0.2);

        // One callback and then silence: a.bin was listed and missing locally, so an update that
        // went on would have added a FileDone, Error or AllOK entry.
        Assert.Equal(["VerFileDone"], quitter.Calls);
        Assert.Equal("FileDone b.bin 1 1", other.Events.Single());
    }

    [SkippableFact]
    public void Failed_transfers_move_through_the_proxies_in_order()
    {
        Skip.If(!TinyProxy.IsInstalled, TinyProxy.NotInstalledReason);
        using var proxy = TinyProxy.Start();
        using var deadProxy = new RefusingProxy();
        var content = Bytes(40_000, 17);
        Server.AddFile("intranet/a.bin", content);
        Server.AddFile("intranet/files.dat", System.Text.Encoding.UTF8.GetBytes("a.bin " + Md5(content) + "\n"));
        // The order of these two calls is the order of the attempts: first the proxy that drops
        // connections, then the working one.
        _manager.SetProxyInfo("127.0.0.1", deadProxy.Port);
        _manager.SetProxyInfo("127.0.0.1", proxy.Port);

        // The server has nothing under direct/, so the first attempt fails. The proxies are then
        // used with the second address, under which the list does exist.
        Update(url: Server.UrlOf("direct/files.dat"), url2: Server.UrlOf("intranet/files.dat"));

        _client.AssertSequence("Progress files.dat 1 1*", "VerFileDone", "Progress a.bin 0 1*", "FileDone a.bin 1 1", "AllOK a.bin");
        Assert.Equal(content, File.ReadAllBytes(LocalFile("a.bin")));
        Assert.Single(Server.RequestsFor("direct/files.dat"));
        Assert.True(deadProxy.Connections >= 1);
        // Once a proxy works it stays in use: the listed file also comes through it.
        Assert.All(Server.Requests.Where(r => r.Path.StartsWith("/intranet/")), r => Assert.Contains("tinyproxy", r.Via));
        // Exactly the list and a.bin. The listed file neither goes back to the direct address nor
        // starts again at the dead proxy.
        Assert.Equal(2, proxy.Requests().Count);
        Assert.Empty(Server.RequestsFor("direct/a.bin"));
    }

    [SkippableFact]
    public void One_error_only_after_direct_and_every_proxy_failed()
    {
        Skip.If(!TinyProxy.IsInstalled, TinyProxy.NotInstalledReason);
        using var proxy = TinyProxy.Start();
        using var deadProxy = new RefusingProxy();
        _manager.SetProxyInfo("127.0.0.1", deadProxy.Port);
        _manager.SetProxyInfo("127.0.0.1", proxy.Port);

        // Neither address exists on the server, so the working proxy also brings back a failure
        // and the attempts run out.
        Update(url: Server.UrlOf("direct/files.dat"), url2: Server.UrlOf("intranet/files.dat"));
        // Leaves time for a second error to show up, which the exact sequence below would then
        // reject.
        Loop.RunFor(0.2);

        _client.AssertSequence("Error files.dat 104");
        Assert.Single(Server.RequestsFor("direct/files.dat"));
        Assert.True(deadProxy.Connections >= 1);
        Assert.Contains("tinyproxy", Server.RequestsFor("intranet/files.dat").Single().Via);
    }

    /// <summary>A recording client that notes, at each file's callback, which listed files have their final names.</summary>
    private sealed class DiskCheckingClient(Veltra.Engine.GameLoop loop, string local) : VeltraBase.AssetLoad.Interface.IAssetFileDownloader
    {
        /// <summary>
        /// Recording is passed on to an inner client, so this class adds only the look at the disk.
        /// </summary>
        private readonly RecordingClient _calls = new(loop);

        public List<string> NamedAtEachFileDone { get; } = new();

        public List<string> Calls => _calls.Calls;

        public bool Finished => _calls.Finished;

        public int OffMainThreadCalls => _calls.OffMainThreadCalls;

        public void AssertSequence(params string[] expected) => _calls.AssertSequence(expected);

        public void CallBackDownloadFileDone(string strFileName, int iHaveDoneNum, int iTotalFileNum)
        {
            // Reads the folder inside the callback, before passing it on, because a later look
            // could already include the next file. The pattern *.bin leaves out files.dat and
            // transfers still named .bin.bak.
            NamedAtEachFileDone.Add(string.Join(",", Directory.GetFiles(local, "*.bin", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(local, f)).Order(StringComparer.Ordinal)));
            _calls.CallBackDownloadFileDone(strFileName, iHaveDoneNum, iTotalFileNum);
        }

        public void CallBackDownloadVerFileDone() => _calls.CallBackDownloadVerFileDone();
        public void CallBackDownloadProcessSize(string n, long a, long b, int d, int t) => _calls.CallBackDownloadProcessSize(n, a, b, d, t);
        public void CallBackDownloadError(string n, int k) => _calls.CallBackDownloadError(n, k);
        public void CallBackDownloadUnZipBegin(string n) => _calls.CallBackDownloadUnZipBegin(n);
        public void CallBackDownloadUnZipOK(string n) => _calls.CallBackDownloadUnZipOK(n);
        public void CallBackVerAllDownOK(string n) => _calls.CallBackVerAllDownOK(n);
    }

    /// <summary>A client that abandons its tasks from inside its first callback.</summary>
    private sealed class DestroyingClient(Func<AssetFileDownloader> manager)
        : VeltraBase.AssetLoad.Interface.IAssetFileDownloader
    {
        public List<string> Calls { get; } = new();

        public void CallBackDownloadVerFileDone()
        {
            Calls.Add("VerFileDone");
            // Removes the task while the manager is still in the middle of calling this client for
            // it, so the manager must cope with its task disappearing during a callback.
            manager().DestoryAssetFileDownloader(this);
        }

        /// <summary>
        /// The remaining callbacks are recorded only to expose a call made after the client quit.
        /// Progress is ignored, as it may come before the list is done.
        /// </summary>
        public void CallBackDownloadFileDone(string n, int d, int t) => Calls.Add("FileDone");
        public void CallBackDownloadProcessSize(string n, long a, long b, int d, int t) { }
        public void CallBackDownloadError(string n, int k) => Calls.Add("Error");
        public void CallBackDownloadUnZipBegin(string n) => Calls.Add("UnZipBegin");
        public void CallBackDownloadUnZipOK(string n) => Calls.Add("UnZipOK");
        public void CallBackVerAllDownOK(string n) => Calls.Add("AllOK");
    }

    /// <summary>A "proxy" on loopback that accepts connections and closes them at once, counting them.</summary>
    private sealed class RefusingProxy : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so the real number is known only after Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private int _connections;

        public RefusingProxy()
        {
            _listener.Start();
            // Runs unawaited for the lifetime of the listener. AcceptAsync handles the exceptions
            // that stopping the listener raises, so the discarded task ends quietly.
            _ = AcceptAsync();
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        /// <summary>
        /// The accept loop counts on other threads while the test reads, hence the volatile read
        /// here and the interlocked increment there.
        /// </summary>
        public int Connections => Volatile.Read(ref _connections);

        private async Task AcceptAsync()
        {
            try
            {
                while (true)
                {
                    // The using declaration closes the socket at the end of each pass, right after
                    // it is counted, so the caller sees a connection that opens and then drops
                    // without an answer.
                    using var socket = await _listener.AcceptSocketAsync().ConfigureAwait(false);
                    Interlocked.Increment(ref _connections);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }

        /// <summary>
        /// Stopping the listener makes the pending accept throw, which is the only way out of the
        /// accept loop.
        /// </summary>
        public void Dispose() => _listener.Stop();
    }
}
