using Veltra.Engine;
using Veltra.Skeletal;

/// <summary>
/// Starts and stops one skeletal animation from a flag that other code or an animation clip sets:
/// each rising edge of <see cref="playAnimation"/> plays <see cref="animationName"/> once on track 0 from
/// its start, a falling edge clears the tracks. Disabling the component hides its whole object.
/// </summary>
public class ControlVornAnimation : Component
{
    public SkeletonAnimation skeletonAnimation;
    public string animationName = "run";
    public bool playAnimation;
    private bool isPlaying;

    protected override void OnEnable() => isPlaying = false;

    protected override void OnDisable() => SceneObject.SetActive(false);

    protected override void OnUpdate()
    {
        var state = skeletonAnimation?.AnimationState;
        if (state is null)
            return;
        if (playAnimation && !isPlaying)
        {
            state.ClearTracks();
            state.SetAnimation(0, animationName, false);
            isPlaying = true;
        }
        else if (!playAnimation && isPlaying)
        {
            state.ClearTracks();
            isPlaying = false;
        }
    }
}
