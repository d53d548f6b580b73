/*
 * Tests updating a held file by patch, from a single transfer up to a whole resource update.
 * Transfer prepares the server, the local base and the index entry with one named fault; one
 * theory runs the result over the network, and another gives the same pieces to PatchApplier
 * directly. The last two tests cover the update through AssetFileDownloader and the parsing of the
 * index. All of them work from _old and _new, which have the same length and differ only in three
 * short runs.
 */
using System.Security.Cryptography;
using System.Text;
using Veltra.Engine.Logging;
using Veltra.TestSupport;
using VeltraBase.AssetLoad;

namespace VeltraBase.Tests.AssetLoad.Delta;

/// <summary>A changed file whose old copy is held locally comes as a patch; every fault of the patch ends in the whole file.</summary>
public sealed class DeltaUpdateTests : DownloadFixture
{
    private readonly byte[] _old = Bytes(200_000, 1);
    private readonly byte[] _new;

    public DeltaUpdateTests()
    {
        _new = (byte[])_old.Clone();
        // Overwrites 400 bytes at each of three places far apart; the rest of the 200,000 stays
        // equal to the old file.
        foreach (var at in new[] { 1_000, 70_000, 150_000 })
            Bytes(400, at).CopyTo(_new, at);
    }

    private static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    /// <summary>
    /// By default the entry tells the truth about both files and the patch. Passing newSize makes
    /// the size alone wrong.
    /// </summary>
    private DeltaIndex.Entry EntryFor(byte[] patch, string path = "a.bin", long? newSize = null) =>
        new(path, Md5(_old), Md5(_new), newSize ?? _new.Length, Md5(patch), patch.Length);

    /// <summary>Serves the new file, its patch as <paramref name="served"/> says and an index entry for the good patch (as <paramref name="entry"/> changes it).</summary>
    private DownloadTransfer Transfer(string fault)
    {
        var patch = DeltaPatch.Make(_old, _new);
        // Made from the good patch before any fault is applied, so a patch damaged later no longer
        // matches its recorded MD5.
        var entry = EntryFor(patch);
        var served = patch;
        // "none", "missing patch" and "base changed on disk" have no case here; the last two are
        // handled below, where the files are written.
        switch (fault)
        {
            case "corrupted patch":
                served = (byte[])patch.Clone();
                // XOR with a value other than zero is sure to change the byte, while the length
                // stays right, so a size check alone would not notice.
                served[served.Length / 2] ^= 0x5A;
                break;
            case "patch for another base":
                // A base that shares the new file's changed runs but not the old one's: applied to the old file, it goes wrong there.
                var otherBase = (byte[])_new.Clone();
                Bytes(400, 99).CopyTo(otherBase, 30_000);
                served = DeltaPatch.Make(otherBase, _new);
                // The entry is made anew so that the MD5 and size of this patch match, and the old
                // file's MD5 matches too. Checks made before applying therefore pass, and the
                // fault can only show in applying the patch or in its result.
                entry = EntryFor(served);
                break;
            case "result larger than the index says":
                // Declares 199,999 bytes for a result of 200,000.
                entry = EntryFor(patch, newSize: _new.Length - 1);
                break;
            case "truncated patch":
                // The file on the server is whole; the connection breaks once, halfway through the
                // patch.
                Server.DropOnceAfter("set/" + entry.PatchPath, patch.Length / 2);
                break;
        }
        // Served in each case, because this is what the transfer falls back on.
        Server.AddFile("set/a.bin", _new);
        if (fault != "missing patch")
            Server.AddFile("set/" + entry.PatchPath, served);
        var basePath = LocalFile("a.bin");
        // The changed base has the old length but other content, so only its hash gives it away.
        File.WriteAllBytes(basePath, fault == "base changed on disk" ? Bytes(_old.Length, 7) : _old);
        return new DownloadTransfer(Server.UrlOf("set/a.bin"), null, LocalFile("a.bin.tmp"), basePath)
        {
            Delta = new DeltaSource(Server.UrlOf("set/" + entry.PatchPath), null, basePath, entry),
        };
    }

    [Theory]
    [InlineData("none")]
    [InlineData("missing patch")]
    [InlineData("corrupted patch")]
    [InlineData("patch for another base")]
    [InlineData("base changed on disk")]
    [InlineData("truncated patch")]
    [InlineData("result larger than the index says")]
    public void A_patch_makes_the_new_file_and_any_fault_of_it_fetches_the_whole_file_in_the_same_run(string fault)
    {
        var transfer = Transfer(fault);

        transfer.Start();
        Loop.TickUntil(() => transfer.IsDone, Limit);

        Assert.Null(transfer.Error);
        // The same result is required with or without a fault: a bad patch is not an error of the
        // transfer.
        Assert.Equal(Md5(_new), transfer.Md5);
        // Null means the move succeeded. Until this call the new content is in the temporary file,
        // and a.bin is still the old base.
        Assert.Null(transfer.MoveIntoPlace());
        Assert.Equal(_new, File.ReadAllBytes(LocalFile("a.bin")));
        // The patch is asked for once in each case, so even a dropped connection leads to the
        // whole file and not to a second try.
        Assert.Single(Server.RequestsFor("set/" + transfer.Delta.Entry.PatchPath));
        // Without a fault the whole file is not requested and nothing is warned of; with one,
        // exactly one request and one warning are expected.
        var whole = Server.RequestsFor("set/a.bin").Count();
        var warnings = LogEntries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("the whole file is fetched instead")).ToList();
        if (fault == "none")
            Assert.Equal((0, 0), (whole, warnings.Count));
        else
            Assert.Equal((1, 1), (whole, warnings.Count));
        Assert.False(File.Exists(LocalFile("a.bin.tmp") + ".validator"));
    }

    /// <summary>The same faults for a patch at hand whole (through a proxy, or in the bundle loader): nothing is made of a bad one.</summary>
    [Theory]
    [InlineData("none")]
    [InlineData("corrupted patch")]
    [InlineData("patch for another base")]
    [InlineData("base changed on disk")]
    [InlineData("truncated patch")]
    [InlineData("result larger than the index says")]
    public void A_patch_at_hand_whole_makes_the_new_file_or_nothing(string fault)
    {
        // Used only to lay out the files and the entry; this transfer is not started.
        var transfer = Transfer(fault);
        var entry = transfer.Delta.Entry;
        // Reads the patch from the server's folder and not over HTTP, so the dropped connection
        // has no effect and the truncated case is cut by hand. "missing patch" is not among the
        // cases, as there would be no file to read.
        var patch = File.ReadAllBytes(Path.Combine(Server.Folder, "set", entry.PatchPath));
        if (fault == "truncated patch")
            patch = patch[..(patch.Length / 2)];

        // The base is read back from disk so that the case with a changed base reaches the
        // applier.
        var (file, failure) = PatchApplier.ApplyInMemory(File.ReadAllBytes(transfer.Delta.BasePath), patch, entry);

        if (fault == "none")
        {
            Assert.Null(failure);
            Assert.Equal(_new, file);
        }
        else
            Assert.Equal((null, true), (file, failure?.Length > 0));
    }

    [Fact]
    public void A_resource_update_fetches_the_patch_of_a_held_file_and_reports_as_for_the_whole_file()
    {
        var patch = DeltaPatch.Make(_old, _new);
        var entry = EntryFor(patch);
        var fresh = Bytes(5_000, 3);
        Server.AddFile("set/a.bin", _new);
        Server.AddFile("set/b.bin", fresh);
        Server.AddFile("set/" + entry.PatchPath, patch);
        Server.AddFile("set/files.dat", Encoding.UTF8.GetBytes($"a.bin {Md5(_new)}\nb.bin {Md5(fresh)}\n"));
        // Only a.bin has a local copy and an index entry, so b.bin has to come whole.
        File.WriteAllBytes(LocalFile("a.bin"), _old);
        var manager = AssetFileDownloader.GetInstance();
        // Must be set before the update starts. Writing and parsing the entry also takes it
        // through the index's text form.
        manager.SetDeltaIndex(DeltaIndex.Parse(DeltaIndex.Write(new[] { entry })));
        var client = new RecordingClient(Loop);

        manager.ResourceUpdate(Server.UrlOf("set/files.dat"), Local, client, 1);
        Loop.TickUntil(() => client.Finished, Limit);

        client.AssertSequence("Progress files.dat 1 1*", "VerFileDone", "Progress a.bin 0 2*", "FileDone a.bin 1 2",
            "Progress b.bin 1 2*", "FileDone b.bin 2 2", "AllOK b.bin");
        Assert.Equal(_new, File.ReadAllBytes(LocalFile("a.bin")));
        Assert.Equal(fresh, File.ReadAllBytes(LocalFile("b.bin")));
        // Shows that the new a.bin was made from the patch, as the whole file was not requested.
        Assert.Empty(Server.RequestsFor("set/a.bin"));
        // Progress for a patched file counts bytes of the patch, not the 200,000 of the finished
        // file.
        Assert.All(client.Progress.Where(p => p.Name == "a.bin"), p => Assert.InRange(p.Done, 0, patch.Length));
    }

    [Theory]
    [InlineData("sub/../x.bin")]
    [InlineData("/abs.bin")]
    [InlineData("a\\b.bin")]
    public void An_index_line_with_a_path_outside_the_set_makes_the_index_malformed(string path)
    {
        // Hashes and sizes are well formed, so only the path can be the reason for refusal. One
        // such line makes Parse return null for the index as a whole.
        var line = new DeltaIndex.Entry(path, Md5(_old), Md5(_new), 1, Md5(_new), 1).Line + "\n";
        Assert.Null(DeltaIndex.Parse(Encoding.UTF8.GetBytes(line)));
    }
}
