/*
 * Runs a client through two signed builds and checks that the second run updates ui/login by
 * patch. The first run leaves the client holding the old build; its bundles are copied aside, the
 * next build replaces them on the server, and DeltaSetBuilder makes patches between the two. Trust
 * in the signing key is set before either run.
 */
using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.ResPack;
using VeltraBase.AssetLoad;

namespace VeltraBase.Tests.AssetLoad.Bundles;

/// <summary>An update of a signed bundle set with patches from the build the client holds.</summary>
public sealed class BundleDeltaTests : BundleLoadFixture
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_changed_bundle_comes_as_its_patch_or_whole_when_the_patch_is_bad(bool corruptPatch)
    {
        using var key = SigningKey.LoadOrCreate(Temp.Combine("keys", "signing.pem"));
        var signing = StatementSigning.By(key);
        UpdateTrust.Folder = Temp.Combine("trust");
        UpdateTrust.Trust(TrustRoot.OfKey(key.Signer.Key));
        var first = DemoSet();
        first.Signing = signing;
        first.Build(Server.Folder);
        Assert.Empty(Run(RemoteMode()).Errors);
        // The copy must be taken before the next build writes to the same server folder, or there
        // would be no old side to make patches from.
        var previous = Temp.Combine("previous");
        CopyTree(Path.Combine(Server.Folder, "bundles"), previous);
        var next = DemoSet(loginTitle: "Hello again");
        next.Signing = signing;
        next.Build(Server.Folder);
        var bundles = Path.Combine(Server.Folder, "bundles");
        DeltaSetBuilder.Build(previous, bundles, bundles, signing, 0);
        var index = DeltaIndex.Parse(File.ReadAllBytes(Path.Combine(bundles, DeltaIndex.FileName)));
        var login = index.Entries.Single(e => e.Path == "ui/login");
        if (corruptPatch)
        {
            var path = Path.Combine(bundles, login.PatchPath);
            var bytes = File.ReadAllBytes(path);
            // XOR with a nonzero value is sure to change the byte while the patch keeps its
            // length.
            bytes[bytes.Length / 2] ^= 0x5A;
            File.WriteAllBytes(path, bytes);
        }
        var firstRun = Server.Requests.Count;

        var events = Run(RemoteMode());

        Assert.Empty(events.Errors);
        Assert.Equal("Hello again", ((SceneObject)AssetUtil.GetAsset(CacheType, "LoginPanel")).Children[0].Name);
        var fetched = Fetched().Skip(firstRun).ToArray();
        Assert.Contains("/bundles/" + login.PatchPath, fetched);
        // The patch is asked for in both cases, the whole bundle only when the patch was damaged.
        Assert.Equal(corruptPatch, fetched.Contains("/bundles/ui/login"));
        Assert.Equal(corruptPatch, LogEntries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("the whole file is fetched instead")));
    }

    /// <summary>
    /// File.Copy refuses to overwrite, so the target tree must not hold these files yet.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
