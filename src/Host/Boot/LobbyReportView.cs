using System.Numerics;
using Game_Logic.VeltraBase.Launcher;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using VeltraCommon.Util;

namespace Veltra.Host.Boot;

/// <summary>The lobby activity's screen on the desktop: the boot's error message and its detail.</summary>
public static class LobbyReportView
{
    public const string ObjectName = "LobbyReport";

    /// <summary>Builds the screen in the current loop's scene from the report JSON.</summary>
    public static SceneObject Show(string? reportJson)
    {
        var report = Read(reportJson);
        var root = new SceneObject(ObjectName);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaling>();
        root.AddComponent<ImageWidget>().Color = Color.FromHex("#2A1216FF");
        Label(root, "Heading", "Lobby", 56, 200, "#FFD7D7FF");
        Label(root, "Message", report.szBackEventValue ?? "", 30, 40, "#FFFFFFFF");
        Label(root, "Detail", Detail(report), 24, -120, "#E8B4B4FF");
        return root;
    }

    public static VeltraBackLobbyErrDataDef Read(string? reportJson)
    {
        try
        {
            return PlainJson.Deserialize<VeltraBackLobbyErrDataDef>(reportJson ?? "{}") ?? new VeltraBackLobbyErrDataDef { szBackEventValue = reportJson };
        }
        catch (FormatException)
        {
            return new VeltraBackLobbyErrDataDef { szBackEventValue = reportJson };
        }
    }

    /// <summary>The decoded exception text of the report.</summary>
    public static string Detail(VeltraBackLobbyErrDataDef report) =>
        string.IsNullOrEmpty(report.strExInfo) ? "" : HexUtil.ConvertHexToString(report.strExInfo) ?? report.strExInfo;

    private static void Label(SceneObject parent, string name, string text, int size, float y, string color)
    {
        var label = new SceneObject(name, parent);
        var rect = label.AddComponent<UIRect>();
        // The anchors span the parent's width, so the -80 below is relative and leaves 80 units
        // free in total. Both vertical anchors are 0.5, which makes the height absolute: a font
        // size of 56 gives 168.
        rect.AnchorMin = new Vector2(0, 0.5f);
        rect.AnchorMax = new Vector2(1, 0.5f);
        rect.Size = new Vector2(-80, size * 3f);
        rect.AnchoredPosition = new Vector2(0, y);
        var widget = label.AddComponent<TextWidget>();
        widget.Text = text;
        widget.FontSize = size;
        widget.Wrap = true;
        widget.Alignment = TextAlignment.MiddleCenter;
        widget.Color = Color.FromHex(color);
    }
}
