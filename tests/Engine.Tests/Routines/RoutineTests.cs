/*
 * Checks when routines resume, stop and fail, using a manual loop stepped in frames of 0.1 s. Most
 * tests start a step list on a host component, advance the loop and compare the shared trace of
 * what has run so far. The first step of a routine runs inside StartRoutine, so traces can be
 * checked before a frame has passed. Waits on tasks can also resume through work posted to the
 * main thread, which RunPosted runs between frames.
 */
using System.Collections;
using Veltra.Engine.Logging;

namespace Veltra.Engine.Tests.Routines;

public sealed class RoutineTests
{
    public sealed class Host : Component { }

    /// <summary>
    /// Its flag is set by hand, so the test decides on which frame the wait can end.
    /// </summary>
    private sealed class Operation : IWaitable
    {
        public bool IsDone { get; set; }
    }

    private readonly GameLoop _loop;
    private readonly Veltra.Engine.Time.ManualClock _clock;
    private readonly Host _host;
    private readonly List<string> _trace = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so each starts with its own loop, host and empty
    /// trace.
    /// </summary>
    public RoutineTests()
    {
        _loop = GameLoop.CreateManual(out _clock);
        _host = new SceneObject("host").AddComponent<Host>();
    }

    /// <summary>
    /// "before" is recorded on starting and "after" only once the wait has ended, so a missing
    /// "after" means the routine is still waiting or was stopped.
    /// </summary>
    private IEnumerator Around(object wait)
    {
        _trace.Add("before");
        yield return wait;
        _trace.Add("after");
    }

    /// <summary>Steps 0.1 s frames until the routine records "after"; returns the frame count it took.</summary>
    private int FramesUntilDone(int limit = 100)
    {
        // Counting starts at 1 because a frame is stepped before the trace is checked. Reaching
        // the limit gives -1, so a routine that hangs fails its assertion instead of looping
        // forever.
        for (var frames = 1; frames <= limit; frames++)
        {
            _loop.Step(0.1);
            if (_trace.Contains("after"))
                return frames;
        }
        return -1;
    }

    /// <summary>
    /// Expected counts are for 0.1 s frames: 0.5 s takes five of them, and a null wait takes one.
    /// </summary>
    public static TheoryData<string, int> TimedWaits => new()
    {
        { "null", 1 },
        { "frames:3", 3 },
        { "seconds:0.5", 5 },
        { "real:0.5", 5 },
    };

    private static object MakeWait(string kind)
    {
        // "null" has no second part, so parts[1] is read only in the other cases. A kind that is
        // none of the first three is taken as real seconds. The invariant culture lets "0.5" parse
        // where the decimal sign is a comma.
        var parts = kind.Split(':');
        return parts[0] switch
        {
            "null" => null,
            "frames" => Wait.Frames(int.Parse(parts[1])),
            "seconds" => Wait.Seconds(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)),
            _ => Wait.RealSeconds(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)),
        };
    }

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void The_first_step_runs_at_once_and_the_rest_after_the_wait(string kind, int frames)
    {
        _host.StartRoutine(Around(MakeWait(kind)));
        Assert.Equal(new[] { "before" }, _trace);
        Assert.Equal(frames, FramesUntilDone());
    }

    [Fact]
    public void Game_time_waits_stretch_with_the_time_scale_and_real_time_waits_do_not()
    {
        // At half speed a 0.1 s frame adds 0.05 s of game time, so 0.5 s takes ten frames; the
        // real-time wait still takes five.
        _loop.Clock.TimeScale = 0.5f;
        _host.StartRoutine(Around(Wait.Seconds(0.5f)));
        Assert.Equal(10, FramesUntilDone());
        // FramesUntilDone looks for "after" in the trace, so the entry from the first routine must
        // go before the second is timed.
        _trace.Clear();
        _host.StartRoutine(Around(Wait.RealSeconds(0.5f)));
        Assert.Equal(5, FramesUntilDone());
    }

    [Fact]
    public void Waits_on_operations_tasks_conditions_and_other_routines()
    {
        var operation = new Operation();
        var task = new TaskCompletionSource();
        var flag = false;
        // This ends after two frames, long before Outer waits on it, so the last wait below is on
        // a routine that has already finished.
        var inner = _host.StartRoutine(Around(Wait.Frames(2)));
        IEnumerator Outer()
        {
            yield return operation;
            _trace.Add("operation");
            yield return task.Task;
            _trace.Add("task");
            yield return Wait.Until(() => flag);
            _trace.Add("until");
            yield return Wait.While(() => flag);
            _trace.Add("while");
            yield return inner;
            _trace.Add("routine");
        }
        _host.StartRoutine(Outer());

        _loop.Step(0.1);
        Assert.DoesNotContain("operation", _trace);
        operation.IsDone = true;
        _loop.Step(0.1);
        Assert.Contains("operation", _trace);
        _loop.Step(0.1);
        Assert.DoesNotContain("task", _trace);
        task.SetResult();
        _loop.Step(0.1);
        Assert.Contains("task", _trace);
        flag = true;
        _loop.Step(0.1);
        Assert.Contains("until", _trace);
        // The flag is still true when Until lets go, so the While that follows has to hold until
        // it is cleared.
        Assert.DoesNotContain("while", _trace);
        flag = false;
        _loop.Step(0.1);
        // The second step leaves a frame for the wait on the finished inner routine.
        _loop.Step(0.1);
        Assert.Equal(new[] { "before", "after", "operation", "task", "until", "while", "routine" }, _trace);
    }

    [Fact]
    public void A_task_wait_resumes_from_posted_work_between_frames_and_the_frame_variant_each_frame_too()
    {
        // The two kinds of task source matter. This one is completed on another thread and does
        // not run its continuations inside SetResult, so the test must wait for the posted work.
        // The plain source for running does run them inside SetResult, so its resumption is
        // already queued when PendingCount is read.
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var running = new TaskCompletionSource();
        var stopped = new TaskCompletionSource();
        var frames = 0;
        IEnumerator Steps()
        {
            yield return Wait.ForTask(ended.Task);
            _trace.Add("ended");
            while (!running.Task.IsCompleted)
            {
                frames++;
                yield return Wait.ForTaskOrFrame(running.Task);
            }
            _trace.Add("running");
        }
        _host.StartRoutine(Steps());
        var other = _host.StartRoutine(Around(Wait.ForTask(stopped.Task)));
        _loop.Step(0.1);

        var setter = new Thread(() => ended.SetResult());
        setter.Start();
        setter.Join();
        // Blocks until the continuation has been posted, for at most five seconds; without it
        // RunPosted could find nothing to run.
        Assert.True(_loop.MainThread.WaitForPosted(TimeSpan.FromSeconds(5)));
        _loop.RunPosted();
        Assert.Contains("ended", _trace);
        _loop.Step(0.1);
        _loop.Step(0.1);
        // The first pass ran inside RunPosted, and each of the two steps added one more.
        Assert.Equal(3, frames);
        running.SetResult();
        // Waiting frame after frame on the same task, the routine is resumed once when it ends.
        Assert.Equal(1, _loop.MainThread.PendingCount);
        _loop.RunPosted();
        Assert.Contains("running", _trace);

        // Stopping comes before the task completes: the late completion must not resume a stopped
        // routine.
        other.Stop();
        stopped.SetResult();
        _loop.RunPosted();
        _loop.Step(0.1);
        Assert.DoesNotContain("after", _trace);
    }

    [Fact]
    public void A_nested_step_list_runs_inside_its_parent_without_losing_a_frame()
    {
        IEnumerator Inner()
        {
            _trace.Add("inner 1");
            yield return null;
            _trace.Add("inner 2");
        }
        IEnumerator Outer()
        {
            _trace.Add("outer 1");
            yield return Inner();
            _trace.Add("outer 2");
        }
        var routine = _host.StartRoutine(Outer());
        Assert.Equal(new[] { "outer 1", "inner 1" }, _trace);
        // One frame ends the inner wait, and the parent goes on in that same frame. StartRoutine
        // likewise ran straight into the inner list, so nesting costs no frame on entry or exit.
        _loop.Step(0.1);
        Assert.Equal(new[] { "outer 1", "inner 1", "inner 2", "outer 2" }, _trace);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_throwing_step_or_condition_is_logged_and_ends_only_its_routine()
    {
        using var log = Log.Capture();
        // The yield makes the exception come out of a later loop step and not out of StartRoutine.
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("step failed");
        }
        var failing = _host.StartRoutine(Throws());
        var badCondition = _host.StartRoutine(Around(Wait.Until(() => throw new InvalidOperationException("condition failed"))));
        var healthy = _host.StartRoutine(Around(Wait.Frames(2)));

        _loop.Step(0.1);
        _loop.Step(0.1);

        Assert.False(failing.IsRunning);
        Assert.False(badCondition.IsRunning);
        Assert.False(healthy.IsRunning);
        // Three routines share the host, but only the healthy one gets past its wait, so a failure
        // in one leaves the others running.
        Assert.Equal(1, _trace.Count(t => t == "after"));
        Assert.True(log.Contains(LogLevel.Exception, "step failed"));
        Assert.True(log.Contains(LogLevel.Exception, "condition failed"));
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_stopped_and_cannot_start_on_an_inactive_object()
    {
        var first = _host.StartRoutine(Around(Wait.Frames(2)));
        var second = _host.StartRoutine(Around(Wait.Frames(2)));
        second.Stop();
        _host.SceneObject.SetActive(false);
        Assert.False(first.IsRunning);
        // Reactivating must not revive either routine, though the run below lasts longer than
        // their two-frame waits.
        _host.SceneObject.SetActive(true);
        _loop.RunFor(1, 0.1);
        Assert.DoesNotContain("after", _trace);

        _host.Enabled = false; // disabling the component alone does not stop its routines
        var third = _host.StartRoutine(Around(null));
        _loop.Step(0.1);
        Assert.Contains("after", _trace);

        _host.SceneObject.SetActive(false);
        // Starting on an inactive object throws, in contrast to the disabled component above,
        // where the routine ran normally.
        Assert.Throws<InvalidOperationException>(() => _host.StartRoutine(Around(null)));
        Assert.False(third.IsRunning);
    }
}
