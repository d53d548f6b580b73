using Veltra.Engine.UI;

namespace Veltra.Tween;

/// <summary>Fades the widgets on its object from <see cref="From"/> to <see cref="To"/> alpha.</summary>
public sealed class TweenAlpha : TweenComponent
{
    public float From { get; set; }

    public float To { get; set; } = 1f;

    protected override void Apply(float progress)
    {
        var alpha = float.Lerp(From, To, progress);
        foreach (var graphic in SceneObject.GetComponents<UIGraphic>())
            graphic.Color = graphic.Color.WithAlpha(alpha);
    }
}
