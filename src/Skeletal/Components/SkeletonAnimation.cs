using Veltra.Engine;

namespace Veltra.Skeletal;

/// <summary>
/// A skeleton in the scene: it holds a <see cref="Skeleton"/> of its <see cref="Data"/> and the
/// <see cref="AnimationState"/> that poses it, advanced every frame by the loop's game time. When it is
/// created it plays <see cref="StartingAnimation"/> on track 0 (if set).
/// </summary>
public sealed class SkeletonAnimation : Component
{
    private SkeletonHolder _holder = new(nameof(SkeletonAnimation));

    /// <summary>Built-in resource name of the data (templates set this).</summary>
    public string? DataName
    {
        get => _holder.DataName;
        set => _holder.DataName = value;
    }

    public SkeletonData? Data
    {
        get => _holder.Data;
        set => _holder.Data = value;
    }

    public string? StartingAnimation
    {
        get => _holder.StartingAnimation;
        set => _holder.StartingAnimation = value;
    }

    public bool StartingLoop
    {
        get => _holder.StartingLoop;
        set => _holder.StartingLoop = value;
    }

    public Skeleton? Skeleton => _holder.Instance?.Skeleton;

    public AnimationState? AnimationState => _holder.Instance?.State;

    // A copy poses a skeleton of its own from the same data.
    protected override void OnCloned() => _holder = _holder.Copy();

    protected override void OnCreate() => _holder.Create();

    protected override void OnUpdate() => _holder.Instance?.Advance(Loop.Clock.DeltaTime);
}
