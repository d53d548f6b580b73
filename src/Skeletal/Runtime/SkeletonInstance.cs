using Veltra.Engine.Logging;

namespace Veltra.Skeletal;

/// <summary>
/// A skeleton with its animation state, as both skeletal components hold one: each frame the state
/// moves on, poses the skeleton, and the world transforms follow.
/// </summary>
internal sealed class SkeletonInstance
{
    public SkeletonInstance(SkeletonData data)
    {
        Skeleton = new Skeleton(data);
        State = new AnimationState(data);
    }

    public Skeleton Skeleton { get; }

    public AnimationState State { get; }

    public void Advance(float deltaTime)
    {
        State.Update(deltaTime);
        State.Apply(Skeleton);
        Skeleton.UpdateWorldTransforms();
    }

    /// <summary>Starts the configured animation on track 0; an empty name starts nothing.</summary>
    public void StartAnimation(string? animationName, bool loop)
    {
        if (string.IsNullOrEmpty(animationName))
            return;
        if (State.SetAnimation(0, animationName, loop) != null)
            Advance(0f);
    }

    /// <summary>The data of a resource name, or null with an error line when it cannot be loaded.</summary>
    public static SkeletonData? LoadOrReport(string? resourceName, string owner)
    {
        if (string.IsNullOrEmpty(resourceName))
            return null;
        try
        {
            return SkeletonResources.Load(resourceName);
        }
        catch (SkeletonDataException e)
        {
            Log.Error($"{owner}: {e.Message}");
            return null;
        }
    }
}
