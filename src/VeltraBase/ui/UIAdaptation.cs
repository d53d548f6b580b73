/*
 * Resizes the image widget on the same object once, at start, when the screen's long side is
 * proportionally longer than the design's. The new size spans that long side in design units and
 * keeps the design's aspect ratio, so the short side overshoots and the picture is not stretched.
 */
using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.UI;

/// <summary>Enlarges the background image on its object so that it still covers a screen longer than the design.</summary>
public class UIAdaptation : Component
{
    public enum ScreenOrientation
    {
        Landscape = 0,
        Portrait = 1,
    }

    public ScreenOrientation screenOrientation = ScreenOrientation.Landscape;
    public int designScreenWidth = 1560;
    public int designScreenHeight = 720;
    private ImageWidget imageUI;

    protected override void OnStart()
    {
        imageUI = GetComponent<ImageWidget>();
        var rect = imageUI?.UIRect;
        float w = ScreenSettings.Width, h = ScreenSettings.Height;
        if (rect == null || w <= 0 || h <= 0 || designScreenWidth <= 0 || designScreenHeight <= 0)
            return;
        if (screenOrientation == ScreenOrientation.Portrait)
        {
            var c = (float)designScreenHeight / designScreenWidth;
            if (h / w > c)
            {
                var height = h / w * designScreenWidth;
                rect.Size = new Vector2(height / c, height);
            }
        }
        else if (screenOrientation == ScreenOrientation.Landscape)
        {
            var c = (float)designScreenWidth / designScreenHeight;
            // A 2400x1080 screen against 1560x720 gives 2.222 > 2.167, so the width becomes 1600
            // and the height about 738. At an equal or smaller ratio the size stays as laid out.
            if (w / h > c)
            {
                var width = w / h * designScreenHeight;
                rect.Size = new Vector2(width, width / c);
            }
        }
    }
}
