using System.Diagnostics;
using Veltra.Engine;

namespace Veltra.Desktop.Tests;

public class FramePacerTests
{
    [Fact]
    public void Work_posted_while_the_pacer_waits_runs_on_the_main_thread_before_the_wait_ends_and_the_frame_still_lasts_its_time()
    {
        var loop = GameLoop.CreateManual(out _);
        var sinceStart = Stopwatch.StartNew();
        var pacer = new FramePacer();
        pacer.Wait(2, loop);
        // The next frame's half second starts now, however late the first wait came back: a wait that began past
        // its frame's end would run nothing and end at once.
        pacer.Wait(0, loop);
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = 0;
        // A thread of its own, so a busy thread pool cannot hold the post back past the frame.
        using var waiting = new ManualResetEventSlim();
        var poster = new Thread(() =>
        {
            waiting.Wait();
            Thread.Sleep(10);
            loop.MainThread.Post(_ => ranOn = Environment.CurrentManagedThreadId, null);
        });
        poster.Start();

        waiting.Set();
        pacer.Wait(2, loop);

        poster.Join();
        // Posted early in a frame of half a second, it ran before the wait ended, without a tick.
        Assert.Equal(mainThread, ranOn);
        Assert.Equal(0, loop.Clock.FrameCount);
        // Posted work does not cut the frame short: two frames of half a second have passed.
        Assert.True(sinceStart.Elapsed.TotalSeconds >= 0.99, $"two frames ended after {sinceStart.Elapsed.TotalSeconds} s");
    }
}
