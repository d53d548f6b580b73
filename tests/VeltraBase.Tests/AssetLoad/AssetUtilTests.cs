/*
 * Checks AssetUtil, a static store of assets by type and key that also has file helpers, a log
 * writer and a default type. Because that state outlives a test, the constructor resets it and
 * Dispose empties it and switches the log writer off. Log capture starts with the fields, before
 * the reset, and Warnings reads it back so that tests can compare exact messages. Scene objects
 * are checked after a manual step of the loop, so that a destroy put off to the frame is seen too.
 */
using Veltra.Engine;
using Veltra.Engine.Bundles;
using Veltra.Engine.Logging;
using Veltra.TestSupport;
using VeltraBase.AssetLoad;
using VeltraBase.AssetLoad.VO;

namespace VeltraBase.Tests.AssetLoad;

public sealed class AssetUtilTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);
    private readonly TempFolder _temp = new("assetutil");
    private readonly LogCapture _log = Log.Capture();

    public AssetUtilTests() => AssetUtil.Reset();

    public void Dispose()
    {
        AssetUtil.DestoryAsset();
        AssetUtil.EnableWriterLog = false;
        _log.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Filtered afresh on each read, so it holds every warning since the test began, in the order
    /// logged.
    /// </summary>
    private string[] Warnings => _log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();

    [Fact]
    public void Default_type_forms_warn_until_a_default_is_set()
    {
        Assert.Null(AssetUtil.GetAsset("a"));
        Assert.False(AssetUtil.HaveAsset("a"));
        AssetUtil.SetAsset("a", new object());
        AssetUtil.DestoryAsset("a");
        // The comparison is exact: each of the four calls without a type logs one warning while
        // the default is -1.
        Assert.Equal(["AssetUtil GetAsset() m_iDefaultType == -1", "AssetUtil HaveAsset() m_iDefaultType == -1",
            "AssetUtil SetAsset() m_iDefaultType == -1", "AssetUtil DestoryAsset() m_iDefaultType == -1"], Warnings);

        AssetUtil.SetDefaultAssetType(3);
        var asset = new object();
        AssetUtil.SetAsset(3, "a", asset);
        Assert.Same(asset, AssetUtil.GetAsset("a"));
    }

    [Fact]
    public void Lookups_warn_about_a_missing_type_a_missing_key_or_a_destroyed_object()
    {
        // Makes type 7 exist, so the lookup of "a" fails on the key while the one in type 9 fails
        // on the type.
        AssetUtil.SetAsset(7, "", new object());
        Assert.Null(AssetUtil.GetAsset(7, "a"));
        Assert.Null(AssetUtil.GetAsset(9, "a"));
        var parked = new SceneObject("P");
        AssetUtil.SetAsset(7, "p", parked);
        SceneObject.DestroyNow(parked);
        Assert.False(AssetUtil.HaveAsset(7, "p"));
        Assert.Null(AssetUtil.GetAsset(7, "p"));
        // HaveAsset answered false for the destroyed object without a warning, so only the three
        // GetAsset calls show here.
        Assert.Equal(["AssetUtil GetAsset() strKey=a not exists", "AssetUtil GetAsset() iType=9 not exists", "AssetUtil GetAsset() asset not exists"], Warnings);
    }

    [Fact]
    public void Replacing_a_parked_object_destroys_it_unless_it_is_the_same()
    {
        var first = new SceneObject("P");
        AssetUtil.SetAsset(1, "p", first);
        // Storing the same object again must not count as a replacement, or the store would
        // destroy the object it still holds.
        AssetUtil.SetAsset(1, "p", first);
        _loop.Step(0.01);
        Assert.True(first.IsAlive);

        AssetUtil.SetAsset(1, "p", new SceneObject("P"));
        _loop.Step(0.01);
        Assert.False(first.IsAlive);
    }

    [Fact]
    public void Emptying_a_type_destroys_parked_objects_keeps_other_assets_and_closes_open_bundles()
    {
        var texture = new Veltra.Engine.Graphics.Texture(1, 1);
        var parked = new SceneObject("P");
        AssetUtil.SetDefaultAssetType(2);
        AssetUtil.SetAsset(2, "t", texture);
        AssetUtil.SetAsset(2, "p", parked);
        AssetUtil.SetAsset(5, "p", new object());
        var bundle = Bundle.LoadFromMemory(new BundleWriter().AddText("x", "y").ToArray());
        var text = bundle.LoadAsset<BundleText>("x");

        // Type 5 uses the key "p" as well, so emptying it shows that types are kept apart and that
        // the default type 2 stays set.
        AssetUtil.DestroyAsset(5);
        Assert.True(AssetUtil.HaveAsset("t"));
        AssetUtil.DestroyAsset(2);
        _loop.Step(0.01);

        Assert.False(parked.IsAlive);
        Assert.True(bundle.IsUnloaded);
        // The text was loaded before its bundle was closed and must stay usable afterwards.
        Assert.Equal("y", text.Text);
        Assert.False(AssetUtil.HaveAsset(2, "t"));
        Assert.Null(AssetUtil.GetAsset("t"));
        // Emptying type 2, which was the default, also takes the default back to -1.
        Assert.Contains("AssetUtil GetAsset() m_iDefaultType == -1", Warnings);
    }

    [Fact]
    public void File_operations_make_folders_hash_files_and_report_missing_ones_with_codes()
    {
        var folder = _temp.Path + "/new/";
        AssetUtil.SaveAssetBundle([], folder, "ui/panel/main");
        Assert.True(AssetUtil.Exists(folder, "ui/panel/main"));
        AssetUtil.GetAssetHash(folder, "ui/panel/main", out var hash);
        // An empty array was saved, so this is the digest of a file with no bytes.
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", hash);
        AssetUtil.GetAssetHash(folder, "none", out hash);
        Assert.Equal("1111", hash);
        AssetUtil.Delete(folder, "ui/panel/main");
        // The second delete finds no file and must stay silent, as the empty warning list shows.
        AssetUtil.Delete(folder, "ui/panel/main");
        Assert.False(AssetUtil.Exists(folder, "ui/panel/main"));
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("sub/../../outside.bin")]
    [InlineData("..\\outside.bin")]
    [InlineData("<absolute>")]
    public void File_operations_refuse_with_a_warning_a_name_that_leaves_the_folder(string name)
    {
        var folder = _temp.Path + "/bundles/";
        var outside = _temp.Path + "/outside.bin";
        // Attribute arguments must be constants, so the absolute path, known only at run time, is
        // swapped in here.
        name = name == "<absolute>" ? outside : name;
        File.WriteAllText(outside, "victim");
        // With the writer off, WriterLog would write nothing whatever the name, and the refusal
        // would go untested.
        AssetUtil.EnableWriterLog = true;

        // Saving throws as well as warns, while the other four calls only warn and carry on.
        Assert.Throws<ArgumentException>(() => AssetUtil.SaveAssetBundle("escape"u8.ToArray(), folder, name));
        AssetUtil.Delete(folder, name);
        AssetUtil.WriterLog("line", folder, name);
        AssetUtil.GetAssetHash(folder, name, out var hash);

        Assert.Equal("victim", File.ReadAllText(outside));
        Assert.Equal(AssetUtil.UnreadableFileHash, hash);
        Assert.False(AssetUtil.Exists(folder, name));
        // The second word of a warning names the method, so this proves one warning per call, in
        // call order.
        Assert.Equal(["SaveAssetBundle", "Delete", "WriterLog", "GetAssetHash", "Exists"],
            Warnings.Select(w => w.Split(' ')[1]));
        Assert.All(Warnings, w => Assert.Contains(name, w));
    }

    [Fact]
    public void The_log_writer_appends_lines_only_when_switched_on()
    {
        var folder = _temp.Path + "/logs/";
        AssetUtil.WriterLog("one", folder, "day/log.txt");
        Assert.False(Directory.Exists(folder));
        AssetUtil.EnableWriterLog = true;
        AssetUtil.WriterLog("one", folder, "day/log.txt");
        AssetUtil.WriterLog("two", folder, "day/log.txt");
        Assert.Equal("one\ntwo\n", File.ReadAllText(folder + "day/log.txt"));
    }

    [Fact]
    public void Md5_list_lines_split_at_the_last_space_and_the_first_valid_line_of_a_name_wins()
    {
        var hash = new string('a', 32);
        var into = new Dictionary<string, AssetBundleData>();
        // Only two of the six lines count. 31 digits are too few, a trailing space leaves nothing
        // after the last space, "nospace" has no split, and the second "a b" comes too late.
        foreach (var line in new[] { "a b " + hash, "short " + new string('a', 31), "trail " + hash + " ", "nospace", "a b " + new string('b', 32), "x.manifest " + hash })
            Md5ListFile.Add(line, into);
        Assert.Equal(["a b", "x.manifest"], into.Keys);
        Assert.Equal(hash, into["a b"].assetBundleHash);
        Assert.Equal("a b.manifest", into["a b"].assetBundleManifest);
    }
}
