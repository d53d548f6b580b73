using System.Diagnostics;
using System.Text.Json;

namespace Veltra.TestSupport;

/// <summary>
/// Writes and reads property-list sprite sheets with Python's plistlib, a writer and reader other than ours
/// (it puts the document type line in, as real sheets have it). Check <see cref="IsInstalled"/> and skip without it.
/// </summary>
public static class Plistlib
{
    public const string NotInstalledReason = "python3 is not installed; sheets written by plistlib are skipped.";

    public static bool IsInstalled => File.Exists("/usr/bin/python3");

    private const string Script = """
        import json, plistlib, sys
        spec = json.load(sys.stdin)
        frames = {}
        for f in spec["frames"]:
            frames[f["name"]] = {
                "frame": "{{%d,%d},{%d,%d}}" % (f["x"], f["y"], f["w"], f["h"]),
                "offset": "{0,0}",
                "rotated": f["rotated"],
                "sourceColorRect": "{{0,0},{%d,%d}}" % (f["w"], f["h"]),
                "sourceSize": "{%d,%d}" % (f["w"], f["h"]),
            }
        sheet = {"frames": frames, "metadata": {
            "format": spec["format"], "realTextureFileName": spec["texture"],
            "size": "{%d,%d}" % (spec["width"], spec["height"]),
            "smartupdate": "test", "textureFileName": spec["texture"]}}
        with open(spec["path"], "wb") as out:
            plistlib.dump(sheet, out, sort_keys=False)
        """;

    /// <summary>Writes the sheet of <paramref name="frames"/> (texture size <paramref name="width"/> × <paramref name="height"/>) to <paramref name="path"/>.</summary>
    public static void Write(string path, int width, int height, IEnumerable<SheetPicture.Frame> frames, int format = 2)
    {
        var spec = JsonSerializer.Serialize(new
        {
            path = Path.GetFullPath(path),
            texture = Path.GetFileNameWithoutExtension(path) + ".png",
            width,
            height,
            format,
            frames = frames.Select(f => new { name = f.Name, x = f.X, y = f.Y, w = f.Width, h = f.Height, rotated = f.Rotated }),
        });
        Python(Script, spec);
    }

    /// <summary>The property list as plistlib reads it, as JSON (booleans stay booleans).</summary>
    public static JsonDocument Read(string path) =>
        JsonDocument.Parse(Python("import json, plistlib, sys\nprint(json.dumps(plistlib.load(open(sys.stdin.read(), 'rb'))))", Path.GetFullPath(path)));

    private static string Python(string script, string input)
    {
        var info = new ProcessStartInfo("/usr/bin/python3", new[] { "-c", script })
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(info)!;
        process.StandardInput.Write(input);
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(30_000) || process.ExitCode != 0)
            throw new InvalidOperationException("plistlib failed: " + error);
        return output.Result;
    }
}
