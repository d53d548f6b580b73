/*
 * Serves the demo's bundle set from a temporary folder over loopback, loads it through the
 * module's own loader and checks how the table looks and sounds before and after. The constructor
 * builds the set, points the resource address at the server and shows a plain table; Load then
 * ticks the scene's loop until the loader reports its end. SymbolOf turns a sprite back into a
 * symbol number by comparing pixels, so the test checks what is drawn and not just which names are
 * set. The resource address and the log switch are shared by the whole process, so Dispose puts
 * them back.
 */
using GameScripts.Table;
using Game_Logic.VeltraBase.Launcher.Profiles;
using Veltra.Demo;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Bundles;
using Veltra.Engine.Graphics;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;
using Veltra.TestSupport;
using VeltraBase;
using VeltraBase.AssetLoad;

namespace GameScripts.Tests;

/// <summary>The demo's real bundle set, served on loopback and brought in by the module's own load, dressing the table.</summary>
public sealed class TableLookTests : IDisposable
{
    private readonly TempFolder _temp = new("table-look");
    private readonly UITestScene _scene = new(1280, 720);
    private readonly LoopbackFileServer _server;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the address as it was
    /// before the constructor replaces it, ready for Dispose to restore.
    /// </summary>
    private readonly string _resourceUrl = ServerProfiles.m_pServerInfo.m_strResourceURL;
    private readonly TableScreen _screen;

    public TableLookTests()
    {
        Log.WriteToStandardOutput = false;
        AppFolders.UseRoot(_temp.Combine("app"));
        DemoBundleSet.Build(_temp.Combine("server"), signing: null);
        _server = LoopbackFileServer.Start(_temp.Combine("server"));
        // The address is known only once the server has started, and it must be set before Load
        // asks for the set.
        ServerProfiles.m_pServerInfo.m_strResourceURL = _server.BaseUrl;
        _screen = TableScreen.Show(_scene.CanvasObject, "Veltra Slots");
    }

    public void Dispose()
    {
        AssetUtil.DestoryAsset();
        OpenBundles.UnloadAll(true);
        VeltraBaseState.Reset();
        DemoBundles.Reset();
        ServerProfiles.m_pServerInfo.m_strResourceURL = _resourceUrl;
        _server.Dispose();
        Log.WriteToStandardOutput = true;
        // The app root and the served folder both lie inside this folder, so it goes last, after
        // the bundles are unloaded and the server is stopped.
        _temp.Dispose();
    }

    /// <summary>
    /// Wraps the config file in a bundle made in memory, hands it to Install and ticks the loop
    /// until Ended has been raised, for up to 20 seconds. The list must then hold exactly one true,
    /// so a reported failure or a second report fails the test.
    /// </summary>
    private void Load()
    {
        var config = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "demo", "Resources", DemoBundles.ConfigAssetName));
        var resources = Bundle.LoadFromMemory(new BundleWriter().AddText(DemoBundles.ConfigAssetName, config).ToArray());
        var ended = new List<bool>();
        DemoBundles.Ended += ended.Add;
        try
        {
            Assert.True(DemoBundles.Install(resources));
            _scene.Loop.TickUntil(() => ended.Count > 0, TimeSpan.FromSeconds(20));
        }
        finally
        {
            // This delegate has the same list and method as the one added, so the two are equal
            // and the removal works. Without it the static event would hold on to the list.
            DemoBundles.Ended -= ended.Add;
            resources.Unload(true);
        }
        Assert.Equal([true], ended);
    }

    /// <summary>
    /// Takes the place of the sound output and notes the name of each sound handed to it, in order,
    /// so the test can compare what would have been heard.
    /// </summary>
    private sealed class RecordingOutput : Veltra.Engine.Audio.IAudioOutput
    {
        public List<string> Names { get; } = new();

        public void Play(Veltra.Engine.Audio.Sound sound) => Names.Add(sound.Name);
    }

    /// <summary>Which symbol's picture, as the set's art draws it, the sprite cuts out of its texture; -1 for none.</summary>
    private static int SymbolOf(Sprite sprite)
    {
        // As an example of the row conversion below, a rectangle with Y 128 and height 128 in a
        // texture 256 high has its top at row 256 - 256 = 0.
        var texture = sprite.Texture;
        // Sprite rectangles count rows from the bottom, the texture's pixels from the top.
        var (left, top) = ((int)sprite.Rect.X, texture.Height - (int)(sprite.Rect.Y + sprite.Rect.Height));
        for (var s = 0; s < Symbols.Count; s++)
        {
            var art = SymbolPictures.Draw(Symbols.Names[s], Symbols.Colors[s]);
            // Sizes are compared first and both loops test the flag, so no pixel is read for a
            // picture of another size and reading stops at the first difference.
            var same = sprite.Rect.Width == art.Width && sprite.Rect.Height == art.Height;
            for (var y = 0; same && y < art.Height; y++)
                for (var x = 0; same && x < art.Width; x++)
                    same = art.GetPixel(x, y) == texture.GetPixel(left + x, top + y);
            if (same)
                return s;
        }
        return -1;
    }

    [Fact]
    public void After_the_set_has_loaded_the_reels_show_the_sheets_pictures_and_the_table_its_icons_and_font()
    {
        // The plain look until then: coloured labels, no icons, the default font.
        Assert.All(_screen.Reels, r => Assert.False(r.ShowsPictures));
        Assert.False(_screen.SceneObject.GetComponent<TableLook>().Applied);
        Assert.Null(_screen.BalanceLabel.SceneObject.Find("IconBefore"));

        Load();

        Assert.True(_screen.SceneObject.GetComponent<TableLook>().Applied);
        // The sheet came through the loader and was registered from the cache folder.
        Assert.True(File.Exists(Path.Combine(AppFolders.TemporaryCacheFolder, TableLook.SheetFolder, "ReelSymbols.plist")));
        // Each symbol's sprite name must lead back to the symbol's own number, so two pictures
        // swapped on the sheet would fail here.
        for (var s = 0; s < Symbols.Count; s++)
            Assert.Equal(s, SymbolOf(UISpriteFrame.GetSprite(Symbols.SpriteName(s))));

        // A spin lands each reel on the rows given it, shown as their pictures.
        byte[] rows = [6, 0, 3];
        foreach (var reel in _screen.Reels)
        {
            Assert.True(reel.ShowsPictures);
            reel.Spin();
        }
        // Half a second at 60 frames a second is 30 frames of spinning before the reels are told
        // where to land.
        _scene.Loop.RunFor(0.5, 1.0 / 60);
        foreach (var reel in _screen.Reels)
            reel.Land(rows);
        // Runs a tenth of a second past the settling time, so the cells are read after the reels
        // have come to rest.
        _scene.Loop.RunFor(ReelClips.SettleSeconds + 0.1, 1.0 / 60);
        foreach (var reel in _screen.Reels)
        {
            for (var row = 0; row < Reel.Rows; row++)
            {
                // Rows count from 0 and the cells that show them from 1, so the first landed
                // value, 6, is looked for in Cell1.
                var cell = reel.SceneObject.Find("Strip/Cell" + (row + 1));
                var picture = cell.Find("Picture").GetComponent<ImageWidget>();
                Assert.True(picture.Enabled);
                // The plain look's label must be off, or it would show together with the picture.
                Assert.False(cell.GetComponent<TextWidget>().Enabled);
                Assert.Equal(rows[row], SymbolOf(picture.Sprite));
            }
        }

        var coin = _screen.BalanceLabel.SceneObject.Find("IconBefore");
        Assert.Same(UISpriteAtlas.GetSprite(TableLook.BalanceIcon), coin.GetComponent<ImageWidget>().Sprite);
        Assert.True(coin.ActiveSelf);
        // The win line's gems show only while it tells a win.
        Assert.False(_screen.WinLine.SceneObject.Find("IconBefore").ActiveSelf);
        _screen.WinLine.Text = "WIN 40";
        _scene.Frame();
        Assert.True(_screen.WinLine.SceneObject.Find("IconBefore").ActiveSelf && _screen.WinLine.SceneObject.Find("IconAfter").ActiveSelf);

        // The set's sounds: WAV files of some length each, heard through the output unless muted.
        var heard = new RecordingOutput();
        Veltra.Engine.Audio.AudioPlayer.Output = heard;
        try
        {
            foreach (var cue in TableAudio.All)
            {
                var wave = TableAudio.Find(cue).WaveFile;
                Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wave, 0, 4));
                Assert.InRange(wave.Length, 2000, 100_000);
                // A plain PCM WAV file has a 44-byte header, so only the samples after it can
                // satisfy this check; a file of pure silence would fail.
                Assert.Contains(wave.Skip(44), b => b != 0);
                TableAudio.Play(cue);
            }
            // Once muted, a further play must leave no trace: the expected list names
            // sound_spin.wav once, though it is played a second time here.
            Veltra.Engine.Audio.AudioPlayer.ToggleMute();
            TableAudio.Play(TableAudio.All[0]);
            Assert.Equal(["sound_spin.wav", "sound_reelstop.wav", "sound_win.wav", "sound_bigwin.wav"], heard.Names);
        }
        finally
        {
            // The output and the mute switch are static, so they are reset even when a check above
            // fails and do not carry over into other tests.
            Veltra.Engine.Audio.AudioPlayer.Reset();
        }

        // The font can be checked only on a machine where a default system font is found;
        // elsewhere this part is passed over.
        if (SystemFonts.FindDefault() != null)
        {
            Assert.Equal(TableLook.FontName, _screen.Title.Font?.Name);
            Assert.Same(_screen.Title.Font, _screen.BalanceLabel.Font);
        }
    }
}
