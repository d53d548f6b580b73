namespace Veltra.Engine.Animation;

/// <summary>
/// A call a clip makes when playback reaches <see cref="Time"/> (seconds into the clip): the method
/// <see cref="FunctionName"/> of the components on the playing object, with <see cref="StringParameter"/>.
/// Two events with the same three values are the same event.
/// </summary>
public sealed record AnimationEvent(string FunctionName, float Time, string? StringParameter);
