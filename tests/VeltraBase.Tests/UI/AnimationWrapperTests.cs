/*
 * Tests the GCAnimation and GCAnimator wrappers with two small views whose animated field rises
 * from 0 to 1 over a clip. Fading and Swinging build an object with player, clips and a registered
 * view; a test then adds events, plays, and advances the loop with Run. Each view notes an event's
 * parameter together with the field's value at that moment. Run moves in steps of 0.25 s and an
 * event is heard before its step's pose is written, so the noted value belongs to the step before.
 * Changing the step size or a clip length changes the expected figures.
 */
using Veltra.Engine;
using Veltra.Engine.Animation;

namespace VeltraBase.Tests.UI;

/// <summary>A view as the game logic derives one: it registers at start and records its events.</summary>
public sealed class FadingView : GCAnimation
{
    public readonly List<string> Heard = new();

    /// <summary>
    /// Clips drive this field by its name given as a string, so renaming it means changing the
    /// "Alpha" passed to Ramp too.
    /// </summary>
    public float Alpha;

    public void Register() => RegisterAnimation();

    /// <summary>
    /// The handler is registered by method name, the same "AnimationEvent" that Ramp's own event
    /// uses, so both kinds of event arrive in Heard.
    /// </summary>
    public void AddEvent(int index, float time, string parameter = null) => RegisterAnimationEvent(index, nameof(AnimationEvent), time, parameter);

    public void AddEvent(string name, float time, string parameter = null) => RegisterAnimationEvent(name, nameof(AnimationEvent), time, parameter);

    public void Wrap(string name, WrapMode mode) => SetAnimationWrapMode(name, mode);

    public override void AnimationEvent(string parameter) => Heard.Add($"{parameter} @{Alpha:0.##}");
}

public sealed class SwingingView : GCAnimator
{
    public readonly List<string> Heard = new();

    /// <summary>
    /// Driven by the swing clip through the string "Angle", in the same way as Alpha in the other
    /// view.
    /// </summary>
    public float Angle;

    public void Register() => RegisterAnimator();

    public void AddEvent(string name, float time, string parameter = null) => RegisterAnimationEvent(name, nameof(AnimationEvent), time, parameter);

    public override void AnimationEvent(string parameter) => Heard.Add($"{parameter} @{Angle:0.##}");
}

public sealed class AnimationWrapperTests
{
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);

    /// <summary>A clip of <paramref name="length"/> seconds that runs <paramref name="member"/> of <paramref name="component"/> from 0 to 1, with an event of its own half-way.</summary>
    private static AnimationClip Ramp(string name, float length, string component, string member) =>
        new(name, length, new[] { new ClipCurve("", component, member, new[] { new ClipKey(0, 0), new ClipKey(length, 1) }) },
            new[] { new AnimationEvent("AnimationEvent", length / 2, "authored") });

    private (FadingView View, ClipPlayer Player, AnimationClip Fade, AnimationClip Pop) Fading(string name = "Panel")
    {
        var target = new SceneObject(name);
        var player = target.AddComponent<ClipPlayer>();
        var fade = Ramp("fade", 2f, nameof(FadingView), "Alpha");
        var pop = Ramp("pop", 0.5f, nameof(FadingView), "Alpha");
        // Without this the player could start a clip by itself and disturb the poses and events
        // that a test counts on.
        player.PlayAutomatically = false;
        // The order of adding sets the index: fade is 0 and pop is 1, so 2 and -1 are out of range
        // in the tests.
        player.AddClip(fade);
        player.AddClip(pop);
        var view = target.AddComponent<FadingView>();
        view.Register();
        return (view, player, fade, pop);
    }

    private void Run(double seconds) => _loop.RunFor(seconds, 0.25);

    [Fact]
    public void An_event_at_time_zero_sits_at_the_clip_end_and_carries_the_clip_name_when_it_has_no_parameter()
    {
        var (view, _, fade, _) = Fading();
        view.AddEvent(0, 0f);
        view.AddEvent("fade", 0.5f, "early");
        view.Play(0);
        Run(2.5);

        // The fade clip lasts 2 s. The event at 0.5 s is reached from 0.25 s, where Alpha is 0.25
        // / 2 = 0.125, written as 0.13; the one at 1 s is reached from 0.75 s (0.375), and the one
        // at the end from 1.75 s (0.875).
        Assert.Equal(new[] { "early @0.13", "authored @0.38", "fade @0.88" }, view.Heard);
        Assert.Equal(2f, fade.Events.Single(e => e.StringParameter == "fade").Time);
    }

    [Fact]
    public void Play_starts_at_a_time_and_speed_and_shows_the_pose_at_once_and_bad_indices_do_nothing()
    {
        var (view, player, _, _) = Fading();
        // Switched off on purpose, to show that Play turns the player on again.
        player.Enabled = false;
        view.Play("fade", time: 1f, speed: 2f);

        Assert.True(player.Enabled);
        // No loop step has run yet: Play itself applies the pose at 1 s of 2 s. The 0.25 s run
        // below then adds 0.5 s at speed 2, giving 1.5 / 2 = 0.75.
        Assert.Equal(0.5f, view.Alpha);
        Assert.Equal(2f, player["fade"].Speed);
        Run(0.25);
        Assert.Equal(0.75f, view.Alpha, 4);

        view.Play(2);
        view.Play(-1);
        view.Play("ghost");
        Assert.True(player.IsStatePlaying("fade"));
    }

    [Fact]
    public void Revert_from_time_zero_starts_at_the_clip_end_and_plays_backwards_through_the_events()
    {
        var (view, player, _, _) = Fading();
        view.AddEvent("fade", 0.5f, "early");
        view.Revert("fade");
        Assert.Equal(1f, view.Alpha);

        Run(2.0);
        // Going backwards, the event at 1 s is reached from 1.25 s (0.625) and the one at 0.5 s
        // from 0.75 s (0.375), so the later event is heard first.
        Assert.Equal(new[] { "authored @0.63", "early @0.38" }, view.Heard);
        Assert.Equal(0f, view.Alpha);
        Assert.False(player.IsStatePlaying("fade"));
    }

    [Fact]
    public void ResetAnimation_shows_the_first_frame_and_stops_the_player_whatever_to_end_says()
    {
        foreach (var toEnd in new[] { false, true })
        {
            var (view, player, _, _) = Fading();
            // Starts half-way through the 0.5 s clip, so Alpha is away from 0 and the reset has
            // something to undo.
            view.Play("pop", 0.25f);
            view.ResetAnimation("pop", toEnd);
            Assert.Equal(0f, view.Alpha);
            Assert.False(player.Enabled);
            // Running on shows that the pose stays at the first frame because the player is
            // disabled.
            Run(0.5);
            Assert.Equal(0f, view.Alpha);
        }
    }

    [Fact]
    public void Speed_and_wrap_mode_act_on_the_clip_and_its_state()
    {
        var (view, player, fade, _) = Fading();
        view.Wrap("fade", WrapMode.Loop);
        view.SetAnimationSpeed("fade", 4f);
        view.Play("fade", speed: 4f);
        Run(1.0);

        Assert.Equal(WrapMode.Loop, fade.WrapMode);
        Assert.True(player.IsStatePlaying("fade"));
        // One second at speed 4 covers 4 s of clip time, two rounds of the 2 s clip, so the event
        // at its middle is heard twice.
        Assert.Equal(2, view.Heard.Count(h => h.StartsWith("authored")));
    }

    [Fact]
    public void Destroying_a_view_removes_only_its_own_events_from_the_shared_clips()
    {
        var (first, _, fade, _) = Fading("First");
        var second = new SceneObject("Second");
        second.AddComponent<ClipPlayer>().AddClip(fade);
        var other = second.AddComponent<FadingView>();
        other.Register();
        first.AddEvent("fade", 0f);
        first.AddEvent("fade", 0f);
        other.AddEvent("fade", 1f, "theirs");
        // The three are the clip's own event, one from the first view and one from the second:
        // registering the same event again adds no duplicate.
        Assert.Equal(3, fade.Events.Count);

        // Both views share one clip object, so the removal must pick out the destroyed view's
        // event and leave "theirs" in place.
        SceneObject.DestroyNow(first.SceneObject);

        Assert.Equal(new[] { "authored", "theirs" }, fade.Events.Select(e => e.StringParameter));
        SceneObject.DestroyNow(second);
        Assert.Equal(new[] { "authored" }, fade.Events.Select(e => e.StringParameter));
    }

    private (SwingingView View, StateAnimator Animator, AnimationClip Swing) Swinging()
    {
        var target = new SceneObject("Door");
        var swing = Ramp("swing", 4f, nameof(SwingingView), "Angle");
        var controller = new AnimatorController();
        // Idle is the first state, so seeing swing as the current state later proves that Play
        // switched to it.
        controller.AddLayer("Base").AddState(new AnimationClip("idle", 1f));
        controller.Layers[0].AddState(swing);
        var animator = target.AddComponent<StateAnimator>();
        animator.Controller = controller;
        var view = target.AddComponent<SwingingView>();
        view.Register();
        return (view, animator, swing);
    }

    [Fact]
    public void The_animator_view_plays_from_a_normalized_time_and_its_events_take_effect()
    {
        var (view, animator, _) = Swinging();
        view.AddEvent("swing", 0f);
        view.Play("swing", 0, 0.5f);

        // The normalized time 0.5 is the 2 s mark of the 4 s clip, and the pose is applied before
        // the loop takes a step.
        Assert.Equal(0.5f, view.Angle);
        Assert.Equal("swing", animator.GetCurrentState().Name);
        Run(2.0);
        // The event at 2 s lies exactly on the start time and is heard while Angle is still 0,
        // before the pose of 0.5 is written. The one at the end is reached from 3.75 s, where
        // Angle is 0.9375.
        Assert.Equal(new[] { "authored @0", "swing @0.94" }, view.Heard);   // the start time counts on the first move
        view.Play(5);
        view.Play("ghost");
        Assert.Equal("swing", animator.GetCurrentState().Name);
    }

    [Fact]
    public void Revert_starts_from_the_end_of_a_clip_of_any_length_and_runs_backwards_with_the_loop()
    {
        var (view, animator, _) = Swinging();
        view.Revert("swing");

        Assert.True(animator.IsInPlayback);
        Assert.Equal(1f, view.Angle);
        Assert.Equal(1f, animator.GetNormalizedTime(), 4);
        Run(3.0);
        // Three of the four seconds have been played back, leaving 1 / 4. The event at 2 s was
        // reached from 2.25 s, hence 0.5625, written as 0.56.
        Assert.Equal(0.25f, view.Angle, 4);
        Assert.Equal(new[] { "authored @0.56" }, view.Heard);

        view.Play("swing");
        // An ordinary Play must leave playback mode and bring back speed 1, or the clip would not
        // run forwards after a Revert.
        Assert.False(animator.IsInPlayback);
        Assert.Equal(1f, animator.Speed);
    }

    [Fact]
    public void Destroying_the_animator_view_removes_its_events()
    {
        var (view, _, swing) = Swinging();
        view.AddEvent("swing", 1f, "mine");
        SceneObject.DestroyNow(view.SceneObject);
        Assert.Equal(new[] { "authored" }, swing.Events.Select(e => e.StringParameter));
    }
}
