using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.App;

/// <summary>
/// Moves a widget towards a screen side by half the extra room a screen wider (or taller) than the
/// design offers, so that it keeps its distance from that side.
/// </summary>
public class UIStretch : Component
{
    public Side side = Side.Center;
    public int defaultScreenWidth = 1280;
    public int defaultScreenHeight = 720;
    public float stretchWidthRate = 1f;
    public float stretchHeightRate = 1f;
    public bool started = true;

    protected override void OnStart()
    {
        if (started)
            SetLocalPosition();
    }

    /// <summary>Adds the side's offset to the local position; every call moves the widget again.</summary>
    public void SetLocalPosition()
    {
        int w = ScreenSettings.Width, h = ScreenSettings.Height;
        int w0 = defaultScreenWidth, h0 = defaultScreenHeight;
        // Without a real screen or design there is no extra room to share out.
        if (w <= 0 || h <= 0 || w0 <= 0 || h0 <= 0)
            return;
        var fits = h0 < w0 ? (float)w0 / h0 <= (float)w / h : (float)h0 / w0 <= (float)h / w;
        int sw = w0, sh = h0;
        if (fits)
        {
            sw = (int)((long)h0 * w / h);
            sh = (int)((long)w0 * h / w);
        }
        int xMinus = (sw - w0) / -2, xPlus = (sw - w0) / 2, yMinus = (sh - h0) / -2, yPlus = (sh - h0) / 2;
        var (x, y) = side switch
        {
            Side.BottomLeft => (xMinus * stretchWidthRate, yMinus * stretchHeightRate),
            Side.Left => (xMinus * stretchWidthRate, 0f),
            Side.TopLeft => (xMinus * stretchWidthRate, yPlus * stretchHeightRate),
            Side.Top => (0f, yPlus * stretchHeightRate),
            Side.TopRight => (xPlus * stretchWidthRate, yPlus * stretchHeightRate),
            Side.Right => (xPlus * stretchWidthRate, 0f),
            Side.BottomRight => (xPlus * stretchWidthRate, yMinus * stretchHeightRate),
            Side.Bottom => (0f, yMinus * stretchHeightRate),
            _ => (0f, 0f),
        };
        SceneObject.LocalPosition += new Vector3(x, y, 0);
    }
}
