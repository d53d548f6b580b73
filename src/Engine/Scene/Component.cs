using System.Runtime.CompilerServices;
using System.Reflection;
using System.Collections;
using Veltra.Engine.Logging;

namespace Veltra.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The loop calls the hooks in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the component first sits on an object that is active in the hierarchy
/// (at once when added to an active object, otherwise when the object is first activated);</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled on an active object (right after <see cref="OnCreate"/> the first time);</item>
/// <item><see cref="OnStart"/> once, just before its first <see cref="OnUpdate"/>;</item>
/// <item><see cref="OnUpdate"/> every frame while enabled on an active object;</item>
/// <item><see cref="OnDisable"/> when it is disabled, its object deactivated, or before destruction;</item>
/// <item><see cref="OnDestroy"/> once, when it or its object is destroyed (only if it was created).</item>
/// </list>
/// Routines stop when the object is deactivated or the component destroyed; timed calls survive
/// deactivation and end with the component. From the start of an object's destruction it reads as
/// inactive and takes no new components or children, and destroying it again from a hook does nothing.
/// </summary>
public abstract class Component : EngineObject
{
    // Weak on the type: a component type of a script module must not keep the module's load context alive.
    private static readonly ConditionalWeakTable<Type, object> s_overridesUpdate = new();
    private static readonly object s_updates = true, s_startsOnly = false;

    private bool _enabled = true;
    private bool _created;
    private bool _live;
    private bool _destroying;

    /// <summary>The object this component is on; attached right after construction, so only a constructor sees it unset.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public override string? Name
    {
        get => SceneObject?.Name;
        set { if (SceneObject != null) SceneObject.Name = value; }
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            SceneObject?.Loop.MainThread.CheckAccess();
            if (_enabled == value)
                return;
            _enabled = value;
            if (SceneObject is null || Destroyed)
                return;
            SceneObject.UI.MarkDirty();
            if (!SceneObject.ActiveInHierarchy)
                return;
            if (value) Activate();
            else Deactivate();
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _live && !Destroyed;

    internal bool Started { get; set; }

    /// <summary>Waiting in the loop's queue for its <see cref="OnStart"/>.</summary>
    internal bool StartQueued { get; set; }

    /// <summary>Whether the type overrides <see cref="OnUpdate"/>; the loop visits only those each frame.</summary>
    internal bool OverridesUpdate => s_overridesUpdate.GetValue(GetType(), static type =>
        type.GetMethod(nameof(OnUpdate), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?.DeclaringType != typeof(Component) ? s_updates : s_startsOnly) == s_updates;

    /// <summary>
    /// The loop of the object this component sits on: its clock, scene and quit are the ones to use, never
    /// <see cref="GameLoop.Current"/>, which is whichever loop was made or ticked last.
    /// </summary>
    protected internal GameLoop Loop => LoopOrNull ?? throw new InvalidOperationException($"{GetType().Name} is not on an object yet.");

    /// <summary>The loop of the object this component is on, or null before it is on one.</summary>
    internal GameLoop? LoopOrNull => SceneObject?.Loop;

    protected virtual void OnCreate() { }

    /// <summary>
    /// Runs on a copy made by <see cref="SceneObject.Clone"/> once its fields hold the original's values, before
    /// the copy is created: where a component takes its own copy of state that the field copy would share.
    /// </summary>
    protected virtual void OnCloned() { }

    internal void RunCloned() => Run(OnCloned);

    protected virtual void OnEnable() { }

    protected virtual void OnStart() { }

    protected internal virtual void OnUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject?.GetComponent<T>();

    public Routine StartRoutine(IEnumerator steps) => Loop.Routines.Start(this, steps);

    public void StopRoutine(Routine routine) => routine?.Stop();

    public void StopAllRoutines() => LoopOrNull?.Routines.StopAll(this);

    /// <summary>Calls the named method of this component once, <paramref name="delay"/> game seconds from now.</summary>
    public void CallLater(string methodName, float delay) => Loop.TimedCalls.Schedule(this, methodName, delay, -1);

    /// <summary>Calls the named method after <paramref name="delay"/> game seconds and then every <paramref name="interval"/> seconds.</summary>
    public void CallRepeating(string methodName, float delay, float interval)
    {
        if (interval <= 0)
            throw new ArgumentOutOfRangeException(nameof(interval), "A repeating call needs an interval above zero.");
        Loop.TimedCalls.Schedule(this, methodName, delay, interval);
    }

    public void CancelCall(string methodName) => LoopOrNull?.TimedCalls.Cancel(this, methodName);

    public void CancelAllCalls() => LoopOrNull?.TimedCalls.Cancel(this, null);

    public bool IsCallPending(string? methodName = null) => LoopOrNull?.TimedCalls.IsPending(this, methodName) ?? false;

    internal void Activate()
    {
        // An earlier hook of this activation may have deactivated the object again.
        if (Destroyed || _destroying || !SceneObject.ActiveInHierarchy)
            return;
        if (!_created)
        {
            _created = true;
            Run(OnCreate);
            if (Destroyed || !SceneObject.ActiveInHierarchy)
                return;
        }
        if (_enabled && !_live)
        {
            _live = true;
            if (!Started)
                Loop.QueueStart(this);
            Run(OnEnable);
        }
    }

    internal void Deactivate()
    {
        if (!_live)
            return;
        _live = false;
        Run(OnDisable);
        if (!SceneObject.ActiveInHierarchy)
            Loop.Routines.StopAll(this);
    }

    internal void DestroyComponent()
    {
        // A disable or destroy hook that destroys this component again must not run the hooks twice.
        if (Destroyed || _destroying)
            return;
        _destroying = true;
        Deactivate();
        var loop = LoopOrNull;
        if (_created)
            Run(OnDestroy);
        Destroyed = true;
        loop?.Unregister(this);
    }

    /// <summary>Runs <see cref="OnUpdate"/> from the loop, where the context is already current; no delegate is made per call.</summary>
    internal void RunUpdate()
    {
        try { OnUpdate(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void RunStart()
    {
        Started = true;
        Run(OnStart);
    }

    /// <summary>
    /// Runs a hook with the loop's context current, also when the scene is built outside a tick
    /// (a host loading the first scene, a test adding a component), so its awaits resume in the loop.
    /// </summary>
    internal void Run(Action hook)
    {
        var context = LoopOrNull?.MainThread;
        var previous = SynchronizationContext.Current;
        var swap = context != null && !ReferenceEquals(previous, context);
        if (swap)
            SynchronizationContext.SetSynchronizationContext(context);
        try { hook(); }
        catch (Exception e) { Log.Exception(e); }
        finally
        {
            if (swap)
                SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
