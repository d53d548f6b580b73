using System.Diagnostics;

namespace Veltra.Desktop;

/// <summary>Waits out the rest of each frame so the loop runs at a target rate.</summary>
internal sealed class FramePacer
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _nextFrame;

    /// <summary>Blocks until the next frame is due at <paramref name="framesPerSecond"/> (no wait for 0 or less).</summary>
    public void Wait(int framesPerSecond)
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
        var remaining = _nextFrame - now;
        if (remaining > 0.002)
            Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.001));
        while (_watch.Elapsed.TotalSeconds < _nextFrame)
            Thread.SpinWait(50);
    }
}
