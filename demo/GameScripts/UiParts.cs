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
        var rect = root.AddComponent<UIRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Size = Vector2.Zero;
        root.AddComponent<ImageWidget>().Color = Color.FromHex(color);
        return root;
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
