using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Graphics;
using Veltra.Engine.Time;
using Veltra.Engine.UI;

namespace Veltra.TestSupport;

/// <summary>A manual loop with a 400 × 300 screen and one canvas at scale 1 whose units are screen pixels (y up).</summary>
public sealed class UITestScene
{
    public UITestScene(int width = 400, int height = 300)
    {
        Loop = GameLoop.CreateManual(out var clock);
        Clock = clock;
        ScreenSettings.Reset();
        ScreenSettings.Width = width;
        ScreenSettings.Height = height;
        CanvasObject = new SceneObject("UI Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<UIRect>();
    }

    public GameLoop Loop { get; }

    public ManualClock Clock { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public UISystem UI => UISystem.Of(Loop);

    /// <summary>An object with a rectangle whose bottom-left corner sits at (x, y) of its parent, sized w × h.</summary>
    public static SceneObject Box(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.Size = new Vector2(w, h);
        return o;
    }

    public ImageWidget Image(string name, float x, float y, float w, float h, Color color, SceneObject? parent = null)
    {
        var image = Box(name, parent ?? CanvasObject, x, y, w, h).AddComponent<ImageWidget>();
        image.Color = color;
        return image;
    }

    /// <summary>A canvas point (y up) as a screen point (y down).</summary>
    public static Vector2 Screen(float x, float y) => new(x, ScreenSettings.Height - y);

    /// <summary>One tick of <paramref name="seconds"/> (a 60th by default) and the snapshot after it.</summary>
    public DrawSnapshot Frame(double seconds = 1.0 / 60)
    {
        Loop.Step(seconds);
        return UI.BuildSnapshot();
    }
}
