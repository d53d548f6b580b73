/*
 * Runs AssetDownloader against a loopback HTTP server and checks the files it leaves, the requests
 * the server saw and the calls its listener got. RunSingle and RunUpdate start the two kinds of
 * transfer and tick the loop until the listener has one more report. A single-file download sends
 * a HEAD before its GET and keeps its partial bytes in a ".temp" file; a resource update keeps
 * them in a ".bak" file. Either resumes only with a ".validator" file beside the partial one,
 * holding the ETag of the version the bytes came from. Some tests send the transfer through
 * tinyproxy, use nginx as the server or write to a small disk, and are skipped where that is not
 * available.
 */
using Veltra.Engine;
using Veltra.TestSupport;
using VeltraBase.AssetLoad;
using VeltraCommon.Net.HttpImpl;

namespace VeltraBase.Tests.AssetLoad;

public sealed class AssetDownloaderTests : DownloadFixture
{
    /// <summary>
    /// Handed over with each request and expected back in Done and in the Thread of each progress
    /// call.
    /// </summary>
    private const int Worker = 7;
    private readonly AssetDownloader _downloader;
    private readonly RecordingListener _listener;

    public AssetDownloaderTests()
    {
        _downloader = new SceneObject("downloads").AddComponent<AssetDownloader>();
        _listener = new RecordingListener(Loop);
    }

    /// <summary>
    /// Waits for one end report, done or error; progress calls do not count as reports. Without
    /// url2 both addresses are the same, and without a folder the file goes to Local.
    /// </summary>
    private void RunSingle(string url, string proxy = null, string url2 = null, string folder = null)
    {
        // Taken before the request, so a second run in the same test waits for its own report and
        // not for an earlier one.
        var before = _listener.Reports;
        _downloader.RequestSingleFileDownloadTask(Worker, url, url2 ?? url, proxy, folder ?? Local, _listener);
        Loop.TickUntil(() => _listener.Reports > before, Limit);
    }

    /// <summary>
    /// Like RunSingle, but with one address; another downloader can be passed in to play the part
    /// of a restarted process.
    /// </summary>
    private void RunUpdate(string url, string proxy = null, string folder = null, AssetDownloader downloader = null)
    {
        var before = _listener.Reports;
        (downloader ?? _downloader).RequestResourceUpdateTask(Worker, url, proxy, folder ?? Local, _listener);
        Loop.TickUntil(() => _listener.Reports > before, Limit);
    }

    /// <summary>The server's current ETag of a served file, as an earlier transfer of it would have kept it beside its partial file.</summary>
    private string ServedETag(string relative)
    {
        // This HEAD goes to the same server as the downloader's requests, so tests that look at
        // those pick out the GETs.
        using var client = new HttpClient();
        using var head = client.Send(new HttpRequestMessage(HttpMethod.Head, Server.UrlOf(relative)));
        // The text keeps the quotes of the header value, the form in which the validator file
        // holds it.
        return head.Headers.ETag!.ToString();
    }

    /// <summary>
    /// With a null validator only the bytes are written, which is a partial file of unknown origin.
    /// </summary>
    private void KeepPartial(string name, byte[] bytes, string validator)
    {
        File.WriteAllBytes(LocalFile(name), bytes);
        if (validator != null)
            File.WriteAllText(LocalFile(name + ".validator"), validator);
    }

    [Fact]
    public void Resumes_from_the_temp_file_with_a_range_request()
    {
        var content = Server.AddFile("pkg/data.bin", Bytes(1000, 1));
        // 400 of 1000 bytes are in place with the current ETag, so the GET must ask for
        // "bytes=400-" only.
        KeepPartial("data.temp", content[..400], ServedETag("pkg/data.bin"));

        // The query is no part of the local names: the files are data.bin and data.temp.
        RunSingle(Server.UrlOf("pkg/data.bin?v=3"));

        Assert.Equal([Worker], _listener.Done);
        Assert.Equal(content, File.ReadAllBytes(LocalFile("data.bin")));
        Assert.False(File.Exists(LocalFile("data.temp")));
        var get = Server.RequestsFor("pkg/data.bin").Single(r => r.Method == "GET");
        Assert.Equal("bytes=400-", get.Range);
        Assert.All(_listener.Progress, p => Assert.Equal((Worker, 1000L), (p.Thread, p.Total)));
        // Done counts the bytes kept from before, so it starts at 400 and not at 0.
        Assert.All(_listener.Progress, p => Assert.InRange(p.Done, 400, 1000));
        Assert.Equal(0, _listener.OffMainThreadCalls);
    }

    [Fact]
    public void Download_stopped_half_way_resumes_from_its_temp_file()
    {
        var content = Server.AddFile("big.bin", Bytes(1_000_000, 2));
        File.WriteAllText(LocalFile("big.bin"), "old version");
        // Only the first transfer is cut; the second run gets the rest of the file.
        Server.DropOnceAfter("big.bin", 300_000);

        RunSingle(Server.UrlOf("big.bin"));

        Assert.Single(_listener.Errors);
        Assert.Equal("old version", File.ReadAllText(LocalFile("big.bin")));
        // How many bytes reach the disk before the cut is not fixed, so the length found here sets
        // the range expected from the second run.
        var partial = new FileInfo(LocalFile("big.temp")).Length;
        Assert.InRange(partial, 1, 999_999);
        Assert.Equal(content[..(int)partial], File.ReadAllBytes(LocalFile("big.temp")));

        RunSingle(Server.UrlOf("big.bin"));

        Assert.Equal([Worker], _listener.Done);
        Assert.Equal(content, File.ReadAllBytes(LocalFile("big.bin")));
        Assert.Equal("bytes=" + partial + "-", Server.RequestsFor("big.bin").Last(r => r.Method == "GET").Range);
    }

    [Fact]
    public void Complete_temp_file_is_renamed_without_a_get()
    {
        var content = Server.AddFile("whole.bin", Bytes(500, 3));
        // The partial file already has all 500 bytes and the current ETag, so the HEAD is enough
        // to finish and only the rename is left.
        KeepPartial("whole.temp", content, ServedETag("whole.bin"));

        RunSingle(Server.UrlOf("whole.bin"));

        Assert.Equal([Worker], _listener.Done);
        Assert.Equal(content, File.ReadAllBytes(LocalFile("whole.bin")));
        Assert.DoesNotContain(Server.Requests, r => r.Method == "GET");
    }

    [Fact]
    public void Temp_file_longer_than_the_remote_file_is_fetched_again()
    {
        var content = Server.AddFile("shrunk.bin", Bytes(300, 4));
        // The ETag matches, so only the length, 900 against 300, shows that these bytes cannot be
        // a prefix; the GET then starts from 0.
        KeepPartial("shrunk.temp", Bytes(900, 5), ServedETag("shrunk.bin"));

        RunSingle(Server.UrlOf("shrunk.bin"));

        Assert.Equal(content, File.ReadAllBytes(LocalFile("shrunk.bin")));
        Assert.Equal("bytes=0-", Server.RequestsFor("shrunk.bin").Single(r => r.Method == "GET").Range);
    }

    [Fact]
    public void Not_found_on_head_gives_one_error_and_no_get()
    {
        RunSingle(Server.UrlOf("missing.bin"));
        // Keeps ticking after the first report, so a second error or a late GET would be seen.
        Loop.RunFor(0.2);

        Assert.Equal("HTTP/1.1 404 Not Found", Assert.Single(_listener.Errors).Error);
        Assert.Empty(_listener.Done);
        Assert.DoesNotContain(Server.Requests, r => r.Method == "GET");
    }

    [Fact]
    public void Head_without_length_ends_with_an_error_instead_of_silence()
    {
        Server.AddFile("chunked.bin", Bytes(100, 6));
        // Without a length from the HEAD the download must end there, with an error that names the
        // missing header and no GET.
        Server.ServeWithoutLength("chunked.bin");

        RunSingle(Server.UrlOf("chunked.bin"));

        Assert.Contains("Content-Length", Assert.Single(_listener.Errors).Error);
        Assert.DoesNotContain(Server.Requests, r => r.Method == "GET");
    }

    [Fact]
    public void A_bak_file_longer_than_the_remote_file_is_replaced_by_a_whole_transfer()
    {
        var content = Server.AddFile("res/game_res_xml.asset", Bytes(200_000, 7));
        // An update learns of the mismatch from the GET itself: a range from 500000 lies beyond
        // the 200,000 bytes of the file, so a second GET without a range fetches it whole.
        KeepPartial("game_res_xml.asset.bak", Bytes(500_000, 8), ServedETag("res/game_res_xml.asset"));

        RunUpdate(Server.UrlOf("res/game_res_xml.asset?v=3"));

        Assert.Equal([Worker], _listener.Done);
        Assert.Equal(content, File.ReadAllBytes(LocalFile("game_res_xml.asset")));
        Assert.False(File.Exists(LocalFile("game_res_xml.asset.bak")));
        // The validator must go with the file it describes; left behind, it could vouch for the
        // bytes of a later partial file.
        Assert.False(File.Exists(LocalFile("game_res_xml.asset.bak.validator")));
        Assert.Equal(["bytes=500000-", ""], Server.RequestsFor("res/game_res_xml.asset").Where(r => r.Method == "GET").Select(r => r.Range));
    }

    [Fact]
    public void A_resource_update_cut_by_the_network_resumes_from_its_bak_file_on_the_next_attempt()
    {
        var content = Server.AddFile("big.bin", Bytes(1_000_000, 23));
        Server.DropOnceAfter("big.bin", 300_000);

        RunUpdate(Server.UrlOf("big.bin"));
        Assert.Single(_listener.Errors);
        var kept = new FileInfo(LocalFile("big.bin.bak")).Length;
        // The server sent at most 300,000 bytes before the cut; the length really kept is the
        // offset the next attempt must ask for.
        Assert.InRange(kept, 1, 300_000);

        RunUpdate(Server.UrlOf("big.bin"));

        Assert.Equal([Worker], _listener.Done);
        Assert.Equal(content, File.ReadAllBytes(LocalFile("big.bin")));
        Assert.Equal("bytes=" + kept + "-", Server.RequestsFor("big.bin").Last().Range);
        // The total of an update is an estimate worked out from a fraction, so it is checked
        // within a margin and not for the exact length.
        Assert.InRange(_listener.Progress[^1].Total, 999_000, 1_000_000);
    }

    [Fact]
    public void A_long_body_keeps_its_validator_from_its_answer_on_so_a_process_stopped_part_way_resumes_it()
    {
        var content = Server.AddFile("long.bin", Bytes(2_000_000, 35));
        // Stalls one transfer only, so the request after the restart runs to its end.
        Server.StallAfter("long.bin", 300_000, times: 1);
        // Called directly, because RunUpdate would wait for a report that a stalled transfer does
        // not give.
        _downloader.RequestResourceUpdateTask(Worker, Server.UrlOf("long.bin"), null, Local, _listener);
        Loop.TickUntil(() => File.Exists(LocalFile("long.bin.bak")) && new FileInfo(LocalFile("long.bin.bak")).Length == 300_000, Limit);

        // What a process stopped now would leave (no end of the transfer has run): the bytes, and beside them their validator.
        Assert.Equal(ServedETag("long.bin"), File.ReadAllText(LocalFile("long.bin.bak.validator")));

        // The new downloader shares no memory with the destroyed one, so it can resume only from
        // the two files on disk.
        SceneObject.DestroyNow(_downloader.SceneObject);
        RunUpdate(Server.UrlOf("long.bin"), downloader: new SceneObject("after a restart").AddComponent<AssetDownloader>());

        Assert.Equal([Worker], _listener.Done);
        Assert.Equal(content, File.ReadAllBytes(LocalFile("long.bin")));
        Assert.Equal("bytes=300000-", Server.RequestsFor("long.bin").Last().Range);
    }

    // The range asked for: none (or from 0) without a validator; with one, "If-Range" beside it lets the server
    // send the rest of this version or the whole of another. A single file's HEAD already tells another version.
    public static TheoryData<string, string, string> PartialFiles => new()
    {
        { "update", "an unrelated partial file without a validator", "" },
        { "update", "a partial file of an older version", "bytes=5000-" },
        { "update", "a partial file of this version", "bytes=5000-" },
        { "single", "an unrelated partial file without a validator", "bytes=0-" },
        { "single", "a partial file of an older version", "bytes=0-" },
        { "single", "a partial file of this version", "bytes=5000-" },
    };

    /// <summary>
    /// Covers both kinds of transfer with three sorts of partial file; whatever range is asked for,
    /// the result must be the served content, fetched with a single GET.
    /// </summary>
    [Theory]
    [MemberData(nameof(PartialFiles))]
    public void A_partial_file_is_resumed_only_when_it_is_known_to_be_a_prefix_of_the_same_remote_file(string kind, string partial, string range)
    {
        var content = Server.AddFile("pkg/game.bin", Bytes(1_000_000, 30));
        // Only the last case holds real leading bytes of the served file; the other two are 5000
        // unrelated bytes, so resuming from them would spoil the result.
        var (bytes, validator) = partial switch
        {
            "an unrelated partial file without a validator" => (Bytes(5000, 31), null),
            "a partial file of an older version" => (Bytes(5000, 32), "\"an-older-version\""),
            _ => (content[..5000], ServedETag("pkg/game.bin")),
        };
        // An update adds ".bak" to the whole name, while a single file has its extension replaced
        // by ".temp".
        var partialName = kind == "update" ? "game.bin.bak" : "game.temp";
        KeepPartial(partialName, bytes, validator);

        if (kind == "update")
            RunUpdate(Server.UrlOf("pkg/game.bin"));
        else
            RunSingle(Server.UrlOf("pkg/game.bin"));

        Assert.Equal([Worker], _listener.Done);
        Assert.Equal(content, File.ReadAllBytes(LocalFile("game.bin")));
        // Only the finished file may remain, with no partial file and no validator.
        Assert.Equal(["game.bin"], Directory.GetFiles(Local).Select(Path.GetFileName));
        // For an update with an older validator the range is still "bytes=5000-": the server
        // answers with the whole file, and the client must then replace its 5000 bytes and not
        // append to them.
        Assert.Equal(range, Server.RequestsFor("pkg/game.bin").Single(r => r.Method == "GET").Range);
    }

    [SkippableTheory]
    [InlineData("update")]
    [InlineData("single")]
    public void Against_nginx_a_partial_file_of_this_version_resumes_and_one_of_another_is_fetched_whole(string kind)
    {
        Skip.If(!NginxServer.IsInstalled, NginxServer.NotInstalledReason);
        using var nginx = NginxServer.Start();
        var content = Bytes(1_000_000, 33);
        nginx.AddFile("game.bin", content);
        var partialName = kind == "update" ? "game.bin.bak" : "game.temp";
        string etag;
        // ServedETag asks the fixture's own server, so nginx is asked for its ETag here.
        using (var client = new HttpClient())
        using (var head = client.Send(new HttpRequestMessage(HttpMethod.Head, nginx.UrlOf("game.bin"))))
            etag = head.Headers.ETag!.ToString();

        // The kept prefix of this version is marked, so the final file shows whether it was resumed from.
        var marked = content[..300_000];
        // Flipping the bits changes the first byte for certain, while the ETag still names this
        // version. A resumed file keeps the changed byte, and one fetched whole has the right one.
        marked[0] ^= 0xFF;
        var resumedFile = marked.Concat(content[300_000..]).ToArray();
        // The first pass has an older validator and must give the served content; the second has
        // the real one and must give the marked prefix with the served rest.
        foreach (var (bytes, validator, expected) in new[] { (Bytes(300_000, 34), "\"an-older-version\"", content), (marked, etag, resumedFile) })
        {
            KeepPartial(partialName, bytes, validator);
            if (kind == "update")
                RunUpdate(nginx.UrlOf("game.bin"));
            else
                RunSingle(nginx.UrlOf("game.bin"));

            Assert.Equal(expected, File.ReadAllBytes(LocalFile("game.bin")));
            Assert.Equal(["game.bin"], Directory.GetFiles(Local).Select(Path.GetFileName));
        }
        Assert.Equal([Worker, Worker], _listener.Done);
    }

    [Fact]
    public void Resource_update_progress_estimates_the_total_from_the_fraction()
    {
        Server.AddFile("est.bin", Bytes(200_000, 16));
        // Holding the transfer at 70,000 of 200,000 bytes makes the last progress value certain,
        // so the test can wait for it and then stop.
        Server.StallAfter("est.bin", 70_000);
        _downloader.RequestResourceUpdateTask(Worker, Server.UrlOf("est.bin"), null, Local, _listener);
        Loop.TickUntil(() => _listener.Progress.Any(p => p.Done == 70_000), Limit);
        _downloader.StopTask();

        Assert.All(_listener.Progress, p => Assert.InRange(p.Done, 1, 70_000));
        // received / (received / length) in 32-bit float, truncated: the length, give or take float rounding.
        Assert.All(_listener.Progress, p => Assert.InRange(p.Total, 199_990, 200_010));
        // Progress calls came, yet Reports is 0: a stopped task gives neither done nor error.
        Assert.Equal(0, _listener.Reports);
    }

    [Fact]
    public void Failed_resource_update_keeps_the_old_file()
    {
        Server.AddFile("r.bin", Bytes(100_000, 9));
        File.WriteAllText(LocalFile("r.bin"), "old");
        // The cut comes after 1000 of 100,000 bytes, so the old file must still be there when the
        // error arrives.
        Server.DropOnceAfter("r.bin", 1000);

        RunUpdate(Server.UrlOf("r.bin"));

        Assert.Single(_listener.Errors);
        Assert.Equal("old", File.ReadAllText(LocalFile("r.bin")));
    }

    [Fact]
    public void Write_failure_of_a_web_request_ends_with_an_error()
    {
        Server.AddFile("w.bin", Bytes(1000, 15));
        Directory.CreateDirectory(LocalFile("w.bin.bak")); // a folder where the temporary file must go

        RunUpdate(Server.UrlOf("w.bin"));

        // The failure to write must reach the listener; otherwise the caller would wait for a
        // report that does not come.
        Assert.Single(_listener.Errors);
        Assert.Empty(_listener.Done);
    }

    [SkippableTheory]
    [InlineData("update")]
    [InlineData("single")]
    [InlineData("proxy")]
    public void A_folder_that_cannot_be_made_ends_with_an_error_and_no_word_of_removing_a_partial_file(string kind)
    {
        // Only the "proxy" case needs tinyproxy; the other two run without it and leave proxy
        // null.
        Skip.If(kind == "proxy" && !TinyProxy.IsInstalled, TinyProxy.NotInstalledReason);
        using var proxy = kind == "proxy" ? TinyProxy.Start() : null;
        Server.AddFile("w.bin", Bytes(1000, 16));
        File.WriteAllText(LocalFile("data"), ""); // a file where the data folder should be
        // A folder cannot be made below a plain file, so the transfer fails before it can write a
        // byte.
        var folder = Path.Combine(LocalFile("data"), "assembly");

        if (kind == "single")
            RunSingle(Server.UrlOf("w.bin"), folder: folder);
        else
            RunUpdate(Server.UrlOf("w.bin"), proxy == null ? null : "127.0.0.1:" + proxy.Port, folder: folder);

        Assert.Single(_listener.Errors);
        Assert.Empty(_listener.Done);
        // No partial file came to exist, so a log entry about one would mislead whoever reads it.
        Assert.DoesNotContain(LogEntries, e => e.Message.Contains("partial file"));
    }

    [SkippableTheory]
    [InlineData("update")]
    [InlineData("single")]
    [InlineData("proxy")]
    public void A_write_that_runs_out_of_space_leaves_no_partial_file_and_says_why(string kind)
    {
        // The disk is too small for the 300,000 bytes of big.bin but has room for the 1,000 of
        // small.bin. TryMount gives null where it cannot mount, and the test is then skipped.
        using var disk = SmallDisk.TryMount(64);
        Skip.If(disk is null, SmallDisk.CannotMountReason);
        Server.AddFile("big.bin", Bytes(300_000, 21));
        var small = Server.AddFile("small.bin", Bytes(1_000, 22));
        Skip.If(kind == "proxy" && !TinyProxy.IsInstalled, TinyProxy.NotInstalledReason);
        using var proxy = kind == "proxy" ? TinyProxy.Start() : null;
        // Chooses the transfer by kind and writes to the small disk in each case; "proxy" is an
        // update sent through tinyproxy.
        void Run(string name)
        {
            if (kind == "single")
                RunSingle(Server.UrlOf(name), folder: disk.Path);
            else
                RunUpdate(Server.UrlOf(name), proxy == null ? null : "127.0.0.1:" + proxy.Port, folder: disk.Path);
        }

        Run("big.bin");

        var (_, error) = Assert.Single(_listener.Errors);
        Assert.Contains("No space left on device", error);
        // The partial file must be gone, as it would go on filling the disk; the small download
        // that follows shows that there is room again.
        Assert.Empty(Directory.GetFiles(disk.Path));
        Run("small.bin");
        Assert.Equal([Worker], _listener.Done);
        Assert.Equal(small, File.ReadAllBytes(disk.Combine("small.bin")));
    }

    [Theory]
    [InlineData("/pkg/game_res_xml.asset?v=3", "game_res_xml.asset", "game_res_xml.temp", "game_res_xml.asset.bak")]
    [InlineData("/assembly/files.dat?v=57", "files.dat", "files.temp", "files.dat.bak")]
    [InlineData("/a/noext", "noext", "noext.temp", "noext.bak")]
    public void File_names_follow_the_url(string url, string final, string singleTemp, string updateTemp)
    {
        // The query is dropped first. For "files.dat?v=57" the single-file name becomes files.temp
        // and the update name files.dat.bak; a name without an extension just gets the ending
        // added.
        var names = DownloadFileNames.From("http://127.0.0.1" + url);
        Assert.Equal((final, singleTemp, updateTemp), (names.Final, names.SingleFileTemp, names.ResourceUpdateTemp));
    }

    [Theory]
    [InlineData("dir/")]
    [InlineData("dir/..")]
    public void Url_without_a_usable_file_name_is_an_error(string path)
    {
        // "dir/" has nothing after its last slash and ".." names a folder, so neither gives a file
        // to write.
        RunSingle(Server.BaseUrl + "/" + path);
        Assert.Single(_listener.Errors);
    }

    [Fact]
    public void Stop_task_abandons_a_stalled_transfer_without_a_report()
    {
        Server.AddFile("stall.bin", Bytes(100_000, 10));
        Server.StallAfter("stall.bin", 5000);
        _downloader.RequestResourceUpdateTask(Worker, Server.UrlOf("stall.bin"), null, Local, _listener);
        // Waits until all the bytes sent before the stall have been reported, so the stop meets a
        // transfer that is under way.
        Loop.TickUntil(() => _listener.Progress.Any(p => p.Done == 5000), Limit);

        _downloader.StopTask();
        // Half a second more of ticking gives a late report the chance to show up.
        Loop.RunFor(0.5);

        Assert.Equal(0, _listener.Reports);
        Assert.False(File.Exists(LocalFile("stall.bin")));
    }

    [SkippableFact]
    public void Proxy_downloads_fetch_the_second_url_through_the_proxy()
    {
        Skip.If(!TinyProxy.IsInstalled, TinyProxy.NotInstalledReason);
        using var proxy = TinyProxy.Start();
        var content = Server.AddFile("via/p.bin", Bytes(300_000, 11));
        // Ten unrelated bytes without a validator: the proxy transfer must not build on them, and
        // the file must be gone at the end.
        File.WriteAllBytes(LocalFile("p.temp"), Bytes(10, 12));

        // Nothing is served at the first address; with a proxy only the second one may be
        // requested.
        RunSingle(Server.UrlOf("direct/p.bin"), "127.0.0.1:" + proxy.Port, Server.UrlOf("via/p.bin?v=1"));

        Assert.Equal([Worker], _listener.Done);
        Assert.Equal(content, File.ReadAllBytes(LocalFile("p.bin")));
        Assert.False(File.Exists(LocalFile("p.temp")));
        // Single also proves that no HEAD went ahead of the GET when the download runs through the
        // proxy.
        var seen = Server.RequestsFor("via/p.bin").Single();
        Assert.Contains("tinyproxy", seen.Via);
        Assert.Equal("", seen.Range);
        Assert.Equal(BrowserUserAgent.Text, seen.UserAgent);
        Assert.Empty(Server.RequestsFor("direct/p.bin"));
        Assert.Equal(300_000, _listener.Progress[^1].Done);
        Assert.Equal(0, _listener.OffMainThreadCalls);

        // The same file again as an update, which replaces the finished p.bin and adds a second
        // entry to Done.
        RunUpdate(Server.UrlOf("via/p.bin"), "127.0.0.1:" + proxy.Port);
        Assert.Equal([Worker, Worker], _listener.Done);
    }

    [SkippableTheory]
    [InlineData(true, "Request Single File Download With Proxy Exception:")]
    [InlineData(false, "Request Resource Update With Proxy Exception:")]
    public void Proxy_answer_without_length_is_the_proxy_error(bool single, string prefix)
    {
        Skip.If(!TinyProxy.IsInstalled, TinyProxy.NotInstalledReason);
        using var proxy = TinyProxy.Start();
        Server.AddFile("nolen.bin", Bytes(1000, 13));
        Server.ServeWithoutLength("nolen.bin");
        var url = Server.UrlOf("nolen.bin");

        if (single) RunSingle(url, "127.0.0.1:" + proxy.Port);
        else RunUpdate(url, "127.0.0.1:" + proxy.Port);

        // The error is exactly the prefix and the address, so the two kinds of transfer can be
        // told apart by their text.
        Assert.Equal(prefix + url, Assert.Single(_listener.Errors).Error);
        Assert.False(File.Exists(LocalFile("nolen.bin")));
    }

    [SkippableFact]
    public void Proxy_write_failure_ends_with_an_error()
    {
        Skip.If(!TinyProxy.IsInstalled, TinyProxy.NotInstalledReason);
        using var proxy = TinyProxy.Start();
        Server.AddFile("w.bin", Bytes(1000, 14));
        var blocked = LocalFile("w.bin.bak");
        Directory.CreateDirectory(blocked); // a folder where the temporary file must go

        RunUpdate(Server.UrlOf("w.bin"), "127.0.0.1:" + proxy.Port);

        // Only the start of the message is checked here, enough to show that the write failure
        // came out as the proxy update's error.
        Assert.StartsWith("Request Resource Update With Proxy Exception:", Assert.Single(_listener.Errors).Error);
        Assert.Empty(_listener.Done);
    }
}
