using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Logging;

namespace Game_Logic.VeltraBase.Launcher;

/// <summary>
/// The splash panel's animated emblem until skeletal animations are available: it offers the one
/// animation "animation" on track 0, a turn with a pulse of its object over <see cref="Duration"/> seconds.
/// </summary>
public sealed class SplashEmblem : Component
{
    public const string AnimationName = "animation";

    private float _time;

    /// <summary>Seconds one play of the animation takes.</summary>
    public float Duration { get; set; } = 1.2f;

    /// <summary>The animation playing on track 0, or null.</summary>
    public string CurrentAnimation { get; private set; }

    public bool Loop { get; private set; }

    public bool IsPlaying => CurrentAnimation != null;

    /// <summary>Starts <paramref name="animationName"/> on <paramref name="trackIndex"/>; false (with an error line) for an animation or track it does not have.</summary>
    public bool SetAnimation(int trackIndex, string animationName, bool loop)
    {
        if (trackIndex != 0 || animationName != AnimationName)
        {
            Log.Error($"SplashEmblem: no animation '{animationName}' on track {trackIndex}");
            return false;
        }
        CurrentAnimation = animationName;
        Loop = loop;
        _time = 0;
        return true;
    }

    protected override void OnUpdate()
    {
        if (!IsPlaying)
            return;
        _time += GameLoop.Current.Clock.DeltaTime;
        if (!Loop && _time >= Duration)
        {
            CurrentAnimation = null;
            Pose(1f);
            return;
        }
        Pose(_time % Duration / Duration);
    }

    private void Pose(float phase)
    {
        SceneObject.LocalEulerAngles = new Vector3(0, 0, 360f * phase);
        var pulse = 1f + 0.15f * MathF.Sin(MathF.PI * phase);
        SceneObject.LocalScale = new Vector3(pulse, pulse, 1f);
    }
}
