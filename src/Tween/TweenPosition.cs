using System.Numerics;

namespace Veltra.Tween;

/// <summary>Moves its object's local position from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class TweenPosition : TweenComponent
{
    public Vector3 From { get; set; }

    public Vector3 To { get; set; }

    protected override void Apply(float progress) => SceneObject.LocalPosition = Vector3.Lerp(From, To, progress);
}
