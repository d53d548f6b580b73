/*
 * Compares the library's property-list sheet reader with loading the same file into an
 * XmlDocument. Setup generates a sheet in a temporary folder and reads it back once to confirm the
 * frame count. Both benchmarks then start from the file's path on each call, and Cleanup deletes
 * the folder.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using BenchmarkDotNet.Attributes;
using VeltraCommon.Util;

namespace Veltra.Bench.UI;

/// <summary>Reading a 500-frame property-list sheet against a bare XML load of the same file.</summary>
[Config(typeof(ShortRunConfig))]
public class SheetParseBenchmarks
{
    /// <summary>
    /// The sheet carries a DOCTYPE, which XmlReader rejects under its default settings. Ignore
    /// skips it, and the null resolver keeps external resources from being fetched.
    /// </summary>
    private static readonly XmlReaderSettings s_bare = new() { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null, IgnoreWhitespace = true };
    private string _folder;
    private string _path;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("veltra-bench-sheet-").FullName;
        _path = Path.Combine(_folder, "sheet.plist");
        // The raw literal drops the indentation of its closing quotes, so the XML declaration
        // begins at the first character of the file, as XML requires.
        var text = new StringBuilder("""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0"><dict><key>frames</key><dict>
            """);
        for (var i = 0; i < 500; i++)
        {
            // Places the frames on a grid of 25 columns, 40 units apart: i = 137 gives x = 480 and
            // y = 200. The last column starts at 960 and ends at 998, within the declared 1024.
            var (x, y) = (i % 25 * 40, i / 25 * 40);
            var rotated = i % 3 == 0 ? "true" : "false";
            var frame = "{{" + x.ToString(CultureInfo.InvariantCulture) + "," + y.ToString(CultureInfo.InvariantCulture) + "},{38,38}}";
            text.Append("<key>symbol_").Append(i.ToString("D3", CultureInfo.InvariantCulture)).Append(".png</key><dict>\n")
                .Append("<key>frame</key><string>").Append(frame).Append("</string>\n")
                .Append("<key>offset</key><string>{0,0}</string>\n")
                .Append("<key>rotated</key><").Append(rotated).Append("/>\n")
                .Append("<key>sourceColorRect</key><string>{{0,0},{38,38}}</string>\n")
                .Append("<key>sourceSize</key><string>{38,38}</string>\n</dict>\n");
        }
        text.Append("""
            </dict><key>metadata</key><dict><key>format</key><integer>2</integer>
            <key>realTextureFileName</key><string>sheet.png</string><key>size</key><string>{1024,1024}</string>
            <key>smartupdate</key><string>x</string><key>textureFileName</key><string>sheet.png</string></dict></dict></plist>
            """);
        File.WriteAllText(_path, text.ToString());
        var reader = new PlistFileReader();
        reader.Load(_path);
        // The names symbol_000 to symbol_499 are all distinct, so none can replace another and the
        // full count is expected.
        if (reader.spriteFrame.frames.Count != 500)
            throw new InvalidOperationException("the sheet did not read back with 500 frames");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public XmlDocument BareXmlLoad()
    {
        var document = new XmlDocument { XmlResolver = null };
        using var reader = XmlReader.Create(_path, s_bare);
        document.Load(reader);
        return document;
    }

    [Benchmark]
    public SpriteFrame PlistFileReaderLoad()
    {
        // Creates a new reader for each call, so no instance state carries over from an earlier
        // load.
        var reader = new PlistFileReader();
        reader.Load(_path);
        return reader.spriteFrame;
    }
}
