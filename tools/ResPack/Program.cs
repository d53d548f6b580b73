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
          respack demo --out DIR [--key FILE] [--version N]
              Writes the demo module's script set below DIR in the resource server's layout
              (DIR/Veltra_Res_2019441/Version_N/assembly/...). Serve DIR with any HTTP server and
              start the host with --resource-url http://HOST:PORT.
          respack build --module FILE [--resources DIR] --out DIR [--key FILE] [--version N]
              Writes a script set for the module image FILE (with the files of the resource folder
              in the resource bundle) directly into DIR, signed for version N (default {1}).
          respack bundles --source DIR --out DIR [--folder NAME] [--prefixed true|false]
              Writes the bundle set of the source folder below DIR in the resource server's layout:
              DIR/bundles.md5, DIR/bundles.zip and the bundles with their ".manifest" files and the
              manifest bundle "bundles" in DIR/NAME (default "bundles"). Every folder of DIR that
              holds files is a bundle (templates *.template.json, atlases *.atlas.json, textures,
              fonts, texts; a file .dependencies lists what it needs).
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
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, Usage, DefaultKeyPathText(), ScriptSetLayout.DefaultResVersion));
            return args.Length == 0 ? 2 : 0;
        }
        var options = ParseOptions(args.AsSpan(1));
        if (!AllowedOptions.TryGetValue(args[0], out var allowed))
            throw new UsageException($"unknown command '{args[0]}'");
        var unknown = options.Keys.FirstOrDefault(name => !allowed.Contains(name));
        if (unknown != null)
            throw new UsageException($"'{args[0]}' has no option --{unknown}");
        switch (args[0])
        {
            case "demo":
            {
                var version = options.TryGetValue("version", out var text) ? ParseVersion(text) : ScriptSetLayout.DefaultResVersion;
                using var key = SigningKey.LoadOrCreate(Optional(options, "key"));
                var folder = DemoScriptSet.Build(Required(options, "out"), key, version);
                output.WriteLine($"Script set written to {folder}");
                output.WriteLine($"Signed with {key.Path}");
                return 0;
            }
            case "build":
            {
                using var key = SigningKey.LoadOrCreate(Optional(options, "key"));
                var source = ScriptSetSource.FromFiles(Required(options, "module"), Optional(options, "resources"));
                var folder = Required(options, "out");
                var version = options.TryGetValue("version", out var text) ? ParseVersion(text) : ScriptSetLayout.DefaultResVersion;
                foreach (var line in ScriptSetBuilder.Build(source, folder, key, version))
                    output.WriteLine(line);
                output.WriteLine($"Script set written to {Path.GetFullPath(folder)}, signed with {key.Path}");
                return 0;
            }
            case "bundles":
            {
                var builder = new BundleSetBuilder { Prefixed = Flag(options, "prefixed", false) };
                if (Optional(options, "folder") is { } bundleFolder)
                    builder.Folder = bundleFolder;
                var set = builder.AddFolder(Required(options, "source")).Build(Required(options, "out"));
                foreach (var (name, md5) in set.Md5)
                    output.WriteLine(VeltraBase.AssetLoad.Md5ListFile.Line(name, md5));
                output.WriteLine($"Bundle set written to {Path.GetFullPath(set.Root)}");
                return 0;
            }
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
        ["demo"] = new[] { "out", "key", "version" },
        ["build"] = new[] { "module", "resources", "out", "key", "version" },
        ["bundles"] = new[] { "source", "out", "folder", "prefixed" },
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

    private static int ParseVersion(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var version) && version > 0
            ? version
            : throw new UsageException($"--version needs a positive number, not '{text}'");

    private sealed class UsageException(string message) : Exception(message);
}
