/*
 * Tests an update from an older local copy by making that copy itself: the served bundles, with
 * 100 bytes altered in the resource bundle, go both to a folder the delta builder compares with
 * and to the client's own folder. The boot then runs with the patch intact or damaged, and the
 * result is read from the server's requests, the log and the file's MD5. The site must start
 * first, since the older copy is made from its scripts.
 */
using Veltra.Engine.Logging;
using Veltra.Host.Boot;
using Veltra.ResPack;
using VeltraBase;
using VeltraBase.AssetLoad;
using VeltraCommon.Util;

namespace Host.Tests.Boot;

/// <summary>A boot on a client that holds the build before: the changed bundle comes as a patch, or whole when its patch is bad.</summary>
public sealed class DeltaBootTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_boot_holding_the_build_before_fetches_the_patch_or_the_whole_file_when_the_patch_is_bad(bool corruptPatch)
    {
        await using var boot = BootHarness.Create();
        await boot.StartSiteAsync();
        var scripts = boot.Site.ScriptSetFolder;
        // The build before, as the client holds it: the resource bundle differed in a run of bytes.
        var previous = Path.Combine(boot.Root, "previous");
        // This must be the launcher's local folder, or the boot would find no older copy to patch.
        var local = Path.Combine(Tools.GetCacheResPath(), "Brivo_Unt_Res/assembly");
        foreach (var folder in new[] { previous, local })
        {
            Directory.CreateDirectory(folder);
            foreach (var name in ScriptSetLayout.Bundles)
            {
                var content = File.ReadAllBytes(Path.Combine(scripts, name));
                // XOR with a nonzero value changes each byte of the run and keeps the length: a
                // 300-byte file differs at 100 to 199. The file needs at least 150 bytes for the
                // run to fit.
                if (name == ScriptSetLayout.ResourceBundle)
                    for (var i = content.Length / 3; i < content.Length / 3 + 100; i++)
                        content[i] ^= 0x33;
                File.WriteAllBytes(Path.Combine(folder, name), content);
            }
        }
        using var key = SigningKey.LoadOrCreate(boot.KeyPath);
        DeltaSetBuilder.Build(previous, scripts, scripts, StatementSigning.By(key), ScriptSetLayout.DefaultResVersion);
        var entry = DeltaIndex.Parse(File.ReadAllBytes(Path.Combine(scripts, DeltaIndex.FileName)))!.Entries.Single(e => e.Path == ScriptSetLayout.ResourceBundle);
        if (corruptPatch)
        {
            var patch = Path.Combine(scripts, entry.PatchPath);
            var bytes = File.ReadAllBytes(patch);
            // Damaged after the index was built, so the index still describes the intact patch.
            // The length stays the same.
            bytes[bytes.Length / 2] ^= 0x5A;
            File.WriteAllBytes(patch, bytes);
        }
        try
        {
            using var log = Log.Capture();
            await boot.BootAsync();

            Assert.Equal(BootOutcome.Started, boot.RunUntilDone());
            var folder = ScriptSetLayout.RelativeFolder(ScriptSetLayout.DefaultResVersion);
            var requests = boot.Server!.Requests;
            // The "?" ends the path, so a longer name beginning with the same text does not match,
            // and only answers with status 200 count.
            bool Fetched(string path) => requests.Any(r => r.StartsWith($"GET /{folder}/{path}?", StringComparison.Ordinal) && r.EndsWith(" 200"));
            Assert.True(Fetched(entry.PatchPath));
            Assert.Equal(corruptPatch, Fetched(ScriptSetLayout.ResourceBundle));
            // The script bundle is the same in both builds, so not even a failed request for it
            // may appear.
            Assert.DoesNotContain(requests, r => r.Contains(ScriptSetLayout.ScriptBundle));
            Assert.Equal(Md5Digest.OfFile(Path.Combine(scripts, ScriptSetLayout.ResourceBundle)), Md5Digest.OfFile(Path.Combine(local, ScriptSetLayout.ResourceBundle)));
            Assert.Equal(corruptPatch, log.Messages(LogLevel.Warning).Any(m => m.Contains("the whole file is fetched instead")));
        }
        finally
        {
            VeltraBaseState.Reset();
        }
    }
}
