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
    // The pass runs over the list in place: it only grows while a pass runs, so the tweens the pass began
    // with keep their places and the ones started since lie after them. A KillAll during the pass leaves the
    // killed ones where they are and moves _keptFrom past them; the pass's sweep takes them out.
    private readonly List<TweenHandle> _tweens = new();
    private readonly GameLoop _loop;
    private bool _inPass;
    private int _keptFrom;

    private TweenRunner(GameLoop loop) => _loop = loop;

    /// <summary>
    /// The runner of the current loop, for code with no object at hand; a component uses <c>For(Loop)</c>, as
    /// the current loop is whichever loop was made or ticked last.
    /// </summary>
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

    public int ActiveCount
    {
        get
        {
            var count = 0;
            for (var i = _keptFrom; i < _tweens.Count; i++)
                count += _tweens[i].IsActive ? 1 : 0;
            return count;
        }
    }

    /// <summary>Starts <paramref name="tween"/> from its beginning, now.</summary>
    public T Play<T>(T tween) where T : TweenHandle
    {
        ArgumentNullException.ThrowIfNull(tween);
        _loop.MainThread.CheckAccess();
        tween.Start(_loop.Clock);
        if (_tweens.IndexOf(tween, _keptFrom) < 0)
            _tweens.Add(tween);
        return tween;
    }

    /// <summary>
    /// Calls <paramref name="callback"/> once after <paramref name="seconds"/> of game time, which a
    /// time scale stretches; with <paramref name="ignoreTimeScale"/> after unscaled seconds instead.
    /// <see cref="TweenHandle.Kill"/> on the handle cancels it.
    /// </summary>
    public TweenHandle DelayedCall(float seconds, Action callback, bool ignoreTimeScale = false) =>
        Play(new DelayedCall(seconds, callback, ignoreTimeScale));

    /// <summary>Kills every running tween (for example when the scene is replaced).</summary>
    public void KillAll(bool complete = false)
    {
        _loop.MainThread.CheckAccess();
        // Set apart before the kills: what their completions start or restart is kept and runs.
        var killed = _tweens.GetRange(_keptFrom, _tweens.Count - _keptFrom);
        if (_inPass)
            _keptFrom = _tweens.Count;
        else
            _tweens.Clear();
        foreach (var tween in killed)
        {
            // A completion that throws must not leave the tweens after it running.
            try { tween.Kill(complete); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    void IFrameSystem.RunFrame(GameLoop loop)
    {
        // A callback may start tweens or kill them all; the pass runs over the tweens it began with.
        var count = _tweens.Count;
        _inPass = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                try { _tweens[i].Advance(loop.Clock); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            _inPass = false;
        }
        _tweens.RemoveRange(0, _keptFrom);
        _keptFrom = 0;
        _tweens.RemoveAll(t => !t.IsActive);
    }
}
