/*
 * Turns command-line arguments into script sets, bundle sets, patches, sprite sheets, scrambled
 * pictures and chains of roots. Run builds a tree of commands and parses the arguments against it;
 * the chosen command's action reads its options, calls the library class that does the work and
 * reports to the writer given to Run. Commands that sign sets load SigningKeys, combine them with
 * SigningOptions into a StatementSigning, and keep the keys open until the last signature is made.
 * Input that an action rejects is raised as a UsageException, while file, access and key errors
 * end in Run as an exit code.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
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
    public static int Run(string[] args, TextWriter output, TextWriter? error = null)
    {
        error ??= Console.Error;
        try
        {
            // The command tree is built anew for each run, because its actions capture this run's
            // output writer. The call blocks until the command has finished, so the catch below
            // also sees what the awaited task throws.
            return ProgramCommandLine.RunAsync(Command(output), args, output, error).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            // Only the message is shown, without a stack trace. A missing key file arrives here
            // too, since FileNotFoundException is an IOException.
            error.WriteLine("respack: " + e.Message);
            return ExitCodes.CouldNotRun;
        }
    }

    private static Command Command(TextWriter output)
    {
        // This text is put together whenever the tree is built, even for a command that needs no
        // key, so looking up the default key path must not throw when the user has no data folder.
        var root = ProgramCommandLine.Root("respack", $"""
            Builds signed script sets for the launcher, and bundle sets.

            The signing key is an ECDSA P-256 key in a PEM file; the commands that build and sign sets make it on first
            use. Without --key it is the user's demo key, which the host trusts by default:
              {DefaultKeyPathText()}
            --key takes several key files separated by commas where a root asks for more than one signature.
            """);
        root.Subcommands.Add(Demo(output));
        root.Subcommands.Add(Build(output));
        root.Subcommands.Add(Bundles(output));
        root.Subcommands.Add(Delta(output));
        root.Subcommands.Add(Sheet(output));
        root.Subcommands.Add(Scramble(output));
        root.Subcommands.Add(PublicKey(output));
        root.Subcommands.Add(Roots(output));
        return root;
    }

    private static Command Demo(TextWriter output)
    {
        var folder = Required(OptionValues.Text("--out", "DIR", "the folder the resource server serves"));
        var key = KeyOption();
        var version = VersionOption();
        var signing = new SigningOptions(withRoots: true);
        var command = new Command("demo", """
            Writes the demo module's script set and its signed bundle set below DIR in the resource server's layout
            (DIR/Veltra_Res_2019441/Version_N/assembly/..., DIR/bundles.md5, ...). Serve DIR with any HTTP server and
            start the host with --resource-url http://HOST:PORT.
            """) { folder, key, version };
        signing.AddTo(command);
        command.SetAction(result =>
        {
            // The signers in the terms below sign through these keys, so the keys must stay
            // undisposed until both sets are written.
            using var keys = SigningKeys.Load(result.GetValue(key));
            // Both sets share these terms: an explicit --sequence or --expires applies to the
            // statements of each, while values left out are worked out anew for each statement as
            // it is written.
            var terms = signing.Of(result, keys);
            var written = DemoScriptSet.Build(result.Given(folder), terms, result.GetValue(version));
            DemoBundleSet.Build(result.Given(folder), terms);
            output.WriteLine($"Script set written to {written}");
            output.WriteLine($"Bundle set written to {Path.GetFullPath(result.Given(folder))}");
            output.WriteLine($"Signed with {keys}");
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
        var previous = PreviousOption();
        var signing = new SigningOptions(withRoots: true);
        var command = new Command("build", $"""
            Writes a script set for the module image FILE (with the files of the resource folder in the resource bundle)
            directly into DIR, signed for version N (default {ScriptSetLayout.DefaultResVersion}), with the chain of roots
            beside it (the first root of its keys unless --roots names one). With --previous, the patches from that build
            and their signed delta index go into DIR too (see 'delta').
            """) { module, resources, folder, key, version, previous };
        signing.AddTo(command);
        command.SetAction(result =>
        {
            using var keys = SigningKeys.Load(result.GetValue(key));
            // The module, the library images and the resources are all read into memory here, so a
            // missing input stops the command before anything is written to the target folder.
            var source = ScriptSetSource.FromFiles(result.Given(module), result.GetValue(resources));
            var target = result.Given(folder);
            // A chain named by --roots is read and checked in this step, which is why it comes
            // before the set is built.
            var terms = signing.Of(result, keys);
            // Build has written the bundles, the list and its statement by the time it returns;
            // the loop only prints the lines of the file list, each a path and its MD5.
            foreach (var line in ScriptSetBuilder.Build(source, target, terms, result.GetValue(version)))
                output.WriteLine(line);
            output.WriteLine($"Script set written to {Path.GetFullPath(target)}, signed with {keys}");
            // This must follow the build, because the patches are made against the files now in
            // the target folder. The index is signed with the same terms and version as the set.
            WriteDelta(output, result.GetValue(previous), target, terms, result.GetValue(version));
        });
        return command;
    }

    private static Command Bundles(TextWriter output)
    {
        var source = Required(OptionValues.Text("--source", "DIR", "the folder of bundles"));
        var folder = Required(OptionValues.Text("--out", "DIR", "the folder the set is written to"));
        var bundleFolder = OptionValues.Text("--folder", "NAME", "the folder of the bundles below DIR (default \"bundles\")");
        var prefixed = OptionValues.TrueOrFalse("--prefixed", "write the bundles with the leading-byte prefix");
        var key = KeyOption();
        var previous = PreviousOption();
        // Bundle sets take no --roots, so the Roots of the resulting terms stay null.
        var signing = new SigningOptions(withRoots: false);
        var command = new Command("bundles", """
            Writes the bundle set of the source folder below DIR in the resource server's layout: DIR/bundles.md5 with
            its signed statement DIR/bundles.md5.sig, DIR/bundles.zip and the bundles with their ".manifest" files and
            the manifest bundle "bundles" in DIR/NAME. Every folder of the source that holds files is a bundle
            (templates *.template.json, atlases *.atlas.json, textures, fonts, texts; a file .dependencies lists what
            it needs). With --previous (the bundle folder DIR/NAME of the build before), the patches from that build and their
            signed delta index go into DIR/NAME (see 'delta').
            """) { source, folder, bundleFolder, prefixed, key, previous };
        signing.AddTo(command);
        command.SetAction(result =>
        {
            using var keys = SigningKeys.Load(result.GetValue(key));
            var terms = signing.Of(result, keys);
            var builder = new BundleSetBuilder { Prefixed = result.GetValue(prefixed), Signing = terms };
            // The builder's own folder name is replaced only when --folder was given.
            if (result.GetValue(bundleFolder) is { } name)
                builder.Folder = name;
            var set = builder.AddFolder(result.Given(source)).Build(result.Given(folder));
            foreach (var (bundle, md5) in set.Md5)
                output.WriteLine(Md5ListFile.Line(bundle, md5));
            output.WriteLine($"Bundle set written to {Path.GetFullPath(set.Root)}, its list signed with {keys}");
            // The old build is compared with the bundle folder, not with the root of the set, so
            // --previous has to name the matching DIR/NAME. This command has no --version, and its
            // delta index is signed for version 0.
            WriteDelta(output, result.GetValue(previous), set.BundleFolder, terms, 0);
        });
        return command;
    }

    private static Command Delta(TextWriter output)
    {
        var from = Required(OptionValues.Text("--from", "OLD_SET", "the folder of the set as clients hold it"));
        var to = Required(OptionValues.Text("--to", "NEW_SET", "the folder of the new set"));
        var folder = Required(OptionValues.Text("--out", "DIR", "the folder the patches and the index are written to (usually NEW_SET)"));
        var key = KeyOption();
        var version = VersionOption();
        var signing = new SigningOptions(withRoots: false);
        var command = new Command("delta", $"""
            Writes the patches from OLD_SET to NEW_SET: for every file of NEW_SET whose copy in OLD_SET differs, DIR/delta/PATH.OLDMD5.patch,
            kept only when it is under {DeltaPatch.MaxShareOfFile:P0} of the file, and the delta index DIR/delta.dat (per patch: the old
            file's MD5, the new file's MD5 and size, the patch's MD5 and size, the path) with its signed statement DIR/delta.dat.sig
            (version N, default {ScriptSetLayout.DefaultResVersion}; a script set's launcher asks for its own version). Serve DIR with
            the set: clients holding an old file fetch its patch, and any other client, or a failed patch, fetches the whole file.
            """) { from, to, folder, key, version };
        signing.AddTo(command);
        command.SetAction(result =>
        {
            using var keys = SigningKeys.Load(result.GetValue(key));
            // The statement of the index is signed inside Build, so the keys loaded above have to
            // be open during this call; the returned lines are only printed.
            foreach (var line in DeltaSetBuilder.Build(result.Given(from), result.Given(to), result.Given(folder), signing.Of(result, keys), result.GetValue(version)))
                output.WriteLine(line);
            output.WriteLine($"Delta index written to {Path.GetFullPath(Path.Combine(result.Given(folder), DeltaIndex.FileName))}, signed with {keys}");
        });
        return command;
    }

    private static Option<string> PreviousOption() =>
        OptionValues.Text("--previous", "OLD_SET", "the folder of the build before, as clients hold it: patches from it are written beside the set");

    /// <summary>The patches from <paramref name="previous"/> (when given) into the set just written, and their signed index.</summary>
    private static void WriteDelta(TextWriter output, string? previous, string set, StatementSigning signing, int version)
    {
        // Null means that --previous was not given; the build then ends without patches or an
        // index.
        if (previous == null)
            return;
        // The set is passed both as the new set and as the place to write to, so the patches and
        // the index land beside the files they lead to.
        foreach (var line in DeltaSetBuilder.Build(previous, set, set, signing, version))
            output.WriteLine(line);
        output.WriteLine($"Delta index written to {Path.GetFullPath(Path.Combine(set, DeltaIndex.FileName))}");
    }

    private static Command Sheet(TextWriter output)
    {
        var frames = Required(OptionValues.Text("--frames", "DIR", "the folder of PNG and JPG pictures"));
        var plist = Required(OptionValues.Text("--out", "FILE.plist", "the property list; the texture is written beside it as FILE.png"));
        var rotate = OptionValues.TrueOrFalse("--rotate", "turn tall pictures");
        // A true-or-false option that is left out would otherwise read as false, so turning has to
        // be switched on here; --scramble relies on that false.
        rotate.DefaultValueFactory = _ => true;
        var scramble = OptionValues.TrueOrFalse("--scramble", "write the texture scrambled, as the game reads shipped images");
        var command = new Command("sheet", """
            Packs the PNG and JPG pictures of DIR into one texture (FILE.png) and writes its property list (FILE.plist);
            tall pictures are turned unless --rotate false.
            """) { frames, plist, rotate, scramble };
        command.SetAction(result =>
        {
            var folder = result.Given(frames);
            // Only files directly in the folder are taken, and the extension is compared in lower
            // case: "A.PNG" counts, "a.jpeg" does not. Directory listings have no guaranteed order
            // and the packer breaks ties in height by input order, so sorting by ordinal name
            // makes the same pictures give the same layout on every machine.
            var pictures = Directory.EnumerateFiles(folder)
                .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".png" or ".jpg")
                .Order(StringComparer.Ordinal)
                .Select(Sheets.SheetFrame.FromFile)
                .ToList();
            // Checked before packing, so that an empty folder is reported as a usage error that
            // names the folder.
            if (pictures.Count == 0)
                throw new UsageException($"no PNG or JPG pictures in {folder}");
            var target = result.Given(plist);
            // The property list records this name and Save derives the texture's path from the
            // same target, so the two must agree: for "out/hero.plist" the list says "hero.png"
            // and the texture is saved as "out/hero.png".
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
            // Input and output may be the same file, because the picture is read completely before
            // the target is written. A picture that is already scrambled is written out unchanged.
            Sheets.ImageScrambler.ScrambleFile(result.Given(input), result.Given(target));
            output.WriteLine($"Scrambled picture written to {Path.GetFullPath(result.Given(target))}");
        });
        return command;
    }

    private static Command PublicKey(TextWriter output)
    {
        var key = KeyOption();
        var command = new Command("public-key", "Prints the public key of the signing key, for the host's --trusted-key. It makes no key.") { key };
        command.SetAction(result =>
        {
            // Load is used instead of LoadOrCreate, so a missing file is an error and not a new
            // key. The option's text is taken as one path here and is not split at commas.
            using var signingKey = SigningKey.Load(result.GetValue(key));
            output.WriteLine(signingKey.PublicKeyText);
        });
        return command;
    }

    private static Command Roots(TextWriter output)
    {
        var command = new Command("root", """
            Makes, rotates and signs a chain of roots of trust: the keys that may sign sets and how many of them must
            sign each statement. Publish the chain beside the script set (build --roots) so clients follow it.
            """);

        var initOut = Required(OptionValues.Text("--out", "FILE", "the chain file to write"));
        var initKey = KeyOption();
        var initThreshold = ThresholdOption();
        var init = new Command("init", "Writes a chain holding the first root: the keys of --key, of which N (default 1) must sign a statement.")
            { initOut, initKey, initThreshold };
        init.SetAction(result =>
        {
            using var keys = SigningKeys.Load(result.GetValue(initKey));
            // The default of 1 belongs to the first root only; 'rotate' passes a missing threshold
            // on as null, so that the last root's value is carried over.
            var threshold = result.GetValue(initThreshold) ?? 1;
            // The first root has no predecessor, so it is signed by its own keys, all of those
            // loaded. The chain is complete before the file is opened for writing, and a refused
            // threshold leaves an existing file untouched.
            File.WriteAllBytes(result.Given(initOut), Checked(() => RootFile.Create(keys.Signers.Select(s => s.Key).ToArray(), threshold, keys.Signers)));
            Describe(result.Given(initOut), output);
        });

        var rotateRoots = RootsOption();
        // Unlike in the other commands that share this option, the key must be named, so the demo
        // key is never used unasked to sign a rotation.
        var rotateKey = Required(KeyOption());
        var added = OptionValues.Text("--add", "KEY[,KEY...]", "keys to add: key files (made when missing) or public keys");
        var removed = OptionValues.Text("--remove", "KEY[,KEY...]", "keys to revoke: key files, public keys or key ids");
        var rotateThreshold = ThresholdOption();
        var rotate = new Command("rotate", """
            Appends the next root: the last root's keys with --add and without --remove, signed by --key, which must be
            keys of the last root (as many as its threshold, or add the others with 'root sign'). A removed key is
            revoked once clients take the new root.
            """) { rotateRoots, rotateKey, added, removed, rotateThreshold };
        rotate.SetAction(result =>
        {
            var path = result.Given(rotateRoots);
            using var keys = SigningKeys.Load(result.GetValue(rotateKey));
            // ToArray resolves the keys at once, so missing key files are made and reported here,
            // before the chain is read.
            var newKeys = List(result.GetValue(added)).Select(text => PublicKeyOf(text, output)).ToArray();
            var gone = List(result.GetValue(removed)).Select(text => RemovedKeyId(text)).ToArray();
            // The old chain is read to its end before the same path is overwritten. Without
            // --threshold the new root takes the last one's, lowered to the number of keys left:
            // removing B from a root with keys A and B and threshold 2 gives threshold 1. The
            // signatures on the new root are still counted against the old threshold of 2.
            File.WriteAllBytes(path, Checked(() => RootFile.Rotate(File.ReadAllBytes(path), newKeys, gone, result.GetValue(rotateThreshold), keys.Signers)));
            Describe(path, output);
        });

        var signRoots = RootsOption();
        var signKey = Required(KeyOption());
        var sign = new Command("sign", "Adds the signatures of --key to the last root, where its predecessor's threshold asks for more than one.")
            { signRoots, signKey };
        sign.SetAction(result =>
        {
            var path = result.Given(signRoots);
            using var keys = SigningKeys.Load(result.GetValue(signKey));
            var chain = File.ReadAllBytes(path);
            // Each signature is added to the result of the one before, and the file is written
            // only after the loop. If one key does not belong to the root whose keys must sign,
            // none of the signatures are saved.
            foreach (var signer in keys.Signers)
                chain = Checked(() => RootFile.Sign(chain, signer));
            File.WriteAllBytes(path, chain);
            Describe(path, output);
        });

        var showRoots = RootsOption();
        var show = new Command("show", "Lists the roots of the chain: number, threshold, key ids, and how many of the keys it needs signed each.")
            { showRoots };
        show.SetAction(result => Describe(result.Given(showRoots), output));

        command.Subcommands.Add(init);
        command.Subcommands.Add(rotate);
        command.Subcommands.Add(sign);
        command.Subcommands.Add(show);
        return command;
    }

    private static void Describe(string path, TextWriter output)
    {
        // The file is read again after a change, so what is printed is the chain as it was stored.
        foreach (var line in RootFile.Describe(File.ReadAllBytes(path)))
            output.WriteLine(line);
    }

    /// <summary>A public key named on the command line: a key file (a signing key, made when missing, or a public key) or the key's text.</summary>
    private static TrustKey PublicKeyOf(string value, TextWriter output)
    {
        // An existing file comes first, and its content decides: without the words "PRIVATE KEY"
        // it has to hold a public key. A private key file passes on to the load at the end.
        if (File.Exists(value) && !File.ReadAllText(value).Contains("PRIVATE KEY", StringComparison.Ordinal))
            return TrustKey.TryParse(File.ReadAllText(value)) ?? throw new UsageException($"'{value}' holds no P-256 public key.");
        if (TrustKey.TryParse(value) is { } text)
            return text;
        // What is neither an existing file nor a public key is taken as the path of a key file to
        // make, and the user is told so because a new private key appears on disk.
        if (!File.Exists(value))
            output.WriteLine($"Made the signing key {Path.GetFullPath(value)}");
        // Only the public part is returned, and it is parsed from text, so it stays usable after
        // the private key is disposed.
        using var key = SigningKey.LoadOrCreate(value);
        return key.Signer.Key;
    }

    /// <summary>A key to revoke: its id as it stands, else the id of the key or key file.</summary>
    private static string RemovedKeyId(string value)
    {
        // Sixteen hex digits are a key id unless a file has that name. The id is returned as typed
        // and later compared by ordinal, so its letter case must match what 'root show' prints.
        if (value.Length == 16 && !File.Exists(value) && value.All(Uri.IsHexDigit))
            return value;
        if (File.Exists(value))
        {
            if (!File.ReadAllText(value).Contains("PRIVATE KEY", StringComparison.Ordinal))
                return TrustKey.TryParse(File.ReadAllText(value))?.Id ?? throw new UsageException($"'{value}' holds no P-256 public key.");
            // Revoking needs only the id, so the key is loaded and never made.
            using var key = SigningKey.Load(value);
            return key.Signer.Key.Id;
        }
        return TrustKey.TryParse(value)?.Id ?? throw new UsageException($"'{value}' is neither a key file, a public key nor a key id.");
    }

    /// <summary>
    /// Null gives an empty list, and blank entries are dropped: "a.pem, ,b.pem" gives "a.pem" and
    /// "b.pem".
    /// </summary>
    private static IEnumerable<string> List(string? text) =>
        (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Runs a root operation; a chain or threshold that is not right is a usage error with its reason.</summary>
    private static T Checked<T>(Func<T> operation)
    {
        try
        {
            // File errors are not caught here; they pass on to Run and become its exit code.
            return operation();
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            throw new UsageException(e.Message);
        }
    }

    private static Option<string> RootsOption() => Required(OptionValues.Text("--roots", "FILE", "the chain of roots"));

    private static Option<int?> ThresholdOption() =>
        OptionValues.Of<int?>("--threshold", "N", "how many of the root's keys must sign (default 1, or the last root's)", "a whole number above zero",
            (string text, out int? value) =>
            {
                // NumberStyles.None admits digits only, so "+2", "-1" and " 2" fail, as do "0" and
                // numbers too large for an int. Null marks the failure, which the next line turns
                // into the parser's answer.
                value = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number > 0 ? number : null;
                return value != null;
            });

    /// <summary>--expires, --sequence and (for script sets) --roots: how a command's statements are signed.</summary>
    private sealed class SigningOptions
    {
        /// <summary>
        /// A span such as "30d" is counted from the moment the option is parsed, so all statements
        /// of one command expire together. When the option is absent, the default lifetime is
        /// counted from each signing instead.
        /// </summary>
        private readonly Option<DateTimeOffset?> _expires = OptionValues.Of<DateTimeOffset?>("--expires", "WHEN",
            $"until when the statement is valid: days (30d), hours (12h) or a UTC time (2027-02-01T00:00:00Z); default {StatementSigning.DefaultLifetime.TotalDays} days",
            "days (30d), hours (12h) or a UTC time (2027-02-01T00:00:00Z)",
            (string text, out DateTimeOffset? value) => (value = StatementSigning.ParseExpiry(text, DateTimeOffset.UtcNow)) != null);

        /// <summary>
        /// A given number is used as it is, without a look at the statement being replaced. By
        /// default, with a previous sequence of 5000 and a clock at 4000, the next one is 5001.
        /// </summary>
        private readonly Option<long?> _sequence = OptionValues.Of<long?>("--sequence", "N",
            "the statement's sequence number; by default the signing time in milliseconds, always above the statement it replaces",
            "a whole number of zero or more",
            (string text, out long? value) =>
            {
                // Zero is accepted here, unlike for the threshold; signs, spaces and overflow give
                // null and are refused.
                value = long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? number : null;
                return value != null;
            });

        /// <summary>
        /// Null for commands without --roots; AddTo and Of both test it.
        /// </summary>
        private readonly Option<string>? _roots;

        public SigningOptions(bool withRoots) =>
            _roots = withRoots ? OptionValues.Text("--roots", "FILE", "the chain of roots to publish beside the set (respack root)") : null;

        /// <summary>
        /// Values are looked up by option object, so the instance that adds its options to a
        /// command must be the one whose Of reads the result.
        /// </summary>
        public void AddTo(Command command)
        {
            command.Options.Add(_expires);
            command.Options.Add(_sequence);
            if (_roots != null)
                command.Options.Add(_roots);
        }

        public StatementSigning Of(ParseResult result, SigningKeys keys)
        {
            // Options left out stay null, which leaves the choice of expiry and sequence to the
            // moment of signing.
            var signing = new StatementSigning(keys.Signers) { Expires = result.GetValue(_expires), Sequence = result.GetValue(_sequence) };
            if (_roots != null && result.GetValue(_roots) is { } path)
            {
                var chain = File.ReadAllBytes(path);
                // Called only for its exception: a chain without a root, or with a root its
                // predecessor did not sign with enough keys, is refused before any set is written.
                // The file's own bytes are what gets published.
                Checked(() => RootFile.Last(chain));
                signing = signing with { Roots = chain };
            }
            return signing;
        }
    }

    /// <summary>
    /// There is no default value; a null reaches the key loader, which then picks the demo key.
    /// </summary>
    private static Option<string> KeyOption() => OptionValues.Text("--key", "FILE", "the signing key (default: the user's demo key)");

    private static Option<int> VersionOption()
    {
        var version = OptionValues.WholeNumber("--version", "N", "the version the set is signed for");
        // Without this factory a missing --version would read as 0, the default of int.
        version.DefaultValueFactory = _ => ScriptSetLayout.DefaultResVersion;
        return version;
    }

    private static Option<T> Required<T>(Option<T> option)
    {
        // Changes the option it is given and returns the same object, so it can wrap a
        // declaration.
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
