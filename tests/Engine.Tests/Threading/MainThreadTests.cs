/*
 * Checks that scene work stays on the loop's main thread: awaits resume there, posted and sent
 * work runs there, and changes from other threads throw. The thread running a test is the main
 * thread of its manual loop, and OnOtherThread supplies a second one. Work coming from elsewhere
 * is queued until the next Step, so tests first assert that nothing has happened, then step and
 * look again. Outside a tick the caller's synchronization context must be left as it was.
 */
namespace Veltra.Engine.Tests.Threading;

public sealed class MainThreadTests
{
    public sealed class AsyncWorker : Component
    {
        public readonly List<(int Frame, bool OnMain)> Resumed = new();
        public TaskCompletionSource Signal = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Task Work;

        protected internal override void OnUpdate()
        {
            // OnUpdate runs each frame, but the work starts only on the first, because Work is set
            // from then on.
            Work ??= RunAsync();
        }

        private async Task RunAsync()
        {
            // Yielding queues the rest of the method on the loop's context, so it goes on in the
            // next tick and not in this one.
            await Task.Yield();
            Note();
            await Signal.Task;
            Note();
            // The continuation touches the scene: that is only allowed on the main thread.
            new SceneObject("made after await");
        }

        private void Note() => Resumed.Add((Loop.Clock.FrameCount, Loop.MainThread.IsMainThread));
    }

    private readonly GameLoop _loop = GameLoop.CreateManual(out _);

    // A thread of its own: a waited-on task may be run inline on the waiting thread.
    private static T OnOtherThread<T>(Func<T> work)
    {
        // Joining before reading result ensures the other thread's write is seen. An exception
        // escaping work would be unhandled on that thread, so work expected to fail is wrapped in
        // Record.Exception by the caller.
        T result = default;
        var thread = new Thread(() => result = work());
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        return result;
    }

    [Fact]
    public void Await_in_loop_code_resumes_on_the_main_thread_at_the_next_tick()
    {
        var worker = new SceneObject("worker").AddComponent<AsyncWorker>();
        _loop.Step(0.1); // frame 1 starts the work
        _loop.Step(0.1); // frame 2 resumes after the yield
        Assert.Equal(new[] { (2, true) }, worker.Resumed);

        OnOtherThread(() => { worker.Signal.SetResult(); return 0; });
        Assert.Single(worker.Resumed); // completed off the loop: waits for the next tick
        _loop.Step(0.1);
        Assert.Equal(new[] { (2, true), (3, true) }, worker.Resumed);
        Assert.True(worker.Work.IsCompletedSuccessfully);
        Assert.NotNull(_loop.Scene.FindByName("made after await"));
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_in_the_next_tick()
    {
        var ranOn = -1;
        OnOtherThread(() => { _loop.MainThread.Post(_ => ranOn = Environment.CurrentManagedThreadId, null); return 0; });
        Assert.Equal(-1, ranOn);
        _loop.Step(0.1);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void Send_runs_on_the_main_thread_and_hands_its_failure_back_unchanged()
    {
        // On the main thread Send runs the callback at once and needs no tick, so the exception
        // comes straight out of the call.
        var inline = Record.Exception(() => _loop.MainThread.Send(_ => throw new FormatException("inline"), null));
        Assert.IsType<FormatException>(inline);

        var ranOn = -1;
        Exception failure = null;
        var sender = new Thread(() =>
        {
            _loop.MainThread.Send(_ => ranOn = Environment.CurrentManagedThreadId, null);
            failure = Record.Exception(() => _loop.MainThread.Send(_ => throw new FormatException("from a tick"), null));
        });
        sender.Start();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Send from another thread blocks until a tick runs its callback. The main thread
        // therefore has to keep stepping while it waits, since a plain Join would leave both
        // threads waiting on each other. The deadline bounds the loop if Send never returns.
        while (!sender.Join(1) && DateTime.UtcNow < deadline)
            _loop.Step(0.01);

        Assert.False(sender.IsAlive);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.Equal("from a tick", Assert.IsType<FormatException>(failure).Message);
    }

    [Fact]
    public void Scene_changes_from_another_thread_throw()
    {
        var obj = new SceneObject("a");
        var component = obj.AddComponent<AsyncWorker>();
        var attempts = new Action[]
        {
            () => new SceneObject("off thread"),
            () => obj.SetActive(false),
            () => obj.AddComponent<AsyncWorker>(),
            () => SceneObject.Destroy(obj),
            () => SceneObject.DestroyNow(obj),
            () => obj.SetSiblingIndex(0),
            () => component.Enabled = false,
            () => component.CallLater("Note", 1),
            () => _loop.Scene.Clear("x"),
            () => SceneObject.DestroyNow(component),
        };
        // The attempts share one object and component, so each must throw before changing
        // anything; the assertions after the loop confirm that both are still active and no extra
        // root was made.
        for (var i = 0; i < attempts.Length; i++)
        {
            var error = OnOtherThread(() => Record.Exception(attempts[i]));
            Assert.True(error is InvalidOperationException, $"attempt {i}: {error?.GetType().Name ?? "no error"}");
            Assert.Contains("main thread", error.Message);
        }
        Assert.True(obj.ActiveSelf);
        Assert.True(component.IsActiveAndEnabled);
        Assert.Single(_loop.Scene.Roots);
    }

    [Fact]
    public async Task Outside_a_tick_the_callers_own_context_stays_in_place()
    {
        // Step puts the loop's context in place while it runs, so the earlier one, which may be
        // null, has to be back afterwards.
        var before = SynchronizationContext.Current;
        _loop.Step(0.1);
        Assert.Same(before, SynchronizationContext.Current);
        var delay = Task.Delay(1);
        Assert.Same(delay, await Task.WhenAny(delay, Task.Delay(5000))); // hangs if the loop's context had been left installed
    }

    public sealed class StartsWorkOnCreate : Component
    {
        public readonly TaskCompletionSource Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int ResumedOnFrame = -1;

        /// <summary>
        /// Runs inside AddComponent, before the first tick. The await must still capture the loop's
        /// context for the frame to be recorded from within a tick.
        /// </summary>
        protected override async void OnCreate()
        {
            await Gate.Task;
            ResumedOnFrame = Loop.Clock.FrameCount;
        }
    }

    [Fact]
    public void Hooks_run_outside_a_tick_still_resume_their_awaits_in_the_loop()
    {
        var before = SynchronizationContext.Current;
        var component = new SceneObject("built before the first tick").AddComponent<StartsWorkOnCreate>();
        Assert.Same(before, SynchronizationContext.Current);

        OnOtherThread(() => { component.Gate.SetResult(); return 0; });
        // Still -1, so completing the gate on another thread has not resumed the method there; the
        // first tick does so and records frame 1.
        Assert.Equal(-1, component.ResumedOnFrame);
        _loop.Step(0.1);
        Assert.Equal(1, component.ResumedOnFrame);
    }

    [Fact]
    public void Code_called_outside_a_tick_resumes_in_the_loop_while_the_context_is_installed()
    {
        var resumedOn = new List<int>();
        async Task Work(Task gate)
        {
            await gate;
            resumedOn.Add(_loop.Clock.FrameCount);
        }
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task work;
        // An await captures the context current when it suspends. Only the call to Work has to
        // happen while the loop's context is installed; the gate can be completed after it has
        // been removed.
        using (_loop.MainThread.Install())
            work = Work(gate.Task);
        gate.SetResult();
        Assert.Empty(resumedOn);
        _loop.Step(0.1);
        Assert.Equal(new[] { 1 }, resumedOn);
        Assert.True(work.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_tick_cannot_be_started_from_inside_a_tick()
    {
        Exception error = null;
        // Posted work runs within Step, so this Tick call is nested in one. The exception is
        // recorded inside the callback, where it is thrown.
        _loop.MainThread.Post(_ => error = Record.Exception(() => _loop.Tick()), null);
        _loop.Step(0.1);
        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public async Task Work_delivered_to_the_main_thread_completes_at_the_next_tick_and_its_continuation_runs_there()
    {
        var work = new TaskCompletionSource<int>();
        var onMain = new List<bool>();
        using (_loop.MainThread.Install())
            Assert.Same(_loop.MainThread, Veltra.Engine.Threading.MainThreadContext.OfRunningLoop);
        var delivered = _loop.MainThread.Deliver(work.Task);
        // ExecuteSynchronously asks for the continuation to run on the thread that completes
        // delivered, so the recorded value shows where that completion happened.
        var continued = delivered.ContinueWith(_ => onMain.Add(_loop.MainThread.IsMainThread), TaskContinuationOptions.ExecuteSynchronously);

        OnOtherThread(() => work.TrySetResult(7));
        // The source task is already complete here, but the delivered one waits for a tick.
        Assert.False(delivered.IsCompleted);
        // A step of zero seconds is enough: delivery depends on a tick running and not on time
        // passing.
        _loop.Step(0);

        Assert.True(continued.IsCompleted);
        Assert.Equal(7, await delivered);
        await continued;
        Assert.Equal(new[] { true }, onMain);
    }
}
