namespace Veltra.Skeletal;

/// <summary>An event an animation fires at <see cref="Time"/>, with its text.</summary>
public sealed record AnimationEventKey(float Time, EventData Event, string? Text);
