using System.Collections;

namespace Veltra.Engine;

/// <summary>Runs the routines of all components once per frame, after the component updates.</summary>
internal sealed class RoutineScheduler
{
    private readonly GameLoop _loop;
    private readonly List<Routine> _routines = new();

    public RoutineScheduler(GameLoop loop) => _loop = loop;

    /// <summary>Starts a routine and runs its first step at once, as the caller would expect.</summary>
    public Routine Start(Component owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        _loop.MainThread.CheckAccess();
        if (EngineObject.IsMissing(owner) || !owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine cannot start: '{owner?.Name}' is not active.");
        var routine = new Routine(owner, steps);
        if (routine.Advance(_loop))
            _routines.Add(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (ReferenceEquals(r.Owner, owner))
                r.Stop();
        }
    }

    public void RunFrame()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && !EngineObject.IsMissing(r.Owner))
                r.Advance(_loop);
            else
                r.Stop();
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }
}
