/*
 * Checks how AssetFileHash keeps its table of bundle records and moves it to and from an XML file.
 * Tests fill the static table through SetAssetBundleData or hand-written XML, save or open it in a
 * temporary folder, and then look at Records, the lookup by name or the raw file. Since all tests
 * work on that one table, Dispose clears it after each of them.
 */
using System.Xml.Linq;
using Veltra.TestSupport;
using VeltraBase.AssetLoad;
using VeltraBase.AssetLoad.VO;

namespace VeltraBase.Tests.AssetLoad;

public sealed class AssetFileHashTests : IDisposable
{
    private readonly TempFolder _temp = new("hash");

    /// <summary>
    /// Ends with a slash because file names are simply appended to it.
    /// </summary>
    private string Folder => _temp.Path + "/";

    public void Dispose()
    {
        AssetFileHash.Clear();
        _temp.Dispose();
    }

    [Fact]
    public void The_table_is_written_as_specified_and_an_independent_reader_finds_every_record()
    {
        AssetFileHash.SetAssetBundleData("ui/login", "0123456789abcdef0123456789abcdef");
        AssetFileHash.SetAssetBundleData("bundles", "");
        AssetFileHash.SaveAssetBundleData(Folder, "AssetFileHash");

        var text = File.ReadAllText(Folder + "AssetFileHash");
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<ArrayOfAssetBundleData xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">\n  <AssetBundleData>\n    <assetBundleName>ui/login</assetBundleName>", text);
        Assert.DoesNotContain("\r", text);
        // 0xEF is the first byte of a UTF-8 byte order mark. ReadAllText drops such a mark, so
        // only the raw bytes can show that none was written.
        Assert.NotEqual(0xEF, File.ReadAllBytes(Folder + "AssetFileHash")[0]);
        var records = XDocument.Parse(text).Root!.Elements("AssetBundleData").ToArray();
        Assert.Equal(["ui/login", "bundles"], records.Select(r => r.Element("assetBundleName")!.Value));
        // The manifest name is derived from the bundle name by adding ".manifest".
        Assert.Equal("ui/login.manifest", records[0].Element("assetBundleManifest")!.Value);
        Assert.Equal("", records[1].Element("assetBundleHash")!.Value);
        Assert.Equal("false", records[1].Element("assetBundleDone")!.Value);

        AssetFileHash.OpenAssetBundleData(Folder, "AssetFileHash");
        Assert.Equal("", AssetFileHash.GetAssetBundleData("bundles").assetBundleHash);
        // The table still held both records when it was opened again; a count of 2 rather than 4
        // shows that opening replaces the content.
        Assert.Equal(2, AssetFileHash.Records.Count);
    }

    [Fact]
    public void Hand_edited_tables_are_read_tolerantly()
    {
        // The first record has an unknown element, an unusual order and "1" for true; the second
        // sits in another namespace. Elements that are absent or empty read as empty text, and no
        // manifest name is derived for them.
        File.WriteAllText(Folder + "h", """
            <ArrayOfAssetBundleData>
              <AssetBundleData><assetBundleHash/><extra>x</extra><assetBundleName>a</assetBundleName><assetBundleDone>1</assetBundleDone></AssetBundleData>
              <AssetBundleData xmlns="urn:other"><assetBundleName>b</assetBundleName><assetBundleHash></assetBundleHash><assetBundleManifestDone>0</assetBundleManifestDone></AssetBundleData>
            </ArrayOfAssetBundleData>
            """);

        AssetFileHash.OpenAssetBundleData(Folder, "h");

        var records = AssetFileHash.Records;
        Assert.Equal(["a", "b"], records.Select(r => r.assetBundleName));
        Assert.True(records[0].assetBundleDone);
        Assert.Equal("", records[0].assetBundleManifest);
        Assert.Equal("", records[1].assetBundleHash);
    }

    /// <summary>
    /// The first text is cut off; the second is well-formed, but "yes" is not a boolean. One bad
    /// value discards the whole table, and no exception reaches the caller.
    /// </summary>
    [Theory]
    [InlineData("<ArrayOfAssetBundleData><AssetBundleData>")]
    [InlineData("<ArrayOfAssetBundleData><AssetBundleData><assetBundleDone>yes</assetBundleDone></AssetBundleData></ArrayOfAssetBundleData>")]
    public void A_broken_table_reads_as_empty_and_a_missing_one_empties_the_table(string content)
    {
        AssetFileHash.SetAssetBundleData("kept", "x");
        File.WriteAllText(Folder + "h", content);
        AssetFileHash.OpenAssetBundleData(Folder, "h");
        Assert.Empty(AssetFileHash.Records);

        // Filled again because the open above emptied it; otherwise the missing file would prove
        // nothing.
        AssetFileHash.SetAssetBundleData("kept", "x");
        AssetFileHash.OpenAssetBundleData(Folder, "missing");
        Assert.Empty(AssetFileHash.Records);
    }

    [Fact]
    public void Records_of_the_same_name_are_all_set_and_the_first_is_returned()
    {
        // Built with Write, because SetAssetBundleData updates records that already have the name
        // and so could not produce a duplicate.
        File.WriteAllBytes(Folder + "h", AssetFileHash.Write([
            new AssetBundleData { assetBundleName = "a", assetBundleHash = "1" },
            new AssetBundleData { assetBundleName = "a", assetBundleHash = "2", assetBundleDone = true }]));
        AssetFileHash.OpenAssetBundleData(Folder, "h");

        AssetFileHash.SetAssetBundleData("a", "3");

        Assert.All(AssetFileHash.Records, r => Assert.Equal("3", r.assetBundleHash));
        // Only the second record is marked done, so false shows that the first one was returned.
        Assert.False(AssetFileHash.GetAssetBundleData("a").assetBundleDone);
        // An unknown name gives a record with an empty hash instead of null, and the count below
        // shows that the lookup adds nothing to the table.
        Assert.Equal("", AssetFileHash.GetAssetBundleData("none").assetBundleHash);
        Assert.Equal(2, AssetFileHash.Records.Count);
    }

    [Fact]
    public void Saving_into_a_folder_that_cannot_be_made_fails_and_keeps_the_old_file()
    {
        AssetFileHash.SetAssetBundleData("a", "1");
        AssetFileHash.SaveAssetBundleData(Folder, "h");
        var before = File.ReadAllBytes(Folder + "h");
        // A plain file now occupies the name, so no folder called blocker can be created and
        // saving has to fail.
        File.WriteAllText(Folder + "blocker", "");

        Assert.ThrowsAny<IOException>(() => AssetFileHash.SaveAssetBundleData(Folder + "blocker/", "h"));
        Assert.Equal(before, File.ReadAllBytes(Folder + "h"));
        // The failed save must not leave a .part file in the folder either.
        Assert.Empty(Directory.GetFiles(_temp.Path, "*.part"));
    }
}
