using System.CommandLine;
using System.Security.Cryptography;
using Veltra.CommandLine;
using Veltra.Demo;
using Veltra.Engine.App;
using VeltraBase.AssetLoad;

namespace Veltra.ResPack;

/// <summary>Command line of the script-set packer.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs one command; help and results go to <paramref name="output"/>, errors to <paramref name="error"/>.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error = null)
    {
        error ??= Console.Error;
        try
        {
            return ProgramCommandLine.RunAsync(Command(output), args, output, error).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            error.WriteLine("respack: " + e.Message);
            return ExitCodes.CouldNotRun;
        }
    }

    private static Command Command(TextWriter output)
    {
        var root = ProgramCommandLine.Root("respack", $"""
            Builds signed script sets for the launcher, and bundle sets.

            The signing key is an ECDSA P-256 key in a PEM file; the commands that build script sets make it on first
            use. Without --key it is the user's demo key, which the host trusts by default:
              {DefaultKeyPathText()}
            """);
        root.Subcommands.Add(Demo(output));
        root.Subcommands.Add(Build(output));
        root.Subcommands.Add(Bundles(output));
        root.Subcommands.Add(Sheet(output));
        root.Subcommands.Add(Scramble(output));
        root.Subcommands.Add(PublicKey(output));
        return root;
    }

    private static Command Demo(TextWriter output)
    {
        var folder = Required(OptionValues.Text("--out", "DIR", "the folder the resource server serves"));
        var key = KeyOption();
        var version = VersionOption();
        var command = new Command("demo", """
            Writes the demo module's script set below DIR in the resource server's layout
            (DIR/Veltra_Res_2019441/Version_N/assembly/...). Serve DIR with any HTTP server and start the host with
            --resource-url http://HOST:PORT.
            """) { folder, key, version };
        command.SetAction(result =>
        {
            using var signingKey = SigningKey.LoadOrCreate(result.GetValue(key));
            var written = DemoScriptSet.Build(result.GetValue(folder), signingKey, result.GetValue(version));
            output.WriteLine($"Script set written to {written}");
            output.WriteLine($"Signed with {signingKey.Path}");
        });
        return command;
    }

    private static Command Build(TextWriter output)
    {
        var module = Required(OptionValues.Text("--module", "FILE", "the game-logic module image"));
        var resources = OptionValues.Text("--resources", "DIR", "a folder whose files go into the resource bundle");
        var folder = Required(OptionValues.Text("--out", "DIR", "the folder the set is written to"));
        var key = KeyOption();
        var version = VersionOption();
        var command = new Command("build", $"""
            Writes a script set for the module image FILE (with the files of the resource folder in the resource bundle)
            directly into DIR, signed for version N (default {ScriptSetLayout.DefaultResVersion}).
            """) { module, resources, folder, key, version };
        command.SetAction(result =>
        {
            using var signingKey = SigningKey.LoadOrCreate(result.GetValue(key));
            var source = ScriptSetSource.FromFiles(result.GetValue(module), result.GetValue(resources));
            var target = result.GetValue(folder);
            foreach (var line in ScriptSetBuilder.Build(source, target, signingKey, result.GetValue(version)))
                output.WriteLine(line);
            output.WriteLine($"Script set written to {Path.GetFullPath(target)}, signed with {signingKey.Path}");
        });
        return command;
    }

    private static Command Bundles(TextWriter output)
    {
        var source = Required(OptionValues.Text("--source", "DIR", "the folder of bundles"));
        var folder = Required(OptionValues.Text("--out", "DIR", "the folder the set is written to"));
        var bundleFolder = OptionValues.Text("--folder", "NAME", "the folder of the bundles below DIR (default \"bundles\")");
        var prefixed = OptionValues.TrueOrFalse("--prefixed", "write the bundles with the leading-byte prefix");
        var command = new Command("bundles", """
            Writes the bundle set of the source folder below DIR in the resource server's layout: DIR/bundles.md5,
            DIR/bundles.zip and the bundles with their ".manifest" files and the manifest bundle "bundles" in DIR/NAME.
            Every folder of the source that holds files is a bundle (templates *.template.json, atlases *.atlas.json,
            textures, fonts, texts; a file .dependencies lists what it needs).
            """) { source, folder, bundleFolder, prefixed };
        command.SetAction(result =>
        {
            var builder = new BundleSetBuilder { Prefixed = result.GetValue(prefixed) };
            if (result.GetValue(bundleFolder) is { } name)
                builder.Folder = name;
            var set = builder.AddFolder(result.GetValue(source)).Build(result.GetValue(folder));
            foreach (var (bundle, md5) in set.Md5)
                output.WriteLine(Md5ListFile.Line(bundle, md5));
            output.WriteLine($"Bundle set written to {Path.GetFullPath(set.Root)}");
        });
        return command;
    }

    private static Command Sheet(TextWriter output)
    {
        var frames = Required(OptionValues.Text("--frames", "DIR", "the folder of PNG and JPG pictures"));
        var plist = Required(OptionValues.Text("--out", "FILE.plist", "the property list; the texture is written beside it as FILE.png"));
        var rotate = OptionValues.TrueOrFalse("--rotate", "turn tall pictures");
        rotate.DefaultValueFactory = _ => true;
        var scramble = OptionValues.TrueOrFalse("--scramble", "write the texture scrambled, as the game reads shipped images");
        var command = new Command("sheet", """
            Packs the PNG and JPG pictures of DIR into one texture (FILE.png) and writes its property list (FILE.plist);
            tall pictures are turned unless --rotate false.
            """) { frames, plist, rotate, scramble };
        command.SetAction(result =>
        {
            var folder = result.GetValue(frames);
            var pictures = Directory.EnumerateFiles(folder)
                .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".png" or ".jpg")
                .Order(StringComparer.Ordinal)
                .Select(Sheets.SheetFrame.FromFile)
                .ToList();
            if (pictures.Count == 0)
                throw new UsageException($"no PNG or JPG pictures in {folder}");
            var target = result.GetValue(plist);
            var sheet = Sheets.SheetPacker.Pack(pictures, Path.GetFileNameWithoutExtension(target) + ".png",
                result.GetValue(rotate), result.GetValue(scramble));
            var (plistPath, texturePath) = sheet.Save(target);
            output.WriteLine($"{pictures.Count} frames packed into {texturePath} ({sheet.Width} x {sheet.Height}), {sheet.Frames.Count(f => f.Rotated)} turned");
            output.WriteLine($"Property list written to {plistPath}");
        });
        return command;
    }

    private static Command Scramble(TextWriter output)
    {
        var input = Required(OptionValues.Text("--in", "FILE", "a PNG or JPG picture"));
        var target = Required(OptionValues.Text("--out", "FILE", "the scrambled picture"));
        var command = new Command("scramble", "Writes the scrambled form of a PNG or JPG picture, as the game reads shipped images.") { input, target };
        command.SetAction(result =>
        {
            Sheets.ImageScrambler.ScrambleFile(result.GetValue(input), result.GetValue(target));
            output.WriteLine($"Scrambled picture written to {Path.GetFullPath(result.GetValue(target))}");
        });
        return command;
    }

    private static Command PublicKey(TextWriter output)
    {
        var key = KeyOption();
        var command = new Command("public-key", "Prints the public key of the signing key, for the host's --trusted-key. It makes no key.") { key };
        command.SetAction(result =>
        {
            using var signingKey = SigningKey.Load(result.GetValue(key));
            output.WriteLine(signingKey.PublicKeyText);
        });
        return command;
    }

    private static Option<string> KeyOption() => OptionValues.Text("--key", "FILE", "the signing key (default: the user's demo key)");

    private static Option<int> VersionOption()
    {
        var version = OptionValues.WholeNumber("--version", "N", "the version the set is signed for");
        version.DefaultValueFactory = _ => ScriptSetLayout.DefaultResVersion;
        return version;
    }

    private static Option<T> Required<T>(Option<T> option)
    {
        option.Required = true;
        return option;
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
}
