using Veltra.Engine;
using Veltra.Engine.Animation;

/// <summary>
/// Base of views animated by the clip-list player on their object: play a clip from a point, play it
/// backwards, reset it, change its speed and wrap mode, and add events that call back into the view.
/// Nothing works before <see cref="RegisterAnimation"/>. Clips are shared: the events this view adds
/// stay on its clips while it lives, and leave with it; other views' events and the clips' own stay.
/// </summary>
public class GCAnimation : Component
{
    protected ClipPlayer mAnimation;
    protected List<AnimationClip> mAnimationClip = new();

    /// <summary>Takes the player on this object and its clips in state order (derived classes call it when they start).</summary>
    protected virtual void RegisterAnimation()
    {
        mAnimation = GetComponent<ClipPlayer>();
        if (mAnimation is null)
            return;
        foreach (var state in mAnimation.States)
            mAnimationClip.Add(state.Clip);
    }

    /// <summary>Adds an event at <paramref name="time"/> (the clip's end for 0 or less) carrying <paramref name="stringParameter"/> (the clip's name when missing).</summary>
    protected virtual void RegisterAnimationEvent(int clipIndex, string functionName, float time, string stringParameter = null) =>
        ClipEvents.Add(ClipAt(clipIndex), this, functionName, time, stringParameter);

    protected virtual void RegisterAnimationEvent(string name, string functionName, float time, string stringParameter = null) =>
        ClipEvents.Add(ClipNamed(name), this, functionName, time, stringParameter);

    protected virtual void SetAnimationWrapMode(int clipIndex, WrapMode wrapMode)
    {
        if (ClipAt(clipIndex) is { } clip)
            clip.WrapMode = wrapMode;
    }

    protected virtual void SetAnimationWrapMode(string name, WrapMode wrapMode)
    {
        if (ClipNamed(name) is { } clip)
            clip.WrapMode = wrapMode;
    }

    public void SetAnimationSpeed(int clipIndex, float speed)
    {
        if (StateOf(ClipAt(clipIndex)) is { } state)
            state.Speed = speed;
    }

    public void SetAnimationSpeed(string name, float speed)
    {
        if (StateOf(ClipNamed(name)) is { } state)
            state.Speed = speed;
    }

    /// <summary>Plays the clip from <paramref name="time"/> seconds at <paramref name="speed"/> and shows that pose at once.</summary>
    public virtual void Play(int clipIndex, float time = 0f, float speed = 1f, PlayMode mode = PlayMode.StopSameLayer) =>
        PlayFrom(ClipAt(clipIndex), time, speed, mode, fromEnd: false);

    /// <summary>Plays the named clip's state from its first frame, shows that pose and stops the player there.</summary>
    public virtual void ResetAnimation(string name, bool toEnd = false)
    {
        var state = StateOf(ClipNamed(name));
        if (state is null)
            return;
        mAnimation.Play(state.Name);
        state.Time = 0;
        mAnimation.Sample();
        mAnimation.Enabled = false;
    }

    public virtual void Play(string name, float time = 0f, float speed = 1f, PlayMode mode = PlayMode.StopSameLayer) =>
        PlayFrom(ClipNamed(name), time, speed, mode, fromEnd: false);

    /// <summary>As <see cref="Play(int, float, float, PlayMode)"/> from <paramref name="time"/> seconds before the clip's end; a negative speed plays it backwards.</summary>
    public virtual void Revert(int clipIndex, float time = 0f, float speed = -1f, PlayMode mode = PlayMode.StopSameLayer) =>
        PlayFrom(ClipAt(clipIndex), time, speed, mode, fromEnd: true);

    public virtual void Revert(string name, float time = 0f, float speed = -1f, PlayMode mode = PlayMode.StopSameLayer) =>
        PlayFrom(ClipNamed(name), time, speed, mode, fromEnd: true);

    /// <summary>The target of the events derived classes register; empty here.</summary>
    public virtual void AnimationEvent(string parameter) { }

    protected override void OnDestroy()
    {
        foreach (var clip in mAnimationClip)
            clip.RemoveEvents(this);
    }

    private void PlayFrom(AnimationClip clip, float time, float speed, PlayMode mode, bool fromEnd)
    {
        var state = StateOf(clip);
        if (state is null)
            return;
        mAnimation.Enabled = true;
        mAnimation.Play(state.Name, mode);
        state.Time = fromEnd ? clip.Length - time : time;
        state.Speed = speed;
        mAnimation.Sample();
    }

    private AnimationClip ClipAt(int clipIndex) =>
        mAnimation != null && clipIndex >= 0 && clipIndex < mAnimationClip.Count ? mAnimationClip[clipIndex] : null;

    private AnimationClip ClipNamed(string name)
    {
        // A loop rather than a predicate, which would be made anew on each call.
        if (mAnimation is null)
            return null;
        foreach (var clip in mAnimationClip)
        {
            if (clip.Name == name)
                return clip;
        }
        return null;
    }

    private ClipState StateOf(AnimationClip clip) => clip is null ? null : mAnimation.States.FirstOrDefault(s => s.Clip == clip);
}
