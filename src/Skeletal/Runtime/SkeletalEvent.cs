namespace Veltra.Skeletal;

/// <summary>An event an animation fired: what it is, the animation time it sits at, and its text.</summary>
public sealed record SkeletalEvent(EventData Data, float Time, string? Text)
{
    public string Name => Data.Name;
}
