/*
 * Tests the helpers that fit a layout to screens of other shapes: UIStretch moves a widget,
 * UIAdaptation enlarges a background, and UIRootTools sets canvases and layers below a root. Each
 * test sets the simulated screen first, then activates the component and steps the loop once, or
 * calls the helper directly. The screen size is static, so it is reset before and after each test.
 */
using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.UI;

namespace VeltraBase.Tests.UI;

public sealed class LayoutHelperTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);

    public LayoutHelperTests() => ScreenSettings.Reset();

    public void Dispose() => ScreenSettings.Reset();

    private static void Screen(int width, int height)
    {
        ScreenSettings.Width = width;
        ScreenSettings.Height = height;
    }

    private static UIStretch Stretch(Side side)
    {
        var o = new SceneObject("Widget") { LocalPosition = new Vector3(10, 20, 0) };
        // The object stays inactive while it is set up, so that the component's start does not run
        // before the test has set its side, rates and flags.
        o.SetActive(false);
        var stretch = o.AddComponent<UIStretch>();
        stretch.side = side;
        return stretch;
    }

    [Theory]
    [InlineData(2340, 1080, Side.Left, -140f, 0f)]
    [InlineData(2340, 1080, Side.TopRight, 140f, -65f)]
    [InlineData(2340, 1080, Side.BottomLeft, -140f, 65f)]
    [InlineData(2400, 1080, Side.Right, 160f, 0f)]
    [InlineData(2400, 1080, Side.Center, 0f, 0f)]
    [InlineData(1280, 720, Side.Left, 0f, 0f)]
    [InlineData(1024, 768, Side.Left, 0f, 0f)]
    public void A_stretched_widget_moves_by_the_extra_room_of_a_wider_screen_at_start(int width, int height, Side side, float dx, float dy)
    {
        // The expected shift of 140 equals half the extra width at a height of 720: 2340 * 720 /
        // 1080 = 1560, and (1560 - 1280) / 2 = 140. A 2400 wide screen gives (1600 - 1280) / 2 =
        // 160. Screens of 16:9 or narrower leave the widget in place.
        Screen(width, height);
        var stretch = Stretch(side);
        stretch.SceneObject.SetActive(true);
        _loop.Step(1.0 / 60);
        Assert.Equal(new Vector3(10 + dx, 20 + dy, 0), stretch.SceneObject.LocalPosition);
    }

    [Fact]
    public void Each_call_moves_again_and_the_rates_scale_the_move()
    {
        Screen(2340, 1080);
        var stretch = Stretch(Side.Left);
        // With this flag off, activation and the first step leave the widget at 10, so that only
        // the explicit calls below move it.
        stretch.started = false;
        stretch.stretchWidthRate = 0.5f;
        stretch.SceneObject.SetActive(true);
        _loop.Step(1.0 / 60);
        Assert.Equal(10f, stretch.SceneObject.LocalPosition.X);
        stretch.SetLocalPosition();
        stretch.SetLocalPosition();
        // The shift is added to the current position and not to a remembered one: at rate 0.5 each
        // of the two calls moves 70, together 140. Calling once too often therefore displaces the
        // widget.
        Assert.Equal(10f - 140f, stretch.SceneObject.LocalPosition.X);

        // A design without a size has no ratio to compare: the widget stays.
        stretch.defaultScreenHeight = 0;
        stretch.SetLocalPosition();
        Assert.Equal(10f - 140f, stretch.SceneObject.LocalPosition.X);
    }

    [Theory]
    [InlineData(2400, 1080, UIAdaptation.ScreenOrientation.Landscape, 1600f, 738.46f)]
    [InlineData(1560, 720, UIAdaptation.ScreenOrientation.Landscape, 300f, 200f)]
    [InlineData(1280, 720, UIAdaptation.ScreenOrientation.Landscape, 300f, 200f)]
    [InlineData(1080, 2400, UIAdaptation.ScreenOrientation.Portrait, 738.46f, 1600f)]
    public void An_adapted_background_grows_to_cover_a_longer_screen(int width, int height, UIAdaptation.ScreenOrientation orientation, float w, float h)
    {
        // The expected 738.46 comes from scaling a 1560 by 720 design to the screen: 2400 x 1080
        // is 1600 wide at height 720, and 720 * 1600 / 1560 = 738.46. A screen of the design's own
        // ratio, or a shorter one, leaves the 300 x 200 size alone.
        Screen(width, height);
        var o = new SceneObject("Background");
        o.SetActive(false);
        o.AddComponent<UIRect>().Size = new Vector2(300, 200);
        o.AddComponent<ImageWidget>();
        var adaptation = o.AddComponent<UIAdaptation>();
        adaptation.screenOrientation = orientation;
        // The portrait case swaps the design's sides, so 1080 x 2400 gives the landscape result
        // with width and height exchanged.
        if (orientation == UIAdaptation.ScreenOrientation.Portrait)
            (adaptation.designScreenWidth, adaptation.designScreenHeight) = (720, 1560);
        o.SetActive(true);
        _loop.Step(1.0 / 60);
        Assert.Equal(w, o.GetComponent<UIRect>().Size.X, 1);
        Assert.Equal(h, o.GetComponent<UIRect>().Size.Y, 1);
    }

    [Fact]
    public void Root_tools_reach_every_active_canvas_and_layer_below_the_root_and_skip_inactive_ones()
    {
        Screen(1280, 720);
        var root = new SceneObject("Root");
        var top = root.AddComponent<CanvasScaling>();
        root.AddComponent<Canvas>().SortingOrder = 4;
        var child = new SceneObject("Child", root);
        var grandchild = new SceneObject("Grandchild", child);
        var inner = grandchild.AddComponent<CanvasScaling>();
        var hidden = new SceneObject("Hidden", root);
        var off = hidden.AddComponent<CanvasScaling>();
        hidden.SetActive(false);

        UIRootTools.SetCanvasScaler(root, 1560, 720);
        // The screen is 1280 x 720 and so less long than the 1560 x 720 design; here the scalers
        // switch to Expand with a match value of 1.
        Assert.Equal(new Vector2(1560, 720), top.ReferenceResolution);
        Assert.Equal(ScreenMatch.Expand, inner.ScreenMatch);
        Assert.Equal(1f, inner.MatchWidthOrHeight);
        // The scaler on the inactive object keeps its earlier resolution, so a canvas that is
        // hidden during the call has to be set up separately once it is shown.
        Assert.Equal(new Vector2(1280, 720), off.ReferenceResolution);

        // A portrait screen longer than the portrait design keeps the mode and matches the width.
        Screen(720, 1600);
        var portrait = new SceneObject("Portrait").AddComponent<CanvasScaling>();
        UIRootTools.SetCanvasScaler(portrait.SceneObject, 720, 1280);
        Assert.Equal(ScreenMatch.MatchWidthOrHeight, portrait.ScreenMatch);
        Assert.Equal(0f, portrait.MatchWidthOrHeight);

        UIRootTools.SetCanvasRenderMode(root, CanvasRenderMode.ScreenCamera);
        Assert.Equal(CanvasRenderMode.ScreenCamera, root.GetComponent<Canvas>().RenderMode);
        // Changing the render mode must leave the canvas's sorting order as it was.
        Assert.Equal(4, root.GetComponent<Canvas>().SortingOrder);

        UIRootTools.SetLayer(root, 5);
        // Unlike the canvas scaler call, SetLayer also reaches the inactive object: hidden gets
        // layer 5 with the rest.
        Assert.Equal(new[] { 5, 5, 5, 5 }, new[] { root, child, grandchild, hidden }.Select(o => o.Layer));
    }

    [Fact]
    public void The_depth_counter_keeps_what_is_written()
    {
        var before = UIData.depth;
        UIData.depth = before + 3;
        Assert.Equal(before + 3, UIData.depth);
        // The counter is static, so the value found at the start is written back for the tests
        // that follow.
        UIData.depth = before;
    }
}
