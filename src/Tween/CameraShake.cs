using System.Numerics;
using Veltra.Engine;

namespace Veltra.Tween;

/// <summary>
/// Shakes its object (a camera, or the root of a canvas where there is none) about where it rests:
/// a number of swings of a given size and turn, each <see cref="Shake"/>'s <c>decay</c> smaller than
/// the one before, then back to rest.
/// </summary>
public class CameraShake : Component
{
    private TweenHandle? _handle;
    private Vector3 _restPosition;
    private Vector3 _restAngles;

    public bool IsShaking => _handle?.IsActive == true;

    /// <param name="numberOfShakes">Swings, at least one.</param>
    /// <param name="shakeAmount">Largest move along each axis, times <paramref name="distance"/>.</param>
    /// <param name="rotationAmount">Largest turn about each axis, in degrees.</param>
    /// <param name="speed">Swings per second.</param>
    /// <param name="decay">Share (0..1) by which each swing is smaller than the one before.</param>
    public void Shake(int numberOfShakes, Vector3 shakeAmount, Vector3 rotationAmount, float distance, float speed, float decay)
    {
        if (_handle is { IsActive: true } running)
            running.Kill(complete: true);
        _restPosition = SceneObject.LocalPosition;
        _restAngles = SceneObject.LocalEulerAngles;
        var shakes = Math.Max(1, numberOfShakes);
        var rate = speed > 0 ? speed : 1f;
        _handle = TweenRunner.For(Loop).Play(new Swing(this, shakes, shakeAmount * distance, rotationAmount, rate, Math.Clamp(decay, 0f, 1f)));
        _handle.LinkTo(this);
    }

    public void StopShaking() => _handle?.Kill(complete: true);

    protected override void OnDisable() => StopShaking();

    private sealed class Swing(CameraShake owner, int shakes, Vector3 move, Vector3 turn, float speed, float decay)
        : TweenHandle(shakes / speed, false)
    {
        protected override void OnProgress(float progress)
        {
            var swings = progress * shakes;
            var amplitude = progress >= 1f ? 0f : MathF.Pow(1f - decay, MathF.Floor(swings));
            var wave = MathF.Sin(swings * 2f * MathF.PI) * amplitude;
            owner.SceneObject.LocalPosition = owner._restPosition + move * wave;
            owner.SceneObject.LocalEulerAngles = owner._restAngles + turn * wave;
        }
    }
}
