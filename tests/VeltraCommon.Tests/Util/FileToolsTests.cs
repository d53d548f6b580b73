/*
 * Checks how FileTools reads and writes whole files and built-in resources. Some readers also
 * unpack content that starts with the HEXMODE| mark, turning the hexadecimal digits after it into
 * bytes, and others return the bytes as stored. The source also depends on the platform, as
 * Android package files are read as URLs. The writing tests require that a failed write leaves the
 * old file and no leftovers.
 */
using System.Text;
using Veltra.Engine.App;
using Veltra.Engine.Logging;
using VeltraCommon.Util;

namespace VeltraCommon.Tests.Util;

public class FileToolsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// folders.
    /// </summary>
    private readonly TempAppFolders _folder = new();

    public void Dispose() => _folder.Dispose();

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void GetFileContent_copies_and_unpacks_a_resource()
    {
        // The digits 41 42 43 are the ASCII codes of A, B and C.
        var stored = Utf8("HEXMODE|414243");
        BuiltInResources.Add("Configs/packed", stored);
        var content = FileTools.GetFileContent("Configs/packed");
        Assert.Equal(Utf8("ABC"), content);

        BuiltInResources.Add("Configs/plain", Utf8("xyz"));
        var plain = FileTools.GetFileContentWithResourcesLoad("Configs/plain");
        // The returned array is changed on purpose: if it were the stored one, later reads of the
        // resource would see the '!'.
        plain[0] = (byte)'!';
        Assert.Equal(Utf8("xyz"), BuiltInResources.LoadBytes("Configs/plain"));
    }

    /// <summary>
    /// A null in the data means that the resource is not registered at all. Missing and empty
    /// resources both read as null; GetFileContent logs one error for them, while
    /// GetFileContentWithResourcesLoad logs nothing.
    /// </summary>
    [Theory]
    [InlineData("Configs/missing", null)]
    [InlineData("Configs/empty", new byte[0])]
    public void GetFileContent_of_a_missing_or_empty_resource_logs_and_gives_null(string name, byte[] stored)
    {
        if (stored != null)
            BuiltInResources.Add(name, stored);
        using var log = Log.Capture();
        Assert.Null(FileTools.GetFileContent(name));
        Assert.Equal([name + "---read fail"], log.Messages(LogLevel.Error));

        using var quiet = Log.Capture();
        Assert.Null(FileTools.GetFileContentWithResourcesLoad(name));
        Assert.Empty(quiet.Entries);
    }

    [Fact]
    public void File_readers_unpack_only_where_asked()
    {
        // Both readers get the same packed file, so the difference in the results comes from the
        // reader alone.
        var path = _folder.Write("a/packed.txt", Utf8("HEXMODE|414243"));
        Assert.Equal(Utf8("ABC"), FileTools.GetFileContentNoResource(path));
        Assert.Equal(Utf8("HEXMODE|414243"), FileTools.GetFileContentWithFileStream(path));
    }

    /// <summary>
    /// Null means that the file exists but has no bytes. A missing file raises
    /// FileNotFoundException, so callers have to handle the two cases separately.
    /// </summary>
    [Fact]
    public void Empty_files_read_as_null_and_missing_files_raise()
    {
        var empty = _folder.Write("empty.txt", []);
        Assert.Null(FileTools.GetFileContentNoResource(empty));
        Assert.Null(FileTools.GetFileContentWithFileStream(empty));
        Assert.Throws<FileNotFoundException>(() => FileTools.GetFileContentNoResource(_folder.PathOf("none.txt")));
        Assert.Throws<FileNotFoundException>(() => FileTools.GetFileContentWithFileStream(_folder.PathOf("none.txt")));
    }

    [Fact]
    public void Exists_checks_the_file_system_except_for_the_android_package()
    {
        var present = _folder.Write("x.txt", [1]);
        // This file is never created, which is why the answer for it changes with the platform
        // below.
        var inPackage = Path.Combine(AppFolders.AssetFolder, "agent.txt");
        Assert.True(FileTools.Exists(present));
        Assert.False(FileTools.Exists(inPackage));
        Assert.False(FileTools.Exists(null));

        AppPlatform.Current = PlatformKind.Android;
        // On Android a path in the asset folder is reported as present without a look at the file
        // system. Paths elsewhere are still checked, as the next line shows.
        Assert.True(FileTools.Exists(inPackage));
        Assert.False(FileTools.Exists(_folder.PathOf("data/none.txt")));
    }

    /// <summary>
    /// The digits 6B 3D 76 decode to k=v. A missing package file gives null and one logged error
    /// here, not the FileNotFoundException of the ordinary file route.
    /// </summary>
    [Fact]
    public void On_android_package_files_are_read_as_urls_and_unpacked()
    {
        var path = _folder.Write("assets/agent.txt", Utf8("HEXMODE|6B3D76"));
        AppPlatform.Current = PlatformKind.Android;
        Assert.Equal(Utf8("k=v"), FileTools.GetFileContentNoResource(path));

        using var log = Log.Capture();
        Assert.Null(FileTools.GetFileContentNoResource(_folder.PathOf("assets/none.txt")));
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Streaming_read_over_http_gives_the_body_or_null_with_the_error_text()
    {
        using var server = Veltra.TestSupport.LoopbackFileServer.Start(_folder.PathOf("served"));
        server.AddFile("agent.txt", Utf8("k=v"));
        Assert.Equal(Utf8("k=v"), FileTools.GetFileContentStreaming(server.UrlOf("agent.txt")));

        using var log = Log.Capture();
        Assert.Null(FileTools.GetFileContentStreaming(server.UrlOf("gone.txt")));
        // The HTTP status has to appear in the logged error, since the null result does not tell
        // why the read failed.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("404", StringComparison.Ordinal));
    }

    /// <summary>
    /// Lines are joined with \n and nothing follows the last one. The second write checks that the
    /// old content is replaced and that é is written as UTF-8 without a byte order mark.
    /// </summary>
    [Fact]
    public void SetFileContentWithStreamWriter_writes_lines_without_final_line_end_or_mark()
    {
        var path = _folder.PathOf("lines.txt");
        FileTools.SetFileContentWithStreamWriter(path, ["a", "b"]);
        Assert.Equal(Utf8("a\nb"), File.ReadAllBytes(path));
        FileTools.SetFileContentWithStreamWriter(path, ["é"]);
        Assert.Equal(Utf8("é"), File.ReadAllBytes(path));
    }

    [Fact]
    public void SetFileContentWithFileStream_replaces_the_whole_content()
    {
        // The old content is longer than the new, so bytes left over from it would show.
        var path = _folder.Write("bytes.bin", Utf8("longer old content"));
        FileTools.SetFileContentWithFileStream(path, Utf8("new"));
        Assert.Equal(Utf8("new"), File.ReadAllBytes(path));
    }

    [Fact]
    public void Failed_writes_leave_the_earlier_file_intact()
    {
        var path = _folder.Write("keep/conf.txt", Utf8("old"));
        // Null content has to be refused before the target is touched. The file count afterwards
        // shows that no temporary file stays beside it.
        Assert.Throws<ArgumentNullException>(() => FileTools.SetFileContentWithFileStream(path, null));
        Assert.Throws<ArgumentNullException>(() => FileTools.SetFileContentWithStreamWriter(path, null));
        Assert.Equal(Utf8("old"), File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));

        // A target that cannot be replaced (a folder of that name) fails and leaves no temporary file behind.
        var blocked = _folder.PathOf("keep/folder");
        Directory.CreateDirectory(blocked);
        Assert.ThrowsAny<IOException>(() => FileTools.SetFileContentWithFileStream(blocked, Utf8("x")));
        // GetFiles does not count folders, so conf.txt is the one expected entry even though the
        // blocking folder lies next to it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        // A missing parent folder is not created; the write raises DirectoryNotFoundException.
        Assert.Throws<DirectoryNotFoundException>(() => FileTools.SetFileContentWithFileStream(_folder.PathOf("no/such/f"), Utf8("x")));
    }
}
