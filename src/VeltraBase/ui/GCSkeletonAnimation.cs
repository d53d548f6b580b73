using Veltra.Engine;
using Veltra.Skeletal;

/// <summary>
/// Base of views driven by the skeletal animation on their object: play named animations on tracks,
/// mirror or scale the skeleton, and hear the animation state's notifications through the overridable
/// On… operations. Nothing works before <see cref="RegisterSkeletonAnimation"/>; notifications arrive
/// after <see cref="RegisterSkeletonAnimationEvent"/> (once each, however often it is called).
/// </summary>
public class GCSkeletonAnimation : Component
{
    protected SkeletonAnimation skeletonAnimation;
    protected AnimationState vornAnimationState;
    protected Skeleton skeleton;

    /// <summary>Takes the skeletal animation on this object, its state and its skeleton (derived classes call it when they start).</summary>
    protected virtual void RegisterSkeletonAnimation()
    {
        skeletonAnimation = GetComponent<SkeletonAnimation>();
        vornAnimationState = skeletonAnimation?.AnimationState;
        skeleton = skeletonAnimation?.Skeleton;
    }

    protected virtual void RegisterSkeletonAnimationEvent()
    {
        if (vornAnimationState is null)
            return;
        Unsubscribe();
        vornAnimationState.Start += OnStart;
        vornAnimationState.End += OnEnd;
        vornAnimationState.Interrupt += OnInterrupt;
        vornAnimationState.Complete += OnComplete;
        vornAnimationState.Event += OnEvent;
    }

    /// <summary>From the setup pose, with every track cleared: plays <paramref name="animationName"/> on <paramref name="trackIndex"/>.</summary>
    public virtual void Play(string animationName, int trackIndex = 0, float timeScale = 1f, bool loop = false)
    {
        if (skeleton is null || vornAnimationState is null)
            return;
        skeleton.SetToSetupPose();
        vornAnimationState.ClearTracks();
        vornAnimationState.TimeScale = timeScale;
        vornAnimationState.SetAnimation(trackIndex, animationName, loop);
    }

    /// <summary>The skeleton's horizontal scale; −1 mirrors it.</summary>
    public virtual void ScaleX(float scaleX)
    {
        if (skeleton != null)
            skeleton.ScaleX = scaleX;
    }

    public virtual void ScaleY(float scaleY)
    {
        if (skeleton != null)
            skeleton.ScaleY = scaleY;
    }

    public virtual void OnStart(TrackEntry trackEntry) { }

    public virtual void OnEnd(TrackEntry trackEntry) { }

    public virtual void OnInterrupt(TrackEntry trackEntry) { }

    public virtual void OnComplete(TrackEntry trackEntry) { }

    public virtual void OnEvent(TrackEntry trackEntry, SkeletalEvent e) { }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (vornAnimationState is null)
            return;
        vornAnimationState.Start -= OnStart;
        vornAnimationState.End -= OnEnd;
        vornAnimationState.Interrupt -= OnInterrupt;
        vornAnimationState.Complete -= OnComplete;
        vornAnimationState.Event -= OnEvent;
    }
}
