using System.Diagnostics;
using Veltra.Engine;

namespace Veltra.Desktop;

/// <summary>
/// Waits out the rest of each frame so the loop runs at a target rate. While it waits it runs the work
/// posted to the loop's main thread as it arrives, so a continuation (a finished download starting the
/// next one) does not wait for the next frame.
/// </summary>
internal sealed class FramePacer
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _nextFrame;

    /// <summary>
    /// Blocks until the next frame is due at <paramref name="framesPerSecond"/> (no wait for 0 or less), running
    /// <paramref name="loop"/>'s posted work meanwhile; returns early once <paramref name="until"/>, when given,
    /// holds after some posted work (a caller that measures how long the loop takes to get something done).
    /// </summary>
    public void Wait(int framesPerSecond, GameLoop loop, Func<bool>? until = null)
    {
        var now = _watch.Elapsed.TotalSeconds;
        if (framesPerSecond <= 0)
        {
            _nextFrame = now;
            return;
        }
        var period = 1.0 / framesPerSecond;
        // After a long frame the schedule restarts instead of rushing frames to catch up.
        _nextFrame = Math.Max(_nextFrame + period, now);
        for (var remaining = _nextFrame - now; remaining > 0.002; remaining = _nextFrame - _watch.Elapsed.TotalSeconds)
        {
            if (loop.MainThread.WaitForPosted(TimeSpan.FromSeconds(remaining - 0.001)))
            {
                loop.RunPosted();
                if (until?.Invoke() == true)
                    return;
            }
        }
        while (_watch.Elapsed.TotalSeconds < _nextFrame)
        {
            if (loop.MainThread.PendingCount > 0)
            {
                loop.RunPosted();
                if (until?.Invoke() == true)
                    return;
            }
            Thread.SpinWait(50);
        }
    }
}
