using Veltra.Engine;
using Veltra.Engine.Logging;

namespace Veltra.Tween;

/// <summary>
/// Advances the tweens of one loop, once per frame after the timed calls. It adds itself to the
/// loop on first use. A tween started during a frame's pass takes its first step in the next frame;
/// a tween callback that throws is logged and does not stop the others.
/// </summary>
public sealed class TweenRunner : IFrameSystem
{
    private readonly List<TweenHandle> _tweens = new();
    private readonly GameLoop _loop;

    private TweenRunner(GameLoop loop) => _loop = loop;

    /// <summary>The runner of the current loop.</summary>
    public static TweenRunner Current => For(GameLoop.Current ?? throw new InvalidOperationException("No game loop is running."));

    public static TweenRunner For(GameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var runner = loop.GetSystem<TweenRunner>();
        if (runner is null)
        {
            runner = new TweenRunner(loop);
            loop.AddSystem(runner);
        }
        return runner;
    }

    public int ActiveCount => _tweens.Count(t => t.IsActive);

    /// <summary>Starts <paramref name="tween"/> from its beginning, now.</summary>
    public T Play<T>(T tween) where T : TweenHandle
    {
        ArgumentNullException.ThrowIfNull(tween);
        _loop.MainThread.CheckAccess();
        tween.Start(_loop.Clock);
        if (!_tweens.Contains(tween))
            _tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every running tween (for example when the scene is replaced).</summary>
    public void KillAll(bool complete = false)
    {
        _loop.MainThread.CheckAccess();
        foreach (var tween in _tweens.ToArray())
        {
            // A completion that throws must not leave the tweens after it running.
            try { tween.Kill(complete); }
            catch (Exception e) { Log.Exception(e); }
        }
        _tweens.Clear();
    }

    void IFrameSystem.RunFrame(GameLoop loop)
    {
        // A callback may start tweens or kill them all, so the pass runs over the tweens it began with.
        foreach (var tween in _tweens.ToArray())
        {
            try { tween.Advance(loop.Clock); }
            catch (Exception e) { Log.Exception(e); }
        }
        _tweens.RemoveAll(t => !t.IsActive);
    }
}
