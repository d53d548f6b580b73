using Veltra.Engine;
using Veltra.Tween;

/// <summary>Plays the scale tweens of its object from the start each time the object is shown.</summary>
public class TweenScaleReActive : Component
{
    private TweenScale[] tweenScales;

    protected override void OnCreate() => tweenScales = SceneObject.GetComponents<TweenScale>();

    protected override void OnEnable() => TweenReActivation.Play(tweenScales);

    protected override void OnDisable() => TweenReActivation.Stop(tweenScales);
}
