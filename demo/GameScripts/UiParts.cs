using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;

namespace GameScripts;

/// <summary>The pieces the module's screens are built of.</summary>
public static class UiParts
{
    /// <summary>An object filling its parent with a plain colour.</summary>
    public static SceneObject FullScreen(SceneObject parent, string name, string color)
    {
        var root = new SceneObject(name, parent);
        FillParent(root.AddComponent<UIRect>());
        root.AddComponent<ImageWidget>().Color = Color.FromHex(color);
        return root;
    }

    /// <summary>Stretches <paramref name="rect"/> over the whole of its parent.</summary>
    public static void FillParent(UIRect rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Size = Vector2.Zero;
    }

    /// <summary>A one-line text centred in a box of <paramref name="box"/> at <paramref name="position"/> of its parent.</summary>
    public static TextWidget Label(SceneObject parent, string name, string text, int size, string color, Vector2 position = default, Vector2 box = default)
    {
        var label = Box(parent, name, position, box).AddComponent<TextWidget>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Wrap = false;
        label.Color = Color.FromHex(color);
        return label;
    }

    /// <summary>An object with a rectangle of <paramref name="size"/> centred at <paramref name="position"/> of its parent.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<UIRect>();
        rect.Size = size;
        rect.AnchoredPosition = position;
        return o;
    }

    /// <summary>Shows a remote picture the cache answered with: nothing happens unless it came and the widget is still there.</summary>
    public static void ShowDownloadedPicture(RawImageWidget target, int result, string path)
    {
        var sprite = result == 0 ? UIRawImageDownLoad.GetSprite(path) : null;
        if (sprite is null || EngineObject.IsMissing(target))
            return;
        target.Texture = sprite.Texture;
        target.Color = Color.White;
    }
}
