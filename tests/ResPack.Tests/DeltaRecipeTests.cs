/*
 * Reads the respack commands from the README, runs them in this process through Program.Run and
 * checks what they leave on disk. RecipeCommands finds them and swaps in this run's paths. They
 * run in README order and share one key file; the test then trusts that key, loads the signed
 * index and compares its entry for the script bundle with the patch file.
 */
using Veltra.ResPack;
using VeltraBase.AssetLoad;

namespace ResPack.Tests;

/// <summary>The README's "Delta updates" respack commands, run as they are written there, with this run's folder, modules and key.</summary>
public sealed class DeltaRecipeTests : IDisposable
{
    /// <summary>
    /// Compared with the whole line, so a renamed heading yields no commands and fails the count of
    /// three.
    /// </summary>
    private const string Section = "## Delta updates";
    private const string Respack = "dotnet run --project tools/ResPack -- ";

    private readonly string _root = Directory.CreateTempSubdirectory("respack-recipe").FullName;

    public void Dispose()
    {
        UpdateTrust.Reset();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_recipe_writes_a_patch_of_the_changed_script_bundle_and_an_index_signed_by_the_key()
    {
        // Two builds of a module: the second differs from the first in a few runs of bytes.
        var old = new byte[200_000];
        // Fixed seeds give the same modules on each run; 300 of the 200,000 bytes, from offset
        // 50,000, are overwritten.
        new Random(1).NextBytes(old);
        var next = (byte[])old.Clone();
        new Random(2).NextBytes(next.AsSpan(50_000, 300));
        Directory.CreateDirectory(Path.Combine(_root, "old"));
        Directory.CreateDirectory(Path.Combine(_root, "new"));
        File.WriteAllBytes(Path.Combine(_root, "old", "GameScripts.dll"), old);
        File.WriteAllBytes(Path.Combine(_root, "new", "GameScripts.dll"), next);
        var key = Path.Combine(_root, "key.pem");
        var commands = RecipeCommands();
        Assert.Equal(3, commands.Count);

        foreach (var command in commands)
        {
            var output = new StringWriter();
            var error = new StringWriter();
            // The test does not create key.pem, so a command has to write it before
            // SigningKey.Load below. The line is split at spaces, so no argument may contain one.
            Assert.True(Program.Run([.. command.Split(' '), "--key", key], output, error) == 0, command + "\n" + output + error);
        }

        var set = Path.Combine(_root, "site", "Veltra_Res_2019441", "Version_1003", "assembly");
        using var signing = SigningKey.Load(key);
        UpdateTrust.Folder = Path.Combine(_root, "trust");
        UpdateTrust.Trust(TrustRoot.OfKey(signing.Signer.Key));
        var (index, refusal) = DeltaIndex.Trusted(File.ReadAllBytes(Path.Combine(set, DeltaIndex.SignatureFileName)),
            File.ReadAllBytes(Path.Combine(set, DeltaIndex.FileName)), ScriptSetLayout.DefaultResVersion);
        Assert.Null(refusal);
        var entry = Assert.Single(index.Entries, e => e.Path == ScriptSetLayout.ScriptBundle);
        Assert.Equal(entry.PatchSize, new FileInfo(Path.Combine(set, entry.PatchPath)).Length);
        // A twentieth of 200,000 bytes is 10,000, so a patch that merely carried the whole bundle
        // would fail.
        Assert.InRange(entry.PatchSize, 1, next.Length / 20);
    }

    /// <summary>The section's respack commands, with this run's folders in place of the README's.</summary>
    private List<string> RecipeCommands()
    {
        var readme = File.ReadAllLines(Path.Combine(RepositoryRoot(), "README.md"));
        // Reading stops at the next second-level heading; a ### line inside the section does not
        // match.
        return readme.SkipWhile(line => line != Section).Skip(1).TakeWhile(line => !line.StartsWith("## ", StringComparison.Ordinal))
            .Select(line => line.Trim())
            .Where(line => line.StartsWith(Respack, StringComparison.Ordinal))
            .Select(line => line[Respack.Length..].Replace("/tmp/", _root + "/").Replace("old/GameScripts.dll", Path.Combine(_root, "old", "GameScripts.dll"))
                .Replace("new/GameScripts.dll", Path.Combine(_root, "new", "GameScripts.dll")))
            .ToList();
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder; Parent is null at the root, which ends the loop
        // and leads to the exception.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Veltra.slnx")))
                return folder.FullName;
        }
        throw new DirectoryNotFoundException("No repository above " + AppContext.BaseDirectory);
    }
}
