namespace Veltra.Engine.Animation;

/// <summary>A state of a layer: its name, its clip and the state that follows its end (or null).</summary>
public sealed record AnimatorState(string Name, AnimationClip Clip, string? Next);
