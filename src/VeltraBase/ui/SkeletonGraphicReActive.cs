using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.Skeletal;

/// <summary>
/// Makes the UI skeletal graphic on its object start its starting animation afresh each time the
/// object is shown, and go back to the setup pose when it is hidden.
/// </summary>
public class SkeletonGraphicReActive : Component
{
    private SkeletonWidget m_pWidget;

    protected override void OnCreate()
    {
        m_pWidget = GetComponent<SkeletonWidget>();
        ResetGraphic();
    }

    protected override void OnEnable()
    {
        var state = m_pWidget?.AnimationState;
        if (state is null)
            return;
        if (string.IsNullOrEmpty(m_pWidget.StartingAnimation))
        {
            Log.Warning($"SkeletonGraphicReActive: '{Name}' has no starting animation to play");
            return;
        }
        state.SetAnimation(0, m_pWidget.StartingAnimation, m_pWidget.StartingLoop);
    }

    protected override void OnDisable() => ResetGraphic();

    private void ResetGraphic()
    {
        if (m_pWidget is null)
            return;
        m_pWidget.Skeleton?.SetToSetupPose();
        m_pWidget.AnimationState?.ClearTracks();
        m_pWidget.Skeleton?.UpdateWorldTransforms();
    }
}
