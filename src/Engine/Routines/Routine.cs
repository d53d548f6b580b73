using System.Collections;
using Veltra.Engine.Logging;

namespace Veltra.Engine;

/// <summary>
/// A step-wise routine run by the loop on behalf of a component: each step runs until it
/// yields, and the routine resumes when what it yielded is over (see <see cref="Wait"/>).
/// A step or a wait condition that throws is logged and ends the routine.
/// </summary>
public sealed class Routine : IWaitable
{
    private static readonly object NextFrame = new();

    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private Task? _resumeRegistered;
    private int _resumeFrame;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        _stack.Push(steps);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public bool IsDone => !IsRunning;

    public void Stop() => IsRunning = false;

    /// <summary>Runs steps until the routine waits or ends. Returns false once it has ended.</summary>
    internal bool Advance(GameLoop loop)
    {
        if (!IsRunning)
            return false;
        try
        {
            if (_waitingOn != null && !IsOver(_waitingOn, loop))
                return true;
            _waitingOn = null;
            while (IsRunning && _stack.Count > 0)
            {
                var top = _stack.Peek();
                if (!top.MoveNext())
                {
                    _stack.Pop();
                    continue;
                }
                if (!IsRunning)
                    return false;
                switch (top.Current)
                {
                    case IEnumerator nested:
                        _stack.Push(nested);
                        continue;
                    case Wait wait:
                        wait.Begin(loop);
                        _waitingOn = wait;
                        if (wait is Wait.TaskWait ending && !ReferenceEquals(_resumeRegistered, ending.Task))
                            ResumeWhenEnded(ending.Task, loop);
                        return true;
                    case IWaitable or Task:
                        _waitingOn = top.Current;
                        return true;
                    default:
                        // null and anything else wait one frame.
                        _waitingOn = NextFrame;
                        _resumeFrame = loop.Clock.FrameCount + 1;
                        return true;
                }
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        IsRunning = false;
        return false;
    }

    /// <summary>
    /// Advances the routine from the main-thread queue once <paramref name="task"/> has ended, if it still waits
    /// on it then. A routine that waits on the same task frame after frame registers once.
    /// </summary>
    private void ResumeWhenEnded(Task task, GameLoop loop)
    {
        _resumeRegistered = task;
        task.ContinueWith(_ => loop.MainThread.Post(_ =>
        {
            if (!IsRunning || _waitingOn is not Wait.TaskWait waiting || !ReferenceEquals(waiting.Task, task))
                return;
            if (EngineObject.IsMissing(Owner))
                Stop();
            else
                Advance(loop);
        }, null), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private bool IsOver(object waitingOn, GameLoop loop) => waitingOn switch
    {
        Wait wait => wait.IsOver(loop),
        IWaitable operation => operation.IsDone,
        Task task => task.IsCompleted,
        _ => loop.Clock.FrameCount >= _resumeFrame,
    };
}
