namespace Veltra.Tween;

/// <summary>Starting tweens on the current loop, for code with no object at hand (see <see cref="TweenRunner.Current"/>).</summary>
public static class Tweens
{
    /// <inheritdoc cref="TweenRunner.DelayedCall"/>
    public static TweenHandle DelayedCall(float seconds, Action callback, bool ignoreTimeScale = false) =>
        TweenRunner.Current.DelayedCall(seconds, callback, ignoreTimeScale);
}
