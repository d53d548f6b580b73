using System.Collections;

namespace Veltra.Engine;

/// <summary>
/// A step-wise routine run by the loop on behalf of a component: each step runs until it
/// yields, and the routine resumes when what it yielded is over (see <see cref="Wait"/>).
/// </summary>
public sealed class Routine : IWaitable
{
    private readonly Stack<IEnumerator> _stack = new();
    private object _waitingOn;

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
        if (_waitingOn != null && !IsOver(_waitingOn, loop))
            return true;
        _waitingOn = null;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Logging.Log.Exception(e);
                IsRunning = false;
                return false;
            }
            if (!IsRunning)
                return false;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Wait wait:
                    wait.Begin(loop);
                    _waitingOn = wait;
                    return true;
                default:
                    _waitingOn = top.Current ?? NextFrame.Instance;
                    if (_waitingOn is NextFrame)
                        NextFrame.Arm(this, loop);
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }

    private int _resumeFrame;

    private bool IsOver(object waitingOn, GameLoop loop) => waitingOn switch
    {
        NextFrame => loop.Clock.FrameCount >= _resumeFrame,
        Wait wait => wait.IsOver(loop),
        IWaitable op => op.IsDone,
        Task task => task.IsCompleted,
        _ => loop.Clock.FrameCount >= _resumeFrame,
    };

    private sealed class NextFrame
    {
        public static readonly NextFrame Instance = new();

        public static void Arm(Routine routine, GameLoop loop) => routine._resumeFrame = loop.Clock.FrameCount + 1;
    }
}
