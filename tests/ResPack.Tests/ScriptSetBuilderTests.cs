/*
 * Builds the demo script set and runs the command line in temporary folders, then checks the
 * results with the client's own readers. The set is followed from file list to signature to
 * loadable bundles, so a mismatch between builder and loader shows up here. Other tests cover how
 * the signing key is created, reused and shared between simultaneous runs, and which exit code and
 * message the command line gives. The tests share KeyPath, but each test instance has its own root
 * folder, so no key carries over.
 */
using System.Text;
using Veltra.Engine.Bundles;
using Veltra.Engine.Scripting;
using Veltra.Demo;
using Veltra.ResPack;
using VeltraBase.AssetLoad;

namespace ResPack.Tests;

public sealed class ScriptSetBuilderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("respack").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Nothing here creates the keys folder, so LoadOrCreate has to make it along with the file.
    /// </summary>
    private string KeyPath => Path.Combine(_root, "keys", "signing.pem");

    [Fact]
    public void The_demo_set_has_three_prefixed_bundles_a_file_list_and_a_valid_signature()
    {
        using var key = SigningKey.LoadOrCreate(KeyPath);
        var folder = DemoScriptSet.Build(Path.Combine(_root, "server"), key);

        Assert.EndsWith(Path.Combine("Veltra_Res_2019441", "Version_1003", "assembly"), folder);
        // Each line is a name, a space and an MD5 digest. The cuts below use the last space, so a
        // name could itself contain spaces.
        var lines = File.ReadAllText(Path.Combine(folder, "files.dat")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Compares sequences, so the list must hold exactly the expected bundles in the layout's
        // order.
        Assert.Equal(ScriptSetLayout.Bundles, lines.Select(l => l[..l.LastIndexOf(' ')]));
        foreach (var line in lines)
        {
            var name = line[..line.LastIndexOf(' ')];
            var digest = line[(line.LastIndexOf(' ') + 1)..];
            Assert.Matches("^[0-9A-F]{32}$", digest);
            var path = Path.Combine(folder, name);
            Assert.Equal(SignedFileList.Md5Hex(path), digest);
            // A bundle file starts with its own name in UTF-8, and GetAssetOffset gives the length
            // of that prefix.
            Assert.Equal(Encoding.UTF8.GetBytes(name), File.ReadAllBytes(path)[..AssetAesDec.GetAssetOffset(path)]);
            // Without the offset the loader meets the name prefix instead of bundle data and gives
            // null; the loads further down pass the offset and succeed.
            Assert.Null(Bundle.LoadFromFile(path));
        }
        var statement = TrustRoot.OfKey(key.Signer.Key).Verify(File.ReadAllBytes(Path.Combine(folder, "files.dat.sig")), File.ReadAllBytes(Path.Combine(folder, "files.dat")));
        Assert.NotNull(SignedFileList.Load(folder, statement));

        var scripts = Bundle.LoadFromFile(Path.Combine(folder, ScriptSetLayout.ScriptBundle), 0, (ulong)AssetAesDec.GetAssetOffset(ScriptSetLayout.ScriptBundle));
        var module = ScriptRuntime.LoadModule(scripts.LoadAsset<BundleText>(ScriptSetLayout.ModuleAssetName).Bytes);
        Assert.NotNull(module.FindType("GameEntry"));
        scripts.Unload(false);

        var metadata = Bundle.LoadFromFile(Path.Combine(folder, ScriptSetLayout.MetadataBundle), 0, (ulong)AssetAesDec.GetAssetOffset(ScriptSetLayout.MetadataBundle));
        foreach (var library in ScriptSetLayout.MetadataLibraries)
            Assert.Equal(MetadataCheckResult.Ok, ScriptRuntime.LoadMetadataForLibrary(metadata.LoadAsset<BundleText>(library).Bytes, library, MetadataMode.SuperSet));
        metadata.Unload(false);
    }

    [Fact]
    public void A_changed_list_or_another_key_fails_the_statement_and_every_signing_numbers_it_higher()
    {
        using var key = SigningKey.LoadOrCreate(KeyPath);
        using var other = SigningKey.LoadOrCreate(Path.Combine(_root, "other.pem"));
        var server = Path.Combine(_root, "server");
        var folder = DemoScriptSet.Build(server, key);
        var list = File.ReadAllBytes(Path.Combine(folder, "files.dat"));
        var signature = File.ReadAllBytes(Path.Combine(folder, "files.dat.sig"));

        var statement = TrustRoot.OfKey(key.Signer.Key).Verify(signature, list);
        Assert.Equal(("files.dat", 1003), (statement.File, statement.Version));
        // The statement was signed a moment ago with a 28-day life, so slightly less than 28 days
        // remain by now.
        Assert.InRange(statement.Expires - DateTimeOffset.UtcNow, TimeSpan.FromDays(27), TimeSpan.FromDays(28));
        Assert.Null(TrustRoot.OfKey(other.Signer.Key).Verify(signature, list));
        // A signature that cannot even be decoded gives null, like a wrong one, and not an
        // exception.
        Assert.Null(TrustRoot.OfKey(key.Signer.Key).Verify("not base64!"u8.ToArray(), list));
        // Flipping one bit of the list is enough to make the genuine signature fail.
        list[0] ^= 1;
        Assert.Null(TrustRoot.OfKey(key.Signer.Key).Verify(signature, list));

        // Signed again at once, in the same second: the number still grows.
        DemoScriptSet.Build(server, key);
        // Read takes no key: it only parses the statement, which is enough to compare sequence
        // numbers.
        var again = FileStatement.Read(File.ReadAllBytes(Path.Combine(folder, "files.dat.sig"))).Value.Statement;
        Assert.True(again.Sequence > statement.Sequence);
    }

    [Fact]
    public void The_key_is_made_once_readable_by_its_owner_only_and_reused()
    {
        string first;
        using (var key = SigningKey.LoadOrCreate(KeyPath))
            first = key.PublicKeyText;
        using var again = SigningKey.LoadOrCreate(KeyPath);

        Assert.Equal(first, again.PublicKeyText);
        Assert.Equal(first, SigningKey.TryReadPublicKey(KeyPath));
        Assert.Null(SigningKey.TryReadPublicKey(Path.Combine(_root, "none.pem")));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        // No file ending in .new may remain beside the key once it has been made.
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(KeyPath)!), f => f.EndsWith(".new"));
    }

    [Fact]
    public void Runs_making_the_first_key_at_once_all_end_with_the_same_key()
    {
        var keys = new string[8];
        // Up to eight workers may race to create the same file. Each writes only its own array
        // slot, so the array needs no lock.
        Parallel.For(0, keys.Length, new ParallelOptions { MaxDegreeOfParallelism = keys.Length }, i =>
        {
            using var key = SigningKey.LoadOrCreate(KeyPath);
            keys[i] = key.PublicKeyText;
        });

        Assert.Single(keys.Distinct());
        Assert.Equal(keys[0], SigningKey.TryReadPublicKey(KeyPath));
    }

    [Fact]
    public void The_command_line_builds_the_demo_and_prints_the_public_key_of_its_signing_key()
    {
        var output = new StringWriter();
        var server = Path.Combine(_root, "cli");

        // Options are given here as --name=value and below as --name value, so both spellings are
        // exercised. Both runs write to the same output.
        Assert.Equal(0, Veltra.ResPack.Program.Run(["demo", "--out=" + server, "--key=" + KeyPath, "--version=7"], output));
        Assert.True(File.Exists(Path.Combine(server, "Veltra_Res_2019441", "Version_7", "assembly", "files.dat.sig")));
        Assert.Equal(0, Veltra.ResPack.Program.Run(["public-key", "--key", KeyPath], output));
        Assert.Contains(SigningKey.TryReadPublicKey(KeyPath), output.ToString());
    }

    /// <summary>
    /// Exit code 0 means success, 1 a failed command and 2 a usage error. The text is looked for in
    /// standard output for code 0 and in standard error otherwise. Attribute arguments must be
    /// constants, so {root} stands in for the temporary folder until the test replaces it.
    /// </summary>
    [Theory]
    [InlineData(0, "public-key", "--help")]
    [InlineData(2, "Option '--out' is required.", "demo")]
    [InlineData(2, "'frobnicate'", "frobnicate")]
    [InlineData(2, "'--colour'", "demo", "--out", "cli", "--colour", "red")]
    [InlineData(2, "Option '--version' needs a whole number above zero, not 'abc'.", "demo", "--out", "cli", "--version=abc")]
    [InlineData(2, "'maybe'", "bundles", "--source", "in", "--out", "out", "--prefixed=maybe")]
    // Printing a key makes none: a key file that is not there is an error, and stays not there.
    [InlineData(1, "There is no signing key at", "public-key", "--key={root}/missing.pem")]
    public void The_command_line_shows_its_help_and_refuses_what_it_cannot_do_by_name(int expectedExitCode, string shown, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(expectedExitCode, Veltra.ResPack.Program.Run(args.Select(arg => arg.Replace("{root}", _root)).ToArray(), output, error));
        Assert.Contains(shown, expectedExitCode == 0 ? output.ToString() : error.ToString());
        Assert.False(File.Exists(Path.Combine(_root, "missing.pem")));
    }

    /// <summary>
    /// HOME points at a folder that does not exist and the null value removes XDG_DATA_HOME, so no
    /// default key location can be found. Help must still exit with 0 and mention the home folder.
    /// </summary>
    [Fact]
    public void The_help_is_printed_even_without_a_home_folder_for_the_default_key()
    {
        // In a process of its own: the home folder is read from the environment.
        var (exitCode, output, error) = Veltra.TestSupport.DotnetProgram.Run("respack.dll", ["--help"],
            new Dictionary<string, string> { ["HOME"] = Path.Combine(_root, "no-such-home"), ["XDG_DATA_HOME"] = null });

        Assert.True(exitCode == 0, output + error);
        Assert.Contains("public-key", output);
        Assert.Contains("The home folder", output);
    }
}
