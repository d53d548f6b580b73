/*
 * Starts the demo site on loopback ports and checks it as a client would, over HTTP and TCP, and
 * by the files it leaves on disk. Tests that start a site more than once use the same paths, so a
 * later start meets the folder and the signing key of the one before, and what it keeps or
 * rebuilds is the point under test. The test framework makes a new instance for each test, so the
 * temporary folder and the client are not shared between tests.
 */
using Veltra.Demo;
using Veltra.TestSupport;
using VeltraBase.AssetLoad;
using Site = Veltra.Demo.DemoSite;

namespace DemoSite.Tests;

public sealed class DemoSiteTests : IDisposable
{
    private readonly TempFolder _temp = new("demo-site");
    private readonly HttpClient _client = new();

    public void Dispose()
    {
        _client.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Repeated calls within one test give the same root and key path. The key lies beside the site
    /// folder, not in it, so emptying the site for a rebuild does not take the key along.
    /// </summary>
    private DemoSiteSettings Settings(bool buildContent = true) =>
        new() { Root = _temp.Combine("site"), SigningKeyPath = _temp.Combine("keys", "demo.pem"), BuildContent = buildContent };

    [Fact]
    public async Task A_payload_key_file_that_cannot_be_made_leaves_a_lobby_of_plain_messages()
    {
        // A plain file stands where the key path needs a folder, so keys.bin cannot be created
        // below it, whatever rights the test runs with.
        File.WriteAllText(_temp.Combine("not-a-folder"), "");
        var settings = Settings() with { GameServer = new GameServer.GameServerOptions { KeyFile = _temp.Combine("not-a-folder", "keys.bin") } };
        await using var site = await Site.StartAsync(settings);

        var login = GameProtocol.Messages.Encode(new GameProtocol.Records.LoginRequest { strName = "ann" }, GameProtocol.MessageTypes.Login);
        var plain = await _client.GetAsync(site.Game.Lobby.LobbyUrl + "?v=" + Convert.ToHexString(login));
        // The prefix has the form that GamePayloadCipher.OpenMarked reads: the marker AF C5, key
        // index 0, then 00. Without a key file the lobby must refuse this form while it still
        // answers the plain one.
        var sealedOne = await _client.GetAsync(site.Game.Lobby.LobbyUrl + "?s=AFC50000" + Convert.ToHexString(login));
        Assert.Equal(System.Net.HttpStatusCode.OK, plain.StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, sealedOne.StatusCode);
    }

    [Fact]
    public async Task Stopping_the_site_with_idle_clients_on_every_server_stops_them_all_without_waiting_out_the_grace()
    {
        // Held without "await using", because stopping the site is the step under test and happens
        // explicitly below.
        var site = await Site.StartAsync(Settings());
        // Idle kept-alive connections, as a boot leaves them: two HTTP ones and the table's TCP one.
        Assert.True((await _client.GetAsync(site.ResourceUrl + "/bundles.md5")).IsSuccessStatusCode);
        // The answer's status does not matter here; the request is made for the connection it
        // leaves open.
        await _client.GetAsync(site.Game.Lobby.LobbyUrl);
        using var table = new System.Net.Sockets.TcpClient();
        await table.ConnectAsync(System.Net.IPAddress.Loopback, site.Game.Table.Port);
        // The ports are read while the site still runs, for the probes after the stop.
        var ports = new[] { new Uri(site.ResourceUrl).Port, new Uri(site.Game.Lobby.LobbyUrl).Port, site.Game.Table.Port };

        // A server that waited for its clients would hold the stop for its whole grace of five seconds.
        await site.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(4));

        foreach (var port in ports)
        {
            using var probe = new System.Net.Sockets.TcpClient();
            // A refused connection shows that the listener itself is gone, not just that the stop
            // returned in time.
            await Assert.ThrowsAnyAsync<System.Net.Sockets.SocketException>(() => probe.ConnectAsync(System.Net.IPAddress.Loopback, port));
        }
    }

    [Fact]
    public async Task The_site_serves_the_demo_script_set_signed_with_the_key_it_hands_out()
    {
        await using var site = await Site.StartAsync(Settings());

        Assert.StartsWith("http://127.0.0.1:", site.ResourceUrl);
        var remote = ScriptSetLayout.RemoteFolder(site.ResourceUrl, ScriptSetLayout.DefaultResVersion);
        var list = await _client.GetByteArrayAsync(remote + "/" + ScriptSetLayout.FileListName);
        var signature = await _client.GetByteArrayAsync(remote + "/" + ScriptSetLayout.SignatureFileName);
        Assert.True(Covers(list, signature, site.TrustedKey));
        // The bundle set's MD5 list is signed by the same key.
        Assert.NotNull(TrustRoot.OfKey(TrustKey.Parse(site.TrustedKey)).Verify(await _client.GetByteArrayAsync(site.ResourceUrl + "/bundles.md5.sig"),
            await _client.GetByteArrayAsync(site.ResourceUrl + "/bundles.md5")));
        // The key a user would read from the key file must be the one the running site hands out.
        Assert.Equal(site.TrustedKey, Site.UserTrustedKey(Settings().SigningKeyPath));
        Assert.Contains($"GET /{ScriptSetLayout.RelativeFolder(ScriptSetLayout.DefaultResVersion)}/files.dat 200", site.Resources.Requests);
    }

    [Fact]
    public async Task A_site_whose_folder_holds_what_the_same_inputs_built_is_served_as_it_is_and_a_damaged_one_is_built_again()
    {
        string listFile, bundleFile;
        DateTime builtAt;
        // The block ends the first site before the next one starts on the same folder, so the two
        // do not overlap.
        await using (var first = await Site.StartAsync(Settings()))
        {
            listFile = Path.Combine(first.ScriptSetFolder, ScriptSetLayout.FileListName);
            bundleFile = Path.Combine(first.ScriptSetFolder, ScriptSetLayout.Bundles[0]);
            // The list's write time marks the build: unchanged after a start means the folder was
            // reused, changed means it was built again.
            builtAt = File.GetLastWriteTimeUtc(listFile);
        }

        await using (var again = await Site.StartAsync(Settings()))
        {
            Assert.Equal(builtAt, File.GetLastWriteTimeUtc(listFile));
            var remote = ScriptSetLayout.RemoteFolder(again.ResourceUrl, ScriptSetLayout.DefaultResVersion);
            Assert.True(Covers(await _client.GetByteArrayAsync(remote + "/" + ScriptSetLayout.FileListName),
                await _client.GetByteArrayAsync(remote + "/" + ScriptSetLayout.SignatureFileName), again.TrustedKey));
        }

        // The file list stays in place and one bundle it covers goes, so a start that looked for
        // the list alone would miss the damage.
        File.Delete(bundleFile);
        await using var rebuilt = await Site.StartAsync(Settings());
        Assert.True(File.Exists(bundleFile));
        Assert.NotEqual(builtAt, File.GetLastWriteTimeUtc(listFile));
    }

    [Fact]
    public async Task A_rebuilt_site_serves_signed_patches_from_the_script_set_of_the_build_before()
    {
        string bundle;
        byte[] held;
        await using (var first = await Site.StartAsync(Settings()))
        {
            // The build before differs from the next one in a run of the script bundle's bytes.
            bundle = Path.Combine(first.ScriptSetFolder, ScriptSetLayout.ScriptBundle);
            held = File.ReadAllBytes(bundle);
            // XOR with 0x55 changes any byte, for example 00 to 55, and keeps the length, so these
            // 64 bytes surely differ from the next build. The run starts at the middle and needs a
            // bundle of at least 127 bytes.
            for (var i = held.Length / 2; i < held.Length / 2 + 64; i++)
                held[i] ^= 0x55;
            // The altered bundle becomes the old version on disk. The next start finds it
            // differing from its inputs, builds again and makes the patch from it, while "held"
            // keeps the old bytes for the lookup below.
            File.WriteAllBytes(bundle, held);
        }

        await using var rebuilt = await Site.StartAsync(Settings());

        var remote = ScriptSetLayout.RemoteFolder(rebuilt.ResourceUrl, ScriptSetLayout.DefaultResVersion);
        // Trust is static state, so it is kept in the temporary folder and reset in the finally
        // block, even when an assertion fails.
        UpdateTrust.Folder = _temp.Combine("trust");
        UpdateTrust.Trust(TrustRoot.OfKey(TrustKey.Parse(rebuilt.TrustedKey)));
        try
        {
            var (index, refusal) = DeltaIndex.Trusted(await _client.GetByteArrayAsync(remote + "/" + DeltaIndex.SignatureFileName),
                await _client.GetByteArrayAsync(remote + "/" + DeltaIndex.FileName), ScriptSetLayout.DefaultResVersion);
            Assert.Null(refusal);
            // A patch is found by the bundle's name and the MD5 of the version the client holds.
            // Its NewMd5 must match the file now on disk, which the rebuild has replaced.
            var entry = index.Find(ScriptSetLayout.ScriptBundle, Convert.ToHexString(System.Security.Cryptography.MD5.HashData(held)));
            Assert.Equal(SignedFileList.Md5Hex(bundle), entry.NewMd5);
            // PatchPath is relative to the set's remote folder, and PatchSize is the length in
            // bytes of what is served there.
            Assert.Equal(entry.PatchSize, (await _client.GetByteArrayAsync(remote + "/" + entry.PatchPath)).Length);
        }
        finally
        {
            UpdateTrust.Reset();
        }
    }

    [Fact]
    public async Task A_rebuilt_site_starts_from_an_empty_folder_and_one_told_not_to_build_serves_the_folder_as_it_stands()
    {
        await using (var first = await Site.StartAsync(Settings()))
            File.WriteAllText(Path.Combine(first.Root, "left-over.txt"), "from an earlier run");

        // With building off the stray file is served, which also proves that it is still there for
        // the rebuild that follows.
        await using (var asItStands = await Site.StartAsync(Settings(buildContent: false)))
            Assert.Equal("from an earlier run", await _client.GetStringAsync(asItStands.ResourceUrl + "/left-over.txt"));

        await using var rebuilt = await Site.StartAsync(Settings());
        // The script set was intact before this start, yet the stray file has to be gone and the
        // file list present.
        Assert.False(File.Exists(Path.Combine(rebuilt.Root, "left-over.txt")));
        Assert.True(File.Exists(Path.Combine(rebuilt.ScriptSetFolder, ScriptSetLayout.FileListName)));
    }

    [Fact]
    public async Task Two_sites_started_at_once_on_one_folder_build_it_once_and_both_serve_a_set_that_verifies()
    {
        // Task.Run puts both starts on the thread pool, so that they can race for the folder and
        // the key file from their first step. Called directly, the first would run up to its first
        // incomplete await before the second began.
        var starts = Enumerable.Range(0, 2).Select(_ => Task.Run(() => Site.StartAsync(Settings()))).ToArray();
        var sites = await Task.WhenAll(starts);
        await using var first = sites[0];
        await using var second = sites[1];

        // Equal keys show that the two starts ended up with one key file rather than each signing
        // with its own.
        Assert.Equal(first.TrustedKey, second.TrustedKey);
        foreach (var site in new[] { first, second })
        {
            var remote = ScriptSetLayout.RemoteFolder(site.ResourceUrl, ScriptSetLayout.DefaultResVersion);
            Assert.True(Covers(await _client.GetByteArrayAsync(remote + "/" + ScriptSetLayout.FileListName),
                await _client.GetByteArrayAsync(remote + "/" + ScriptSetLayout.SignatureFileName), site.TrustedKey));
        }
    }

    /// <summary>True when the statement is the site key's, for this very list and the version the launcher asks for.</summary>
    private static bool Covers(byte[] list, byte[] statement, string trustedKey) =>
        TrustRoot.OfKey(TrustKey.Parse(trustedKey)).Verify(statement, list)?.Version == ScriptSetLayout.DefaultResVersion;
}
