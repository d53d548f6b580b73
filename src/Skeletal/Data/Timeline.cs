namespace Veltra.Skeletal;

/// <summary>What one keyed channel of an animation sets on a skeleton at a time.</summary>
internal abstract class Timeline
{
    public abstract float Duration { get; }

    public abstract void Apply(Skeleton skeleton, float time);
}
