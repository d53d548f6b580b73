/*
 * Checks how PlistFileReader turns a sprite-sheet plist into frames and metadata, and how it fails
 * on bad input. Sheets are either written by Plistlib or given inline and passed through Read,
 * which saves the text to disk because the reader loads from a path. The result is then taken from
 * the reader's spriteFrame. Files stay inside one temporary folder per test, since xUnit builds a
 * new instance for each test and disposes it afterwards.
 */
using System.Numerics;
using System.Xml;
using Veltra.Engine.Graphics;
using Veltra.TestSupport;
using VeltraCommon.Util;

namespace VeltraCommon.Tests.Util;

public sealed class PlistFileReaderTests : IDisposable
{
    private readonly TempFolder _folder = new("plist");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Reuses one file name, so a second call in the same test would overwrite the first sheet.
    /// Exceptions from Load pass straight through, which the malformed cases depend on.
    /// </summary>
    private SpriteFrame Read(string xml)
    {
        var path = _folder.Combine("sheet.plist");
        File.WriteAllText(path, xml);
        var reader = new PlistFileReader();
        reader.Load(path);
        return reader.spriteFrame;
    }

    [SkippableFact]
    public void A_sheet_written_by_plistlib_reads_with_its_doctype_line_frames_in_file_order_and_metadata()
    {
        Skip.IfNot(Plistlib.IsInstalled, Plistlib.NotInstalledReason);
        var path = _folder.Combine("icons.plist");
        Plistlib.Write(path, 256, 128, new[]
        {
            new SheetPicture.Frame("z.png", 10, 20, 30, 40, false, 0, 0),
            new SheetPicture.Frame("a.png", 50, 0, 30, 40, true, 0, 0),
        });
        // Without this check the test could pass on a file that has no document type line and
        // prove nothing about reading one.
        Assert.Contains("<!DOCTYPE plist", File.ReadAllText(path));

        var reader = new PlistFileReader();
        reader.Load(path);

        var sheet = reader.spriteFrame;
        // The names are deliberately in reverse alphabetical order, so a reader that sorted its
        // frames would fail here.
        Assert.Equal(new[] { "z.png", "a.png" }, sheet.frames.Select(f => f.name));
        Assert.Equal(new Rect(10, 20, 30, 40), sheet.frames[0].frame);
        Assert.False(sheet.frames[0].rotated);
        Assert.True(sheet.frames[1].rotated);
        // The rotated frame still reports 30 by 40: width and height are not swapped.
        Assert.Equal(new Vector2(30, 40), sheet.frames[1].sourceSize);
        Assert.Equal(new Rect(0, 0, 30, 40), sheet.frames[1].sourceColorRect);
        Assert.Equal(2, sheet.metadata.format);
        Assert.Equal(new Vector2(256, 128), sheet.metadata.size);
        Assert.Equal("icons.png", sheet.metadata.textureFileName);
        Assert.Equal("test", sheet.metadata.smartupdate);
    }

    /// <summary>
    /// A key the reader doesn't expect stops the walk at that level instead of being skipped.
    /// Inside frames, the string under b.png ends the walk, so c.png is lost although it is well
    /// formed. At the root, "later" ends it before the second, empty frames dictionary could
    /// replace the first.
    /// </summary>
    [Fact]
    public void An_unknown_root_key_ends_the_walk_and_missing_frame_keys_stay_zero()
    {
        var sheet = Read("""
            <plist version="1.0"><dict>
              <key>metadata</key><dict><key>format</key><integer>1</integer><key>other</key><string>x</string><key>size</key><string>{9,9}</string></dict>
              <key>frames</key><dict>
                <key>a.png</key><dict><key>frame</key><string>{{1,2},{3,4}}</string></dict>
                <key>b.png</key><string>not a dict</string>
                <key>c.png</key><dict><key>frame</key><string>{{1,2},{3,4}}</string></dict>
              </dict>
              <key>later</key><string>stops here</string>
              <key>frames</key><dict/>
            </dict></plist>
            """);

        Assert.Equal(1, sheet.metadata.format);
        Assert.Equal(Vector2.Zero, sheet.metadata.size); // the walk of the metadata stopped at "other"
        var frame = Assert.Single(sheet.frames);
        Assert.Equal(new Rect(1, 2, 3, 4), frame.frame);
        Assert.Equal(Vector2.Zero, frame.offset);
        Assert.False(frame.rotated);
    }

    /// <summary>
    /// The cases are, in order, input that ends early, a rectangle with three numbers, a rotated
    /// value that is neither true nor false, and a format that is no integer. Subclasses of the
    /// expected exception also pass.
    /// </summary>
    [Theory]
    [InlineData("<plist><dict><key>frames</key>", typeof(XmlException))]
    [InlineData("<plist><dict><key>frames</key><dict><key>a</key><dict><key>frame</key><string>{{1,2},{3}}</string></dict></dict></dict></plist>", typeof(FormatException))]
    [InlineData("<plist><dict><key>frames</key><dict><key>a</key><dict><key>rotated</key><yes/></dict></dict></dict></plist>", typeof(FormatException))]
    [InlineData("<plist><dict><key>metadata</key><dict><key>format</key><integer>two</integer></dict></dict></plist>", typeof(FormatException))]
    public void Malformed_sheets_raise_to_the_caller(string xml, Type expected)
    {
        var e = Record.Exception(() => Read(xml));
        Assert.IsAssignableFrom(expected, e);
    }

    [Fact]
    public void A_document_type_that_names_an_outside_entity_is_never_fetched()
    {
        var secret = _folder.Combine("secret.txt");
        // The content is a valid rectangle, so a reader that did fetch it would parse the sheet
        // without an exception and fail the assertion below.
        File.WriteAllText(secret, "{{7,7},{7,7}}");
        var e = Record.Exception(() => Read($"""
            <?xml version="1.0"?>
            <!DOCTYPE plist [ <!ENTITY leak SYSTEM "file://{secret}"> ]>
            <plist><dict><key>frames</key><dict><key>a</key><dict><key>frame</key><string>&leak;</string></dict></dict></dict></plist>
            """));
        // The entity stays undeclared: the read fails instead of taking the file's content.
        Assert.IsType<XmlException>(e);
    }
}
