namespace Veltra.Engine;

/// <summary>Work that a library adds to every frame, run after the timed calls (tweens, animation players).</summary>
public interface IFrameSystem
{
    void RunFrame(GameLoop loop);
}
