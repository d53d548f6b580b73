/*
 * Drives a single-file download of a zip from the fixture's server and checks what follows the
 * transfer: extraction into the local folder, removal of the archive and the calls the client
 * hears. A test puts an archive under Server.Folder, calls SingleFileDownload and ticks Loop until
 * the RecordingClient is Finished, because the work advances only as the loop is ticked. The
 * recorded call sequence and the files on disk are then compared with what the archive held.
 */
using System.Diagnostics;
using Veltra.TestSupport;
using VeltraBase.AssetLoad;

namespace VeltraBase.Tests.AssetLoad;

/// <summary>The zip step of a single-file download: extraction into the folder, then the archive deleted.</summary>
public sealed class AssetFileDownloaderUnzipTests : DownloadFixture
{
    private readonly AssetFileDownloader _manager;
    private readonly RecordingClient _client;

    public AssetFileDownloaderUnzipTests()
    {
        _manager = AssetFileDownloader.GetInstance();
        _client = new RecordingClient(Loop);
    }

    [SkippableFact]
    public void Single_zip_is_extracted_then_deleted()
    {
        Skip.If(!File.Exists("/usr/bin/zip"), "the zip program is not installed");
        var source = Temp.Combine("zipsrc");
        Directory.CreateDirectory(Path.Combine(source, "inner"));
        File.WriteAllText(Path.Combine(source, "inner", "x.txt"), "x");
        File.WriteAllText(Path.Combine(source, "y.txt"), "y");
        Directory.CreateDirectory(Path.Combine(Server.Folder, "pkg"));
        var archive = Path.Combine(Server.Folder, "pkg", "bundle.zip");
        var zip = Process.Start(new ProcessStartInfo("zip", "-q -r " + archive + " inner y.txt") { WorkingDirectory = source })!;
        zip.WaitForExit();

        _manager.SingleFileDownload(Server.UrlOf("pkg/bundle.zip"), Local, _client, 2);
        Loop.TickUntil(() => _client.Finished, Limit);

        _client.AssertSequence("Progress bundle.zip 1 1*", "FileDone bundle.zip 1 1", "UnZipBegin bundle.zip", "UnZipOK bundle.zip",
            "AllOK bundle.zip");
        Assert.Equal("x", File.ReadAllText(LocalFile("inner/x.txt")));
        Assert.Equal("y", File.ReadAllText(LocalFile("y.txt")));
        Assert.False(File.Exists(LocalFile("bundle.zip")));
        Assert.Null(_manager.m_pZipFileHelper);
    }

    [Fact]
    public void Extraction_goes_on_across_a_scene_change()
    {
        var big = Bytes(8_000_000, 31);
        // Stored without compression, the archive stays near 8 MB, which gives the extraction real
        // work to do when the scene is cleared just after UnZipBegin. The entry stream and then
        // the archive must be closed before the download, as closing writes the zip's directory.
        using (var archive = System.IO.Compression.ZipFile.Open(Path.Combine(Server.Folder, "big.zip"), System.IO.Compression.ZipArchiveMode.Create))
        using (var entry = archive.CreateEntry("big.bin", System.IO.Compression.CompressionLevel.NoCompression).Open())
            entry.Write(big);

        _manager.SingleFileDownload(Server.UrlOf("big.zip"), Local, _client, 2);
        Loop.TickUntil(() => _client.Calls.Contains("UnZipBegin big.zip"), Limit);
        Loop.Scene.Clear("next");
        Loop.TickUntil(() => _client.Finished, Limit);

        _client.AssertSequence("Progress big.zip 1 1*", "FileDone big.zip 1 1", "UnZipBegin big.zip", "UnZipOK big.zip", "AllOK big.zip");
        Assert.Equal(big, File.ReadAllBytes(LocalFile("big.bin")));
        Assert.False(File.Exists(LocalFile("big.zip")));
    }

    [Theory]
    [InlineData("hostile")]
    [InlineData("truncated")]
    public void Archive_that_cannot_be_extracted_is_error_105(string kind)
    {
        var path = Path.Combine(Server.Folder, "bad.zip");
        using (var archive = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create))
        {
            archive.CreateEntry("ok.txt").Open().Dispose();
            archive.CreateEntry(kind == "hostile" ? "../../escaped.txt" : "plain.txt").Open().Dispose();
        }
        // Forty bytes hold the first entry's 30-byte header, its 6-letter name and 4 bytes more,
        // so the directory at the archive's end is lost.
        if (kind == "truncated")
            File.WriteAllBytes(path, File.ReadAllBytes(path)[..40]);

        _manager.SingleFileDownload(Server.UrlOf("bad.zip"), Local, _client, 2);
        Loop.TickUntil(() => _client.Finished, Limit);

        _client.AssertSequence("Progress bad.zip 1 1*", "FileDone bad.zip 1 1", "UnZipBegin bad.zip", "Error bad.zip 105");
        Assert.False(File.Exists(Path.Combine(Temp.Path, "escaped.txt")));
        // The first entry is sound in both cases, yet a failed extraction must not leave it
        // behind.
        Assert.False(File.Exists(LocalFile("ok.txt")));
        Assert.Null(Loop.Scene.FindByName("ZipFileHelper"));
    }
}
