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

    private string KeyPath => Path.Combine(_root, "keys", "signing.pem");

    [Fact]
    public void The_demo_set_has_three_prefixed_bundles_a_file_list_and_a_valid_signature()
    {
        using var key = SigningKey.LoadOrCreate(KeyPath);
        var folder = DemoScriptSet.Build(Path.Combine(_root, "server"), key);

        Assert.EndsWith(Path.Combine("Veltra_Res_2019441", "Version_1003", "assembly"), folder);
        var lines = File.ReadAllText(Path.Combine(folder, "files.dat")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(ScriptSetLayout.Bundles, lines.Select(l => l[..l.LastIndexOf(' ')]));
        foreach (var line in lines)
        {
            var name = line[..line.LastIndexOf(' ')];
            var digest = line[(line.LastIndexOf(' ') + 1)..];
            Assert.Matches("^[0-9A-F]{32}$", digest);
            var path = Path.Combine(folder, name);
            Assert.Equal(SignedFileList.Md5Hex(path), digest);
            Assert.Equal(Encoding.UTF8.GetBytes(name), File.ReadAllBytes(path)[..AssetAesDec.GetAssetOffset(path)]);
            Assert.Null(Bundle.LoadFromFile(path));
        }
        Assert.NotNull(SignedFileList.Load(folder, key.PublicKeyText, 1003));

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
    public void A_changed_list_another_key_or_another_version_fails_the_signature()
    {
        using var key = SigningKey.LoadOrCreate(KeyPath);
        using var other = SigningKey.LoadOrCreate(Path.Combine(_root, "other.pem"));
        var folder = DemoScriptSet.Build(Path.Combine(_root, "server"), key);
        var list = File.ReadAllBytes(Path.Combine(folder, "files.dat"));
        var signature = File.ReadAllBytes(Path.Combine(folder, "files.dat.sig"));

        Assert.True(ScriptSetSignature.Verify(list, signature, key.PublicKeyText, 1003));
        Assert.False(ScriptSetSignature.Verify(list, signature, key.PublicKeyText, 1004));
        Assert.False(ScriptSetSignature.Verify(list, signature, other.PublicKeyText, 1003));
        list[0] ^= 1;
        Assert.False(ScriptSetSignature.Verify(list, signature, key.PublicKeyText, 1003));
        Assert.False(ScriptSetSignature.Verify(list, "not base64!"u8.ToArray(), key.PublicKeyText, 1003));
        Assert.False(ScriptSetSignature.Verify(list, signature, "not a key", 1003));
        Assert.False(ScriptSetSignature.Verify(list, signature, null, 1003));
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
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(KeyPath)!), f => f.EndsWith(".new"));
    }

    [Fact]
    public void Runs_making_the_first_key_at_once_all_end_with_the_same_key()
    {
        var keys = new string[8];
        Parallel.For(0, keys.Length, new ParallelOptions { MaxDegreeOfParallelism = keys.Length }, i =>
        {
            using var key = SigningKey.LoadOrCreate(KeyPath);
            keys[i] = key.PublicKeyText;
        });

        Assert.Single(keys.Distinct());
        Assert.Equal(keys[0], SigningKey.TryReadPublicKey(KeyPath));
    }

    [Fact]
    public void The_command_line_builds_the_demo_and_explains_itself()
    {
        var output = new StringWriter();
        var server = Path.Combine(_root, "cli");

        Assert.Equal(0, Veltra.ResPack.Program.Run(new[] { "demo", "--out", server, "--key", KeyPath }, output));
        Assert.True(File.Exists(Path.Combine(server, "Veltra_Res_2019441", "Version_1003", "assembly", "files.dat.sig")));
        Assert.Equal(0, Veltra.ResPack.Program.Run(new[] { "--help" }, output));
        Assert.Contains("respack demo --out DIR", output.ToString());
        Assert.Equal(0, Veltra.ResPack.Program.Run(new[] { "public-key", "--key", KeyPath }, output));
        Assert.Contains(SigningKey.TryReadPublicKey(KeyPath), output.ToString());
        Assert.Equal(2, Veltra.ResPack.Program.Main(new[] { "demo" }));
        Assert.Equal(2, Veltra.ResPack.Program.Main(new[] { "frobnicate" }));
        Assert.Equal(2, Veltra.ResPack.Program.Main(new[] { "demo", "--out", server, "--colour", "red" }));
    }

    [Fact]
    public async Task The_help_is_printed_even_without_a_home_folder_for_the_default_key()
    {
        // In a process of its own: the home folder is read from the environment.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "respack.dll"));
        start.ArgumentList.Add("--help");
        start.Environment["HOME"] = Path.Combine(_root, "no-such-home");
        start.Environment.Remove("XDG_DATA_HOME");
        using var respack = System.Diagnostics.Process.Start(start)!;
        var error = respack.StandardError.ReadToEndAsync();
        var output = await respack.StandardOutput.ReadToEndAsync();
        await respack.WaitForExitAsync();

        Assert.True(respack.ExitCode == 0, output + await error);
        Assert.Contains("respack demo --out DIR", output);
        Assert.Contains("The home folder", output);
    }
}
