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

    private TextWidget? _label;
    private ImageWidget? _before;
    private ImageWidget? _after;
    private string? _placed;
    private float _side;

    /// <summary>Puts <paramref name="sprite"/> of <paramref name="side"/> pixels before the label's text, and after it too when <paramref name="bothSides"/>.</summary>
    public static LabelIcons Add(TextWidget label, Sprite sprite, float side, bool bothSides)
    {
        var icons = label.SceneObject.GetComponent<LabelIcons>() ?? label.SceneObject.AddComponent<LabelIcons>();
        icons._label = label;
        icons._side = side;
        icons._before ??= Icon(label.SceneObject, "IconBefore", side);
        icons._before.Sprite = sprite;
        if (bothSides)
        {
            icons._after ??= Icon(label.SceneObject, "IconAfter", side);
            icons._after.Sprite = sprite;
        }
        icons._placed = null;
        icons.Place();
        return icons;
    }

    protected override void OnUpdate() => Place();

    private void Place()
    {
        if (_label is null)
            return;
        var text = _label.Text;
        if (ReferenceEquals(text, _placed))
            return;
        _placed = text;
        var shown = !string.IsNullOrEmpty(text);
        var reach = _label.WidestLineWidth / 2 + Gap + _side / 2;
        Set(_before, shown, -reach);
        Set(_after, shown, reach);
    }

    private static void Set(ImageWidget? icon, bool shown, float x)
    {
        if (icon is null)
            return;
        icon.SceneObject.SetActive(shown);
        UiParts.Part<UIRect>(icon.SceneObject).AnchoredPosition = new Vector2(x, 0);
    }

    private static ImageWidget Icon(SceneObject label, string name, float side) =>
        UiParts.Box(label, name, Vector2.Zero, new Vector2(side, side)).AddComponent<ImageWidget>();
}
