/*
 * Takes a signing key change from end to end with the respack commands: a first root naming the
 * old key, a second root replacing it with the new one, then a boot from content signed by each
 * key. Both boots share one root folder, so the second starts with the trust root the first one
 * took, and that order is what makes the revoked key fail.
 */
using System.Text;
using Veltra.Host.Boot;
using VeltraBase.AssetLoad;

namespace Host.Tests.Boot;

public sealed class KeyRotationTests
{
    /// <summary>
    /// Runs the tool in this process with output and errors in one writer; an exit code other than
    /// 0 fails the test at once.
    /// </summary>
    private static string Respack(params string[] args)
    {
        var output = new StringWriter();
        Assert.Equal(0, Veltra.ResPack.Program.Run(args, output, output));
        return output.ToString();
    }

    [Fact]
    public async Task A_client_that_knew_only_the_old_key_boots_the_new_keys_set_once_endorsed_and_then_refuses_the_revoked_key()
    {
        var root = Directory.CreateTempSubdirectory("boot-rotation").FullName;
        try
        {
            var server = Path.Combine(root, "server");
            var oldKey = Path.Combine(root, "keys", "demo.pem");
            var newKey = Path.Combine(root, "keys", "new.pem");
            var roots = Path.Combine(root, "roots.dat");
            Respack("root", "init", "--out", roots, "--key", oldKey);
            // The new key file does not exist yet, so the command has to make it. The old key
            // signs root 2, which meets root 1's threshold of 1.
            Assert.Contains("Made the signing key", Respack("root", "rotate", "--roots", roots, "--key", oldKey, "--add", newKey, "--remove", oldKey));
            var shown = Respack("root", "show", "--roots", roots).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, shown.Length);
            Assert.StartsWith("root 2: threshold 1, keys ", shown[1]);
            Assert.EndsWith("signed by 1 of the 1 keys of root 1 it needs", shown[1].TrimEnd());

            // The client trusts the old key only (the harness's key file); the server now signs with the new one.
            Respack("demo", "--out", server, "--key", newKey, "--roots", roots);
            await using (var first = BootHarness.Create(root))
            {
                await first.StartSiteAsync(buildContent: false);
                await first.BootAsync();
                Assert.Equal(BootOutcome.Started, first.RunUntilDone());
                // Number 2 shows that the client followed the chain from the old key's root to the
                // new one.
                Assert.Equal(2, UpdateTrust.Root.Number);
            }

            // A set signed by the revoked key, with the chain of its own first root: the client keeps the root it took.
            Respack("demo", "--out", server, "--key", oldKey);
            await using var second = BootHarness.Create(root);
            await second.StartSiteAsync(buildContent: false);
            await second.BootAsync();
            Assert.Equal(BootOutcome.Failed, second.RunUntilDone());
            Assert.Equal(2, UpdateTrust.Root.Number);
            // The report carries its detail as the hex of UTF-8 text, so the expected message is
            // encoded the same way.
            Assert.Contains("\"strExInfo\":\"" + Convert.ToHexString(Encoding.UTF8.GetBytes("Verify game scripts signature fail!")) + "\"", second.Session.LobbyReport);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
