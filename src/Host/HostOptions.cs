using System.Globalization;
using Veltra.Desktop;
using VeltraBase.AssetLoad;

namespace Veltra.Host;

/// <summary>The program's command line. Each option is one case in <see cref="Parse"/>.</summary>
public sealed record HostOptions
{
    public const string Usage = """
        Usage: Veltra [options]
          --frames N         run N frames, then exit with code 0
          --screenshot FILE  save the last frame as a PNG file
          --headless         run the same loop without a window (nothing is drawn)
          --width W          window width in pixels (default 1280)
          --height H         window height in pixels (default 720)
          --resource-url URL boot from the script set of this resource server instead of the
                             embedded one (any HTTP server that serves a script set folder)
          --trusted-key KEY  public key that script sets must be signed with: base64 text, or a
                             file holding it or its PEM form; by default the user's demo signing key
          --autoplay N       play N spins by clicking the spin button (fewer when the chips run out),
                             then print one line of JSON (spins, the balance shown, the balance the
                             server holds) and exit 0
          --offline          play against the table inside the process instead of the game server
          --site-delay MS    the embedded resource server holds back each answer by MS milliseconds
          --site-rate KB     the embedded resource server sends at most KB kilobytes a second; with
                             these two it answers as over a slow network, and the splash and the loading
                             bar stay on screen long enough to be seen (README, "Play it")
          --exit-after-boot  exit once the game logic has started (0), the boot has failed (3),
                             or the module had no entry point to start (1)
          --help             show this text
        """;

    public DesktopOptions Desktop { get; init; } = new();

    public Boot.BootSettings Boot { get; init; } = new();

    public bool ShowHelp { get; init; }

    /// <summary>The options of <paramref name="args"/>; throws <see cref="FormatException"/> naming the bad argument.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            options = arg switch
            {
                "--frames" => options with { Desktop = options.Desktop with { Frames = PositiveNumber(args, ref i) } },
                "--screenshot" => options with { Desktop = options.Desktop with { ScreenshotPath = Value(args, ref i) } },
                "--headless" => options with { Desktop = options.Desktop with { Headless = true } },
                "--width" => options with { Desktop = options.Desktop with { Width = PositiveNumber(args, ref i) } },
                "--height" => options with { Desktop = options.Desktop with { Height = PositiveNumber(args, ref i) } },
                "--resource-url" => options with { Boot = options.Boot with { ResourceUrl = Url(args, ref i) } },
                "--trusted-key" => options with { Boot = options.Boot with { TrustedKey = TrustedKey(args, ref i) } },
                "--autoplay" => options with { Boot = options.Boot with { Play = options.Boot.Play with { AutoplaySpins = PositiveNumber(args, ref i) } } },
                "--offline" => options with { Boot = options.Boot with { Play = options.Boot.Play with { Offline = true } } },
                "--site-delay" => options with { Boot = options.Boot with { SitePace = options.Boot.SitePace with { Delay = TimeSpan.FromMilliseconds(PositiveNumber(args, ref i)) } } },
                "--site-rate" => options with { Boot = options.Boot with { SitePace = options.Boot.SitePace with { BytesPerSecond = Kilobytes(args, ref i) } } },
                "--exit-after-boot" => options with { Boot = options.Boot with { ExitAfterBoot = true } },
                "--help" or "-h" => options with { ShowHelp = true },
                _ => throw new FormatException($"Unknown option '{arg}'."),
            };
        }
        if (options.Boot.ResourceUrl != null && !options.Boot.SitePace.IsUnlimited)
            throw new FormatException("Options '--site-delay' and '--site-rate' slow the embedded resource server; they cannot go with '--resource-url'.");
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new FormatException($"Option '{args[i]}' needs a value.");
        return args[++i];
    }

    private static string Url(IReadOnlyList<string> args, ref int i)
    {
        var name = args[i];
        var text = Value(args, ref i);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new FormatException($"Option '{name}' needs an http or https URL, not '{text}'.");
        return text.TrimEnd('/');
    }

    /// <summary>A public key as text, or a file holding one; anything else is refused here, before any download.</summary>
    private static string TrustedKey(IReadOnlyList<string> args, ref int i)
    {
        var name = args[i];
        var value = Value(args, ref i);
        string text;
        try
        {
            text = File.Exists(value) ? File.ReadAllText(value).Trim() : value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"Option '{name}' names the key file '{value}', which cannot be read: {e.Message}");
        }
        try
        {
            ScriptSetSignature.ImportPublicKey(text).Dispose();
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            throw new FormatException(File.Exists(value)
                ? $"Option '{name}': the file '{value}' does not hold a P-256 public key (base64 or PEM)."
                : $"Option '{name}' needs a P-256 public key (base64 or PEM) or a file holding one; '{value}' is neither.");
        }
        return value;
    }

    /// <summary>A positive number of kilobytes, in bytes.</summary>
    private static int Kilobytes(IReadOnlyList<string> args, ref int i)
    {
        var name = args[i];
        var number = PositiveNumber(args, ref i);
        if (number > int.MaxValue / 1024)
            throw new FormatException($"Option '{name}' takes at most {int.MaxValue / 1024} kilobytes, not {number}.");
        return number * 1024;
    }

    private static int PositiveNumber(IReadOnlyList<string> args, ref int i)
    {
        var name = args[i];
        var text = Value(args, ref i);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number <= 0)
            throw new FormatException($"Option '{name}' needs a whole number above zero, not '{text}'.");
        return number;
    }
}
