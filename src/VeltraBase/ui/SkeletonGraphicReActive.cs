using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.Skeletal;

/// <summary>
/// Makes the UI skeletal graphic on its object start its starting animation afresh each time the
/// object is shown, and go back to the setup pose when it is hidden.
/// </summary>
public class SkeletonGraphicReActive : Component
{
    private SkeletonWidget skeletonGraphic;

    protected override void OnCreate()
    {
        skeletonGraphic = GetComponent<SkeletonWidget>();
        ResetGraphic();
    }

    protected override void OnEnable()
    {
        var state = skeletonGraphic?.AnimationState;
        if (state is null)
            return;
        if (string.IsNullOrEmpty(skeletonGraphic.StartingAnimation))
        {
            Log.Warning($"SkeletonGraphicReActive: '{Name}' has no starting animation to play");
            return;
        }
        state.SetAnimation(0, skeletonGraphic.StartingAnimation, skeletonGraphic.StartingLoop);
    }

    protected override void OnDisable() => ResetGraphic();

    private void ResetGraphic()
    {
        if (skeletonGraphic is null)
            return;
        skeletonGraphic.Skeleton?.SetToSetupPose();
        skeletonGraphic.AnimationState?.ClearTracks();
        skeletonGraphic.Skeleton?.UpdateWorldTransforms();
    }
}
