using System.Numerics;
using Veltra.Desktop;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;
using Veltra.TestSupport;
using Veltra.ResPack.Sheets;
using VeltraBase;
using VeltraBase.MsgBox;

namespace GameScripts.Tests;

/// <summary>The showcase screen in a real window on a virtual display, checked by the pixels of screenshots.</summary>
public sealed class ShowcaseScreenTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);
    private const uint Red = 0xFF0000, Yellow = 0xFFFF00, Green = 0x00FF00, Blue = 0x0000FF, Magenta = 0xFF00FF, Cyan = 0x00FFFF;
    private readonly TempFolder _temp = new("showcase");
    private readonly LoopbackFileServer _server;
    private readonly UITestScene _scene = new(1280, 720);

    public ShowcaseScreenTests()
    {
        Log.WriteToStandardOutput = false;
        _server = LoopbackFileServer.Start(_temp.Combine("site"));
        VeltraBaseState.Reset();
    }

    public void Dispose()
    {
        // The picture helper is process-wide: it must not outlive this test's loop.
        if (_scene.Loop.Scene.FindByName(UIRawImageDownLoad.ObjectName) is { } helper)
            SceneObject.DestroyNow(helper);
        CMsgBox.ShareMsgBox().ImpMsgBox(null);
        VeltraBaseState.Reset();
        Log.WriteToStandardOutput = true;
        _server.Dispose();
        _temp.Dispose();
    }

    /// <summary>Frames of the sheet: two symbols (the tall one stored turned) and a ringed panel for nine slices.</summary>
    private static readonly SheetPicture.Frame[] s_frames =
    {
        new("cherry.png", 0, 0, 60, 40, false, Red, Yellow),
        new("bell.png", 64, 0, 40, 60, true, Green, Blue),
        new("panel.png", 128, 0, 30, 30, false, Magenta, Magenta) { Ring = 10, Centre = Cyan },
    };

    /// <summary>The sheet written by plistlib around a hand-drawn texture, or packed by ResPack from one picture per frame.</summary>
    private string Sheet(string writer)
    {
        var plist = _temp.Combine("sheets", "symbols.plist");
        Directory.CreateDirectory(Path.GetDirectoryName(plist));
        if (writer == "plistlib")
        {
            Plistlib.Write(plist, 256, 128, s_frames);
            File.WriteAllBytes(Path.ChangeExtension(plist, ".png"), SheetPicture.Png(256, 128, s_frames));
            return plist;
        }
        var frames = s_frames.Select(f => new SheetFrame(f.Name,
            Texture.Decode(SheetPicture.Png(f.Width, f.Height, new[] { f with { X = 0, Y = 0, Rotated = false } })))).ToArray();
        var sheet = SheetPacker.Pack(frames, "symbols.png");
        Assert.True(sheet.Frames.Single(f => f.Frame.Name == "bell.png").Rotated);
        return sheet.Save(plist).PropertyList;
    }

    private static SpriteAtlas Atlas()
    {
        var texture = new Texture(32, 32);
        texture.Fill(Color.FromHex("#FF8000"));
        return new SpriteAtlas("icons", new[] { new Sprite(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f)) { Name = "coin" } });
    }

    private Texture Screenshot(string name, int frames = 2)
    {
        var path = _temp.Combine(name + ".png");
        Assert.Equal(0, DesktopRunner.Run(_scene.Loop, new DesktopOptions { Width = 1280, Height = 720, Frames = frames, ScreenshotPath = path }));
        return Texture.Decode(File.ReadAllBytes(path));
    }

    private static void AssertColour(uint expected, Texture shot, int x, int y) =>
        Assert.True(Near(Color.FromBytes((byte)(expected >> 16), (byte)(expected >> 8), (byte)expected), shot.GetPixel(x, y)),
            $"pixel ({x}, {y}) is {shot.GetPixel(x, y)}, expected #{expected:X6}");

    private static bool Near(Color a, Color b) =>
        Math.Abs(a.R - b.R) < 0.04f && Math.Abs(a.G - b.G) < 0.04f && Math.Abs(a.B - b.B) < 0.04f;

    /// <summary>Leftmost and rightmost columns in a band of rows whose pixels are much brighter than the background.</summary>
    private static (int Left, int Right) LitExtent(Texture shot, int top, int bottom)
    {
        int left = int.MaxValue, right = -1;
        for (var y = top; y < bottom; y++)
            for (var x = 0; x < shot.Width; x++)
                if (shot.GetPixel(x, y).R > 0.6f)
                    (left, right) = (Math.Min(left, x), Math.Max(right, x));
        return (left, right);
    }

    [SkippableTheory]
    [InlineData("plistlib")]
    [InlineData("packer")]
    public void The_showcase_shows_sheet_symbols_an_atlas_icon_a_remote_picture_a_rolling_number_and_a_spaced_title_and_opens_the_message_box(string writer)
    {
        Skip.IfNot(XvfbServer.IsInstalled, XvfbServer.NotInstalledReason);
        Skip.If(writer == "plistlib" && !Plistlib.IsInstalled, Plistlib.NotInstalledReason);
        using var display = XvfbServer.Start();
        _server.AddFile("picture.png", SheetPicture.Solid(16, 16, 0x8000FF));
        var screen = ShowcaseScreen.Show(_scene.CanvasObject, new ShowcaseAssets(
            Sheet(writer), new[] { "cherry", "bell" }, Atlas(), "coin", _server.UrlOf("picture.png"), _temp.Combine("cache"), 600));
        // Beside it, for comparison: the title without spacing, and the ringed panel drawn in nine slices.
        var plain = UITestScene.Box("PlainTitle", _scene.CanvasObject, 190, 20, 900, 90).AddComponent<TextWidget>();
        (plain.Text, plain.FontSize, plain.Alignment, plain.Wrap, plain.Color) = ("VELTRA", 64, TextAlignment.MiddleCenter, false, Color.FromHex("#FFE9A8"));
        plain.ReceivesPointer = false;
        var panel = UITestScene.Box("Panel", _scene.CanvasObject, 1000, 400, 200, 100).AddComponent<ImageWidget>();
        panel.Kind = ImageKind.Sliced;
        UISpriteFrame.SetSpriteByBorder("panel", ref panel, new Vector4(10, 10, 10, 10));
        MsgBoxView.Install(_scene.CanvasObject);
        _scene.Loop.TickUntil(() => screen.PictureResult >= 0 && !screen.Chips.GetUpdate(), Limit);

        var shot = Screenshot("showcase-" + writer);

        // Cherry: 60 × 40 around screen (190, 240), red left half, yellow right half.
        AssertColour(Red, shot, 175, 240);
        AssertColour(Yellow, shot, 205, 240);
        // Bell, stored turned: shown upright, 40 wide and 60 high around (340, 240), green left, blue right,
        // top to bottom (stored as it is, its green half would lie on top).
        AssertColour(Green, shot, 330, 240);
        AssertColour(Blue, shot, 350, 240);
        AssertColour(Blue, shot, 350, 218);
        AssertColour(Green, shot, 330, 262);
        // The atlas icon around (190, 460) and the remote picture around (390, 460).
        AssertColour(0xFF8000, shot, 190, 460);
        AssertColour(0x8000FF, shot, 390, 460);
        // Nine slices keep the 10-pixel ring at every size: canvas (1000..1200, 400..500) is screen y 220..320.
        AssertColour(Magenta, shot, 1005, 225);
        AssertColour(Magenta, shot, 1195, 315);
        AssertColour(Cyan, shot, 1030, 270);
        AssertColour(Cyan, shot, 1100, 270);
        // The rolling number ended on its amount; its glyphs are drawn around (790, 460).
        Assert.Equal("600", screen.Chips.m_pTextNum.Text);
        Assert.NotEqual(-1, LitExtent(shot, 440, 480).Right);
        // Five gaps of 12 between six letters make the spaced title about 60 pixels wider.
        var spaced = LitExtent(shot, 25, 95);
        var unspaced = LitExtent(shot, 625, 695);
        Assert.InRange(spaced.Right - spaced.Left - (unspaced.Right - unspaced.Left), 45, 75);
        AssertColour(0x3A6EA5, shot, 500, 640);
        // The material animation's colour reached the window through the bar's material.
        AssertColour(0xFF6A00, shot, 640, 140);

        // The pointer over the button lights it; a click opens the message box over everything.
        _scene.UI.Pointer.Move(new Vector2(500, 640));
        _scene.Frame();
        Assert.Equal(ShowcaseScreen.ButtonHoverColor, screen.SceneObject.Find("Button").GetComponent<ImageWidget>().Color);
        _scene.UI.Pointer.Press(new Vector2(500, 640));
        _scene.UI.Pointer.Release(new Vector2(500, 640));
        var withBox = Screenshot("message-box");
        Assert.True(CMsgBox.ShareMsgBox().IsVisible());
        AssertColour(0x2E9E5B, withBox, 500, 480);
        AssertColour(0x9E3A2E, withBox, 780, 480);
        AssertColour(0x6B6F7A, withBox, 909, 189);

        // Confirm, clicked like a player would, runs the callback and closes the box.
        _scene.UI.Pointer.Press(new Vector2(500, 480));
        _scene.UI.Pointer.Release(new Vector2(500, 480));
        _scene.Frame();
        Assert.False(CMsgBox.ShareMsgBox().IsVisible());
        Assert.Equal(1600, screen.Chips.GetNum());
    }
}
