/*
 * Turns the command line into an immutable HostOptions record. Command registers the options in
 * the All table on a root command, and its action passes the parsed result through From before
 * calling the given run function; Parse uses the same command with a do-nothing action and calls
 * From itself. From starts from the defaults, lets each table entry set its value, then refuses
 * combinations that contradict one another. The private helpers below turn one option's text into
 * a value, or throw a UsageException that names the option.
 */
using System.CommandLine;
using System.Security.Cryptography;
using Veltra.CommandLine;
using Veltra.Desktop;
using Veltra.Engine.Logging;
using VeltraBase.AssetLoad;

namespace Veltra.Host;

/// <summary>The program's command line. Every option is one line of <see cref="All"/>: what it is and what it sets.</summary>
public sealed record HostOptions
{
    /// <summary>The largest window side: larger windows cannot be made, and their frames could not be saved.</summary>
    public const int MaxWindowSide = 8192;

    /// <summary>
    /// Replaced as a whole by the table's setters, which copy the current value and change one part
    /// of it.
    /// </summary>
    public DesktopOptions Desktop { get; init; } = new();

    /// <summary>
    /// Also holds the nested Play and SitePace settings, so an option for one of those copies two
    /// levels down.
    /// </summary>
    public Boot.BootSettings Boot { get; init; } = new();

    /// <summary>The least level of log lines the run shows.</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Info;

    /// <summary>Build the module again when its sources change, and reload it.</summary>
    public bool Watch { get; init; }

    /// <summary>
    /// The order here is the order in which options are added to the command and applied. Each
    /// setter must copy from the options it is handed, not from a new object: with --width 800
    /// --height 600, the second setter keeps the 800 only because it starts from options.Desktop.
    /// The same Option objects join each command built and are the keys by which values are read
    /// back from a parse result. The limit on --site-rate keeps the conversion to bytes within an
    /// int: 2147483647 / 1024 is 2097151, and 2097151 * 1024 is 2147482624.
    /// </summary>
    private static readonly IReadOnlyList<HostOption> All =
    [
        HostOption.Of(OptionValues.WholeNumber("--frames", "N", "run N frames, then exit with code 0"),
            (options, frames) => options with { Desktop = options.Desktop with { Frames = frames } }),
        HostOption.Of(OptionValues.Text("--screenshot", "FILE", "save the last frame as a PNG file"),
            (options, path) => options with { Desktop = options.Desktop with { ScreenshotPath = path } }),
        HostOption.Of(new Option<bool>("--headless") { Description = "run the same loop without a window (nothing is drawn)" },
            (options, headless) => options with { Desktop = options.Desktop with { Headless = headless } }),
        HostOption.Of(OptionValues.WholeNumber("--width", "W", $"window width in pixels (default 1280, at most {MaxWindowSide})", max: MaxWindowSide),
            (options, width) => options with { Desktop = options.Desktop with { Width = width } }),
        HostOption.Of(OptionValues.WholeNumber("--height", "H", $"window height in pixels (default 720, at most {MaxWindowSide})", max: MaxWindowSide),
            (options, height) => options with { Desktop = options.Desktop with { Height = height } }),
        HostOption.Of(OptionValues.Checked("--resource-url", "URL",
                "boot from the script set of this resource server instead of the embedded one (any HTTP server that serves a script set folder)",
                text => HttpUrl("--resource-url", text)),
            (options, url) => options with { Boot = options.Boot with { ResourceUrl = url } }),
        HostOption.Of(OptionValues.Checked("--lobby-url", "URL",
                "the game's lobby (the server profile's http_url), such as a game server started alone prints; by default the embedded game server's",
                text => HttpUrl("--lobby-url", text)),
            (options, url) => options with { Boot = options.Boot with { LobbyUrl = url } }),
        HostOption.Of(OptionValues.Checked("--trusted-key", "KEY",
                "public key that script sets must be signed with: base64 text, or a file holding it or its PEM form; by default the user's demo signing key",
                text => TrustedKey("--trusted-key", text)),
            (options, key) => options with { Boot = options.Boot with { TrustedKey = key } }),
        HostOption.Of(new Option<bool>("--accept-older-statements")
            {
                Description = "also take sets signed in the older form (version and digest only, no expiry or sequence), while a server changes over",
            },
            (options, accept) => options with { Boot = options.Boot with { AcceptOlderStatements = accept } }),
        HostOption.Of(new Option<bool>("--accept-unsigned-bundles") { Description = "take a bundle set that comes without a signed statement (refused while a key is trusted)" },
            (options, accept) => options with { Boot = options.Boot with { AcceptUnsignedBundleSets = accept } }),
        HostOption.Of(OptionValues.WholeNumber("--clock-skew", "S", "a statement may be S seconds past its expiry by this machine's clock (default 600)", min: 0),
            (options, seconds) => options with { Boot = options.Boot with { ClockSkew = TimeSpan.FromSeconds(seconds) } }),
        HostOption.Of(OptionValues.WholeNumber("--autoplay", "N",
                "play N spins by clicking the spin button (fewer when the chips run out), then print one line of JSON (spins, the balance shown, the balance the server holds) and exit 0"),
            (options, spins) => options with { Boot = options.Boot with { Play = options.Boot.Play with { AutoplaySpins = spins } } }),
        HostOption.Of(new Option<bool>("--offline") { Description = "play against the table inside the process instead of the game server" },
            (options, offline) => options with { Boot = options.Boot with { Play = options.Boot.Play with { Offline = offline } } }),
        HostOption.Of(new Option<bool>("--show-paytable") { Description = "open the demo game's paytable over the table at the start (to take its picture)" },
            (options, show) => options with { Boot = options.Boot with { Play = options.Boot.Play with { ShowPaytable = show } } }),
        HostOption.Of(OptionValues.WholeNumber("--site-delay", "MS", "the embedded resource server holds back each answer by MS milliseconds"),
            (options, delay) => options with { Boot = options.Boot with { SitePace = options.Boot.SitePace with { Delay = TimeSpan.FromMilliseconds(delay) } } }),
        HostOption.Of(OptionValues.WholeNumber("--site-rate", "KB",
                "the embedded resource server sends at most KB kilobytes a second; with --site-delay it answers as over a slow network, and the splash and the loading bar stay on screen long enough to be seen (README, \"Play it\")",
                max: int.MaxValue / 1024),
            (options, kilobytes) => options with { Boot = options.Boot with { SitePace = options.Boot.SitePace with { BytesPerSecond = kilobytes * 1024 } } }),
        HostOption.Of(OptionValues.Checked("--module", "PATH",
                "boot a module under development instead of the demo: a project (its folder or .csproj, built first) or an assembly, signed with the demo key and served by the embedded site",
                text => ModuleOption("--module", text)),
            (options, module) => options with { Boot = options.Boot with { Module = module } }),
        HostOption.Of(new Option<bool>("--watch") { Description = "with --module: build the module again when its sources change and start the new build in the running window" },
            (options, watch) => options with { Watch = watch }),
        HostOption.Of(new Option<bool>("--exit-after-boot") { Description = "exit once the game logic has started (0), the boot has failed (3), or the module had no entry point to start (1)" },
            (options, exit) => options with { Boot = options.Boot with { ExitAfterBoot = exit } }),
        HostOption.Of(OptionValues.Checked("--log-level", "LEVEL",
                "the least level of log lines shown: debug (also every message sent and the host stand-ins' traces), info (the default), warning or error",
                text => LevelOf("--log-level", text)),
            (options, level) => options with { LogLevel = level }),
    ];

    /// <summary>The program's command, whose action runs <paramref name="run"/> with the options given.</summary>
    public static Command Command(Func<HostOptions, Task<int>> run)
    {
        var command = ProgramCommandLine.Root("Veltra", "Boots the lobby game from splash to the game module's first screen, in a window.");
        foreach (var option in All)
            command.Options.Add(option.Option);
        // From runs before run is called, so a refused combination throws before any of the
        // program's work starts. The cancellation token is not passed on.
        command.SetAction((result, _) => run(From(result)));
        return command;
    }

    /// <summary>The options of <paramref name="args"/>; throws <see cref="UsageException"/> naming the bad argument.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args) => From(ProgramCommandLine.Parse(Command(_ => Task.FromResult(0)), args));

    /// <summary>
    /// Folds the table over the default options, then checks the rules that involve more than one
    /// option. Those checks wait until the fold is done because a single setter cannot know what
    /// later entries will set, and so the order of arguments on the command line does not matter to
    /// them.
    /// </summary>
    private static HostOptions From(ParseResult result)
    {
        var options = All.Aggregate(new HostOptions(), (options, option) => option.ApplyIfGiven(options, result));
        if (options.Boot.ResourceUrl != null && !options.Boot.SitePace.IsUnlimited)
            throw new UsageException("Options '--site-delay' and '--site-rate' slow the embedded resource server; they cannot go with '--resource-url'.");
        // The module is written into the embedded server's site, which is not used when another
        // resource server is named.
        if (options.Boot.Module != null && options.Boot.ResourceUrl != null)
            throw new UsageException("Option '--module' serves the module from the embedded resource server; it cannot go with '--resource-url'.");
        // One test covers two cases: no --module at all, and a module given as a .dll, whose
        // ProjectFile is null because there is nothing to build again.
        if (options.Watch && options.Boot.Module?.ProjectFile is null)
            throw new UsageException("Option '--watch' needs '--module' with a project to build.");
        return options;
    }

    /// <summary>
    /// The name is passed in only so that the message can tell the user which option was wrong.
    /// </summary>
    private static LogLevel LevelOf(string name, string text) =>
        Log.TryParseLevel(text, out var level) ? level : throw new UsageException($"Option '{name}' needs debug, info, warning or error, not '{text}'.");

    /// <summary>
    /// Only finds the project or assembly; nothing is built while the command line is read.
    /// </summary>
    private static Modules.ModuleProject? ModuleOption(string name, string text)
    {
        try
        {
            return Modules.ModuleProject.Find(text);
        }
        catch (Modules.ModuleBuildException e)
        {
            // A path that names no module is a mistake in the arguments, so it is reported as a
            // UsageException like the other bad values, with the finder's reason kept in the
            // message.
            throw new UsageException($"Option '{name}': {e.Message}");
        }
    }

    private static string HttpUrl(string name, string text)
    {
        // Being absolute is not enough: "localhost:8080" parses as an absolute URI whose scheme is
        // "localhost", and it is the scheme test that refuses it.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new UsageException($"Option '{name}' needs an http or https URL, not '{text}'.");
        return text.TrimEnd('/');
    }

    /// <summary>A public key as text, or a file holding one; anything else is refused here, before any download.</summary>
    private static string TrustedKey(string name, string value)
    {
        string text;
        try
        {
            // An existing file wins over reading the value as key text. Trimming drops the line
            // break that a key file often ends with.
            text = File.Exists(value) ? File.ReadAllText(value).Trim() : value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"Option '{name}' names the key file '{value}', which cannot be read: {e.Message}");
        }
        try
        {
            // Called only for the exception it throws on a bad key; the parsed key is not kept.
            TrustKey.Parse(text);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            // The file test is asked again to choose the message: either the file's content is
            // wrong, or the value is neither a key nor an existing file.
            throw new UsageException(File.Exists(value)
                ? $"Option '{name}': the file '{value}' does not hold a P-256 public key (base64 or PEM)."
                : $"Option '{name}' needs a P-256 public key (base64 or PEM) or a file holding one; '{value}' is neither.");
        }
        // Returns the argument as it was given, so for a key file the option holds the path and
        // not the key text read above.
        return value;
    }
}
