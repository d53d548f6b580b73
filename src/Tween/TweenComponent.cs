using Veltra.Engine;

namespace Veltra.Tween;

/// <summary>
/// A tween that lives on a scene object: enabling the component plays it from its current point,
/// disabling stops it, <see cref="ResetToBeginning"/> puts it back to its start values (and, while
/// it plays, starts it over). It ends with its object.
/// </summary>
public abstract class TweenComponent : Component
{
    private TweenHandle? _handle;
    private bool _finished;

    /// <summary>Seconds from start to end values.</summary>
    public float Duration { get; set; } = 1f;

    public bool IgnoreTimeScale { get; set; }

    /// <summary>True from enabling until the end values are reached or it is disabled.</summary>
    public bool IsPlaying => _handle?.IsActive == true;

    /// <summary>Shows the start values; a playing tween starts over from them.</summary>
    public void ResetToBeginning()
    {
        _finished = false;
        Apply(0f);
        if (IsPlaying)
            Play();
    }

    /// <summary>Shows the tween at <paramref name="progress"/> from 0 (start values) to 1 (end values).</summary>
    protected abstract void Apply(float progress);

    protected override void OnEnable()
    {
        // A tween that reached its end stays there until it is reset, as one that was never reset would.
        if (_finished)
            return;
        Apply(0f);
        Play();
    }

    protected override void OnDisable() => _handle?.Kill();

    private void Play()
    {
        _handle?.Kill();
        _handle = TweenRunner.For(Loop).Play(new Progress(this));
        _handle.LinkTo(this);
    }

    private sealed class Progress(TweenComponent owner) : TweenHandle(Math.Max(0f, owner.Duration), owner.IgnoreTimeScale)
    {
        protected override void OnProgress(float progress) => owner.Apply(progress);

        protected override void OnComplete() => owner._finished = true;
    }
}
