using System.Diagnostics;
using Veltra.Engine;

namespace Veltra.Desktop.Tests;

public class FramePacerTests
{
    [Fact]
    public void Work_posted_while_the_pacer_waits_runs_on_the_main_thread_before_the_wait_ends_and_the_frame_still_lasts_its_time()
    {
        var loop = GameLoop.CreateManual(out _);
        var pacer = new FramePacer();
        pacer.Wait(4, loop);
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = 0;
        var watch = Stopwatch.StartNew();
        // A thread of its own, so a busy thread pool cannot hold the post back past the frame.
        var poster = new Thread(() =>
        {
            Thread.Sleep(10);
            loop.MainThread.Post(_ => ranOn = Environment.CurrentManagedThreadId, null);
        });
        poster.Start();

        pacer.Wait(4, loop);

        poster.Join();
        // Posted early in a 250 ms frame, it ran before the wait ended, without a tick.
        Assert.Equal(mainThread, ranOn);
        Assert.Equal(0, loop.Clock.FrameCount);
        Assert.True(watch.Elapsed.TotalMilliseconds >= 240, $"the frame ended after {watch.Elapsed.TotalMilliseconds} ms");
    }
}
