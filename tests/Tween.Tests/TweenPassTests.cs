/*
 * Checks how TweenRunner treats tweens that are started, restarted or killed from a completion
 * callback while it walks its running tweens. Probe handles write each progress call into the
 * shared _steps list, and the joined list is compared with an expected text. The probes are played
 * in the order B, A, C, so A's completion acts on one tween that has already run in the frame and
 * on one still to come. A second test does the same for a kill between frames.
 */
using Veltra.Engine;

namespace Veltra.Tween.Tests;

/// <summary>What a tween's callback starts, restarts or kills during a frame's pass, and when that shows.</summary>
public sealed class TweenPassTests
{
    /// <summary>
    /// Probe reads this loop's FrameCount, so the number after a name is the frame in which the
    /// progress call came: "A1:10" is A at full progress in frame 1.
    /// </summary>
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);
    private readonly List<string> _steps = new();

    /// <summary>Writes each step as name, frame and progress in tenths; its completion runs <see cref="Then"/>.</summary>
    private sealed class Probe(string name, float duration, TweenPassTests test) : TweenHandle(duration, false)
    {
        /// <summary>
        /// Read only when the tween completes, so it may be set after Play; null means the
        /// completion does nothing.
        /// </summary>
        public Action Then { get; set; }

        protected override void OnProgress(float progress) => test._steps.Add($"{name}{test._loop.Clock.FrameCount}:{MathF.Round(progress * 10)}");

        protected override void OnComplete() => Then?.Invoke();
    }

    // B runs before A in the pass, C after it; A ends in frame 1 and its completion acts on the others.
    [Theory]
    [InlineData("nothing", "B1:1 A1:10 C1:1 | B2:2 C2:2")]
    [InlineData("start D", "B1:1 A1:10 C1:1 | B2:2 C2:2 D2:10")]
    [InlineData("kill C", "B1:1 A1:10 | B2:2")]
    [InlineData("restart B", "B1:1 A1:10 C1:1 | B2:1 C2:2")]
    [InlineData("restart C", "B1:1 A1:10 C1:0 | B2:2 C2:1")]
    [InlineData("kill all, start D", "B1:1 A1:10 | D2:10")]
    [InlineData("kill all, start D, restart C", "B1:1 A1:10 C1:0 | D2:10 C2:1")]
    [InlineData("kill all, restart B, start D", "B1:1 A1:10 | B2:1 D2:10")]
    // D is started after C's kill, as in "kill all, start D": it runs (it used to be dropped while it reported IsActive).
    [InlineData("kill all with completion, C's completion starts D", "B1:1 A1:10 B1:10 C1:10 | D2:10")]
    [InlineData("kill all with completion, C's completion restarts B", "B1:1 A1:10 B1:10 C1:10 | B2:1")]
    [InlineData("kill all twice, restart C in between, start D", "B1:1 A1:10 | D2:10")]
    public void A_callback_s_changes_to_the_running_tweens_show_as_they_did(string change, string expected)
    {
        var runner = TweenRunner.For(_loop);
        var b = runner.Play(new Probe("B", 1f, this));
        var a = runner.Play(new Probe("A", 0.1f, this));
        var c = runner.Play(new Probe("C", 1f, this));
        // Not played here. With a duration of zero it reaches full progress in its first pass,
        // hence "D2:10" when started in frame 1.
        var d = new Probe("D", 0f, this);
        // Restarting B, which has already run, shows first in frame 2 as "B2:1". Restarting C,
        // whose turn is still to come, gives "C1:0" in the same pass and "C2:1" in the next.
        a.Then = change switch
        {
            "nothing" => null,
            "start D" => () => runner.Play(d),
            "kill C" => () => c.Kill(),
            "restart B" => () => runner.Play(b),
            "restart C" => () => runner.Play(c),
            "kill all, start D" => InTurn(() => runner.KillAll(), () => runner.Play(d)),
            "kill all, start D, restart C" => InTurn(() => runner.KillAll(), () => runner.Play(d), () => runner.Play(c)),
            "kill all, restart B, start D" => InTurn(() => runner.KillAll(), () => runner.Play(b), () => runner.Play(d)),
            "kill all with completion, C's completion starts D" => InTurn(() => c.Then = () => runner.Play(d), () => runner.KillAll(complete: true)),
            "kill all with completion, C's completion restarts B" => InTurn(() => c.Then = () => runner.Play(b), () => runner.KillAll(complete: true)),
            "kill all twice, restart C in between, start D" => InTurn(() => runner.KillAll(), () => runner.Play(c), () => runner.KillAll(), () => runner.Play(d)),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };

        _loop.Step(0.1);
        _steps.Add("|");
        _loop.Step(0.1);

        Assert.Equal(expected, string.Join(' ', _steps));
    }

    /// <summary>
    /// Joins the steps into one callback that runs them in the given order, which decides the
    /// result: a D played after KillAll survives, and C's Then must be set before KillAll completes
    /// C.
    /// </summary>
    private static Action InTurn(params Action[] steps) => () =>
    {
        foreach (var step in steps)
            step();
    };

    [Fact]
    public void A_tween_started_by_a_completion_of_kill_all_between_frames_runs_in_the_next_frame()
    {
        var runner = TweenRunner.For(_loop);
        var d = new Probe("D", 0f, this);
        // Play hands back the probe, so its completion can be set on the result.
        runner.Play(new Probe("C", 1f, this)).Then = () => runner.Play(d);

        // No step has run, so C's completion is logged in frame 0 as "C0:10". D, started inside
        // that completion, must outlive the kill and run in frame 1.
        runner.KillAll(complete: true);
        Assert.True(d.IsActive);
        Assert.Equal(1, runner.ActiveCount);
        _loop.Step(0.1);

        Assert.Equal("C0:10 D1:10", string.Join(' ', _steps));
        Assert.False(d.IsActive);
    }
}
