using System.Diagnostics;
using System.Globalization;
using Veltra.Engine.Logging;

namespace Veltra.Engine.Graphics;

/// <summary>
/// Finds a sans-serif TrueType font installed on the machine: fontconfig's choice first (where the machine
/// keeps its fonts is its own business), then a few well-known files. The first search says which font it found,
/// or that there is none and what to install.
/// </summary>
public static class SystemFonts
{
    /// <summary>The package that gives a Debian or Ubuntu machine the font the window draws its texts with.</summary>
    public const string FontPackage = "fonts-dejavu-core";

    /// <summary>Files tried in order when fontconfig names none.</summary>
    public static readonly IReadOnlyList<string> Candidates = new[]
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "arial.ttf"),
    };

    private static readonly Lazy<string?> s_default = new(() => Find("fc-match", Candidates));

    /// <summary>Path of the default font, or null; searched once.</summary>
    public static string? FindDefault() => s_default.Value;

    /// <summary>
    /// The font file that <paramref name="fontMatcher"/> (fontconfig's fc-match) picks for sans-serif, when it is a
    /// TrueType or OpenType file; otherwise the first of <paramref name="candidates"/> that exists; otherwise null.
    /// Logs which it is.
    /// </summary>
    public static string? Find(string? fontMatcher, IReadOnlyList<string> candidates)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        if (AskFontconfig(fontMatcher) is { } matched)
        {
            Log.Info("Font: " + matched + " (fontconfig's sans-serif)");
            return matched;
        }
        if (candidates.FirstOrDefault(File.Exists) is { } known)
        {
            Log.Info("Font: " + known);
            return known;
        }
        Log.Warning("Font: no TrueType font found (fontconfig's fc-match named none, and none of " + string.Join(", ", candidates)
            + " exists); texts are drawn with the window's built-in font. Install one, such as the package " + FontPackage + ".");
        return null;
    }

    private static string? AskFontconfig(string? fontMatcher)
    {
        if (string.IsNullOrEmpty(fontMatcher))
            return null;
        var start = new ProcessStartInfo(fontMatcher) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "--format=%{file}", "sans-serif:fontformat=TrueType" })
            start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start);
            if (process == null)
                return null;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var reading = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            var path = reading.GetAwaiter().GetResult().Trim();
            var extension = Path.GetExtension(path).ToLower(CultureInfo.InvariantCulture);
            return process.ExitCode == 0 && extension is ".ttf" or ".otf" && File.Exists(path) ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No fontconfig on this machine.
            return null;
        }
    }
}
