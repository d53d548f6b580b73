namespace Veltra.Engine.Animation;

/// <summary>A key of a curve: a value at a time; a stepped key holds its value until the next key.</summary>
public readonly record struct ClipKey(float Time, float Value, bool Stepped = false);
