using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;

namespace Veltra.Host.Modules;

/// <summary>What the window shows over everything while the module under watch does not build or does not start.</summary>
public static class ModuleErrorView
{
    public const string ObjectName = "ModuleError";

    /// <summary>Replaces the error shown, if any, with <paramref name="message"/>.</summary>
    public static void Show(Scene scene, string message)
    {
        Hide(scene);
        var root = new SceneObject(ObjectName);
        root.AddComponent<Canvas>().SortingOrder = short.MaxValue;
        var rect = root.AddComponent<UIRect>();
        Stretch(rect);
        root.AddComponent<ImageWidget>().Color = Color.FromHex("#3B0D0DF0");
        var text = new SceneObject("Message", root);
        var textRect = text.AddComponent<UIRect>();
        Stretch(textRect);
        textRect.Size = new Vector2(-80, -80);
        var label = text.AddComponent<TextWidget>();
        label.Text = message + "\n\nWatching for changes...";
        label.FontSize = 20;
        label.Wrap = true;
        label.Alignment = TextAlignment.UpperLeft;
        label.Color = Color.White;
    }

    public static void Hide(Scene scene)
    {
        if (scene.FindByName(ObjectName) is { } shown)
            SceneObject.DestroyNow(shown);
    }

    /// <summary>The message shown, or null when none is.</summary>
    public static string? Shown(Scene scene) => scene.FindByName(ObjectName)?.GetComponentInChildren<TextWidget>()?.Text;

    private static void Stretch(UIRect rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Size = Vector2.Zero;
    }
}
