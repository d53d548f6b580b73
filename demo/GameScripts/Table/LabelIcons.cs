using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;

namespace GameScripts.Table;

/// <summary>
/// Icons that stand beside the text of the label on the same object, before it and optionally after it,
/// following the text as it grows and shrinks (a rolling balance, a win line), and hidden while the
/// label is empty.
/// </summary>
public sealed class LabelIcons : Component
{
    public const float Gap = 10f;

    private TextWidget m_pLabel;
    private ImageWidget m_pBefore;
    private ImageWidget m_pAfter;
    private string m_strPlaced;
    private float m_fSide;

    /// <summary>Puts <paramref name="sprite"/> of <paramref name="side"/> pixels before the label's text, and after it too when <paramref name="bothSides"/>.</summary>
    public static LabelIcons Add(TextWidget label, Sprite sprite, float side, bool bothSides)
    {
        var icons = label.SceneObject.GetComponent<LabelIcons>() ?? label.SceneObject.AddComponent<LabelIcons>();
        icons.m_pLabel = label;
        icons.m_fSide = side;
        icons.m_pBefore ??= Icon(label.SceneObject, "IconBefore", side);
        icons.m_pBefore.Sprite = sprite;
        if (bothSides)
        {
            icons.m_pAfter ??= Icon(label.SceneObject, "IconAfter", side);
            icons.m_pAfter.Sprite = sprite;
        }
        icons.m_strPlaced = null;
        icons.Place();
        return icons;
    }

    protected override void OnUpdate() => Place();

    private void Place()
    {
        var text = m_pLabel.Text;
        if (ReferenceEquals(text, m_strPlaced))
            return;
        m_strPlaced = text;
        var shown = !string.IsNullOrEmpty(text);
        var reach = m_pLabel.WidestLineWidth / 2 + Gap + m_fSide / 2;
        Set(m_pBefore, shown, -reach);
        Set(m_pAfter, shown, reach);
    }

    private static void Set(ImageWidget icon, bool shown, float x)
    {
        if (icon is null)
            return;
        icon.SceneObject.SetActive(shown);
        icon.UIRect.AnchoredPosition = new Vector2(x, 0);
    }

    private static ImageWidget Icon(SceneObject label, string name, float side) =>
        UiParts.Box(label, name, Vector2.Zero, new Vector2(side, side)).AddComponent<ImageWidget>();
}
