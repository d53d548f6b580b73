/*
 * Plays the tween components on scene objects in a hand-stepped game loop and reads back the
 * alpha, position, scale or rotation they leave there. Each test builds its object after the field
 * initializer has made _loop, so the object belongs to that loop, and time moves only through
 * RunFor or Step. Tests that set no Duration or From rely on the defaults, a start at zero and a
 * run of one second. xUnit makes a new instance per test, so each one starts with its own loop.
 */
using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;

namespace Veltra.Tween.Tests;

public sealed class TweenComponentTests
{
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);

    [Fact]
    public void Fade_move_and_scale_run_from_start_to_end_values_over_their_duration_when_enabled()
    {
        // Built inactive and then shown, as a template is, so the settings are in place when the tweens start.
        var target = new SceneObject("Target");
        target.SetActive(false);
        var image = target.AddComponent<ImageWidget>();
        image.Color = Color.White;
        var fade = target.AddComponent<TweenAlpha>();
        fade.From = 0f; fade.To = 1f; fade.Duration = 1f;
        var move = target.AddComponent<TweenPosition>();
        move.From = Vector3.Zero; move.To = new Vector3(100, 0, 0); move.Duration = 1f;
        var scale = target.AddComponent<TweenScale>();
        scale.From = Vector3.One; scale.To = new Vector3(2, 2, 1); scale.Duration = 2f;
        // Activation is what starts the tweens; the start values are checked before any step of
        // the loop.
        target.SetActive(true);

        // Enabling shows the start values at once.
        Assert.Equal(0f, image.Color.A);
        Assert.Equal(Vector3.Zero, target.LocalPosition);

        // Half a second is half of the one-second fade and move (0.5 and 50) but a quarter of the
        // two-second scale: 1 + 0.25 × (2 - 1) = 1.25.
        _loop.RunFor(0.5, 0.1);
        Assert.Equal(0.5f, image.Color.A, 2);
        Assert.Equal(50f, target.LocalPosition.X, 1);
        Assert.Equal(1.25f, target.LocalScale.X, 2);

        // 2.5 seconds have now passed, beyond both durations, so the end values must be exact and
        // the runner empty.
        _loop.RunFor(2, 0.1);
        Assert.Equal(1f, image.Color.A);
        Assert.Equal(new Vector3(100, 0, 0), target.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), target.LocalScale);
        Assert.False(move.IsPlaying);
        Assert.Equal(0, TweenRunner.Current.ActiveCount);
    }

    [Fact]
    public void A_tween_runs_in_its_objects_loop_not_in_the_loop_made_last()
    {
        var target = new SceneObject("Target");
        // Made after the target, so this is the newest loop when the tween is added, yet the
        // target still belongs to _loop.
        var other = GameLoop.CreateManual(out _);
        var move = target.AddComponent<TweenPosition>();
        move.To = new Vector3(10, 0, 0);
        other.RunFor(1, 0.1);
        Assert.Equal(0f, target.LocalPosition.X);
        _loop.RunFor(0.5, 0.1);
        Assert.InRange(target.LocalPosition.X, 4f, 6f);
    }

    [Fact]
    public void Disabling_stops_where_it_is_and_reset_to_beginning_plays_again_from_the_start()
    {
        var target = new SceneObject("Target");
        var move = target.AddComponent<TweenPosition>();
        move.To = new Vector3(10, 0, 0);
        // About 3 of 10 units at 0.3 seconds; the range leaves room for one step either way.
        _loop.RunFor(0.3, 0.1);
        move.Enabled = false;
        var stoppedAt = target.LocalPosition.X;
        _loop.RunFor(1, 0.1);
        Assert.Equal(stoppedAt, target.LocalPosition.X);
        Assert.InRange(stoppedAt, 2f, 4f);

        // On a disabled tween a reset moves the object to the start at once; play resumes only
        // with Enabled.
        move.ResetToBeginning();
        Assert.Equal(0f, target.LocalPosition.X);
        move.Enabled = true;
        _loop.RunFor(0.5, 0.1);
        Assert.Equal(5f, target.LocalPosition.X, 1);

        // Reset while playing starts over at once.
        move.ResetToBeginning();
        Assert.Equal(0f, target.LocalPosition.X);
        _loop.RunFor(2, 0.1);
        Assert.Equal(10f, target.LocalPosition.X);
    }

    [Fact]
    public void A_finished_tween_stays_at_its_end_when_enabled_again_without_a_reset()
    {
        var target = new SceneObject("Target");
        var move = target.AddComponent<TweenPosition>();
        move.To = new Vector3(10, 0, 0);
        // Runs past the end first, so switching Enabled off and on meets a finished tween, which
        // must not replay.
        _loop.RunFor(2, 0.1);
        move.Enabled = false;
        move.Enabled = true;
        _loop.RunFor(0.2, 0.1);
        Assert.Equal(10f, target.LocalPosition.X);
    }

    [Fact]
    public void A_shake_swings_its_object_and_leaves_it_where_it_rested()
    {
        // The rest position is not zero, so a shake that returned to the origin instead of its
        // resting place would fail.
        var root = new SceneObject("Canvas") { LocalPosition = new Vector3(5, 5, 0) };
        var shake = root.AddComponent<CameraShake>();
        shake.Shake(3, new Vector3(1, 1, 0), new Vector3(0, 0, 2), 10f, 6f, 0.5f);
        var seen = new List<Vector3>();
        // Thirty steps of a 60th are half a second; the bound turns a shake that does not end into
        // a failed assertion instead of an endless loop.
        for (var i = 0; i < 30 && shake.IsShaking; i++)
        {
            _loop.Step(1.0 / 60);
            seen.Add(root.LocalPosition);
        }
        Assert.False(shake.IsShaking);
        Assert.Contains(seen, p => Vector3.Distance(p, new Vector3(5, 5, 0)) > 5f);
        Assert.Equal(new Vector3(5, 5, 0), root.LocalPosition);
        Assert.Equal(Vector3.Zero, root.LocalEulerAngles);
    }
}
