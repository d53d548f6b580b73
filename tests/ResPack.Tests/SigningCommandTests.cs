/*
 * Drives the signing options and the root commands through Program.Run, then reads the written
 * files back to confirm what was signed. The first test covers the expiry and sequence of a bundle
 * set statement. The second walks one roots file through three roots, where every step depends on
 * the keys and threshold left by the step before, so its calls cannot be reordered.
 */
using Veltra.ResPack;
using VeltraBase.AssetLoad;

namespace ResPack.Tests;

public sealed class SigningCommandTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("respack-signing").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Key(string name) => Path.Combine(_root, "keys", name + ".pem");

    /// <summary>
    /// Output and errors go to one writer, so a caller can search the text without knowing which
    /// stream carried it.
    /// </summary>
    private static (int Code, string Output) Run(params string[] args)
    {
        var output = new StringWriter();
        var code = Program.Run(args, output, output);
        return (code, output.ToString());
    }

    [Fact]
    public void A_bundle_set_statement_takes_the_expiry_and_sequence_asked_for_and_bad_values_are_usage_errors()
    {
        var source = Path.Combine(_root, "source", "common");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "Strings.txt"), "hello");
        var output = Path.Combine(_root, "out");

        Assert.Equal(0, Run("bundles", "--source", Path.GetDirectoryName(source), "--out", output, "--key", Key("a"), "--expires", "2d", "--sequence", "7").Code);
        var statement = FileStatement.Read(File.ReadAllBytes(Path.Combine(output, "bundles.md5.sig"))).Value.Statement;
        Assert.Equal(("bundles.md5", 7L), (statement.File, statement.Sequence));
        // 2d is 48 hours, less the moment that has passed since signing.
        Assert.InRange(statement.Expires - DateTimeOffset.UtcNow, TimeSpan.FromHours(47), TimeSpan.FromHours(48));
        Assert.Equal(0, Run("bundles", "--source", Path.GetDirectoryName(source), "--out", output, "--key", Key("a"), "--expires", "2030-01-01T00:00:00Z").Code);
        Assert.Equal("2030-01-01T00:00:00Z", FileStatement.Read(File.ReadAllBytes(Path.Combine(output, "bundles.md5.sig"))).Value.Statement.ExpiryText);

        Assert.Contains("Option '--expires' needs days (30d), hours (12h) or a UTC time (2027-02-01T00:00:00Z), not 'soon'", Run("bundles", "--source", source, "--out", output, "--expires", "soon").Output);
        Assert.Contains("Option '--sequence' needs a whole number of zero or more, not '-1'", Run("bundles", "--source", source, "--out", output, "--sequence", "-1").Output);
    }

    [Fact]
    public void A_rotation_to_a_threshold_of_two_needs_both_signatures_and_only_keys_of_the_root_may_sign()
    {
        var roots = Path.Combine(_root, "roots.dat");
        Assert.Equal(0, Run("root", "init", "--out", roots, "--key", Key("a")).Code);
        SigningKey.LoadOrCreate(Key("b")).Dispose();
        SigningKey.LoadOrCreate(Key("c")).Dispose();

        // Key b exists as a file but root 1 holds only key a, so b cannot sign its own admission.
        Assert.Contains("is not a key of root 1", Run("root", "rotate", "--roots", roots, "--key", Key("b"), "--add", Key("b")).Output);
        // Root 2 drops a, holds b and c and asks for two signatures; a may sign it because root 1
        // still lists it.
        Assert.Equal(0, Run("root", "rotate", "--roots", roots, "--key", Key("a"), "--add", Key("b") + "," + Key("c"), "--remove", Key("a"), "--threshold", "2").Code);
        // Root 3 keeps only b with threshold 1, but the change itself is judged by root 2, which
        // needs two signatures. The command succeeds with b's alone and leaves the root
        // incomplete.
        Assert.Equal(0, Run("root", "rotate", "--roots", roots, "--key", Key("b"), "--remove", Key("c"), "--threshold", "1").Code);
        // Root 3 carries one of the two signatures root 2 asks for: nothing may follow it until the second is added.
        Assert.Contains("signed by 1 of the 2 keys of root 2 it needs", Run("root", "show", "--roots", roots).Output);
        Assert.Contains("sign it before rotating again", Run("root", "rotate", "--roots", roots, "--key", Key("b"), "--add", Key("a")).Output);
        Assert.Contains("is not a key of root 2", Run("root", "sign", "--roots", roots, "--key", Key("a")).Output);

        // Root 3 removes c, yet c can complete it because the signers are those of root 2.
        var (code, shown) = Run("root", "sign", "--roots", roots, "--key", Key("c"));
        Assert.Equal(0, code);
        Assert.Contains("root 3: threshold 1", shown);
        Assert.Contains("signed by 2 of the 2 keys of root 2 it needs", shown);
        using var b = SigningKey.LoadOrCreate(Key("b"));
        Assert.Equal(new[] { b.Signer.Key }, RootFile.Last(File.ReadAllBytes(roots)).Keys);
    }
}
