namespace Veltra.Tween;

/// <summary>Starting tweens on the current loop.</summary>
public static class Tweens
{
    /// <summary>
    /// Calls <paramref name="callback"/> once after <paramref name="seconds"/> of game time, which a
    /// time scale stretches; with <paramref name="ignoreTimeScale"/> after unscaled seconds instead.
    /// <see cref="TweenHandle.Kill"/> on the handle cancels it.
    /// </summary>
    public static TweenHandle DelayedCall(float seconds, Action callback, bool ignoreTimeScale = false) =>
        TweenRunner.Current.Play(new DelayedCall(seconds, callback, ignoreTimeScale));
}
