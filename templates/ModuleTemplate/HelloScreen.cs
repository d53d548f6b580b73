/*
 * Builds the module's user interface in code, as a panel that fills a parent layer, and ties it to
 * a HelloGroup. GameEntry.Start gets the parent from FindLayer and passes it to Show, which
 * creates the root object and has Build add the label and the button. A click then travels from
 * the button to HelloGroup.Clicked, through the inside message, and back to Label.Text here.
 */
using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using VeltraCommon.Util;

namespace MyGame;

/// <summary>The module's one screen: a label and a button whose click goes through the handler group.</summary>
public sealed class HelloScreen : Component
{
    public const string ObjectName = "MyGame";
    public const string Greeting = "Hello from MyGame";

    public TextWidget Label { get; private set; }

    public SceneObject Button { get; private set; }

    /// <summary>The shell's UI layer for game screens; a canvas of the module's own where there is no shell (tests).</summary>
    public static SceneObject FindLayer(Scene scene)
    {
        var launcher = scene.FindByName("Launcher");
        var layer = launcher is null ? null : TransformUtil.getChildTrans(launcher, "UI Canvas/100");
        if (layer != null)
            return layer;
        var canvas = new SceneObject("UI Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>();
        return canvas;
    }

    public static HelloScreen Show(SceneObject layer, HelloGroup group)
    {
        var root = new SceneObject(ObjectName, layer);
        Stretch(root.AddComponent<UIRect>());
        root.AddComponent<ImageWidget>().Color = Color.FromHex("#1B2A41FF");
        var screen = root.AddComponent<HelloScreen>();
        screen.Build(group);
        return screen;
    }

    private void Build(HelloGroup group)
    {
        // The vertical offsets 80 and -80 lie 160 apart and both boxes are 80 high, so 80 units
        // stay free between label and button.
        Label = Text(Box(SceneObject, "Label", new Vector2(0, 80), new Vector2(900, 80)), Greeting, 48);
        var button = Box(SceneObject, "Button", new Vector2(0, -80), new Vector2(320, 80));
        button.AddComponent<ImageWidget>().Color = Color.FromHex("#3A6EA5FF");
        var caption = Text(Box(button, "Caption", Vector2.Zero, Vector2.Zero), "Click me", 32);
        // The caption's box is made with zero size and gets its extent from the button here.
        Stretch(caption.UIRect);
        UIEventTriggerListener.Get(button).onClick = _ => group.Clicked();
        Button = button;
        // HandleInsideMsg writes to Screen.Label, so the group needs this reference before the
        // first click is handled.
        group.Screen = this;
    }

    private static SceneObject Box(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var box = new SceneObject(name, parent);
        var rect = box.AddComponent<UIRect>();
        rect.AnchoredPosition = position;
        rect.Size = size;
        return box;
    }

    private static TextWidget Text(SceneObject box, string text, int size)
    {
        var label = box.AddComponent<TextWidget>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = Color.White;
        return label;
    }

    private static void Stretch(UIRect rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Size = Vector2.Zero;
    }
}
