/*
 * Exercises ZipFileHelper against real archives written to a temporary folder, with a manually
 * stepped GameLoop in place of a running game. Each test builds a zip with Archive, hands it to
 * Start, which records every progress callback in _reports, then steps the loop until a final
 * status arrives. Status 1 means running, 2 finished and 3 failed. xUnit creates a new instance
 * per test, so the reports, loop and folder are not shared between tests.
 */
using System.IO.Compression;
using Veltra.Engine;
using Veltra.TestSupport;
using VeltraCommon.Util;

namespace VeltraCommon.Tests.Zip;

public sealed class ZipFileHelperTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);
    private readonly TempFolder _temp = new("ziphelper");
    private readonly List<(long Current, long Total, int Status, int Frame)> _reports = new();

    public void Dispose() => _temp.Dispose();

    private string Archive(params (string Name, byte[] Content)[] entries)
    {
        var path = _temp.Combine("a-" + Guid.NewGuid().ToString("N") + ".zip");
        // The zip's central directory is written when this is disposed on return, so callers
        // receive the path of a complete file.
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, content) in entries)
        {
            using var stream = archive.CreateEntry(name, CompressionLevel.Fastest).Open();
            stream.Write(content);
        }
        return path;
    }

    private ZipFileHelper Start(string archive, string dest)
    {
        var helper = ZipFileHelper.create(archive);
        // Must be set before extract, which sends its first report before it returns.
        helper.onExtractProgress = (current, total, status) => _reports.Add((current, total, status, _loop.Clock.FrameCount));
        helper.extract(dest);
        return helper;
    }

    private void TickUntilFinalReport() => _loop.TickUntil(() => _reports.Count > 0 && _reports[^1].Status > 1, Limit);

    [Fact]
    public void Reports_every_frame_then_one_final_report()
    {
        var big = new byte[3_000_000];
        new Random(7).NextBytes(big);
        var archive = Archive(("one.txt", "1"u8.ToArray()), ("sub/two.bin", big), ("sub/deeper/three.txt", "3"u8.ToArray()));
        var dest = _temp.Combine("out");
        var startFrame = _loop.Clock.FrameCount;
        var helper = Start(archive, dest);

        // No frame has been stepped yet, so this report came from inside extract; its total is 1
        // although the archive has three entries.
        Assert.Equal((0L, 1L, 1), (_reports[0].Current, _reports[0].Total, _reports[0].Status));
        Assert.Equal(startFrame, _reports[0].Frame);
        TickUntilFinalReport();

        Assert.Equal((3L, 3L, 2), (_reports[^1].Current, _reports[^1].Total, _reports[^1].Status));
        Assert.All(_reports.SkipLast(1), r => Assert.Equal(1, r.Status));
        var frames = _reports.Select(r => r.Frame).ToList();
        // Equal counts mean no two reports share a frame.
        Assert.Equal(frames.Distinct().Count(), frames.Count);
        Assert.True(_reports.Select(r => r.Current).SequenceEqual(_reports.Select(r => r.Current).Order()));
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(dest, "sub", "two.bin")));
        Assert.Equal("3", File.ReadAllText(Path.Combine(dest, "sub", "deeper", "three.txt")));

        var count = _reports.Count;
        _loop.RunFor(0.2);
        Assert.Equal(count, _reports.Count);
        helper.Dispose();
    }

    [Fact]
    public void Empty_archive_finishes_with_total_one()
    {
        Start(Archive(), _temp.Combine("empty"));
        TickUntilFinalReport();
        // The total stays 1 with no entries, so current divided by total gives 0 rather than a
        // division by zero.
        Assert.Equal((0L, 1L, 2), (_reports[^1].Current, _reports[^1].Total, _reports[^1].Status));
    }

    [Fact]
    public void Broken_entry_fails_with_the_readers_message()
    {
        var text = new byte[100_000];
        var archive = Archive(("good.txt", "g"u8.ToArray()), ("bad.bin", text));
        var bytes = File.ReadAllBytes(archive);
        // The first match is the name in the entry's local header, ahead of the central
        // directory's copy, so the bytes after it are compressed data. 0xFF there selects
        // deflate's reserved block type 3, which a reader must reject, while the directory stays
        // intact and the archive still opens.
        var at = bytes.AsSpan().IndexOf("bad.bin"u8) + "bad.bin".Length;
        for (var i = at; i < at + 16; i++)
            bytes[i] = 0xFF;
        File.WriteAllBytes(archive, bytes);
        var helper = Start(archive, _temp.Combine("broken"));

        TickUntilFinalReport();

        Assert.Equal(3, _reports[^1].Status);
        Assert.Equal(3, helper.Status);
        Assert.False(string.IsNullOrEmpty(helper.ErrorReason));
    }

    [Fact]
    public void Extracting_over_an_existing_file_replaces_it()
    {
        var dest = _temp.Combine("over");
        Directory.CreateDirectory(dest);
        File.WriteAllText(Path.Combine(dest, "f.txt"), "old old old");
        Start(Archive(("f.txt", "new"u8.ToArray())), dest);
        TickUntilFinalReport();
        Assert.Equal("new", File.ReadAllText(Path.Combine(dest, "f.txt")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dispose_or_destroy_during_extraction_stops_reports_and_removes_the_object(bool dispose)
    {
        // Random bytes barely compress, so 40 MB gives the extraction enough work to be still
        // under way after one step.
        var big = new byte[40_000_000];
        new Random(1).NextBytes(big);
        var helper = Start(Archive(("big.bin", big)), _temp.Combine("abandon"));
        var holder = helper.SceneObject;
        _loop.Step(1.0 / 60);

        if (dispose)
            helper.Dispose();
        else
            SceneObject.DestroyNow(holder);
        var count = _reports.Count;
        _loop.RunFor(0.1);

        Assert.Equal(count, _reports.Count);
        // The local still holds its reference, so this relies on SceneObject's own == treating a
        // destroyed object as null; Assert.Null would look at the reference itself.
        Assert.True(holder == null);
    }

    [Fact]
    public void Archive_that_cannot_be_opened_fails_create_and_leaves_no_object()
    {
        var path = _temp.Combine("not.zip");
        File.WriteAllText(path, "this is not an archive");
        Assert.ThrowsAny<InvalidDataException>(() => ZipFileHelper.create(path));
        Assert.Null(_loop.Scene.FindByName("ZipFileHelper"));
    }
}
