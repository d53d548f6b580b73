using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;

namespace GameScripts;

/// <summary>The pieces the module's screens are built of.</summary>
public static class UiParts
{
    /// <summary>An object filling its parent with a plain colour.</summary>
    public static SceneObject FullScreen(SceneObject? parent, string name, string color)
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

    /// <summary>Stretches the rectangle of <paramref name="widget"/> over the whole of its parent.</summary>
    public static void FillParent(UIGraphic widget) => FillParent(Part<UIRect>(widget.SceneObject));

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

    /// <summary>A plain button with a centred caption; a layout gives it its place and size. The control is on it,
    /// so <see cref="UIControl.Interactable"/> switches its clicks on and off.</summary>
    public static UIEventTriggerListener Button(SceneObject parent, string name, string caption, Action click, string color = "#2E7D5BFF")
    {
        var button = Box(parent, name, Vector2.Zero, Vector2.Zero);
        button.AddComponent<ImageWidget>().Color = Color.FromHex(color);
        button.AddComponent<UIControl>();
        FillParent(Label(button, "Label", caption, 30, "#FFFFFFFF"));
        var listener = UIEventTriggerListener.Get(button);
        listener.onClick = _ => click();
        return listener;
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

    /// <summary>The parts a component's factory gave it; a component used before it has them is a fault.</summary>
    public static T Made<T>(T? parts, Component owner) where T : class =>
        parts ?? throw new InvalidOperationException($"{owner.GetType().Name} is used before its parts are made.");

    /// <summary>The child at <paramref name="path"/>, which the template the object was made from has.</summary>
    public static SceneObject Child(SceneObject owner, string path) =>
        owner.Find(path) ?? throw new InvalidOperationException($"'{owner.Name}' has no '{path}'.");

    /// <summary>The component of <paramref name="owner"/> that the way it was built gave it.</summary>
    public static T Part<T>(SceneObject owner) where T : class =>
        owner.GetComponent<T>() ?? throw new InvalidOperationException($"'{owner.Name}' has no {typeof(T).Name}.");

    /// <summary>Shows a remote picture the cache answered with: nothing happens unless it came and the widget is still there.</summary>
    public static void ShowDownloadedPicture(RawImageWidget? target, int result, string path)
    {
        var sprite = result == 0 ? UIRawImageDownLoad.GetSprite(path) : null;
        if (sprite is null || EngineObject.IsMissing(target))
            return;
        target.Texture = sprite.Texture;
        target.Color = Color.White;
    }
}
