using System.Text;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Logging;
using VeltraCommon.Util;

namespace VeltraCommon.Tests.Util;

public class PathToolsTests : IDisposable
{
    private readonly TempAppFolders _folder = new();

    public void Dispose()
    {
        VeltraCommonState.Reset();
        _folder.Dispose();
    }

    [Fact]
    public void Desktop_folders_come_from_the_application_folders()
    {
        AppFolders.AssetFolder = _folder.PathOf("Package/Assets");
        Assert.Equal(_folder.PathOf("Package"), Tools.GetResPath_Parent());
        Assert.Equal(_folder.PathOf("Package/Assets"), Tools.GetInnerPath());

        // The parent comes out the same with a lower-case folder name, so the rule does not depend
        // on the spelling "Assets".
        AppFolders.AssetFolder = _folder.PathOf("pkg/assets");
        Assert.Equal(_folder.PathOf("pkg"), Tools.GetResPath_Parent());

        // Null clears the override. The default is then the data folder with a "/" added, while a
        // path that was set comes back exactly as given.
        Tools.SetCacheResPath(null);
        Assert.Equal(_folder.PathOf("data") + "/", Tools.GetCacheResPath());
        Tools.SetCacheResPath("/elsewhere/");
        Assert.Equal("/elsewhere/", Tools.GetCacheResPath());
    }

    [Fact]
    public void Mobile_folders_follow_their_platform_rules()
    {
        AppFolders.PersistentDataFolder = _folder.PathOf("sdcard/Android/data/com.game/files");
        AppFolders.AssetFolder = _folder.PathOf("app/Data");
        AppPlatform.Current = PlatformKind.Android;
        // On Android the persistent folder is cut before "/Android", which leaves the storage
        // root.
        Assert.Equal(_folder.PathOf("sdcard"), Tools.GetResPath_Parent());
        Assert.Equal(_folder.PathOf("app/Data"), Tools.GetInnerPath());
        AppPlatform.Current = PlatformKind.IOS;
        // On iOS the persistent folder itself is the answer, and the inner path is the parent of
        // the asset folder, not the folder itself.
        Assert.Equal(_folder.PathOf("sdcard/Android/data/com.game/files"), Tools.GetResPath_Parent());
        Assert.Equal(_folder.PathOf("app"), Tools.GetInnerPath());
    }

    [Fact]
    public void GetSDResPath_is_computed_and_created_once_unless_set()
    {
        AppFolders.AssetFolder = _folder.PathOf("Package/Assets");
        Tools.SetSDResPath(null);
        Tools.SetSDResFolder("res");
        using var log = Log.Capture();
        var path = Tools.GetSDResPath();
        Assert.Equal(_folder.PathOf("Package/res/"), path);
        Assert.True(Directory.Exists(path));
        Assert.Contains("m_strSDResPath=" + path, log.Messages(LogLevel.Debug));

        Tools.SetSDResPath(_folder.PathOf("chosen/"));
        Assert.Equal(_folder.PathOf("chosen/"), Tools.GetSDResPath());
        Assert.False(Directory.Exists(_folder.PathOf("chosen")));
    }

    [Fact]
    public void GetSDResPath_falls_back_to_the_folder_beside_the_data_path_when_creation_fails()
    {
        AppFolders.AssetFolder = _folder.PathOf("game/Assets/data");
        // The first choice is game/res, cut before "/Assets/", and a file of that name makes
        // creating the folder fail. The second choice cuts the data path at its last "/" and gives
        // game/Assets/res.
        _folder.Write("game/res", [1]); // a file where the first choice of folder would go
        Tools.SetSDResPath(null);
        Tools.SetSDResFolder("res");
        using var log = Log.Capture();
        Assert.Equal(_folder.PathOf("game/Assets/res/"), Tools.GetSDResPath());
        Assert.True(Directory.Exists(_folder.PathOf("game/Assets/res")));
        // The failed first attempt leaves one error entry, although the call as a whole succeeds.
        Assert.StartsWith("Exception=", Assert.Single(log.Messages(LogLevel.Error)));
    }

    /// <summary>
    /// Only a complete folder name matches: "AssetsOld" does not contain "/Assets/", so that path
    /// is cut at its last "/" and the result stays inside AssetsOld.
    /// </summary>
    [Theory]
    [InlineData("game/Assets/data", "game/res/")]      // cut before "/Assets/"
    [InlineData("game/Assets", "game/res/")]           // no "/Assets/": cut before the last "/"
    [InlineData("game/AssetsOld/data", "game/AssetsOld/res/")]
    public void GetSDResPath_on_the_desktop_cuts_the_data_path_before_the_assets_folder(string dataPath, string expected)
    {
        AppFolders.AssetFolder = _folder.PathOf(dataPath);
        Tools.SetSDResPath(null);
        Tools.SetSDResFolder("res");
        Assert.Equal(_folder.PathOf(expected), Tools.GetSDResPath());
    }

    [Fact]
    public void GetSDResPath_on_android_sits_beside_the_persistent_folder()
    {
        AppPlatform.Current = PlatformKind.Android;
        AppFolders.PersistentDataFolder = _folder.PathOf("ext/files");
        Tools.SetSDResPath(null);
        // Without a folder name nothing is appended, so ext/files gives just "ext/", still with
        // its closing slash.
        Tools.SetSDResFolder(null);
        Assert.Equal(_folder.PathOf("ext/"), Tools.GetSDResPath());
    }

    [Fact]
    public void GetParentPath_gives_the_full_parent()
    {
        Assert.Equal(_folder.PathOf("a"), Tools.GetParentPath(_folder.PathOf("a/b")));
        // A trailing slash makes no difference here. Path.GetDirectoryName would only strip the
        // slash and give a/b.
        Assert.Equal(_folder.PathOf("a"), Tools.GetParentPath(_folder.PathOf("a/b/")));
    }

    /// <summary>
    /// The lowest byte of 0x0100007F is 0x7F = 127 and comes first. The -1 row guards the sign:
    /// each part must come out as 255, not as a negative number.
    /// </summary>
    [Theory]
    [InlineData(0x0100007F, "127.0.0.1")]
    [InlineData(-1, "255.255.255.255")]
    [InlineData(0x04030201, "1.2.3.4")]
    public void GetStrIP_writes_the_lowest_byte_first(int ip, string expected) => Assert.Equal(expected, Tools.GetStrIP(ip));
}

public class FileHelperTests : IDisposable
{
    private readonly TempAppFolders _folder = new();

    public void Dispose() => _folder.Dispose();

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void EnsureFolders_creates_the_folders_but_not_the_file()
    {
        using var log = Log.Capture();
        var file = _folder.PathOf("data/x/y/file.txt");
        Tools.EnsureFolders(file);
        Assert.True(Directory.Exists(_folder.PathOf("data/x/y")));
        Assert.False(Directory.Exists(file));
        Assert.False(File.Exists(file));
        Assert.Contains("创建文件目录=" + file, log.Messages(LogLevel.Debug));

        var backslashed = _folder.PathOf("a") + "\\b\\";
        Tools.EnsureFolders(backslashed);
        Assert.True(Directory.Exists(_folder.PathOf("a/b")));
    }

    [Fact]
    public void Whole_file_writes_create_folders_and_replace_content()
    {
        var path = _folder.PathOf("new/sub/f.bin");
        Tools.writeFileFromBytes([1, 2, 3], path);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        // The new content is two bytes and the old one three, so a write that did not cut the file
        // would leave a stray byte at the end.
        Tools.writeFileFromString("é", path);
        Assert.Equal(Utf8("é"), File.ReadAllBytes(path));

        var copy = _folder.PathOf("copies/f.bin");
        Tools.writeFileFromOtherFile(path, copy);
        // The second copy goes over an existing file and must replace it without an error.
        Tools.writeFileFromOtherFile(path, copy);
        Assert.Equal(Utf8("é"), Tools.readFileToBytes(copy));

        Tools.writeBytesToFile(copy, [9]);
        Assert.Equal([9], Tools.getBytesFromFile(copy));
        // Null content is ignored and the file keeps its earlier byte.
        Tools.writeBytesToFile(copy, null);
        Assert.Equal([9], Tools.getBytesFromFile(copy));
        Assert.Null(Tools.getBytesFromFile(_folder.PathOf("none")));
    }

    [Fact]
    public void Empty_writes_do_nothing_but_warn_on_the_desktop()
    {
        var path = _folder.PathOf("empty/f.txt");
        using var log = Log.Capture();
        Tools.writeFileFromBytes([], path);
        Tools.writeFileFromString(null, path);
        // Not even the folder is made, so the check for empty content has to come before the
        // folder step.
        Assert.False(Directory.Exists(_folder.PathOf("empty")));
        Assert.Equal(["tools.writeFileFromBytes : 字节数组=null或者为空", "tools.writeFileFromString : 字符串=null或者为空"],
            log.Messages(LogLevel.Warning));

        // The warning is tied to the platform; on Android the same call stays silent.
        AppPlatform.Current = PlatformKind.Android;
        using var quiet = Log.Capture();
        Tools.writeFileFromBytes(null, path);
        Assert.Empty(quiet.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_failed_write_keeps_the_earlier_file()
    {
        var path = _folder.Write("keep/f.txt", Utf8("old"));
        // The source is missing, so the copy fails. The target must still hold its old bytes,
        // which rules out emptying it before the source has been read.
        Assert.ThrowsAny<Exception>(() => Tools.writeFileFromOtherFile(_folder.PathOf("missing-source"), path));
        Assert.Equal(Utf8("old"), File.ReadAllBytes(path));
        // No half-written temporary file may remain beside the target.
        Assert.Single(Directory.GetFiles(_folder.PathOf("keep")));
    }

    [Fact]
    public void Big_writes_from_many_threads_never_leave_a_torn_file()
    {
        var path = _folder.PathOf("race/f.bin");
        // Each writer has 200,000 copies of its own byte value, so a mixture of two writers is
        // easy to detect, and the size gives the writes time to overlap.
        var contents = Enumerable.Range(1, 8).Select(i => Enumerable.Repeat((byte)i, 200_000).ToArray()).ToArray();
        Parallel.ForEach(contents, c => Tools.writeFileFromBytes(c, path));
        var result = File.ReadAllBytes(path);
        // Which writer comes last is open; the file only has to equal one of the contents in full.
        Assert.Contains(contents, c => c.AsSpan().SequenceEqual(result));
        Assert.Single(Directory.GetFiles(_folder.PathOf("race")));
    }

    [Fact]
    public void readUTFFile_falls_back_to_the_scrambled_or_plain_twin()
    {
        // Scrambling adds the key to each byte and wraps at 256, hence unchecked. The reader has
        // to subtract the same key to get the text back.
        var scrambled = Utf8("hé").Select(b => unchecked((byte)(b + Tools.binkey))).ToArray();
        _folder.Write("t/a.bin", scrambled);
        // Only a.bin exists, yet asking for a.txt finds it and unscrambles it. The ending decides
        // how the bytes are read, and the swap works in the other direction for b below.
        Assert.Equal("hé", Tools.readUTFFile(_folder.PathOf("t/a.txt")));
        Assert.Equal("hé", Tools.readUTFFile(_folder.PathOf("t/a.bin")));

        _folder.Write("t/b.txt", Utf8("plain"));
        Assert.Equal("plain", Tools.readUTFFile(_folder.PathOf("t/b.bin")));
        Assert.Null(Tools.readUTFFile(_folder.PathOf("t/c.txt")));
        // An ending without a twin, a missing pair and an empty path all give null and raise
        // nothing.
        Assert.Null(Tools.readUTFFile(_folder.PathOf("t/c.json")));
        Assert.Null(Tools.readUTFFile(""));
    }

    [Fact]
    public void Stream_helpers()
    {
        var stream = new MemoryStream([1, 2, 3]);
        Assert.Equal([1, 2, 3], Tools.StreamToBytes(stream));
        // The stream is left at its start, so the caller can read it again.
        Assert.Equal(0, stream.Position);
        var over = Tools.BytesToStream([5, 6]);
        over.WriteByte(7);
        // The stream lies over a fixed array of two bytes. One was overwritten above, and three
        // more would have to make the array grow, which such a stream cannot do.
        Assert.Throws<NotSupportedException>(() => over.Write([1, 2, 3]));
        Assert.Null(Tools.BytesToStream(null));
    }

    /// <summary>
    /// The endings work as pairs in both directions, and the rest of the path is kept. Matching is
    /// case-sensitive, so ".PNG" has no partner, and an ending without a partner gives null, not
    /// the path itself.
    /// </summary>
    [Theory]
    [InlineData("a.png", "a.gf")]
    [InlineData("a.gf", "a.png")]
    [InlineData("b.mp4", "b.m4")]
    [InlineData("c.m3", "c.mp3")]
    [InlineData("x/y.txt", "x/y.bin")]
    [InlineData("p.jpg", "p.jp")]
    [InlineData("g.fig", "g.gif")]
    [InlineData("d.wav", null)]
    [InlineData("A.PNG", null)]
    [InlineData(null, null)]
    public void replaceFileNameSuffix_pairs_media_endings(string path, string expected) =>
        Assert.Equal(expected, Tools.replaceFileNameSuffix(path));

    [Fact]
    public void findFile_and_deleteFile_fall_back_to_the_twin()
    {
        var gf = _folder.Write("m/x.gf", [1]);
        Assert.True(Tools.findFile(_folder.PathOf("m/x.png")));
        Assert.False(Tools.findFile(_folder.PathOf("m/y.png")));

        using var log = Log.Capture();
        Tools.deleteFile(_folder.PathOf("m/x.png"));
        Assert.False(File.Exists(gf));
        Assert.Equal(["删除的文件或目录名=" + _folder.PathOf("m/x.png"), "是否目录=False", "是否是文件=False"], log.Messages(LogLevel.Debug));

        Tools.deleteFile(_folder.PathOf("m/none.wav"));
        _folder.Write("m/sub/deep/f", [1]);
        Tools.deleteFile(_folder.PathOf("m/sub"));
        Assert.False(Directory.Exists(_folder.PathOf("m/sub")));
    }

    [Fact]
    public void DeleteDirectory_empties_and_optionally_removes_the_tree()
    {
        var file = _folder.Write("tree/a/b/f.txt", [1]);
        File.SetAttributes(file, FileAttributes.ReadOnly);
        _folder.Write("tree/top.txt", [1]);
        Assert.True(Tools.DeleteDirectory(_folder.PathOf("tree"), false));
        Assert.True(Directory.Exists(_folder.PathOf("tree")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_folder.PathOf("tree")));
        Assert.True(Tools.DeleteDirectory(_folder.PathOf("tree"), true));
        Assert.False(Directory.Exists(_folder.PathOf("tree")));

        using var log = Log.Capture();
        Assert.False(Tools.DeleteDirectory(_folder.PathOf("tree"), true));
        Assert.Contains("是否目录=False", log.Messages(LogLevel.Debug));
    }

    [SkippableFact]
    public void DeleteDirectory_removes_a_linked_folder_without_touching_its_target()
    {
        var outside = _folder.Write("outside/keep.txt", [1]);
        Directory.CreateDirectory(_folder.PathOf("tree"));
        try
        {
            Directory.CreateSymbolicLink(_folder.PathOf("tree/link"), _folder.PathOf("outside"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Some systems let only certain users make links, so the test is skipped there and not
            // failed.
            Skip.If(true, "symbolic links cannot be made here");
        }
        Assert.True(Tools.DeleteDirectory(_folder.PathOf("tree"), true));
        // The link has to be removed as an entry of its own. Going through it would delete the
        // files of a folder outside the tree.
        Assert.True(File.Exists(outside));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void DeleteDirectory_failure_is_logged_and_false()
    {
        var locked = _folder.Write("locked/inner/f.txt", [1]);
        using (LockAgainstDeletion(locked))
        {
            using var log = Log.Capture();
            Assert.False(Tools.DeleteDirectory(_folder.PathOf("locked"), true));
            // The failure is written to the log as a single error and reported by the return
            // value; no exception reaches the caller.
            Assert.StartsWith("Tools DeleteDirectory()", Assert.Single(log.Messages(LogLevel.Error)));
        }
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void DeleteDirectory_goes_on_with_the_siblings_of_a_failing_folder_and_reports_false()
    {
        var locked = _folder.Write("tree/locked/f.txt", [1]);
        // Folders are listed in no fixed order, so five free ones make it likely that some come
        // after the locked one, where stopping early would show.
        for (var i = 0; i < 5; i++)
            _folder.Write($"tree/free{i}/g.txt", [1]);
        using (LockAgainstDeletion(locked))
        {
            using var log = Log.Capture();
            Assert.False(Tools.DeleteDirectory(_folder.PathOf("tree"), false));
            Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Tools DeleteDirectory()", StringComparison.Ordinal));
        }
        // Only the locked folder may be left: the false result means that something remained, not
        // that the work stopped. Separators are made equal before comparing.
        Assert.Equal([_folder.PathOf("tree/locked")], Directory.GetDirectories(_folder.PathOf("tree")).Select(d => d.Replace('\\', '/')));
    }

    /// <summary>Makes the file undeletable until disposed: immutable for root, a read-only folder for anyone else.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static IDisposable LockAgainstDeletion(string file)
    {
        Skip.If(OperatingSystem.IsWindows(), "file locking here needs a Unix system");
        // Root is not held back by permission bits, so only the immutable flag stops it from
        // deleting the file.
        if (Environment.UserName == "root")
        {
            Skip.IfNot(RunQuietly("chattr", "+i", file), "chattr cannot make files immutable here");
            return new Unlock(() => RunQuietly("chattr", "-i", file));
        }
        // On Unix, removing a file needs write permission on its folder, not on the file, so the
        // folder is what gets locked.
        var folder = Path.GetDirectoryName(file);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // The write permission must come back when the lock is disposed, or clearing up the
        // temporary folders would fail as well.
        return new Unlock(() => File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute));
    }

    private static bool RunQuietly(string program, params string[] args)
    {
        try
        {
            using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(program, args)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            });
            // Only an exit code of 0 within ten seconds counts as success.
            return process.WaitForExit(10_000) && process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // This exception means that the program could not be started, for example because it
            // is not installed. The caller then skips the test.
            return false;
        }
    }

    private sealed class Unlock(Action undo) : IDisposable
    {
        /// <summary>
        /// The using block in each test runs this before the temporary folders are removed, so the
        /// files can be deleted again by then.
        /// </summary>
        public void Dispose() => undo();
    }

    /// <summary>
    /// The two byte values are written in decimal and put side by side: 0x89 and 0x50 are 137 and
    /// 80, which gives 13780. The joint is not marked, so 1 and 11 give 111 just as 11 and 1 do,
    /// and different heads can share a number.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, (int)Tools.FileExtension.PNG)]
    [InlineData(new byte[] { 0x50, 0x4B, 3, 4 }, (int)Tools.FileExtension.ZIP)]
    [InlineData(new byte[] { 0xFF, 0xD8 }, (int)Tools.FileExtension.JPG)]
    [InlineData(new byte[] { 1, 11 }, 111)]
    [InlineData(new byte[] { 11, 1 }, 111)]
    public void CheckFileExtension_joins_the_first_two_byte_values(byte[] head, int expected) =>
        Assert.Equal(expected, (int)Tools.CheckFileExtension(_folder.Write("sniff.bin", head)));

    [Fact]
    public void CheckFileExtension_of_a_short_or_missing_file_raises()
    {
        // Two bytes are needed; a shorter file raises an error and gives no default value.
        Assert.Throws<EndOfStreamException>(() => Tools.CheckFileExtension(_folder.Write("one.bin", [1])));
        Assert.Throws<FileNotFoundException>(() => Tools.CheckFileExtension(_folder.PathOf("none.bin")));
    }

    /// <summary>
    /// A zero byte is the only test for binary content. UTF-16 stores a zero beside each ASCII
    /// letter and so fails, while UTF-8 text with accents and an empty file both pass.
    /// </summary>
    [Fact]
    public void CheckIsTextFile_rejects_any_zero_byte()
    {
        Assert.True(Tools.CheckIsTextFile(_folder.Write("empty.txt", [])));
        Assert.True(Tools.CheckIsTextFile(_folder.Write("ascii.txt", Utf8("plain é"))));
        Assert.False(Tools.CheckIsTextFile(_folder.Write("utf16.txt", Encoding.Unicode.GetBytes("abc"))));
        Assert.Throws<FileNotFoundException>(() => Tools.CheckIsTextFile(_folder.PathOf("none.txt")));
    }
}

public class LogAndServiceToolsTests : IDisposable
{
    private readonly TempAppFolders _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void writeLog_appends_time_stamped_lines_only_when_forced()
    {
        var dir = _folder.PathOf("app");
        // Without the force flag nothing is touched on disk, not even the folder.
        Tools.writeLog(dir, "run.log", "ignored", false);
        Assert.False(Directory.Exists(dir));

        Tools.writeLog(dir, "run.log", "first", true);
        Tools.writeLog(dir, "run.log", "second é", true);
        var text = File.ReadAllText(_folder.PathOf("app/logs/run.log"), Encoding.UTF8);
        var lines = text.Split("\r\n");
        // Each entry ends with CR LF, so splitting two entries leaves an empty third piece.
        Assert.Equal(3, lines.Length);
        Assert.Equal("", lines[2]);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3}\tfirst$", lines[0]);
        Assert.EndsWith("\tsecond é", lines[1]);
    }

    [Fact]
    public void writeLog_lines_from_many_threads_never_interleave()
    {
        var dir = _folder.PathOf("app");
        var payload = new string('x', 5000);
        // Long lines and sixteen threads make writers overlap, so appending without any
        // coordination would mix lines or lose some.
        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i => Tools.writeLog(dir, "mt.log", $"{i:D3}:{payload}", true));
        var lines = File.ReadAllText(_folder.PathOf("app/logs/mt.log")).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(400, lines.Length);
        Assert.All(lines, line => Assert.Matches(@"^\S+ \S+\t\d{3}:x{5000}$", line));
        // The line count alone could hide one entry written twice and another lost; 400 different
        // numbers rule that out.
        Assert.Equal(400, lines.Select(l => l.Split('\t')[1][..3]).Distinct().Count());
    }

    [Theory]
    [InlineData("app", "run.log")]   // "logs" exists as a file
    [InlineData(null, "run.log")]
    [InlineData("app", "")]
    public void writeLog_failures_are_logged_and_swallowed(string dir, string file)
    {
        // A file with the name of the log folder makes creating that folder fail, which is the
        // first case; the null folder and the empty file name fail by themselves.
        _folder.Write("app/logs", [1]);
        using var log = Log.Capture();
        Tools.writeLog(dir is null ? null : _folder.PathOf(dir), file, "x", true);
        // Logging must not bring its caller down, so the only trace of a failure is this one error
        // entry.
        Assert.StartsWith("Tools writeLog()", Assert.Single(log.Messages(LogLevel.Error)));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("é", "d1457b72c3fb323a2671125aef3eab5d")] // "?" in ASCII
    public void StrToMD5_digests_ascii_bytes_in_lower_case_and_keeps_the_text_out_of_the_log(string text, string digest)
    {
        using var log = Log.Capture();
        Assert.Equal(digest, Tools.StrToMD5(text));
        Assert.Equal(["Tools [" + text.Length + " characters] md5:" + digest], log.Messages(LogLevel.Debug));
        Assert.Null(Tools.StrToMD5(null));
    }

    [Fact]
    public void Md5Digest_of_files_and_bytes_agree()
    {
        var path = _folder.Write("d.bin", Encoding.ASCII.GetBytes("abc"));
        // Upper case has to be asked for; the default is lower case. For the same bytes the file
        // and memory versions give the same digest.
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Md5Digest.OfFile(path, upperCase: true));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Md5Digest.OfBytes("abc"u8));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Md5Digest.OfFile(_folder.Write("e.bin", [])));
    }

    [Fact]
    public void Engine_services_log_and_reach_the_engine()
    {
        // The loop moves only when the test calls Tick, which makes the moment of the unload
        // request exact.
        var loop = GameLoop.CreateManual(out _);
        var unloads = 0;
        void Count() => unloads++;
        AssetMemory.UnloadUnusedRequested += Count;
        try
        {
            using var log = Log.Capture();
            Tools.ResUnload(true);
            // ResUnload only queues the unload and returns; the event is raised during the next
            // tick. Code that needs the memory back must therefore wait for that tick.
            Assert.Equal(0, unloads); // asked, not waited for
            loop.Tick();
            Assert.Equal(1, unloads);
            Assert.Equal(["Tools UnloadUnusedAssets()", "Tools System.GC.Collect()"], log.Messages(LogLevel.Warning));
        }
        finally
        {
            // The event is static and would keep calling this handler in later tests, so it is
            // removed even when an assertion fails.
            AssetMemory.UnloadUnusedRequested -= Count;
        }
        // Exit asks the loop to stop by setting a flag and does not end the process, so the test
        // can go on and check it.
        Tools.Exit();
        Assert.True(loop.QuitRequested);
    }
}
