/*
 * Exercises delayed calls on a hand-stepped game loop, so a call can be checked against the exact
 * frame it fires on. Tweens.DelayedCall puts a call on the TweenRunner of the current loop, and
 * stepping or running the loop advances it. The shared callback writes the frame number into a
 * list, which shows both how often and when it ran. The tests go from plain timing and time scale
 * to killing calls, from outside and from within callbacks, then to failing callbacks, linked
 * objects and one runner per loop.
 */
using Veltra.Engine;
using Veltra.Engine.Logging;

namespace Veltra.Tween.Tests;

public sealed class DelayedCallTests
{
    /// <summary>
    /// Creating a manual loop also makes it the current one, which is where Tweens.DelayedCall
    /// looks. xUnit builds a new instance for each test case, so frame counts start at 0 every
    /// time.
    /// </summary>
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);
    private readonly List<int> _firedOnFrame = new();

    private void Fired() => _firedOnFrame.Add(_loop.Clock.FrameCount);

    /// <summary>
    /// Rounding in the summed steps must not move the call by a frame: 60 s in steps of 0.01 lands
    /// on frame 6000, and 0.3 s in steps of 0.1 on frame 3. A zero delay waits for frame 1 instead
    /// of firing inside DelayedCall.
    /// </summary>
    [Theory]
    [InlineData(60f, 0.01, 6000)]
    [InlineData(3f, 0.1, 30)]
    [InlineData(0.3f, 0.1, 3)]
    [InlineData(0f, 0.1, 1)]
    public void Fires_once_on_the_frame_that_reaches_the_delay(float seconds, double frame, int expectedFrame)
    {
        var handle = Tweens.DelayedCall(seconds, Fired);
        Assert.True(handle.IsActive);
        // The extra second past the delay gives a wrong second firing time to show up in the list.
        _loop.RunFor(seconds + 1, frame);
        Assert.Equal(new[] { expectedFrame }, _firedOnFrame);
        Assert.False(handle.IsActive);
        Assert.Equal(0, TweenRunner.Current.ActiveCount);
    }

    [Fact]
    public void A_time_scale_stretches_a_game_time_call_but_not_a_real_time_one()
    {
        var gameFrames = new List<int>();
        var realFrames = new List<int>();
        // At half speed a step of 0.1 s adds 0.05 s of game time, so one game second takes 20
        // frames, while the real-time call needs 10.
        _loop.Clock.TimeScale = 0.5f;
        Tweens.DelayedCall(1f, () => gameFrames.Add(_loop.Clock.FrameCount));
        Tweens.DelayedCall(1f, () => realFrames.Add(_loop.Clock.FrameCount), ignoreTimeScale: true);

        _loop.RunFor(3, 0.1);

        Assert.Equal(new[] { 20 }, gameFrames);
        Assert.Equal(new[] { 10 }, realFrames);

        // With the scale at zero game time stands still, so even five real seconds leave the call
        // waiting but active.
        _loop.Clock.TimeScale = 0f;
        var paused = Tweens.DelayedCall(0.1f, Fired);
        _loop.RunFor(5, 0.1);
        Assert.Empty(_firedOnFrame);
        Assert.True(paused.IsActive);
    }

    [Fact]
    public void Kill_prevents_firing_and_kill_with_complete_fires_at_once_only_once()
    {
        var killed = Tweens.DelayedCall(1f, Fired);
        _loop.RunFor(0.5, 0.1);
        killed.Kill();
        _loop.RunFor(2, 0.1);
        Assert.Empty(_firedOnFrame);
        Assert.False(killed.IsActive);

        var completed = Tweens.DelayedCall(1f, Fired);
        completed.Kill(complete: true);
        // The first kill has already fired the call and ended the handle, so this one must do
        // nothing.
        completed.Kill(complete: true);
        _loop.RunFor(2, 0.1);
        Assert.Single(_firedOnFrame);
    }

    [Fact]
    public void Killing_from_inside_a_callback_is_safe()
    {
        // Declared before the lambda because the callback uses both handles; they are assigned by
        // the time the loop first steps.
        TweenHandle self = null, sameFrame = null;
        var order = new List<string>();
        self = Tweens.DelayedCall(1f, () =>
        {
            order.Add("first");
            self.Kill(complete: true); // already ending: no second call
            sameFrame.Kill();          // due in this very frame, after us: must not fire
            Tweens.DelayedCall(0f, () => order.Add("started in callback"));
        });
        sameFrame = Tweens.DelayedCall(1f, () => order.Add("second"));

        _loop.RunFor(1, 0.1);
        Assert.Equal(new[] { "first" }, order);
        _loop.Step(0.1);
        Assert.Equal(new[] { "first", "started in callback" }, order);
    }

    [Fact]
    public void Killing_every_tween_from_inside_a_callback_ends_the_frame_quietly()
    {
        // The runner logs an exception from a callback instead of letting it out of the step, so a
        // failure caused by clearing the list in mid-pass would be visible only in the log.
        using var log = Log.Capture();
        var order = new List<string>();
        Tweens.DelayedCall(0.1f, () =>
        {
            order.Add("clearing");
            TweenRunner.Current.KillAll();
            Tweens.DelayedCall(0f, () => order.Add("started after the clear"));
        });
        Tweens.DelayedCall(0.1f, () => order.Add("killed"));
        Tweens.DelayedCall(0.1f, () => order.Add("killed too"));

        // The call started after the clear survives it, but has to wait for the next frame.
        _loop.Step(0.1);
        Assert.Equal(new[] { "clearing" }, order);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Exception);
        _loop.Step(0.1);
        Assert.Equal(new[] { "clearing", "started after the clear" }, order);
    }

    [Fact]
    public void Killing_every_tween_with_completion_completes_the_rest_when_one_throws()
    {
        using var log = Log.Capture();
        Tweens.DelayedCall(1f, () => throw new InvalidOperationException("completion failed"));
        Tweens.DelayedCall(1f, Fired);

        TweenRunner.Current.KillAll(complete: true);

        // No step has run, so the surviving call completes at frame 0, inside KillAll itself.
        Assert.Equal(new[] { 0 }, _firedOnFrame);
        Assert.Equal(0, TweenRunner.Current.ActiveCount);
        Assert.True(log.Contains(LogLevel.Exception, "completion failed"));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_fire()
    {
        using var log = Log.Capture();
        Tweens.DelayedCall(0.1f, () => throw new InvalidOperationException("callback failed"));
        Tweens.DelayedCall(0.1f, Fired);
        _loop.Step(0.1);
        Assert.Single(_firedOnFrame);
        Assert.True(log.Contains(LogLevel.Exception, "callback failed"));
    }

    [Fact]
    public void A_call_linked_to_an_object_ends_silently_with_it()
    {
        var owner = new SceneObject("owner");
        var handle = Tweens.DelayedCall(1f, Fired).LinkTo(owner);
        // The owner goes before the delay is over, and its end must not count as a completion that
        // fires the callback.
        SceneObject.DestroyNow(owner);
        _loop.RunFor(2, 0.1);
        Assert.Empty(_firedOnFrame);
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void Each_loop_has_its_own_runner_added_on_first_use()
    {
        var first = TweenRunner.Current;
        Assert.Same(first, _loop.GetSystem<TweenRunner>());
        Assert.Same(first, TweenRunner.For(_loop));
        // The second loop becomes the current one, so TweenRunner.Current now leads to a different
        // runner.
        var other = GameLoop.CreateManual(out _);
        Assert.NotSame(first, TweenRunner.Current);
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.DelayedCall(-1f, Fired));
        Assert.Throws<ArgumentNullException>(() => Tweens.DelayedCall(1f, null));
        Assert.Same(other, GameLoop.Current);
    }
}
