/*
 * Runs the delta command over an old and a new file set in a temporary folder, then reads the
 * signed index back as a client would. Write and Bytes lay out the two sets, and the command puts
 * its output into the new set and makes the key file it signs with. The test then loads that key
 * and trusts it through UpdateTrust, which has to happen before DeltaIndex.Trusted can accept
 * anything. UpdateTrust is static state, so Dispose resets it.
 */
using Veltra.ResPack;
using VeltraBase.AssetLoad;

namespace ResPack.Tests;

public sealed class DeltaSetBuilderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("respack-delta").FullName;

    public void Dispose()
    {
        UpdateTrust.Reset();
        Directory.Delete(_root, recursive: true);
    }

    private string Write(string set, string path, byte[] content)
    {
        var file = Path.Combine(_root, set, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
        return file;
    }

    /// <summary>
    /// The seed fixes the content, so patch sizes and hashes repeat from run to run, while
    /// different seeds give unrelated bytes.
    /// </summary>
    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void Respack_delta_patches_the_changed_files_worth_it_and_signs_an_index_the_client_trusts()
    {
        var old = Bytes(100_000, 1);
        var changed = (byte[])old.Clone();
        // Overwrites bytes 40,000 to 40,499 and keeps the length, so a patch should stay within
        // 100,000 / 20 = 5,000 bytes.
        Bytes(500, 2).CopyTo(changed, 40_000);
        Write("old", "sub/a.bin", old);
        Write("new", "sub/a.bin", changed);
        Write("old", "same.bin", old);
        Write("new", "same.bin", old);
        // The two versions share nothing but their length, so the file is reported as whole and
        // gets no index entry.
        Write("old", "rewritten.bin", Bytes(10_000, 3));
        Write("new", "rewritten.bin", Bytes(10_000, 4));
        Write("new", "added.bin", Bytes(10, 5));
        Write("new", "files.dat.sig", Bytes(10, 6));
        var key = Path.Combine(_root, "key.pem");
        var set = Path.Combine(_root, "new");
        var output = new StringWriter();

        var code = Program.Run(["delta", "--from", Path.Combine(_root, "old"), "--to", set, "--out", set, "--key", key, "--version", "7"], output);

        Assert.Equal(0, code);
        using var signing = SigningKey.Load(key);
        UpdateTrust.Folder = Path.Combine(_root, "trust");
        UpdateTrust.Trust(TrustRoot.OfKey(signing.Signer.Key));
        var (index, refusal) = DeltaIndex.Trusted(File.ReadAllBytes(Path.Combine(set, "delta.dat.sig")), File.ReadAllBytes(Path.Combine(set, "delta.dat")), 7);
        Assert.Null(refusal);
        var entry = Assert.Single(index.Entries);
        Assert.Equal(("sub/a.bin", SignedFileList.Md5Hex(Path.Combine(_root, "old", "sub/a.bin"))), (entry.Path, entry.OldMd5));
        Assert.Equal((SignedFileList.Md5Hex(Path.Combine(set, "sub/a.bin")), (long)changed.Length), (entry.NewMd5, entry.NewSize));
        var patch = Path.Combine(set, entry.PatchPath);
        Assert.Equal((SignedFileList.Md5Hex(patch), new FileInfo(patch).Length), (entry.PatchMd5, entry.PatchSize));
        Assert.InRange(entry.PatchSize, 1, changed.Length / 20);
        Assert.Contains("rewritten.bin: whole", output.ToString());

        var altered = File.ReadAllBytes(Path.Combine(set, "delta.dat"));
        altered[0] ^= 1;
        Assert.NotNull(DeltaIndex.Trusted(File.ReadAllBytes(Path.Combine(set, "delta.dat.sig")), altered, 7).Refusal);
        // The untouched index is signed for version 7, so asking for version 8 must be refused.
        Assert.NotNull(DeltaIndex.Trusted(File.ReadAllBytes(Path.Combine(set, "delta.dat.sig")), File.ReadAllBytes(Path.Combine(set, "delta.dat")), 8).Refusal);

        var help = new StringWriter();
        Program.Run(["--help"], help);
        Assert.Contains("delta", help.ToString());
    }
}
