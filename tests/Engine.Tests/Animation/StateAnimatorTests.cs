/*
 * Tests StateAnimator with a two-layer controller, through direct Update calls as well as through
 * the loop. The base layer plays "beat" once and moves on to the looping "long", while the top
 * layer holds Glow at 0.25. Positions are normalized, so on the four-second "long" a value of 0.25
 * means one second. Steps and the recorded Lamp calls show where playback really stands.
 */
using Veltra.Engine.Animation;

namespace Veltra.Engine.Tests.Animation;

public sealed class StateAnimatorTests
{
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);
    private readonly SceneObject _root = new("Root");
    private readonly StateAnimator _animator;
    private readonly AnimationClip _beat = ClipPlayerTests.Beat();
    private readonly AnimationClip _long;

    public StateAnimatorTests()
    {
        Lamp.Calls.Clear();
        _root.AddComponent<Lamp>();
        new SceneObject("Bulb", new SceneObject("Stand", _root)).AddComponent<Lamp>();
        // Steps rises by 10 per second, so its value divided by 10 is the clip time; the event
        // sits halfway, at 2.
        _long = new AnimationClip("long", 4f, new[] { new ClipCurve("", "Lamp", "Steps", new[] { new ClipKey(0, 0), new ClipKey(4, 40) }) },
            new[] { new AnimationEvent("OnBeat", 2f, "long") }, WrapMode.Loop);
        var controller = new AnimatorController("lamp");
        var layer = controller.AddLayer("Base");
        // "long" is named here before it is added, so the name cannot be required to exist yet.
        layer.AddState(_beat, next: "long");
        layer.AddState(_long);
        // A single key gives a constant curve, which makes the top layer's influence on Glow easy
        // to spot.
        controller.AddLayer("Top").AddState(new AnimationClip("hold", 1f, new[] { new ClipCurve("", "Lamp", "Glow", new[] { new ClipKey(0, 0.25f) }) }));
        _animator = _root.AddComponent<StateAnimator>();
        _animator.Controller = controller;
    }

    private Lamp Lamp => _root.GetComponent<Lamp>();

    [Fact]
    public void Play_starts_the_state_named_like_the_clip_at_a_normalized_time_and_update_moves_it()
    {
        _animator.Play("long", 0, 0.25f);
        _animator.Update(0f);
        Assert.Equal(10, Lamp.Steps);

        // From 1 to 2.5 seconds: Steps is 25, the normalized time 2.5 / 4 = 0.625, and the event
        // at 2 is crossed.
        _animator.Update(1.5f);
        Assert.Equal(25, Lamp.Steps);
        Assert.Equal(0.625f, _animator.GetNormalizedTime(0), 4);
        Assert.Equal(new[] { "Root:beat long @0.25" }, Lamp.Calls);
        Assert.Equal(new[] { _beat, _long, _animator.Controller.Layers[1].States[0].Clip }, _animator.Controller.AnimationClips);
    }

    [Fact]
    public void A_later_layer_wins_and_a_state_that_ends_moves_to_its_next()
    {
        _loop.RunFor(1.5, 0.25);
        Assert.Equal(0.25f, Lamp.Glow);                          // the top layer keys Glow over the base layer
        Assert.Equal("long", _animator.GetCurrentState(0).Name);
        Assert.Equal(new[] { "Root:beat start @0", "Root:ping", "Root:beat end @0.25" }, Lamp.Calls);
    }

    [Fact]
    public void The_speed_runs_backwards_only_in_playback_mode_at_the_pace_of_the_loop()
    {
        _animator.Play("long", 0, 0.75f);
        _animator.Speed = -1;
        _loop.Step(0.5);
        // A negative speed outside playback mode holds the state still at 3 seconds.
        Assert.Equal(0.75f, _animator.GetNormalizedTime(0), 4);

        _animator.StartPlayback();
        _animator.Update(4f);                                    // in playback a manual update only poses
        Assert.Equal(30, Lamp.Steps);
        // One second backwards leads from 3 to 2, which is 0.5 normalized and just reaches the
        // event.
        _loop.RunFor(1.0, 0.25);
        Assert.Equal(0.5f, _animator.GetNormalizedTime(0), 4);
        Assert.Equal(new[] { "Root:beat long @0.25" }, Lamp.Calls);

        _animator.StopPlayback();
        _animator.Speed = 1;
        _loop.Step(0.25);
        // Forward again from 2 to 2.25 seconds: 2.25 / 4 = 0.5625.
        Assert.Equal(0.5625f, _animator.GetNormalizedTime(0), 4);
    }

    [Fact]
    public void An_unknown_state_or_layer_is_reported_and_changes_nothing()
    {
        using var log = Logging.Log.Capture();
        _animator.Play("ghost");
        // The controller has two layers, so index 5 does not exist.
        _animator.Play("long", 5);
        Assert.Equal("beat", _animator.GetCurrentState(0).Name);
        Assert.True(log.Contains(Logging.LogLevel.Warning, "no state 'ghost' on layer 0"));
    }
}
