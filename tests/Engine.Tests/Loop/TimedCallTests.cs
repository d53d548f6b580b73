/*
 * Checks when timed calls and routine waits fire, using a manual loop whose time moves only
 * through Step and RunFor. Probe is the component under test: its methods are scheduled by name or
 * run as routines, and count in Fired how often they ran. Two fields also note the frame number,
 * so a test can tell the right frame from the one after it.
 */
using System.Collections;

namespace Veltra.Engine.Tests.Loop;

public class TimedCallTests
{
    private sealed class Probe : Component
    {
        public int Fired;
        public readonly List<int> FiredOnFrame = new();

        private void Fire()
        {
            Fired++;
            FiredOnFrame.Add(Loop.Clock.FrameCount);
        }

        public int RoutineDoneOnFrame;

        public IEnumerator WaitGame(float seconds)
        {
            yield return Wait.Seconds(seconds);
            Fired++;
            RoutineDoneOnFrame = Loop.Clock.FrameCount;
        }

        public IEnumerator WaitReal(float seconds)
        {
            yield return Wait.RealSeconds(seconds);
            Fired++;
        }

        private void Throw() => throw new InvalidOperationException("timed call failed");

        /// <summary>
        /// It has no type argument to run with, so scheduling it by name must be refused.
        /// </summary>
        private void Generic<T>() => Fired++;

        public IEnumerator CountFrames()
        {
            while (true)
            {
                Fired++;
                yield return null;
            }
        }
    }

    private readonly GameLoop _loop = GameLoop.CreateManual(out _);

    [Fact]
    public void Delayed_call_of_sixty_seconds_fires_on_the_frame_that_crosses_the_mark()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        probe.CallLater("Fire", 60f);

        // This runs 5999 frames of 0.01 s, which leaves the call one frame short of 60 s.
        _loop.RunFor(59.99, 0.01);
        Assert.Equal(0, probe.Fired);
        _loop.Step(0.01);
        Assert.Equal(1, probe.Fired);
        _loop.RunFor(10);
        Assert.Equal(1, probe.Fired);
    }

    /// <summary>
    /// As a float, 0.3 is slightly more than 0.3 as a double, so a strict comparison after three
    /// 0.1 s frames could slip to frame 4. A delay of 0.05 waits for the first frame that passes
    /// it, and 0 still waits for frame 1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 3)]
    [InlineData(0.7f, 7)]
    [InlineData(0.05f, 1)]
    [InlineData(0f, 1)]
    public void A_float_delay_fires_on_the_frame_that_reaches_it_not_one_later(float delay, int frame)
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        probe.CallLater("Fire", delay);
        probe.StartRoutine(probe.WaitGame(delay));
        _loop.RunFor(1.0, 0.1);
        Assert.Equal(new[] { frame }, probe.FiredOnFrame);
        // One count comes from Fire and one from the WaitGame routine, which must finish on the
        // same frame.
        Assert.Equal(2, probe.Fired);
        Assert.Equal(frame, probe.RoutineDoneOnFrame);
    }

    [Fact]
    public void Repeating_call_every_tenth_of_a_second_fires_ten_times_per_simulated_second()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        probe.CallRepeating("Fire", 0.1f, 0.1f);
        // At 60 frames a second the interval is 6 frames, so 60 frames hold 10 calls; rounding
        // that built up from call to call would lose one.
        _loop.RunFor(1.0, 1.0 / 60);
        Assert.Equal(10, probe.Fired);
        _loop.RunFor(1.0, 1.0 / 60);
        Assert.Equal(20, probe.Fired);

        probe.CancelCall("Fire");
        _loop.RunFor(1.0);
        Assert.Equal(20, probe.Fired);
    }

    [Fact]
    public void Real_time_wait_ignores_the_time_scale()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        _loop.Clock.TimeScale = 0f;
        probe.StartRoutine(probe.WaitReal(3f));
        _loop.RunFor(2.9, 0.1);
        Assert.Equal(0, probe.Fired);
        // The two frames reach 3.0 s and then 3.1 s, all while game time stands still at scale 0.
        _loop.RunFor(0.2, 0.1);
        Assert.Equal(1, probe.Fired);
    }

    [Fact]
    public void Routine_and_timed_calls_stop_when_their_component_is_destroyed()
    {
        var obj = new SceneObject("probe");
        var probe = obj.AddComponent<Probe>();
        probe.StartRoutine(probe.CountFrames());
        probe.CallLater("Fire", 1f);
        _loop.Step(0.1);
        // The count is 2 here: one from the start of the routine and one from the first frame.
        var before = probe.Fired;

        SceneObject.Destroy(obj);
        Assert.True(obj); // destruction waits for the end of the frame
        _loop.Step(0.1);
        Assert.False(obj);
        Assert.True(probe == null);
        // The object is gone, but the C# instance can still be read. The routine had one more step
        // in the frame that ended with the destruction, so the count is 3.
        var afterDestroy = probe.Fired;
        _loop.RunFor(2);
        Assert.Equal(afterDestroy, probe.Fired);
        Assert.Equal(before + 1, afterDestroy);
    }

    [Fact]
    public void Calls_that_cannot_run_are_refused_when_scheduled_and_a_throwing_call_is_logged()
    {
        using var log = Veltra.Engine.Logging.Log.Capture();
        var probe = new SceneObject("probe").AddComponent<Probe>();

        Assert.Throws<MissingMethodException>(() => probe.CallLater("NoSuchMethod", 0.1f));
        Assert.Throws<MissingMethodException>(() => probe.CallLater("Generic", 0.1f));
        probe.CallRepeating("Throw", 0.1f, 0.1f);
        // Due on the same frame as Throw but scheduled after it, so it also shows that one failing
        // call does not block the next.
        probe.CallLater("Fire", 0.1f);
        _loop.RunFor(0.3, 0.1);

        Assert.Equal(1, probe.Fired);
        // Throw is due at 0.1, 0.2 and 0.3 s; three entries mean that an exception does not end
        // the repetition.
        Assert.Equal(3, log.Messages(Veltra.Engine.Logging.LogLevel.Exception).Count(m => m == "timed call failed"));
        Assert.True(probe.IsCallPending("Throw"));
        probe.CancelCall("Throw");
        Assert.False(probe.IsCallPending());
    }
}
