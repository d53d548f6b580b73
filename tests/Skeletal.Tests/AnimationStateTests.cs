/*
 * Checks how AnimationState plays animations on numbered tracks and in what order it reports
 * start, interrupt, end, complete and keyed events. The constructor subscribes a recorder to these
 * five notifications, so _notes becomes a transcript that tests compare word for word. Tests set
 * or queue animations, advance time with Update or Run, and then read the transcript or the
 * track's current entry. The expected times come from TestSkeletons.Arm: wave keys events at 0,
 * 0.5 and 1 s and lasts 1 s, rest lasts 2 s, and blink has one event at 0.
 */
namespace Veltra.Skeletal.Tests;

public sealed class AnimationStateTests
{
    private readonly AnimationState _state = new(TestSkeletons.Read());
    private readonly List<string> _notes = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so the transcript starts empty. These
    /// handlers subscribe before any that a test adds, so a note is written before a test's own
    /// handler reacts.
    /// </summary>
    public AnimationStateTests()
    {
        _state.Start += e => _notes.Add("start " + e.Animation.Name);
        _state.Interrupt += e => _notes.Add("interrupt " + e.Animation.Name);
        _state.End += e => _notes.Add("end " + e.Animation.Name);
        _state.Complete += e => _notes.Add("complete " + e.Animation.Name);
        _state.Event += (e, fired) => _notes.Add($"event {e.Animation.Name} {fired.Name} {fired.Text}");
    }

    private void Run(int frames, float delta)
    {
        for (var i = 0; i < frames; i++)
            _state.Update(delta);
    }

    [Fact]
    public void A_looping_animation_reports_its_events_before_each_completion_and_the_start_key_after_it()
    {
        _state.SetAnimation(0, "wave", loop: true);
        Run(5, 0.25f);        // 1.25 s: two passes of the start key, one completion

        Assert.Equal(new[]
        {
            "start wave", "event wave step default", "event wave clap half", "event wave step end",
            "complete wave", "event wave step default",
        }, _notes);
    }

    [Fact]
    public void A_frame_longer_than_several_loops_reports_every_loop_in_order()
    {
        _state.SetAnimation(0, "wave", loop: true);
        // This short step uses up the start note and the key at 0, which are then cleared, so the
        // long step is judged alone.
        _state.Update(0.1f);
        _notes.Clear();
        _state.Update(2.0f);  // 0.1 → 2.1

        Assert.Equal(new[]
        {
            "event wave clap half", "event wave step end", "complete wave", "event wave step default",
            "event wave clap half", "event wave step end", "complete wave", "event wave step default",
        }, _notes);
    }

    [Fact]
    public void A_once_animation_completes_once_and_then_holds()
    {
        _state.SetAnimation(0, "wave", loop: false);
        // Two seconds is twice the length of wave: a second completion would show in the count,
        // and AnimationTime must stay at 1 rather than follow the track to 2.
        Run(8, 0.25f);
        Assert.Equal(1, _notes.Count(n => n == "complete wave"));
        Assert.Equal(1f, _state.GetCurrent(0).AnimationTime);
    }

    [Fact]
    public void Replacing_an_animation_interrupts_and_ends_it_before_the_new_one_starts()
    {
        _state.SetAnimation(0, "wave", loop: true);
        var first = _state.GetCurrent(0);
        _state.SetAnimation(0, "rest", loop: false);
        // Clearing ends rest without an interrupt note; only replacement by SetAnimation gives
        // one. No Update runs here, so no keyed events appear.
        _state.ClearTracks();

        Assert.Equal(new[] { "start wave", "interrupt wave", "end wave", "start rest", "end rest" }, _notes);
        Assert.True(first.HasEnded);
        Assert.Null(_state.GetCurrent(0));
    }

    [Fact]
    public void A_queued_animation_follows_at_the_end_and_takes_the_time_left_over()
    {
        _state.SetAnimation(0, "wave", loop: false);
        // The delay counts from the end of wave, so blink is due at 1.0 + 0.5 = 1.5 s.
        _state.AddAnimation(0, "blink", loop: false, delay: 0.5f);
        _state.Update(0.9f);
        Assert.Equal("wave", _state.GetCurrent(0).Animation.Name);

        _state.Update(0.7f);  // 1.6: wave ended at 1.0 + 0.5, blink has run 0.1

        Assert.Equal("blink", _state.GetCurrent(0).Animation.Name);
        Assert.Equal(0.1f, _state.GetCurrent(0).TrackTime, 4);
        // A queued handover gives no interrupt note. The clap of blink has no text, which leaves
        // the trailing space, and blink completes in the update that starts it because its only
        // key is at 0.
        Assert.Equal(new[] { "start wave", "event wave step default", "event wave clap half", "event wave step end",
            "complete wave", "end wave", "start blink", "event blink clap ", "complete blink" }, _notes);
    }

    [Theory]
    [InlineData(true, "wave", 0.25f)]    // at the end of the loop playing, 4 s
    [InlineData(false, "rest", 0.75f)]   // at once, 3.5 s: the animation has run its course and holds its last pose
    public void An_animation_queued_behind_one_that_has_run_a_while_takes_over_at_its_next_end(bool loop, string after3_75, float restTimeAt4_25)
    {
        _state.SetAnimation(0, "wave", loop);
        _state.Update(3.5f);
        _state.AddAnimation(0, "rest", loop: false);
        // At 3.75 s the looping wave still plays, since its pass ends at 4; the other case has had
        // rest since 3.5. At 4.25 rest has therefore run 0.25 or 0.75 s.
        _state.Update(0.25f);
        Assert.Equal(after3_75, _state.GetCurrent(0).Animation.Name);

        _state.Update(0.5f);
        Assert.Equal("rest", _state.GetCurrent(0).Animation.Name);
        Assert.Equal(restTimeAt4_25, _state.GetCurrent(0).TrackTime, 4);
    }

    [Fact]
    public void Handlers_that_set_or_clear_animations_see_the_rest_in_order_and_nothing_after_an_end()
    {
        // On the clap, replace the animation; when the replacement starts, clear its track.
        _state.Event += (entry, fired) => { if (fired.Name == "clap" && entry.Animation.Name == "wave") _state.SetAnimation(0, "rest", true); };
        _state.Start += entry => { if (entry.Animation.Name == "rest") _state.ClearTrack(0); };
        _state.SetAnimation(0, "wave", loop: true);
        // The step to 1.2 s passes the clap at 0.5, but what wave still has to report for this
        // step, up to the start key of its second pass, comes before the interrupt caused by the
        // handler.
        _state.Update(1.2f);
        // Nothing may be added here, because the track was cleared while rest was starting.
        _state.Update(1.0f);

        Assert.Equal(new[]
        {
            "start wave", "event wave step default", "event wave clap half", "event wave step end", "complete wave",
            "event wave step default", "interrupt wave", "end wave", "start rest", "end rest",
        }, _notes);
        Assert.Null(_state.GetCurrent(0));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_hear()
    {
        using var log = Veltra.Engine.Logging.Log.Capture();
        _state.Start += _ => throw new InvalidOperationException("boom");
        _state.SetAnimation(0, "blink", loop: false);
        _state.Update(0.1f);

        Assert.True(log.Contains(Veltra.Engine.Logging.LogLevel.Error, "boom") || log.Entries.Any(e => e.Message.Contains("boom")));
        // The completion comes after the start whose handler threw, so it shows that the exception
        // did not stop later notifications.
        Assert.Contains("complete blink", _notes);
    }

    [Fact]
    public void Time_scales_and_an_unknown_name_behave()
    {
        using var log = Veltra.Engine.Logging.Log.Capture();
        Assert.Null(_state.SetAnimation(0, "ghost", false));
        Assert.Empty(_notes);

        // Using track 1 while track 0 is empty makes TrackCount 2 and leaves track 0 without an
        // entry.
        var entry = _state.SetAnimation(1, "rest", true);
        _state.TimeScale = 2;
        entry.TimeScale = 0.5f;
        _state.Update(0.3f);
        // Both scales multiply: 0.3 × 2 × 0.5 = 0.3.
        Assert.Equal(0.3f, entry.TrackTime, 4);
        Assert.Null(_state.GetCurrent(0));
        Assert.Equal(2, _state.TrackCount);
    }

    [Fact]
    public void Higher_tracks_win_where_both_key_the_same_bone()
    {
        var skeleton = new Skeleton(_state.Data);
        // Track 1 is set first so that the track number, not the order of calls, decides. Wave
        // alone would turn the arm to 30 + 45 = 75; rest gives 30 - 10 = 20.
        _state.SetAnimation(1, "rest", true);
        _state.SetAnimation(0, "wave", true);
        _state.Update(0.5f);
        _state.Apply(skeleton);
        Assert.Equal(30 - 10f, skeleton.FindBone("arm").Rotation, 4);
    }

    [Fact]
    public void An_update_across_millions_of_loops_reports_only_the_last_ones_and_returns()
    {
        _state.SetAnimation(0, "wave", loop: true);
        _state.Update(5_000_000f);
        // Five million loops pass in one call, yet only about the last thousand completions may be
        // reported, which bounds the work and the notes.
        Assert.InRange(_notes.Count(n => n == "complete wave"), 900, 1001);
    }
}
