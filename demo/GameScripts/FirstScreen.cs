/*
 * Builds a static table screen and fills it once. Show makes a root that covers the launcher's
 * layer, then adds the labels and reels beneath it through Label, which gives text a common
 * layout. Nothing here updates the objects afterwards, so the caller gets the finished root and
 * owns any later change.
 */
using System.Numerics;
using Game_Logic.VeltraBase.Launcher;
using Game_Logic.VeltraBase.Platform;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using VeltraCommon.Util;

namespace GameScripts;

/// <summary>The module's first screen: a table with three reels, the title and a line of device facts.</summary>
public static class FirstScreen
{
    public const string ObjectName = "FirstScreen";

    public static SceneObject Show(FirstScreenText text)
    {
        var layer = UILayer();
        var screen = new SceneObject(ObjectName);
        Stretch(screen);
        screen.AddComponent<ImageWidget>().Color = Color.FromHex("#0E5A3AFF");
        TransformUtil.setChildParent(layer, screen, false);

        Label(screen, "Title", text.Title, 64, new Vector2(0, 220), "#FFE9A8FF");
        Label(screen, "Subtitle", text.Subtitle, 28, new Vector2(0, 150), "#D8F5E6FF");
        for (var i = 0; i < 3; i++)
        {
            var reel = new SceneObject("Reel" + i, screen);
            var rect = reel.AddComponent<UIRect>();
            rect.Size = new Vector2(180, 240);
            // Centres the row on the middle reel: i = 0, 1, 2 gives x = -220, 0, 220, and with a
            // width of 180 that leaves 40 between neighbours.
            rect.AnchoredPosition = new Vector2((i - 1) * 220, -40);
            reel.AddComponent<ImageWidget>().Color = Color.FromHex(i == 1 ? "#F2B233FF" : "#FFFFFFFF");
            Label(reel, "Symbol", i == 1 ? "7" : "*", 96, Vector2.Zero, "#7A1020FF");
        }
        Label(screen, "Device", DeviceLine(), 22, new Vector2(0, -250), "#BFE3D0FF");

        // The screen has just joined the layer, so the splash, if there is one, is moved behind it
        // in sibling order to stay drawn on top.
        SplashPanel.GetInstance()?.SceneObject?.SetAsLastSibling();
        return screen;
    }

    /// <summary>The launcher's UI layer that the module's screens go on, or null without a launcher.</summary>
    public static SceneObject UILayer()
    {
        var launcher = GameLoop.Current.Scene.FindByName("Launcher");
        return launcher is null ? null : TransformUtil.getChildTrans(launcher, "UI Canvas/100");
    }

    /// <summary>
    /// Read once when the screen is built; later changes of network or battery don't reach the
    /// label.
    /// </summary>
    private static string DeviceLine() =>
        $"OS {PlatformAPI.GetOsVersion()} · {PlatformAPI.GetSysLanguageName()}-{PlatformAPI.GetCountryName()} · network {PlatformAPI.GetNetStatusName()} · battery {PlatformAPI.GetBatteryLevel()}%";

    private static void Stretch(SceneObject target)
    {
        var rect = target.AddComponent<UIRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Size = Vector2.Zero;
    }

    private static void Label(SceneObject parent, string name, string value, int size, Vector2 position, string color)
    {
        var label = new SceneObject(name, parent);
        var rect = label.AddComponent<UIRect>();
        // The anchors span the parent's width at mid-height, so a width of 0 means as wide as the
        // parent, and position is an offset from its centre line. Height follows the font: size 64
        // gives 89.6.
        rect.AnchorMin = new Vector2(0, 0.5f);
        rect.AnchorMax = new Vector2(1, 0.5f);
        rect.Size = new Vector2(0, size * 1.4f);
        rect.AnchoredPosition = position;
        var widget = label.AddComponent<TextWidget>();
        widget.Text = value;
        widget.FontSize = size;
        widget.Alignment = TextAlignment.MiddleCenter;
        widget.Color = Color.FromHex(color);
    }
}
