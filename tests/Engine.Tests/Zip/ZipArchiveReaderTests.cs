/*
 * Extracts small archives with ZipArchiveReader and checks the files, the progress and error
 * events and the returned result. Archives come from the zip program or from ZipWithEntries, and
 * two helpers change bytes in them to make damaged or lying ones. A test opens the archive, sets
 * rules and event handlers, and only then calls ExtractAll, since the events are raised during
 * that call. Throughout the failing cases the rule is the same: the target folder is left as it
 * was, with neither finished entries nor working files in it.
 */
using System.Diagnostics;
using System.IO.Compression;
using Veltra.Engine.Zip;
using Veltra.TestSupport;

namespace Veltra.Engine.Tests.Zip;

public sealed class ZipArchiveReaderTests : IDisposable
{
    private readonly TempFolder _temp = new("zipreader");

    public void Dispose() => _temp.Dispose();

    /// <summary>An archive made by the zip program from a folder with a sub-folder.</summary>
    private string ZipWithTool()
    {
        var source = _temp.Combine("source");
        Directory.CreateDirectory(Path.Combine(source, "sub", "deep"));
        File.WriteAllText(Path.Combine(source, "a.txt"), "alpha");
        // Large enough to be reported in more than one step, which the test of the byte events
        // relies on.
        File.WriteAllBytes(Path.Combine(source, "sub", "deep", "b.bin"), new byte[200_000]);
        var archive = _temp.Combine("tool.zip");
        // Runs inside the source folder so that the entry names are relative, such as
        // "sub/deep/b.bin".
        var zip = Process.Start(new ProcessStartInfo("zip", "-q -r " + archive + " a.txt sub") { WorkingDirectory = source });
        zip!.WaitForExit();
        Assert.Equal(0, zip.ExitCode);
        return archive;
    }

    /// <summary>
    /// Writes entry names exactly as given, so that a test can store names that climb out of the
    /// folder. Each archive gets a unique file name. Its central directory is written when the
    /// archive is disposed on return, so the caller gets the path of a finished file.
    /// </summary>
    private string ZipWithEntries(params (string Name, string Text)[] entries)
    {
        var path = _temp.Combine("made-" + Guid.NewGuid().ToString("N") + ".zip");
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            // Disposed at the end of each round, because an archive in Create mode allows only one
            // entry to be open for writing at a time.
            using var writer = new StreamWriter(archive.CreateEntry(name).Open());
            writer.Write(text);
        }
        return path;
    }

    [SkippableFact]
    public void Extracts_tool_made_archive_with_sub_folders_and_reports_every_entry()
    {
        Skip.If(!File.Exists("/usr/bin/zip"), "the zip program is not installed");
        using var reader = ZipArchiveReader.Open(ZipWithTool());
        var events = new List<ZipProgressEventArgs>();
        reader.Progress += (_, e) => events.Add(e);
        var dest = _temp.Combine("out");

        Assert.True(reader.ExtractAll(dest));

        Assert.Equal("alpha", File.ReadAllText(Path.Combine(dest, "a.txt")));
        Assert.Equal(200_000, new FileInfo(Path.Combine(dest, "sub", "deep", "b.bin")).Length);
        var extracted = events.Where(e => e.Kind == ZipProgressKind.EntryExtracted).Select(e => e.EntriesExtracted).ToList();
        // The count in each event includes the entry just finished: it must run 1, 2, 3 up to
        // EntryCount with no gap or repeat.
        Assert.Equal(Enumerable.Range(1, reader.EntryCount), extracted);
        Assert.All(events, e => Assert.Equal(reader.EntryCount, e.EntriesTotal));
        Assert.Equal(ZipProgressKind.AllExtracted, events.Last().Kind);
        var bigEntry = events.Where(e => e.Kind == ZipProgressKind.EntryBytes && e.EntryName == "sub/deep/b.bin").ToList();
        Assert.True(bigEntry.Count > 1);
        // BytesTransferred adds up within an entry, so its last event carries the full size and
        // not that of the last piece.
        Assert.Equal(200_000, bigEntry.Last().BytesTransferred);
    }

    [Theory]
    [InlineData(ExistingFileAction.Overwrite, "new", true)]
    [InlineData(ExistingFileAction.Skip, "old", true)]
    [InlineData(ExistingFileAction.Fail, "old", false)]
    public void Existing_files_follow_the_rule(ExistingFileAction rule, string expected, bool succeeds)
    {
        var dest = _temp.Combine("over");
        Directory.CreateDirectory(dest);
        File.WriteAllText(Path.Combine(dest, "f.txt"), "old");
        using var reader = ZipArchiveReader.Open(ZipWithEntries(("f.txt", "new")));
        reader.ExistingFiles = rule;
        ZipErrorEventArgs error = null;
        reader.Error += (_, e) => error = e;

        // Skip counts as success although nothing was written; only Fail gives false, and only
        // then may the error event be raised.
        Assert.Equal(succeeds, reader.ExtractAll(dest));

        Assert.Equal(expected, File.ReadAllText(Path.Combine(dest, "f.txt")));
        Assert.Equal(succeeds, error == null);
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("sub/../../evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("/tmp/evil-absolute.txt")]
    public void Hostile_entry_stops_the_archive_before_anything_is_written(string hostile)
    {
        // The folder is two levels deep so that a climbing name has somewhere to land that the
        // test can check: both "../evil.txt" and "sub/../../evil.txt" would end up in "box". The
        // backslash form must be refused on systems where a backslash is no separator, too.
        var dest = _temp.Combine("box", "inner");
        // The harmless entry comes first. If names were checked only as each entry's turn came,
        // good.txt would already be on disk.
        using var reader = ZipArchiveReader.Open(ZipWithEntries(("good.txt", "fine"), (hostile, "bad")));
        ZipErrorEventArgs error = null;
        reader.Error += (_, e) => error = e;

        Assert.False(reader.ExtractAll(dest));

        Assert.IsType<ZipEntryPathException>(error.Exception);
        Assert.Equal(hostile, error.EntryName);
        Assert.False(File.Exists(Path.Combine(dest, "good.txt")));
        Assert.False(File.Exists(_temp.Combine("box", "evil.txt")));
        Assert.False(File.Exists("/tmp/evil-absolute.txt"));
    }

    [Fact]
    public void Corrupted_entry_data_ends_with_an_error_event()
    {
        var path = ZipWithEntries(("first.txt", "ok"), ("second.txt", new string('x', 50_000)));
        var bytes = File.ReadAllBytes(path);
        // Overwrite the deflate stream of the second entry, leaving headers and the central directory intact.
        var dataStart = FindLocalData(bytes, "second.txt");
        // The first 0xFF already makes the deflate block type invalid, so unpacking fails however
        // the remaining bytes are read.
        for (var i = dataStart; i < dataStart + 20; i++)
            bytes[i] = 0xFF;
        File.WriteAllBytes(path, bytes);
        using var reader = ZipArchiveReader.Open(path);
        ZipErrorEventArgs error = null;
        reader.Error += (_, e) => error = e;
        var dest = _temp.Combine("corrupt");

        Assert.False(reader.ExtractAll(dest));

        Assert.Equal("second.txt", error.EntryName);
        Assert.False(string.IsNullOrEmpty(error.Exception.Message));
        // The first entry is intact and still must not remain. The test never creates the folder,
        // and listing it would throw if it were missing, so the reader has to have made it.
        Assert.Empty(Directory.GetFileSystemEntries(dest));
    }

    [Theory]
    [InlineData("an entry holds more than the archive states", "'big.bin' does not match its checksum")]
    [InlineData("the archive states more than the cap", "states 200002 bytes, more than the 150000")]
    public void An_archive_that_unpacks_beyond_its_bounds_fails_and_leaves_the_folder_as_it_was(string bound, string reason)
    {
        // The three entries unpack to 2 + 100,000 + 100,000 = 200,002 bytes, above the cap of
        // 150,000 set below.
        var path = ZipWithEntries(("first.txt", "ok"), ("big.bin", new string('\0', 100_000)), ("last.bin", new string('\0', 100_000)));
        // The case text also selects the set-up. With big.bin stated as 1000 bytes the stated
        // total is 101,002, which is under the cap, so the false size has to be caught while
        // unpacking.
        if (bound.StartsWith("an entry"))
            StateSize(path, "big.bin", 1000);
        var dest = _temp.Combine("bounded");
        Directory.CreateDirectory(dest);
        // Overwrite would turn this into "ok". If it still reads "old" after the failure, entries
        // do not replace existing files before the whole archive has unpacked.
        File.WriteAllText(Path.Combine(dest, "first.txt"), "old");
        using var reader = ZipArchiveReader.Open(path);
        reader.ExistingFiles = ExistingFileAction.Overwrite;
        reader.MaxTotalBytes = 150_000;
        ZipErrorEventArgs error = null;
        reader.Error += (_, e) => error = e;

        Assert.False(reader.ExtractAll(dest));

        Assert.Contains(reason, error.Exception.Message);
        Assert.Equal(["first.txt"], Directory.GetFileSystemEntries(dest).Select(Path.GetFileName));
        Assert.Equal("old", File.ReadAllText(Path.Combine(dest, "first.txt")));
    }

    [Fact]
    public void Entries_the_filter_refuses_are_neither_written_nor_counted_and_a_killed_runs_leftovers_go()
    {
        var path = ZipWithEntries(("named.txt", "n"), ("bomb.bin", new string('\0', 100_000)));
        using var reader = ZipArchiveReader.Open(path);
        // Leaves one of the two entries, so the totals in the events must say 1 and not 2.
        reader.EntryFilter = name => name == "named.txt";
        var totals = new List<int>();
        reader.Progress += (_, e) => totals.Add(e.EntriesTotal);
        var dest = _temp.Combine("filtered");
        // Must match the name of the working folder that the reader uses for this archive; under
        // another name the folder would be a stranger's and the test would show nothing about
        // cleaning up.
        var leftover = Path.Combine(dest, ".extracting-" + Path.GetFileName(path));
        Directory.CreateDirectory(leftover);
        File.WriteAllText(Path.Combine(leftover, "0"), "half of an entry from a run whose process was killed");

        Assert.True(reader.ExtractAll(dest));

        Assert.Equal(["named.txt"], Directory.GetFileSystemEntries(dest).Select(Path.GetFileName));
        Assert.All(totals, total => Assert.Equal(1, total));
    }

    [Fact]
    public void Truncated_archive_cannot_be_opened()
    {
        var path = ZipWithEntries(("a.txt", "aaa"));
        var bytes = File.ReadAllBytes(path);
        // A zip file keeps its central directory at the end, so cutting off the second half loses
        // it. Opening must fail at once, without waiting for an extraction.
        File.WriteAllBytes(path, bytes.AsSpan(0, bytes.Length / 2).ToArray());
        Assert.ThrowsAny<InvalidDataException>(() => ZipArchiveReader.Open(path));
    }

    [Fact]
    public void Cancelled_extraction_stops_without_an_error()
    {
        using var reader = ZipArchiveReader.Open(ZipWithEntries(("a.txt", "a"), ("b.txt", "b")));
        using var cancel = new CancellationTokenSource();
        var errors = 0;
        reader.Error += (_, _) => errors++;
        reader.Progress += (_, e) =>
        {
            // Cancels from inside the extraction, right after the first entry, so that the call
            // stops with one entry done and one to go.
            if (e.Kind == ZipProgressKind.EntryExtracted)
                cancel.Cancel();
        };
        var dest = _temp.Combine("cancel");

        Assert.False(reader.ExtractAll(dest, cancel.Token));

        Assert.Equal(0, errors);
        // The entry that was finished before the cancel must be gone as well.
        Assert.Empty(Directory.GetFileSystemEntries(dest));
    }

    /// <summary>Makes the archive state <paramref name="size"/> as the entry's unpacked size, in its local header and its central directory.</summary>
    private static void StateSize(string path, string name, uint size)
    {
        var bytes = File.ReadAllBytes(path);
        var nameBytes = System.Text.Encoding.ASCII.GetBytes(name);
        // The bound keeps the fixed part of the longer header, 46 bytes, inside the array at each
        // position tried.
        for (var i = 0; i + 46 < bytes.Length; i++)
        {
            if (bytes[i] != 0x50 || bytes[i + 1] != 0x4B)
                continue;
            // A local header: the name starts at offset 30 and the unpacked size stands at 22.
            if (bytes[i + 2] == 3 && bytes[i + 3] == 4 && bytes.AsSpan(i + 30, nameBytes.Length).SequenceEqual(nameBytes))
                BitConverter.TryWriteBytes(bytes.AsSpan(i + 22), size);
            // A central directory header: the name starts at 46 and the size stands at 24. Both
            // places are changed so that they agree on the false size.
            if (bytes[i + 2] == 1 && bytes[i + 3] == 2 && bytes.AsSpan(i + 46, nameBytes.Length).SequenceEqual(nameBytes))
                BitConverter.TryWriteBytes(bytes.AsSpan(i + 24), size);
        }
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Returns the index of the first byte of the entry's packed data. The name and the extra field
    /// lie between the fixed 30-byte header and the data, so for "second.txt" with no extra field
    /// the result is the header's start plus 40.
    /// </summary>
    private static int FindLocalData(byte[] bytes, string name)
    {
        var nameBytes = System.Text.Encoding.ASCII.GetBytes(name);
        for (var i = 0; i + 30 < bytes.Length; i++)
        {
            if (bytes[i] != 0x50 || bytes[i + 1] != 0x4B || bytes[i + 2] != 3 || bytes[i + 3] != 4)
                continue;
            var nameLength = BitConverter.ToUInt16(bytes, i + 26);
            var extraLength = BitConverter.ToUInt16(bytes, i + 28);
            if (bytes.AsSpan(i + 30, nameLength).SequenceEqual(nameBytes))
                return i + 30 + nameLength + extraLength;
        }
        // Stops the test here, so that a missing entry cannot lead to damage at some other place
        // in the archive.
        throw new InvalidOperationException("entry not found");
    }
}
