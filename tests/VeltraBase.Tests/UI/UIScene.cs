using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Graphics;
using Veltra.Engine.Time;
using Veltra.Engine.UI;

namespace VeltraBase.Tests.UI;

/// <summary>A manual loop with a screen of the given size and one canvas at scale 1 (canvas units are pixels, y up).</summary>
internal sealed class UIScene
{
    public UIScene(int width = 400, int height = 300)
    {
        Loop = GameLoop.CreateManual(out var clock);
        Clock = clock;
        ScreenSettings.Reset();
        ScreenSettings.Width = width;
        ScreenSettings.Height = height;
        CanvasObject = new SceneObject("UI Canvas");
        CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<UIRect>();
    }

    public GameLoop Loop { get; }

    public ManualClock Clock { get; }

    public SceneObject CanvasObject { get; }

    public UISystem UI => UISystem.Of(Loop);

    /// <summary>An object whose bottom-left corner sits at (x, y) of its parent, sized w × h, with a plain image.</summary>
    public static SceneObject Box(string name, SceneObject parent, float x, float y, float w, float h, Color? color = null)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.Size = new Vector2(w, h);
        if (color is { } c)
            o.AddComponent<ImageWidget>().Color = c;
        return o;
    }

    /// <summary>One tick and the snapshot after it.</summary>
    public DrawSnapshot Frame()
    {
        Loop.Step(1.0 / 60);
        return UI.BuildSnapshot();
    }

    /// <summary>A canvas point (y up) as a screen point (y down).</summary>
    public Vector2 Screen(float x, float y) => new(x, ScreenSettings.Height - y);
}
