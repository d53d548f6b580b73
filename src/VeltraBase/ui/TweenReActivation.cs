using Veltra.Tween;

/// <summary>What the three re-activating tween components share: replay on every activation, stop on every deactivation.</summary>
internal static class TweenReActivation
{
    public static void Play(TweenComponent[] tweens)
    {
        foreach (var tween in tweens)
        {
            tween.ResetToBeginning();
            tween.Enabled = true;
        }
    }

    public static void Stop(TweenComponent[] tweens)
    {
        foreach (var tween in tweens)
            tween.Enabled = false;
    }
}
