/*
 * Exercises the picture downloader against a local test server, with a cache folder under the
 * fixture's own directory. Load hands a request to a helper component that lives on a named scene
 * object, and the tests advance the loop until their listeners have been answered. An answer is 0
 * with the cached path, or 1 with an error. File ages are faked through last-write times, because
 * they decide whether a cached picture is served, fetched again or deleted.
 */
using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.TestSupport;
using VeltraBase.Tests.AssetLoad;

namespace VeltraBase.Tests.UI;

public sealed class UIRawImageDownLoadTests : DownloadFixture
{
    private readonly string _cache;
    private readonly byte[] _picture = SheetPicture.Solid(4, 4, 0x3366FF);

    /// <summary>
    /// Records each answer before it optionally throws, so even a throwing listener counts as
    /// answered in Await.
    /// </summary>
    private sealed class Listener : IUIRawImageDownLoadInterface
    {
        public readonly List<(int Result, string Path, string Error)> Answers = new();
        public bool Throws;

        public void CallBackRawImageDownLoad(int result, string path, string error)
        {
            Answers.Add((result, path, error));
            if (Throws)
                throw new InvalidOperationException("listener broke");
        }
    }

    /// <summary>
    /// The trailing slash matters: the tests build expected paths by plain concatenation with
    /// _cache.
    /// </summary>
    public UIRawImageDownLoadTests() => _cache = Local + "/cache/";

    public override void Dispose()
    {
        // The helper is found through the loop's scene, so it is destroyed before the base class
        // tears down the fixture. It is null when a test has not created one.
        var holder = Loop.Scene.FindByName(UIRawImageDownLoad.ObjectName);
        if (holder != null)
            SceneObject.DestroyNow(holder);
        base.Dispose();
    }

    /// <summary>
    /// The first name is the place inside the cache, the second the path on the server; they may
    /// differ, as with players/avatar.png and avatar.png.
    /// </summary>
    private void Load(string fileName, string path, Listener listener) =>
        UIRawImageDownLoad.Load(fileName, Server.UrlOf(path), _cache, listener);

    /// <summary>
    /// Ticks until each listener has at least one answer, or until the fixture's limit runs out.
    /// Listeners that must stay unanswered therefore cannot be passed here.
    /// </summary>
    private void Await(params Listener[] listeners) =>
        Loop.TickUntil(() => listeners.All(l => l.Answers.Count > 0), Limit);

    [Fact]
    public void Two_listeners_of_one_picture_share_one_download_and_a_repeated_listener_is_answered_once()
    {
        Server.AddFile("avatar.png", _picture);
        var first = new Listener();
        var second = new Listener();
        Load("players/avatar.png", "avatar.png", first);
        Load("players/avatar.png", "avatar.png", second);
        Load("players/avatar.png", "avatar.png", second);
        Await(first, second);
        // Extra time after the first answers, so that a second answer to the repeated listener
        // would show up before the counts are checked.
        Loop.RunFor(0.2, 0.05);

        Assert.Equal(new[] { (0, _cache + "players/avatar.png", (string)null) }, first.Answers);
        Assert.Single(second.Answers);
        Assert.Single(Server.RequestsFor("avatar.png"));
        Assert.Equal(_picture, File.ReadAllBytes(_cache + "players/avatar.png"));
        Assert.NotNull(UIRawImageDownLoad.GetSprite(_cache + "players/avatar.png"));
        Assert.Contains("DownLoad=" + Server.UrlOf("avatar.png"), LogEntries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message));
    }

    [Theory]
    [InlineData(7199, 0)]
    [InlineData(7200, 1)]
    public void A_cached_file_is_served_while_fresh_and_fetched_again_once_its_time_is_up(int ageMinutes, int downloads)
    {
        Server.AddFile("banner.png", _picture);
        Directory.CreateDirectory(_cache);
        File.WriteAllBytes(_cache + "banner.png", SheetPicture.Solid(2, 2, 0));
        // The 30 seconds keep the age clear of the limit while the test runs: the fresh file is
        // 7198.5 minutes old and the expired one 7200.5.
        File.SetLastWriteTimeUtc(_cache + "banner.png", DateTime.UtcNow.AddMinutes(-ageMinutes).AddSeconds(ageMinutes == 7199 ? 30 : -30));
        var listener = new Listener();
        Load("banner.png", "banner.png", listener);
        Await(listener);

        Assert.Equal(0, listener.Answers[0].Result);
        Assert.Equal(downloads, Server.RequestsFor("banner.png").Count());
    }

    [Fact]
    public void A_failing_server_leaves_a_stale_picture_in_place_and_without_one_the_listener_gets_the_error()
    {
        Directory.CreateDirectory(_cache);
        var stale = SheetPicture.Solid(2, 2, 0xFF0000);
        File.WriteAllBytes(_cache + "old.png", stale);
        // Six days is past the five-day limit, so the downloader has to ask the server, which then
        // fails.
        File.SetLastWriteTimeUtc(_cache + "old.png", DateTime.UtcNow.AddDays(-6));
        Server.FailWith("old.png", 500);
        Server.AddFile("page.png", "<html>sorry</html>"u8.ToArray());
        var withStale = new Listener();
        var without = new Listener();
        var notPicture = new Listener();
        Load("old.png", "old.png", withStale);
        // The server has no such file, which gives the 404 in the error.
        Load("none.png", "none.png", without);
        Load("page.png", "page.png", notPicture);
        Await(withStale, without, notPicture);

        // The listener is told of success although the refresh failed: an old picture is preferred
        // to none, and its bytes stay untouched.
        Assert.Equal((0, _cache + "old.png", (string)null), withStale.Answers[0]);
        Assert.Equal(stale, File.ReadAllBytes(_cache + "old.png"));
        Assert.Equal(1, without.Answers[0].Result);
        Assert.Null(without.Answers[0].Path);
        Assert.Contains("404", without.Answers[0].Error);
        // A 200 answer that is no picture never lands in the cache.
        Assert.Equal(1, notPicture.Answers[0].Result);
        Assert.False(File.Exists(_cache + "page.png"));
    }

    [Fact]
    public void A_body_over_the_cap_or_a_stalled_server_ends_in_a_failure()
    {
        // Both limits are static and shared with the other tests, so they are saved here and put
        // back in the finally block even when an assertion fails.
        var cap = UIRawImageDownLoad.MaxPictureBytes;
        var timeout = UIRawImageDownLoad.DownloadTimeoutSeconds;
        try
        {
            UIRawImageDownLoad.MaxPictureBytes = 100;
            UIRawImageDownLoad.DownloadTimeoutSeconds = 1;
            Server.AddFile("big.png", SheetPicture.Solid(64, 64, 0x123456));
            Server.AddFile("slow.png", _picture);
            Server.StallAfter("slow.png", 10);
            var big = new Listener();
            var slow = new Listener();
            Load("big.png", "big.png", big);
            Load("slow.png", "slow.png", slow);
            Await(big, slow);
            Assert.Equal(1, big.Answers[0].Result);
            Assert.Equal(1, slow.Answers[0].Result);
            // Neither a body cut off at the cap nor a half-received one may appear under its final
            // name, where a later load would take it for a cached picture.
            Assert.False(File.Exists(_cache + "big.png") || File.Exists(_cache + "slow.png"));
        }
        finally
        {
            UIRawImageDownLoad.MaxPictureBytes = cap;
            UIRawImageDownLoad.DownloadTimeoutSeconds = timeout;
        }
    }

    [Theory]
    [InlineData("../escape.png")]
    [InlineData("/etc/escape.png")]
    [InlineData("a/../../escape.png")]
    public void A_file_name_that_leaves_the_cache_folder_is_refused(string fileName)
    {
        var listener = new Listener();
        Load(fileName, "x.png", listener);
        // The refusal is answered inside Load itself, since the loop is not run, and no request
        // reaches the server.
        Assert.Equal(1, Assert.Single(listener.Answers).Result);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void Empty_names_or_addresses_do_nothing()
    {
        var listener = new Listener();
        UIRawImageDownLoad.Load("", Server.UrlOf("a.png"), _cache, listener);
        UIRawImageDownLoad.Load("a.png", "", _cache, listener);
        UIRawImageDownLoad.Load("a.png", Server.UrlOf("a.png"), _cache, null);
        Loop.RunFor(0.2, 0.05);
        // Unlike a refused name, an empty name or address brings no answer at all, not even a
        // failure. A null listener is ignored in the same way.
        Assert.Empty(listener.Answers);
        Assert.Empty(Server.Requests);
    }

    /// <summary>
    /// A listener that is also a component, so that it can be destroyed with its scene object while
    /// its request is pending.
    /// </summary>
    private sealed class ListenerComponent : Component, IUIRawImageDownLoadInterface
    {
        public int Calls;

        public void CallBackRawImageDownLoad(int result, string path, string error) => Calls++;
    }

    [Fact]
    public void A_listener_destroyed_while_it_waits_is_skipped()
    {
        Server.AddFile("a.png", _picture);
        var gone = new SceneObject("gone").AddComponent<ListenerComponent>();
        var staying = new Listener();
        UIRawImageDownLoad.Load("a.png", Server.UrlOf("a.png"), _cache, gone);
        // Waits for the same picture and was added after the other, so its answer shows that the
        // listeners of this download have been dealt with.
        Load("a.png", "a.png", staying);
        SceneObject.DestroyNow(gone.SceneObject);
        Await(staying);

        Assert.Equal(0, gone.Calls);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_queue_goes_on()
    {
        Server.AddFile("a.png", _picture);
        Server.AddFile("b.png", _picture);
        var broken = new Listener { Throws = true };
        var next = new Listener();
        Load("a.png", "a.png", broken);
        Load("b.png", "b.png", next);
        Await(broken, next);
        Assert.Equal(0, next.Answers[0].Result);
        // The exception goes to the log and does not stop the next download from being answered.
        Assert.Contains(LogEntries, e => e.Level == LogLevel.Exception && e.Message == "listener broke");
    }

    [Fact]
    public void Destroying_the_helper_answers_the_waiting_listeners_with_a_failure()
    {
        Server.AddFile("slow.png", _picture);
        Server.StallAfter("slow.png", 10);
        Server.AddFile("later.png", _picture);
        var slow = new Listener();
        var later = new Listener();
        Load("slow.png", "slow.png", slow);
        Load("later.png", "later.png", later);
        // Long enough for the helper to begin, while the stalled slow.png keeps its listener
        // waiting.
        Loop.RunFor(0.1, 0.05);
        SceneObject.DestroyNow(Loop.Scene.FindByName(UIRawImageDownLoad.ObjectName));

        // Destruction answers immediately, without another tick, and exactly once for the running
        // request as well as for the later one.
        Assert.Equal(1, Assert.Single(slow.Answers).Result);
        Assert.Equal(1, Assert.Single(later.Answers).Result);
    }

    [Fact]
    public void Creating_the_helper_prunes_files_far_past_their_age()
    {
        // Creates the cache folder too, which the write of recent.png below depends on.
        Directory.CreateDirectory(_cache + "old");
        File.WriteAllBytes(_cache + "old/ancient.png", _picture);
        File.SetLastWriteTimeUtc(_cache + "old/ancient.png", DateTime.UtcNow.AddDays(-21));
        File.WriteAllBytes(_cache + "recent.png", _picture);
        // Six days is too old to be served as fresh but not old enough to be deleted, so the file
        // can still stand in when the server fails.
        File.SetLastWriteTimeUtc(_cache + "recent.png", DateTime.UtcNow.AddDays(-6));
        // An empty request downloads nothing, but it still creates the helper for this cache
        // folder, and that creation does the pruning.
        Load("", "", new Listener());
        Load("recent.png", "recent.png", new Listener());

        Assert.False(File.Exists(_cache + "old/ancient.png"));
        Assert.True(File.Exists(_cache + "recent.png"));
    }

    [Theory]
    [InlineData("", "RawImageCache/")]
    [InlineData(null, "RawImageCache/")]
    [InlineData("pictures\\avatars", "pictures/avatars/")]
    public void A_missing_cache_folder_means_the_default_one_never_the_file_system_root(string cachePath, string expected)
    {
        UIRawImageDownLoad.Load("", "", cachePath, new Listener());

        var helper = Loop.Scene.FindByName(UIRawImageDownLoad.ObjectName).GetComponent<UIRawImageDownLoad>();
        Assert.Equal(expected, helper.strCachePath);
    }

    [Fact]
    public void Time_and_address_records_read_back_and_missing_ones_give_zero_and_empty()
    {
        var time = Temp.Combine("records", "a.time");
        var url = Temp.Combine("records", "a.url");
        Assert.Equal(0, UIRawImageDownLoad.GetTime(time));
        Assert.Equal("", UIRawImageDownLoad.GetUrl(url));
        UIRawImageDownLoad.SetTime(time, 1735000000);
        UIRawImageDownLoad.SetUrl(url, "http://127.0.0.1/a.png");
        Assert.Equal(1735000000, UIRawImageDownLoad.GetTime(time));
        Assert.Equal("http://127.0.0.1/a.png", UIRawImageDownLoad.GetUrl(url));
        // The record is plain decimal text ending in a line feed, and reading it back has to cope
        // with that ending.
        Assert.Equal("1735000000\n", File.ReadAllText(time));
    }
}
