using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;
using Color = Veltra.Engine.Graphics.Color;

namespace Veltra.Host.Boot;

/// <summary>
/// The host's native preload picture: drawn above the game from the first frame until the game asks
/// the host to close it.
/// </summary>
public static class PreloadPicture
{
    public const string ObjectName = "NativePreloadPicture";

    public static SceneObject Show()
    {
        var root = new SceneObject(ObjectName);
        // Without this mark a scene change during the boot could take the picture away before the
        // game asks to close it.
        root.MarkKeepAcrossScenes();
        root.AddComponent<Canvas>().SortingOrder = 10_000;
        root.AddComponent<CanvasScaling>();
        root.AddComponent<ImageWidget>().Color = Color.FromHex("#0B0F1AFF");
        var emblem = new SceneObject("Emblem", root);
        var rect = emblem.AddComponent<UIRect>();
        rect.Size = new System.Numerics.Vector2(200, 200);
        var image = emblem.AddComponent<ImageWidget>();
        try
        {
            // A missing or invalid emblem costs only the image: the widget stays as a plain
            // coloured 200 by 200 square. Other exceptions reach the caller.
            image.Sprite = GraphicsResources.LoadSprite("Textures/emblem");
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException)
        {
            Log.Warning("PreloadPicture: no emblem picture: " + e.Message);
            image.Color = Color.FromHex("#F2B233FF");
        }
        return root;
    }

    public static void Close(SceneObject? picture)
    {
        if (picture != null)
            SceneObject.Destroy(picture);
    }
}
