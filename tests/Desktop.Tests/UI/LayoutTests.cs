/*
 * Checks how canvas units become screen pixels. One test asks CanvasScaling for a scale directly,
 * without running a frame; the other two place rectangles, run a frame and read the result from
 * the rectangles. Canvas y runs up and screen y runs down, so expected corners are flipped against
 * the screen height.
 */
using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using Veltra.TestSupport;

namespace Veltra.Desktop.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(ScreenMatch.MatchWidthOrHeight, 0f, 2560, 1080, 2f)]
    [InlineData(ScreenMatch.MatchWidthOrHeight, 1f, 2560, 1080, 1.5f)]
    [InlineData(ScreenMatch.MatchWidthOrHeight, 0.5f, 2560, 720, 1.4142135f)]
    [InlineData(ScreenMatch.Expand, 0f, 2560, 1080, 1.5f)]
    [InlineData(ScreenMatch.Shrink, 0f, 2560, 1080, 2f)]
    public void Scaling_fits_the_reference_resolution_to_the_screen(ScreenMatch match, float blend, int width, int height, float expected)
    {
        // Against 1280 x 720, a 2560 x 1080 screen gives a width ratio of 2 and a height ratio of
        // 1.5. Blend 0 takes the width and 1 the height; Expand takes the smaller ratio, Shrink
        // the larger. At 2560 x 720 the ratios are 2 and 1, and a half blend gives their geometric
        // mean, the square root of 2.
        var scaling = new UITestScene().CanvasObject.AddComponent<CanvasScaling>();
        scaling.ReferenceResolution = new Vector2(1280, 720);
        scaling.ScreenMatch = match;
        scaling.MatchWidthOrHeight = blend;

        Assert.Equal(expected, scaling.ComputeScale(new Vector2(width, height)), 4);
        scaling.Mode = ScalingMode.ConstantPixelSize;
        scaling.ScaleFactor = 3f;
        Assert.Equal(3f, scaling.ComputeScale(new Vector2(width, height)));
    }

    [Fact]
    public void Rectangles_follow_anchors_pivot_and_the_canvas_scale()
    {
        var scene = new UITestScene(800, 600);
        var scaling = scene.CanvasObject.AddComponent<CanvasScaling>();
        scaling.ReferenceResolution = new Vector2(400, 300);
        var panel = new SceneObject("Panel", scene.CanvasObject).AddComponent<UIRect>();
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        // With stretched anchors Size is added to the parent's extent: 400 - 20 = 380 and 300 - 20
        // = 280.
        panel.Size = new Vector2(-20, -20); // a 10-unit margin all round
        var badge = new SceneObject("Badge", panel.SceneObject).AddComponent<UIRect>();
        badge.AnchorMin = badge.AnchorMax = new Vector2(1, 1);
        badge.Pivot = new Vector2(1, 1);
        badge.Size = new Vector2(50, 20);
        badge.AnchoredPosition = new Vector2(-5, -5);

        scene.Frame();

        Assert.Equal(new Rect(-190, -140, 380, 280), panel.LocalRect);
        // Canvas units are 2 pixels; the badge's top-right corner is 15 units in from the screen's top-right.
        var corners = badge.GetScreenCorners();
        // Corner 0 is the top left and corner 2 the bottom right; 50 x 20 units make 100 x 40
        // pixels.
        Assert.Equal(new Vector2(800 - 30 - 100, 30), corners[0]);
        Assert.Equal(new Vector2(800 - 30, 30 + 40), corners[2]);
    }

    [Fact]
    public void Rotation_and_local_position_move_the_rectangle_about_its_pivot()
    {
        var scene = new UITestScene();
        var box = UITestScene.Box("Box", scene.CanvasObject, 100, 100, 40, 20).GetComponent<UIRect>();
        box.Pivot = new Vector2(0.5f, 0.5f);
        box.SceneObject.LocalEulerAngles = new Vector3(0, 0, 90);
        box.SceneObject.LocalPosition = new Vector3(10, 0, 0);

        scene.Frame();

        // Pivot at canvas (110, 100) = screen (110, 200); turned a quarter counter-clockwise the box is 20 wide and 40 high.
        var corners = box.GetScreenCorners();
        // Turning changes which corner is leftmost or topmost, so the bounds are taken over the
        // four.
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        Assert.Equal(new Vector2(100, 180), Round(min));
        Assert.Equal(new Vector2(120, 220), Round(max));
        // The unrotated top-left corner ends at the bottom-left on the screen.
        Assert.Equal(new Vector2(100, 220), Round(corners[0]));
    }

    /// <summary>
    /// The quarter turn leaves small float errors that would break the exact comparisons.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
