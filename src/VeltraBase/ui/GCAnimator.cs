using Veltra.Engine;
using Veltra.Engine.Animation;

/// <summary>
/// Base of views animated by the state-machine animator on their object, whose states carry the names
/// of their clips: play a clip's state forwards from a normalized time or backwards from its end, and
/// add events that call back into the view. Nothing works before <see cref="RegisterAnimator"/>; the
/// events this view adds leave its clips with it.
/// </summary>
public class GCAnimator : Component
{
    protected StateAnimator animator;
    protected AnimationClip[] animationClip;

    /// <summary>Takes the animator on this object and the clips of its controller (derived classes call it when they start).</summary>
    protected virtual void RegisterAnimator()
    {
        animator = GetComponent<StateAnimator>();
        animationClip = animator?.Controller?.AnimationClips;
    }

    /// <summary>Adds the event as <see cref="GCAnimation"/> does, then rebinds the animator so it takes effect.</summary>
    protected virtual void RegisterAnimationEvent(int clipIndex, string functionName, float time, string stringParameter = null) =>
        AddEvent(ClipAt(clipIndex), functionName, time, stringParameter);

    protected virtual void RegisterAnimationEvent(string name, string functionName, float time, string stringParameter = null) =>
        AddEvent(ClipNamed(name), functionName, time, stringParameter);

    /// <summary>Plays the clip's state on <paramref name="layer"/> forwards from <paramref name="normalizedTime"/> (0 to 1), posed at once.</summary>
    public virtual void Play(int clipIndex, int layer = 0, float normalizedTime = 0f) => PlayForwards(ClipAt(clipIndex), layer, normalizedTime);

    public virtual void Play(string name, int layer = 0, float normalizedTime = 0f) => PlayForwards(ClipNamed(name), layer, normalizedTime);

    /// <summary>Plays the clip's state on <paramref name="layer"/> backwards from its end, in playback mode.</summary>
    public virtual void Revert(int clipIndex, int layer = 0) => PlayBackwards(ClipAt(clipIndex), layer);

    public virtual void Revert(string name, int layer = 0) => PlayBackwards(ClipNamed(name), layer);

    public virtual void AnimationEvent(string parameter) { }

    protected override void OnDestroy()
    {
        if (animator is null || animationClip is null)
            return;
        foreach (var clip in animationClip)
            clip.RemoveEvents(this);
    }

    private void AddEvent(AnimationClip clip, string functionName, float time, string stringParameter)
    {
        if (ClipEvents.Add(clip, this, functionName, time, stringParameter))
            animator.Rebind();
    }

    private void PlayForwards(AnimationClip clip, int layer, float normalizedTime)
    {
        if (clip is null)
            return;
        animator.StopPlayback();
        animator.Enabled = true;
        animator.Speed = 1f;
        animator.Play(clip.Name, layer, normalizedTime);
        animator.Update(0f);
    }

    private void PlayBackwards(AnimationClip clip, int layer)
    {
        if (clip is null)
            return;
        animator.StartPlayback();
        animator.Enabled = true;
        animator.Speed = -1f;
        // The end of the clip is normalized time 1, whatever its length in seconds.
        animator.Play(clip.Name, layer, 1f);
        animator.Update(clip.Length);
    }

    private AnimationClip ClipAt(int clipIndex) =>
        animator != null && animationClip != null && clipIndex >= 0 && clipIndex < animationClip.Length ? animationClip[clipIndex] : null;

    private AnimationClip ClipNamed(string name) =>
        animator != null && animationClip != null ? Array.Find(animationClip, c => c.Name == name) : null;
}
