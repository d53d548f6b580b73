namespace Veltra.Engine.Animation;

/// <summary>
/// Moves the clip players and animators of one loop on by the frame's game time, after the timed
/// calls (as the tweens run). Players join it when enabled and leave when disabled; it adds itself to
/// the loop on first use.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly List<IAnimated> _players = new();
    private IAnimated[] _snapshot = Array.Empty<IAnimated>();
    private bool _changed;

    private AnimationSystem() { }

    public static AnimationSystem For(GameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var system = loop.GetSystem<AnimationSystem>();
        if (system is null)
        {
            system = new AnimationSystem();
            loop.AddSystem(system);
        }
        return system;
    }

    public int PlayerCount => _players.Count;

    internal void Add(IAnimated player)
    {
        if (_players.Contains(player))
            return;
        _players.Add(player);
        _changed = true;
    }

    internal void Remove(IAnimated player) => _changed |= _players.Remove(player);

    void IFrameSystem.RunFrame(GameLoop loop)
    {
        // An event handler may enable or disable players; the pass runs over those it began with.
        if (_changed)
        {
            _snapshot = _players.ToArray();
            _changed = false;
        }
        var delta = loop.Clock.DeltaTime;
        foreach (var player in _snapshot)
        {
            if (!player.IsActiveAndEnabled)
                continue;
            try { player.AdvanceFrame(delta); }
            catch (Exception e) { Logging.Log.Exception(e); }
        }
    }
}
