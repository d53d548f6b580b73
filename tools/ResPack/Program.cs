using System.Globalization;
using Veltra.Demo;
using Veltra.Engine.App;
using VeltraBase.AssetLoad;

namespace Veltra.ResPack;

/// <summary>Command line of the script-set packer.</summary>
public static class Program
{
    private const string Usage = """
        respack: builds signed script sets for the launcher.

        Usage:
          respack demo --out DIR [--key FILE] [--version N] [SIGNING]
              Writes the demo module's script set and bundle set below DIR in the resource server's
              layout (DIR/Veltra_Res_2019441/Version_N/assembly/..., DIR/bundles.md5, ...). Serve DIR
              with any HTTP server and start the host with --resource-url http://HOST:PORT.
          respack build --module FILE [--resources DIR] --out DIR [--key FILE] [--version N] [SIGNING]
              Writes a script set for the module image FILE (with the files of the resource folder
              in the resource bundle) directly into DIR, signed for version N (default {1}).
          respack bundles --source DIR --out DIR [--folder NAME] [--prefixed true|false] [--key FILE] [SIGNING]
              Writes the bundle set of the source folder below DIR in the resource server's layout:
              DIR/bundles.md5 with its signed statement DIR/bundles.md5.sig, DIR/bundles.zip and the
              bundles with their ".manifest" files and the manifest bundle "bundles" in DIR/NAME
              (default "bundles"). Every folder of DIR that holds files is a bundle (templates
              *.template.json, atlases *.atlas.json, textures, fonts, texts; a file .dependencies
              lists what it needs).
              SIGNING, for demo, build and bundles:
                --expires WHEN   until when the statement is valid: days ("30d"), hours ("12h") or
                                 a UTC time ("2027-02-01T00:00:00Z"); default {2} days
                --sequence N     the statement's sequence number; by default the signing time in
                                 milliseconds, and always above the statement it replaces
                --roots FILE     (demo, build) publish this chain of roots beside the script set
              --key takes several key files separated by commas where a root needs more signatures.
          respack root init --out FILE [--key FILE[,FILE...]] [--threshold N]
              Writes a chain of roots holding the first root: the public halves of the keys (the
              demo key by default), of which N (default 1) must sign a statement.
          respack root rotate --roots FILE --key FILE[,FILE...] [--add KEY[,KEY...]]
                              [--remove KEY[,KEY...]] [--threshold N]
              Appends the next root: the last root's keys with --add and without --remove (a key,
              a key file or a key id), signed by --key, which must be the last root's threshold of
              its keys. A removed key is revoked once clients take the new root.
          respack root sign --roots FILE --key FILE
              Adds the key's signature to the last root (a threshold above 1 needs several).
          respack root show --roots FILE
              Lists the roots of the chain: number, threshold, key ids, and who signed each.
          respack sheet --frames DIR --out FILE.plist [--rotate true|false] [--scramble true|false]
              Packs the PNG and JPG pictures of DIR into one texture (FILE.png) and writes its
              property list (FILE.plist); tall pictures are turned unless --rotate false.
          respack scramble --in FILE --out FILE
              Writes the scrambled form of a PNG or JPG picture, as the game reads shipped images.
          respack public-key [--key FILE]
              Prints the public key of the signing key, for the host's --trusted-key.
          respack --help
              Shows this text.

        The signing key is an ECDSA P-256 key in a PEM file, made on first use. Without --key it is
        the user's demo key, which the host trusts by default:
          {0}
        """;

    public static int Main(string[] args)
    {
        try
        {
            return Run(args, Console.Out);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("respack: " + e.Message);
            Console.Error.WriteLine("Try 'respack --help'.");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            Console.Error.WriteLine("respack: " + e.Message);
            return 1;
        }
    }

    /// <summary>The default key's path for the help; without a home folder, why there is none (the help is shown all the same).</summary>
    private static string DefaultKeyPathText()
    {
        try
        {
            return SigningKey.DefaultPath;
        }
        catch (FolderUnavailableException e)
        {
            return "none now: " + e.Message;
        }
    }

    public static int Run(string[] args, TextWriter output)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, Usage, DefaultKeyPathText(), ScriptSetLayout.DefaultResVersion,
                StatementSigning.DefaultLifetime.TotalDays));
            return args.Length == 0 ? 2 : 0;
        }
        var command = args[0] == "root" && args.Length > 1 ? "root " + args[1] : args[0];
        var options = ParseOptions(args.AsSpan(command.Contains(' ') ? 2 : 1));
        if (!AllowedOptions.TryGetValue(command, out var allowed))
            throw new UsageException($"unknown command '{command}'");
        var unknown = options.Keys.FirstOrDefault(name => !allowed.Contains(name));
        if (unknown != null)
            throw new UsageException($"'{command}' has no option --{unknown}");
        switch (command)
        {
            case "demo":
            {
                var version = options.TryGetValue("version", out var text) ? ParseVersion(text) : ScriptSetLayout.DefaultResVersion;
                using var keys = SigningKeys.Load(Optional(options, "key"));
                var signing = Signing(options, keys);
                var folder = DemoScriptSet.Build(Required(options, "out"), signing, version);
                DemoBundleSet.Build(Required(options, "out"), signing);
                output.WriteLine($"Script set written to {folder}");
                output.WriteLine($"Bundle set written to {Path.GetFullPath(Required(options, "out"))}");
                output.WriteLine($"Signed with {keys}");
                return 0;
            }
            case "build":
            {
                using var keys = SigningKeys.Load(Optional(options, "key"));
                var source = ScriptSetSource.FromFiles(Required(options, "module"), Optional(options, "resources"));
                var folder = Required(options, "out");
                var version = options.TryGetValue("version", out var text) ? ParseVersion(text) : ScriptSetLayout.DefaultResVersion;
                foreach (var line in ScriptSetBuilder.Build(source, folder, Signing(options, keys), version))
                    output.WriteLine(line);
                output.WriteLine($"Script set written to {Path.GetFullPath(folder)}, signed with {keys}");
                return 0;
            }
            case "bundles":
            {
                using var keys = SigningKeys.Load(Optional(options, "key"));
                var builder = new BundleSetBuilder { Prefixed = Flag(options, "prefixed", false), Signing = Signing(options, keys) };
                if (Optional(options, "folder") is { } bundleFolder)
                    builder.Folder = bundleFolder;
                var set = builder.AddFolder(Required(options, "source")).Build(Required(options, "out"));
                foreach (var (name, md5) in set.Md5)
                    output.WriteLine(VeltraBase.AssetLoad.Md5ListFile.Line(name, md5));
                output.WriteLine($"Bundle set written to {Path.GetFullPath(set.Root)}, its list signed with {keys}");
                return 0;
            }
            case "root init":
            {
                using var keys = SigningKeys.Load(Optional(options, "key"));
                var threshold = options.TryGetValue("threshold", out var text) ? ParseCount("threshold", text) : 1;
                var path = Required(options, "out");
                File.WriteAllBytes(path, Checked(() => RootFile.Create(keys.Signers.Select(s => s.Key).ToArray(), threshold, keys.Signers)));
                return DescribeRoots(path, output);
            }
            case "root rotate":
            {
                var path = Required(options, "roots");
                using var keys = SigningKeys.Load(Required(options, "key"));
                var added = List(Optional(options, "add")).Select(PublicKeyOf).ToArray();
                int? threshold = options.TryGetValue("threshold", out var text) ? ParseCount("threshold", text) : null;
                var chain = Checked(() => RootFile.Rotate(File.ReadAllBytes(path), added, List(Optional(options, "remove")).Select(RemovedKey), threshold, keys.Signers));
                File.WriteAllBytes(path, chain);
                return DescribeRoots(path, output);
            }
            case "root sign":
            {
                var path = Required(options, "roots");
                using var keys = SigningKeys.Load(Required(options, "key"));
                var chain = File.ReadAllBytes(path);
                foreach (var signer in keys.Signers)
                    chain = Checked(() => RootFile.Sign(chain, signer));
                File.WriteAllBytes(path, chain);
                return DescribeRoots(path, output);
            }
            case "root show":
                return DescribeRoots(Required(options, "roots"), output);
            case "sheet":
            {
                var folder = Required(options, "frames");
                var frames = Directory.EnumerateFiles(folder)
                    .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".png" or ".jpg")
                    .Order(StringComparer.Ordinal)
                    .Select(Sheets.SheetFrame.FromFile)
                    .ToList();
                if (frames.Count == 0)
                    throw new UsageException($"no PNG or JPG pictures in {folder}");
                var plist = Required(options, "out");
                var sheet = Sheets.SheetPacker.Pack(frames, Path.GetFileNameWithoutExtension(plist) + ".png",
                    Flag(options, "rotate", true), Flag(options, "scramble", false));
                var (plistPath, texturePath) = sheet.Save(plist);
                output.WriteLine($"{frames.Count} frames packed into {texturePath} ({sheet.Width} x {sheet.Height}), {sheet.Frames.Count(f => f.Rotated)} turned");
                output.WriteLine($"Property list written to {plistPath}");
                return 0;
            }
            case "scramble":
            {
                Sheets.ImageScrambler.ScrambleFile(Required(options, "in"), Required(options, "out"));
                output.WriteLine($"Scrambled picture written to {Path.GetFullPath(Required(options, "out"))}");
                return 0;
            }
            case "public-key":
            {
                using var key = SigningKey.LoadOrCreate(Optional(options, "key"));
                output.WriteLine(key.PublicKeyText);
                return 0;
            }
            default:
                throw new UsageException($"unknown command '{args[0]}'");
        }
    }

    private static readonly Dictionary<string, string[]> AllowedOptions = new()
    {
        ["demo"] = new[] { "out", "key", "version", "expires", "sequence", "roots" },
        ["build"] = new[] { "module", "resources", "out", "key", "version", "expires", "sequence", "roots" },
        ["bundles"] = new[] { "source", "out", "folder", "prefixed", "key", "expires", "sequence" },
        ["root init"] = new[] { "out", "key", "threshold" },
        ["root rotate"] = new[] { "roots", "key", "add", "remove", "threshold" },
        ["root sign"] = new[] { "roots", "key" },
        ["root show"] = new[] { "roots" },
        ["sheet"] = new[] { "frames", "out", "rotate", "scramble" },
        ["scramble"] = new[] { "in", "out" },
        ["public-key"] = new[] { "key" },
    };

    private static Dictionary<string, string> ParseOptions(ReadOnlySpan<string> args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || args[i].Length == 2)
                throw new UsageException($"unexpected argument '{args[i]}'");
            if (i + 1 >= args.Length)
                throw new UsageException($"option '{args[i]}' needs a value");
            options[args[i][2..]] = args[++i];
        }
        return options;
    }

    private static string Required(Dictionary<string, string> options, string name) =>
        options.TryGetValue(name, out var value) ? value : throw new UsageException($"missing option --{name}");

    private static string Optional(Dictionary<string, string> options, string name) =>
        options.TryGetValue(name, out var value) ? value : null;

    private static bool Flag(Dictionary<string, string> options, string name, bool otherwise) =>
        !options.TryGetValue(name, out var text) ? otherwise
        : bool.TryParse(text, out var value) ? value
        : throw new UsageException($"--{name} needs true or false, not '{text}'");

    /// <summary>How the command's statements are signed: its keys, --expires, --sequence and --roots.</summary>
    private static StatementSigning Signing(Dictionary<string, string> options, SigningKeys keys)
    {
        var signing = new StatementSigning(keys.Signers);
        if (Optional(options, "expires") is { } expires)
            signing = signing with
            {
                Expires = StatementSigning.ParseExpiry(expires, DateTimeOffset.UtcNow)
                    ?? throw new UsageException($"--expires needs days (30d), hours (12h) or a UTC time (2027-02-01T00:00:00Z), not '{expires}'"),
            };
        if (Optional(options, "sequence") is { } sequence)
            signing = signing with
            {
                Sequence = long.TryParse(sequence, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
                    ? number
                    : throw new UsageException($"--sequence needs a whole number, not '{sequence}'"),
            };
        if (Optional(options, "roots") is { } roots)
        {
            var chain = File.ReadAllBytes(roots);
            Checked(() => RootFile.Last(chain));
            signing = signing with { Roots = chain };
        }
        return signing;
    }

    private static int DescribeRoots(string path, TextWriter output)
    {
        foreach (var line in RootFile.Describe(File.ReadAllBytes(path)))
            output.WriteLine(line);
        return 0;
    }

    /// <summary>A public key named on the command line: a key file (private or public) or the key's text.</summary>
    private static VeltraBase.AssetLoad.TrustKey PublicKeyOf(string value)
    {
        if (File.Exists(value))
        {
            var text = File.ReadAllText(value);
            if (!text.Contains("PRIVATE KEY", StringComparison.Ordinal))
                return VeltraBase.AssetLoad.TrustKey.TryParse(text) ?? throw new UsageException($"'{value}' holds no P-256 public key");
            using var key = SigningKey.LoadOrCreate(value);
            return key.Signer.Key;
        }
        return VeltraBase.AssetLoad.TrustKey.TryParse(value) ?? throw new UsageException($"'{value}' is neither a key file nor a P-256 public key");
    }

    /// <summary>A key to remove: its id as it stands, else the key itself.</summary>
    private static string RemovedKey(string value) =>
        value.Length == 16 && !File.Exists(value) && value.All(Uri.IsHexDigit) ? value : PublicKeyOf(value).Id;

    private static IEnumerable<string> List(string text) =>
        (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Runs a root operation; a chain or threshold that is not right is a usage error with its reason.</summary>
    private static T Checked<T>(Func<T> operation)
    {
        try
        {
            return operation();
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            throw new UsageException(e.Message);
        }
    }

    private static int ParseCount(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count > 0
            ? count
            : throw new UsageException($"--{name} needs a number above zero, not '{text}'");

    private static int ParseVersion(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var version) && version > 0
            ? version
            : throw new UsageException($"--version needs a positive number, not '{text}'");

    internal sealed class UsageException(string message) : Exception(message);
}
