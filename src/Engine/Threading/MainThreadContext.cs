using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Veltra.Engine.Threading;

/// <summary>
/// Runs posted work at the start of the next frame on the thread that drives the loop, so an
/// <c>await</c> in engine code resumes on the main thread. A paced runner may also run it while it
/// waits for the next frame (<see cref="WaitForPosted"/>, <see cref="GameLoop.RunPosted"/>).
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly ManualResetEventSlim _posted = new();
    private int _mainThreadId;

    public MainThreadContext() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>
    /// The one way back to the main thread for work that leaves it: the calling thread's context when it
    /// is a loop's (inside a tick, or installed), otherwise that of the most recently created loop; null
    /// when there is no loop at all.
    /// </summary>
    public static MainThreadContext? OfRunningLoop => Current as MainThreadContext ?? GameLoop.Current?.MainThread;

    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _posted.Set();
    }

    /// <summary>Blocks until work is posted or <paramref name="timeout"/> has passed; returns whether work is waiting.</summary>
    public bool WaitForPosted(TimeSpan timeout)
    {
        if (!_queue.IsEmpty)
            return true;
        _posted.Reset();
        // Work posted between the first look and the reset has set the event before it was reset.
        if (!_queue.IsEmpty)
            return true;
        return _posted.Wait(timeout) || !_queue.IsEmpty;
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        ExceptionDispatchInfo? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        }, null);
        done.Wait();
        // The sender sees the same exception as when it sends from the main thread itself.
        failure?.Throw();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// The outcome of <paramref name="work"/> (running elsewhere) handed to this main thread: the returned
    /// task completes at the start of a tick, so continuations that run synchronously with it run there.
    /// </summary>
    public Task<T> Deliver<T>(Task<T> work)
    {
        var delivered = new TaskCompletionSource<T>();
        work.ContinueWith(done => Post(_ => delivered.TrySetFromTask(done), null), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return delivered.Task;
    }

    /// <summary>
    /// Makes this the calling thread's context until the result is disposed, so that code called
    /// outside a tick (a test calling a component directly) also resumes its awaits in the next tick.
    /// An <c>await</c> in the installing code itself then waits for a tick too.
    /// </summary>
    public IDisposable Install()
    {
        var previous = Current;
        SetSynchronizationContext(this);
        return new Restore(previous);
    }

    private sealed class Restore(SynchronizationContext? previous) : IDisposable
    {
        public void Dispose() => SetSynchronizationContext(previous);
    }

    /// <summary>Throws when called from a thread other than the one driving the loop.</summary>
    public void CheckAccess()
    {
        if (!IsMainThread)
            throw new InvalidOperationException("Scene changes must be made on the main thread.");
    }

    /// <summary>The thread that calls this becomes the main thread (the one that drives ticks).</summary>
    internal void AdoptCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was queued before this call; work posted meanwhile waits for the next frame.</summary>
    internal void RunPending(Action<Exception> onError)
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { onError(e); }
        }
    }
}
