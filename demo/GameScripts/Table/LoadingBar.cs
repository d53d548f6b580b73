using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using VeltraCommon.Util;

namespace GameScripts.Table;

/// <summary>
/// A bar along the foot of the table that follows the bundle set's load: what the loader is doing (by its
/// progress kind) and how far along it is overall. It goes when the load ends.
/// </summary>
public sealed class LoadingBar : Component
{
    public const string ObjectName = "LoadingBar";
    public const float Width = 600f;

    /// <summary>What each progress kind is, as the player reads it.</summary>
    public static readonly string[] KindTexts =
        ["Downloading the game's pictures", "Copying the game's pictures", "Unpacking", "Checking for updates", "Downloading updates", "Loading"];

    private Parts? _parts;

    /// <summary>The fraction of the whole load the bar shows.</summary>
    public float Shown { get; private set; }

    public string Text => Ui.Label.Text;

    /// <summary>The bytes fetched of the request in progress, or empty while nothing is being fetched.</summary>
    public string BytesText => Ui.Bytes.Text;

    public static LoadingBar Show(SceneObject parent)
    {
        var root = new SceneObject(ObjectName, parent);
        var rect = root.AddComponent<UIRect>();
        // At the foot of the table, whatever its shape; its label clears the spin button above.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0);
        rect.Size = new Vector2(Width, 18);
        rect.AnchoredPosition = new Vector2(0, 15);
        root.AddComponent<ImageWidget>().Color = Color.FromHex("#00000080");
        var fill = new SceneObject("Fill", root);
        var fillRect = fill.AddComponent<UIRect>();
        fillRect.AnchorMin = fillRect.AnchorMax = fillRect.Pivot = new Vector2(0, 0.5f);
        fillRect.Size = new Vector2(0, 18);
        fill.AddComponent<ImageWidget>().Color = Color.FromHex("#F2B233FF");
        var label = new SceneObject("Label", root);
        var labelRect = label.AddComponent<UIRect>();
        labelRect.Size = new Vector2(Width, 24);
        labelRect.AnchoredPosition = new Vector2(0, 22);
        var text = label.AddComponent<TextWidget>();
        text.FontSize = 18;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = Color.FromHex("#D8F5E6FF");
        // The bytes fetched sit on the bar itself, leaving the label where it was.
        var bytes = new SceneObject("Bytes", root);
        bytes.AddComponent<UIRect>().Size = new Vector2(Width, 18);
        var bytesText = bytes.AddComponent<TextWidget>();
        bytesText.FontSize = 14;
        bytesText.Alignment = TextAlignment.MiddleCenter;
        bytesText.Color = Color.FromHex("#FFFFFFFF");
        var bar = root.AddComponent<LoadingBar>();
        bar._parts = new Parts(fillRect, text, bytesText);
        DemoBundles.Progress += bar.OnProgress;
        DemoBundles.Bytes += bar.OnBytes;
        DemoBundles.Ended += bar.OnEnded;
        return bar;
    }

    /// <summary>
    /// The bar: each kind is a sixth of the way, within it the fraction of its items and of the current one,
    /// and it never runs back. The label: the kind and how far its current step is, since several steps
    /// report the same kind one after the other (the MD5 list, then the package, are both downloads).
    /// </summary>
    public void OnProgress(int kind, int current, int total, float fraction)
    {
        if (kind < 0 || kind >= KindTexts.Length)
            return;
        var within = total > 0 ? (current + Math.Clamp(fraction, 0, 1)) / total : Math.Clamp(fraction, 0, 1);
        within = Math.Clamp(within, 0, 1);
        Shown = Math.Max(Shown, (kind + within) / KindTexts.Length);
        Ui.Fill.Size = new Vector2(Width * Shown, Ui.Fill.Size.Y);
        Ui.Label.Text = KindTexts[kind] + " " + (int)(within * 100) + "%";
        if (!FetchKinds.Contains(kind))
            Ui.Bytes.Text = "";
    }

    /// <summary>The kinds whose steps are requests to the server, which come with byte figures.</summary>
    private static readonly int[] FetchKinds = [0, 3, 4];

    /// <summary>The byte figures of the request in progress; a total below 1 (not yet known) shows nothing new.</summary>
    public void OnBytes(long received, long total)
    {
        if (total >= 1)
            Ui.Bytes.Text = Tools.FormatBytesOf(received, total);
    }

    private void OnEnded(bool installed)
    {
        if (installed)
            SceneObject.SetActive(false);
        else
            Ui.Label.Text = "The game's pictures could not be loaded";
    }

    protected override void OnDestroy()
    {
        DemoBundles.Progress -= OnProgress;
        DemoBundles.Bytes -= OnBytes;
        DemoBundles.Ended -= OnEnded;
    }

    private Parts Ui => UiParts.Made(_parts, this);

    private sealed record Parts(UIRect Fill, TextWidget Label, TextWidget Bytes);
}
