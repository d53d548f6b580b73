using Veltra.Tween;

/// <summary>The camera-shake component the game logic refers to by type; without a camera it shakes the canvas root it sits on.</summary>
public class _CameraShake : CameraShake
{
}
