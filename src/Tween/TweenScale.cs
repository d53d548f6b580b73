using System.Numerics;

namespace Veltra.Tween;

/// <summary>Scales its object from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class TweenScale : TweenComponent
{
    public Vector3 From { get; set; } = Vector3.One;

    public Vector3 To { get; set; } = Vector3.One;

    protected override void Apply(float progress) => SceneObject.LocalScale = Vector3.Lerp(From, To, progress);
}
