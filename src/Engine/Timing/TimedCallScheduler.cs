using System.Reflection;
using Veltra.Engine.Logging;
using Veltra.Engine.Time;

namespace Veltra.Engine;

/// <summary>
/// Delayed and repeating calls of a component's methods by name, in game time. Calls fire in
/// order of due time, at most once per entry per frame, also while the object is inactive.
/// </summary>
internal sealed class TimedCallScheduler
{
    private const BindingFlags AnyInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly GameLoop _loop;
    private readonly List<Entry> _entries = new();
    private long _sequence;

    public TimedCallScheduler(GameLoop loop) => _loop = loop;

    public void Schedule(Component owner, string methodName, float delay, float interval)
    {
        _loop.MainThread.CheckAccess();
        var method = FindMethod(owner.GetType(), methodName)
            ?? throw new MissingMethodException(owner.GetType().Name, methodName);
        var due = _loop.Clock.TimeTicks + FrameClock.ToTicks(Math.Max(0, delay));
        _entries.Add(new Entry(owner, methodName, method, due, interval > 0 ? Math.Max(1, FrameClock.ToTicks(interval)) : 0, _sequence++));
    }

    public void Cancel(Component owner, string? methodName)
    {
        _loop.MainThread.CheckAccess();
        foreach (var e in _entries)
        {
            if (ReferenceEquals(e.Owner, owner) && (methodName is null || e.MethodName == methodName))
                e.Cancelled = true;
        }
        // Frames with nothing due do not sweep, so cancelled entries go here; the frame pass walks a copy.
        _entries.RemoveAll(e => e.Cancelled);
    }

    public bool IsPending(Component owner, string? methodName) =>
        _entries.Any(e => !e.Cancelled && ReferenceEquals(e.Owner, owner) && (methodName is null || e.MethodName == methodName));

    public void RunFrame()
    {
        var now = _loop.Clock.TimeTicks;
        if (AnyDue(now))
            RunDue(now);
    }

    // Apart from RunFrame: the closure over the time is made on entry to the method that holds it.
    private void RunDue(long now)
    {
        var due = _entries.Where(e => !e.Cancelled && e.Due <= now).OrderBy(e => e.Due).ThenBy(e => e.Sequence).ToList();
        foreach (var entry in due)
        {
            if (entry.Cancelled)
                continue;
            if (EngineObject.IsMissing(entry.Owner))
            {
                entry.Cancelled = true;
                continue;
            }
            if (entry.Interval > 0)
                entry.Due += entry.Interval;
            else
                entry.Cancelled = true;
            try { entry.Method.Invoke(entry.Owner, null); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
        }
        _entries.RemoveAll(e => e.Cancelled);
    }

    // Most frames have nothing due: a plain scan lets them leave before sorting or allocating anything.
    private bool AnyDue(long now)
    {
        foreach (var e in _entries)
        {
            if (!e.Cancelled && e.Due <= now)
                return true;
        }
        return false;
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var method = t.GetMethod(name, AnyInstance | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            // A generic method cannot be called without type arguments; refusing it here keeps the failure out of the frame.
            if (method is { ContainsGenericParameters: false })
                return method;
        }
        return null;
    }

    private sealed class Entry(Component owner, string methodName, MethodInfo method, long due, long interval, long sequence)
    {
        public Component Owner { get; } = owner;
        public string MethodName { get; } = methodName;
        public MethodInfo Method { get; } = method;
        public long Due { get; set; } = due;
        public long Interval { get; } = interval;
        public long Sequence { get; } = sequence;
        public bool Cancelled { get; set; }
    }
}
