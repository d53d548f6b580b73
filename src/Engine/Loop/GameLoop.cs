using Veltra.Engine.Logging;
using Veltra.Engine.Threading;
using Veltra.Engine.Time;

namespace Veltra.Engine;

/// <summary>
/// The frame loop. One <see cref="Tick"/> runs, in order: the main-thread queue, pending
/// component starts and every component update, routines, timed calls, the added frame
/// systems (tweens and the like), and then the destructions requested during the frame.
/// The desktop backend draws after each tick; a test drives ticks itself with a <see cref="ManualClock"/>.
/// During a tick, and in every component hook, <see cref="MainThread"/> is the current synchronization
/// context, so an <c>await</c> in code the loop runs resumes on the main thread at the next tick.
/// Otherwise the caller's own context stays in place (a test's <c>await</c> never waits for a tick
/// that nobody drives); <see cref="MainThreadContext.Install"/> covers other code called outside a tick.
/// </summary>
public sealed class GameLoop
{
    // Only components whose type overrides OnUpdate, decided once when they are added.
    private readonly List<Component> _updating = new();
    private readonly List<IFrameSystem> _systems = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private Component[] _updatingNow = Array.Empty<Component>();
    private bool _updatingChanged;
    private IFrameSystem[] _systemsNow = Array.Empty<IFrameSystem>();
    private bool _systemsChanged;
    // Components enabled on an active object that have not started yet, in the order they were enabled.
    private List<Component> _starting = new();
    private List<Component> _startingNow = new();

    public GameLoop(IClockSource? clockSource = null)
    {
        Clock = new FrameClock(clockSource ?? new StopwatchClock());
        MainThread = new MainThreadContext();
        Scene = new Scene(this);
        Routines = new RoutineScheduler(this);
        TimedCalls = new TimedCallScheduler(this);
        Current = this;
    }

    /// <summary>The loop the process runs on; set by the most recently created loop.</summary>
    public static GameLoop? Current { get; private set; }

    /// <summary>A loop on a manual clock, for tests and headless tools.</summary>
    public static GameLoop CreateManual(out ManualClock clock)
    {
        clock = new ManualClock();
        return new GameLoop(clock);
    }

    public FrameClock Clock { get; }

    public MainThreadContext MainThread { get; }

    public Scene Scene { get; }

    internal RoutineScheduler Routines { get; }

    internal TimedCallScheduler TimedCalls { get; }

    public bool QuitRequested { get; private set; }

    public event Action? Quitting;

    public bool IsTicking { get; private set; }

    public void AddSystem(IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        MainThread.CheckAccess();
        if (_systems.Contains(system))
            return;
        _systems.Add(system);
        _systemsChanged = true;
    }

    public void RemoveSystem(IFrameSystem system)
    {
        MainThread.CheckAccess();
        _systemsChanged |= _systems.Remove(system);
    }

    public T? GetSystem<T>() where T : class, IFrameSystem => _systems.OfType<T>().FirstOrDefault();

    /// <summary>Asks the loop to stop; the owner of the loop ends the process after the current tick.</summary>
    public void Quit()
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    public void Tick()
    {
        if (IsTicking)
            throw new InvalidOperationException("Tick cannot be called from inside a tick.");
        MainThread.AdoptCurrentThread();
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        Current = this;
        IsTicking = true;
        try
        {
            Clock.BeginFrame();
            MainThread.RunPending(Log.Exception);
            UpdateComponents();
            Routines.RunFrame();
            TimedCalls.RunFrame();
            RunSystems();
            FlushDestroyed();
        }
        finally
        {
            IsTicking = false;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>
    /// Runs the work posted to the main thread since the last tick, between ticks, with the loop's context
    /// current. A paced runner calls this while it waits for the next frame, so a finished transfer's
    /// continuation (and the next transfer it starts) does not wait for the frame.
    /// </summary>
    public void RunPosted()
    {
        if (IsTicking)
            throw new InvalidOperationException("RunPosted is for the time between ticks.");
        MainThread.CheckAccess();
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        Current = this;
        try { MainThread.RunPending(Log.Exception); }
        finally { SynchronizationContext.SetSynchronizationContext(previousContext); }
    }

    /// <summary>
    /// Manual clock only: moves time by <paramref name="seconds"/> and runs one tick. Game time moves by
    /// at most <see cref="FrameClock.MaximumDeltaTime"/> per tick, as in a running game: use <see cref="RunFor"/> for longer spans.
    /// </summary>
    public void Step(double seconds)
    {
        if (Clock.Source is not ManualClock manual)
            throw new InvalidOperationException("Step needs a loop on a manual clock.");
        manual.Advance(seconds);
        Tick();
    }

    /// <summary>Manual clock only: runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> have passed.</summary>
    public void RunFor(double seconds, double frameSeconds = 1.0 / 60)
    {
        var frames = (int)Math.Ceiling(seconds / frameSeconds - 1e-9);
        for (var i = 0; i < frames; i++)
            Step(frameSeconds);
    }

    internal void Register(Component component)
    {
        if (!component.OverridesUpdate)
            return;
        _updating.Add(component);
        _updatingChanged = true;
    }

    internal void Unregister(Component component)
    {
        // Destroyed components leave the update list when it is next taken.
        _updatingChanged |= component.OverridesUpdate;
        Routines.StopAll(component);
        TimedCalls.Cancel(component, null);
    }

    internal void DestroyLater(EngineObject target)
    {
        MainThread.CheckAccess();
        if (!_destroyQueue.Contains(target))
            _destroyQueue.Add(target);
    }

    /// <summary>Queues a component that was just enabled on an active object for its start hook.</summary>
    internal void QueueStart(Component component)
    {
        if (component.StartQueued)
            return;
        component.StartQueued = true;
        _starting.Add(component);
    }

    /// <summary>
    /// Starts what was enabled before this frame, then updates every started component whose type
    /// updates; components enabled during the pass start and update from the next frame.
    /// </summary>
    private void UpdateComponents()
    {
        if (_starting.Count > 0)
        {
            (_starting, _startingNow) = (_startingNow, _starting);
            foreach (var component in _startingNow)
            {
                component.StartQueued = false;
                // Disabled again before its start: it is queued again when next enabled.
                if (component.IsActiveAndEnabled && !component.Started)
                    component.RunStart();
            }
            _startingNow.Clear();
        }
        if (_updatingChanged)
        {
            _updating.RemoveAll(static c => c.Destroyed);
            _updatingNow = _updating.ToArray();
            _updatingChanged = false;
        }
        foreach (var component in _updatingNow)
        {
            if (component.IsActiveAndEnabled && component.Started)
                component.RunUpdate();
        }
    }

    private void RunSystems()
    {
        if (_systemsChanged)
        {
            _systemsNow = _systems.ToArray();
            _systemsChanged = false;
        }
        foreach (var system in _systemsNow)
        {
            try { system.RunFrame(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private void FlushDestroyed()
    {
        // An OnDestroy may ask for more destructions; they still belong to this frame.
        while (_destroyQueue.Count > 0)
        {
            var targets = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var target in targets)
                SceneObject.DestroyNow(target);
        }
    }
}
