using Veltra.Engine;
using Veltra.Tween;

/// <summary>Plays the fade tweens of its object from the start each time the object is shown.</summary>
public class TweenAlphaReActive : Component
{
    private TweenAlpha[] tweenAlphas;

    protected override void OnCreate() => tweenAlphas = SceneObject.GetComponents<TweenAlpha>();

    protected override void OnEnable() => TweenReActivation.Play(tweenAlphas);

    protected override void OnDisable() => TweenReActivation.Stop(tweenAlphas);
}
