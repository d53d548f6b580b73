namespace Veltra.Tween;

/// <summary>A tween that does nothing while it runs and calls back at its end.</summary>
internal sealed class DelayedCall(float seconds, Action callback, bool ignoreTimeScale) : TweenHandle(seconds, ignoreTimeScale)
{
    private readonly Action _callback = callback ?? throw new ArgumentNullException(nameof(callback));

    protected override void OnComplete() => _callback();
}
