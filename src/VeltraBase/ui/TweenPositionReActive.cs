using Veltra.Engine;
using Veltra.Tween;

/// <summary>Plays the move tweens of its object from the start each time the object is shown.</summary>
public class TweenPositionReActive : Component
{
    private TweenPosition[] tweenPositions;

    protected override void OnCreate() => tweenPositions = SceneObject.GetComponents<TweenPosition>();

    protected override void OnEnable() => TweenReActivation.Play(tweenPositions);

    protected override void OnDisable() => TweenReActivation.Stop(tweenPositions);
}
