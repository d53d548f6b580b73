namespace Veltra.Engine.Animation;

/// <summary>A player the <see cref="AnimationSystem"/> moves on each frame.</summary>
internal interface IAnimated
{
    bool IsActiveAndEnabled { get; }

    void AdvanceFrame(float deltaTime);
}
