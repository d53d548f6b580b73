/*
 * Exercises UISpriteFrame, a static registry that cuts sprites out of plist sheets and puts them
 * on image widgets. Frame and Sheet write a small plist and a picture into a temporary folder,
 * AddPlist loads them, and the assertions read sprites back by frame name without extension. The
 * failures tested here are reported through the log, so _log captures the messages and Errors
 * picks out those of error level. The registry is emptied before and after each test, since its
 * entries would otherwise carry over to the next.
 */
using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Graphics;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;
using Veltra.TestSupport;

namespace VeltraBase.Tests.UI;

public sealed class UISpriteFrameTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);
    private readonly TempFolder _folder = new("sprite-frame");
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture already covers
    /// UISpriteFrame.Clear; the tests that expect an empty log depend on that call logging nothing.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();

    public UISpriteFrameTests() => UISpriteFrame.Clear();

    public void Dispose()
    {
        UISpriteFrame.Clear();
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The rect strings passed in are ordinary literals, so their double braces reach the plist
    /// unchanged, as in {{10,20},{30,40}} for x, y, width and height. The doubled braces in the
    /// interpolated string here come out single, as {0,0}.
    /// </summary>
    private static string Frame(string name, string rect, bool rotated = false) =>
        $"<key>{name}</key><dict><key>frame</key><string>{rect}</string><key>offset</key><string>{{0,0}}</string>"
        + $"<key>rotated</key><{(rotated ? "true" : "false")}/></dict>";

    /// <summary>Writes name.plist (format, texture size) and a name.png of that size.</summary>
    private string Sheet(string name, int width, int height, string frames, int format = 2, string folder = null)
    {
        var dir = folder ?? _folder.Path;
        Directory.CreateDirectory(dir);
        var plist = Path.Combine(dir, name + ".plist");
        // The outer doubled braces are escapes around two interpolated numbers: 256 and 128 give
        // {256,128}.
        var size = $"{{{width},{height}}}";
        File.WriteAllText(plist, $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0"><dict>
              <key>frames</key><dict>{frames}</dict>
              <key>metadata</key><dict><key>format</key><integer>{format}</integer><key>size</key><string>{size}</string></dict>
            </dict></plist>
            """);
        File.WriteAllBytes(Path.Combine(dir, name + ".png"), SheetPicture.Solid(width, height, 0x808080));
        return plist;
    }

    private string[] Errors => _log.Messages(LogLevel.Error).ToArray();

    [Fact]
    public void A_sheet_cuts_sprites_with_the_vertical_axis_flipped_and_rotated_frames_turned()
    {
        Sheet("common", 256, 128, Frame("a.png", "{{10,20},{30,40}}") + Frame("b.png", "{{50,0},{30,40}}", rotated: true));

        // The path without extension reads common.plist and common.png.
        UISpriteFrame.AddPlist(Path.Combine(_folder.Path, "common"));

        // The plist counts y from the top, the sprite rectangle from the bottom: for "a", 128 - 20
        // - 40 = 68. "b" is stored rotated, so its 30 x 40 becomes 40 x 30 before the flip, giving
        // 128 - 0 - 30 = 98.
        Assert.Equal(new Rect(10, 68, 30, 40), UISpriteFrame.GetSprite("a").Rect);
        Assert.Equal(new Rect(50, 98, 40, 30), UISpriteFrame.GetSprite("b").Rect);
        Assert.Same(UISpriteFrame.GetSprite("a").Texture, UISpriteFrame.GetSprite("b").Texture);
        Assert.Equal(Vector2.Zero, UISpriteFrame.GetSprite("a").Pivot);
        Assert.True(UISpriteFrame.HasSprite("a"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Adding_a_sheet_twice_registers_it_once_and_says_nothing()
    {
        var plist = Sheet("common", 64, 64, Frame("a.png", "{{0,0},{8,8}}"));
        UISpriteFrame.AddPlist(plist);
        var first = UISpriteFrame.GetSprite("a");
        UISpriteFrame.AddPlist(plist);
        // Getting the same object shows that the second call did not replace the sprite; checking
        // Entries instead of Errors rules out warnings and info messages too.
        Assert.Same(first, UISpriteFrame.GetSprite("a"));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_sheet_of_another_format_registers_nothing_and_logs_nothing(int format)
    {
        // The plist is complete apart from its format number, so only that can stop the frame; the
        // other tests load with Sheet's default of 2.
        UISpriteFrame.AddPlist(Sheet("common", 64, 64, Frame("a.png", "{{0,0},{8,8}}"), format));
        Assert.Null(UISpriteFrame.GetSprite("a"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Frames_on_the_texture_edge_are_kept_while_those_beyond_it_or_empty_are_skipped_one_by_one()
    {
        // The texture is 64 wide: "edge" ends at 32 + 32 = 64 and fits, "beyond" ends at 33 + 32 =
        // 65 and does not. "after" comes last to show that a rejected frame does not end the loop.
        UISpriteFrame.AddPlist(Sheet("edges", 64, 32,
            Frame("edge.png", "{{32,0},{32,32}}") + Frame("beyond.png", "{{33,0},{32,32}}")
            + Frame("empty.png", "{{0,0},{0,0}}") + Frame("after.png", "{{0,0},{8,8}}")));

        Assert.NotNull(UISpriteFrame.GetSprite("edge"));
        Assert.NotNull(UISpriteFrame.GetSprite("after"));
        Assert.Null(UISpriteFrame.GetSprite("beyond"));
        Assert.Null(UISpriteFrame.GetSprite("empty"));
        // The messages show the rectangle after the flip, which is why the empty frame at y 0 is
        // reported at 32 - 0 - 0 = 32.
        Assert.Equal(new[]
        {
            "Sprite rect (x:33.00, y:0.00, width:32.00, height:32.00) out of texture bounds (64x32), frame: beyond.png",
            "Sprite rect (x:0.00, y:32.00, width:0.00, height:0.00) out of texture bounds (64x32), frame: empty.png",
        }, Errors);
    }

    [Fact]
    public void The_first_sheet_that_brings_a_name_wins_and_the_second_is_reported_only_for_an_exact_frame_name()
    {
        UISpriteFrame.AddPlist(Sheet("one", 64, 64, Frame("a.png", "{{0,0},{8,8}}") + Frame("b", "{{8,0},{8,8}}")));
        var a = UISpriteFrame.GetSprite("a");
        var tex2 = Sheet("two", 64, 64, Frame("a.jpg", "{{0,0},{8,8}}") + Frame("b", "{{8,0},{8,8}}"));
        UISpriteFrame.AddPlist(tex2);

        Assert.Same(a, UISpriteFrame.GetSprite("a"));
        // No registered frame is named exactly "a", so only "b" is reported.
        Assert.Equal(new[] { "Has added b from [one, VeltraCommon.Util.SpriteFrame] CurPlist " + tex2.Replace(".plist", ".png") }, Errors);
    }

    [Fact]
    public void A_missing_file_is_reported_and_a_jpg_texture_is_taken_as_written_when_no_png_form_exists()
    {
        var plist = Sheet("photo", 64, 64, Frame("p.png", "{{0,0},{8,8}}"));
        var jpg = plist.Replace(".plist", ".jpg");
        File.Move(plist.Replace(".plist", ".png"), jpg);

        // The failed call must leave no trace that blocks a retry: the same texture loads below
        // once the plist path is right.
        UISpriteFrame.AddPlist(plist.Replace(".plist", ".other"), jpg);
        Assert.Equal(new[] { jpg + "  not exist" }, Errors);

        UISpriteFrame.AddPlist(plist, jpg);
        Assert.NotNull(UISpriteFrame.GetSprite("p"));
    }

    [Fact]
    public void SetSprite_turns_rotated_sprites_and_resets_the_turn_for_others()
    {
        UISpriteFrame.AddPlist(Sheet("common", 128, 128,
            Frame("up.png", "{{0,0},{20,10}}") + Frame("turned.png", "{{20,0},{20,10}}", rotated: true) + Frame("bare", "{{60,0},{8,8}}", rotated: true)));
        var image = new SceneObject("Image").AddComponent<ImageWidget>();
        image.SceneObject.AddComponent<UIRect>();

        // The sheet stores this 20 x 10 frame turned, so its rectangle is 10 x 20. Native size
        // copies that, and the 90 degree turn brings the picture back to 20 x 10 on screen.
        UISpriteFrame.SetSprite("turned", image, bNativeSize: true);
        Assert.Equal(90f, image.SceneObject.LocalEulerAngles.Z);
        Assert.Equal(new Vector2(10, 20), image.UIRect.Size);

        // The widget is reused, so the 90 degrees from the previous call would remain if SetSprite
        // did not write the angle for unrotated sprites too.
        UISpriteFrame.SetSprite("up", ref image, false);
        Assert.Equal(0f, image.SceneObject.LocalEulerAngles.Z);
        Assert.Equal("up", image.Sprite.Name);

        // A frame name without "." never matches the rotation lookup.
        UISpriteFrame.SetSprite("bare", image, false);
        Assert.Equal(0f, image.SceneObject.LocalEulerAngles.Z);

        // An unknown name is logged and leaves the widget's current sprite in place.
        UISpriteFrame.SetSprite("unknown", image, true);
        Assert.Equal("bare", image.Sprite.Name);
        Assert.False(UISpriteFrame.HasSprite("unknown"));
        Assert.Equal(new[] { "not find unknown" }, Errors);
    }

    [Fact]
    public void A_border_replaces_the_registered_sprite_and_is_turned_for_a_rotated_one()
    {
        UISpriteFrame.AddPlist(Sheet("common", 128, 128,
            Frame("panel.png", "{{0,0},{40,40}}") + Frame("bar.png", "{{40,0},{60,20}}", rotated: true)));
        var image = new SceneObject("Image").AddComponent<ImageWidget>();
        image.SceneObject.AddComponent<UIRect>().Size = new Vector2(200, 50);

        UISpriteFrame.SetSpriteByBorder("panel", ref image, new Vector4(1, 2, 3, 4));
        Assert.Equal(new Vector4(1, 2, 3, 4), UISpriteFrame.GetSprite("panel").Border);
        // The widget must hold the registered sprite itself, so that a later GetSprite returns the
        // one with the border.
        Assert.Same(UISpriteFrame.GetSprite("panel"), image.Sprite);
        Assert.Equal(new Vector2(200, 50), image.UIRect.Size);

        // For a rotated sprite the border values move one place, (1, 2, 3, 4) to (2, 3, 4, 1), and
        // the widget's 200 x 50 becomes 50 x 200, so that after the 90 degree turn it still covers
        // 200 x 50.
        UISpriteFrame.SetSpriteByBorder("bar", ref image, new Vector4(1, 2, 3, 4));
        Assert.Equal(new Vector4(2, 3, 4, 1), UISpriteFrame.GetSprite("bar").Border);
        Assert.Equal(new Vector2(50, 200), image.UIRect.Size);
        Assert.Equal(90f, image.SceneObject.LocalEulerAngles.Z);

        var plain = UISpriteFrame.SetSpriteBorder(UISpriteFrame.GetSprite("panel"), Vector4.Zero);
        Assert.Equal(UISpriteFrame.GetSprite("panel").Rect, plain.Rect);
        Assert.Equal(Vector4.Zero, plain.Border);
    }

    [Fact]
    public void Single_image_files_register_under_their_name_once()
    {
        var path = _folder.Combine("icon.png");
        // Unlike the sheet pictures, this file is written scrambled; the 6 x 4 rectangle below
        // shows that the loader got the picture back.
        File.WriteAllBytes(path, VeltraCommon.Util.ImageScrambling.Scramble(SheetPicture.Solid(6, 4, 0xFF0000)));

        var sprite = UISpriteFrame.GetSpriteWithFile(path);
        Assert.Equal(new Rect(0, 0, 6, 4), sprite.Rect);
        Assert.Equal(TextureWrap.Clamp, sprite.Texture.Wrap);
        Assert.Same(sprite, UISpriteFrame.GetSpriteWithFile(path));

        UISpriteFrame.AddSpriteWithFile(_folder.Combine("none.png"));
        // A missing single image is logged as a warning, so Errors would not show it.
        Assert.Equal(new[] { "AddSpriteWithFile " + _folder.Combine("none.png") + "  not exist" }, _log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void On_android_a_sheet_inside_the_package_is_read_through_the_package_reader_and_a_missing_texture_is_reported()
    {
        // Both settings are static and shared with other tests, so they are saved here and
        // restored in the finally block even when an assertion fails.
        var (platform, assets) = (AppPlatform.Current, AppFolders.AssetFolder);
        try
        {
            AppPlatform.Current = PlatformKind.Android;
            AppFolders.AssetFolder = _folder.Combine("package");
            var plist = Sheet("common", 64, 64, Frame("a.png", "{{0,0},{8,8}}"), folder: Path.Combine(AppFolders.AssetFolder, "ui"));
            Sheet("broken", 64, 64, Frame("b.png", "{{0,0},{8,8}}"), folder: Path.Combine(AppFolders.AssetFolder, "ui"));
            var brokenTexture = Path.Combine(AppFolders.AssetFolder, "ui", "broken.png");
            // Sheet writes both files, so the picture is deleted to leave a plist without its
            // texture.
            File.Delete(brokenTexture);

            UISpriteFrame.AddPlist(plist.Replace(".plist", ""));
            UISpriteFrame.AddPlist(Path.Combine(AppFolders.AssetFolder, "ui", "broken"));

            Assert.NotNull(UISpriteFrame.GetSprite("a"));
            Assert.Null(UISpriteFrame.GetSprite("b"));
            Assert.Contains("AddPlist " + brokenTexture + "  not exist", Errors);
        }
        finally
        {
            AppPlatform.Current = platform;
            AppFolders.AssetFolder = assets;
        }
    }
}
