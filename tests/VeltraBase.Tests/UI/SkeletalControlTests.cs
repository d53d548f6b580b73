/*
 * Plays a small two-bone skeleton, read from inline JSON, through the components that control
 * skeletal animation. The constructor puts a SkeletonAnimation on a shared object, and the tests
 * then act on it through a recording view or through a flag-driven control on a second object.
 * Results are read back from the animation state's tracks, the bones and the list of notifications
 * heard. The last two tests reuse the same skeleton data in a SkeletonWidget that restarts when
 * its object is shown.
 */
using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.Skeletal;

namespace VeltraBase.Tests.UI;

/// <summary>A view that records the notifications it hears.</summary>
public sealed class RunnerView : GCSkeletonAnimation
{
    public readonly List<string> Heard = new();

    /// <summary>
    /// Widens access to the inherited registration, so that tests decide when the view is connected
    /// and can also leave it unconnected.
    /// </summary>
    public void Register() => RegisterSkeletonAnimation();

    public void Listen() => RegisterSkeletonAnimationEvent();

    public Skeleton Skeleton => skeleton;

    public override void OnStart(TrackEntry trackEntry) => Heard.Add("start " + trackEntry.Animation.Name);

    public override void OnEnd(TrackEntry trackEntry) => Heard.Add("end " + trackEntry.Animation.Name);

    public override void OnInterrupt(TrackEntry trackEntry) => Heard.Add("interrupt " + trackEntry.Animation.Name);

    public override void OnComplete(TrackEntry trackEntry) => Heard.Add("complete " + trackEntry.Animation.Name);

    public override void OnEvent(TrackEntry trackEntry, SkeletalEvent e) => Heard.Add($"event {e.Name} {e.Text}");
}

public sealed class SkeletalControlTests
{
    /// <summary>
    /// The numbers are chosen for easy checking: run turns the leg for 0.5 s with a footstep
    /// halfway at 0.25 s, and jump lifts it by 30 over 1 s. The leg's setup x of 10 is the value a
    /// reset must restore.
    /// </summary>
    private const string Runner = """
        {
          "name": "runner",
          "bones": [ { "name": "root" }, { "name": "leg", "parent": "root", "x": 10, "rotation": 5 } ],
          "slots": [ { "name": "leg", "bone": "leg", "show": "leg", "regions": [ { "name": "leg", "size": [4, 20] } ] } ],
          "events": [ { "name": "footstep", "text": "left" } ],
          "animations": [
            { "name": "run", "channels": [ { "bone": "leg", "rotation": [[0, 0], [0.5, 40]] } ],
              "events": [ { "time": 0.25, "event": "footstep" } ] },
            { "name": "jump", "channels": [ { "bone": "leg", "translation": [[0, 0, 0], [1, 0, 30]] } ] }
          ]
        }
        """;

    private readonly GameLoop _loop = GameLoop.CreateManual(out _);
    private readonly SceneObject _object = new("Runner");
    private readonly SkeletonAnimation _animation;

    public SkeletalControlTests()
    {
        _animation = _object.AddComponent<SkeletonAnimation>();
        // The callback answers null to whatever the reader asks of it; bones, events and timing
        // are enough for these tests.
        _animation.Data = SkeletonJson.Read(Runner, "runner", _ => null);
    }

    /// <summary>
    /// Adds the view next to the SkeletonAnimation and registers it at once. Tests that need the
    /// unregistered state add RunnerView themselves.
    /// </summary>
    private RunnerView View()
    {
        var view = _object.AddComponent<RunnerView>();
        view.Register();
        return view;
    }

    [Fact]
    public void Play_before_registration_does_nothing()
    {
        var view = _object.AddComponent<RunnerView>();
        view.Play("run");
        view.ScaleX(-1);
        // Without registration both calls must be ignored without throwing: track 0 stays empty
        // and the scale keeps its 1.
        Assert.Null(_animation.AnimationState.GetCurrent(0));
        Assert.Equal(1f, _animation.Skeleton.ScaleX);
    }

    [Fact]
    public void Play_starts_from_the_setup_pose_on_cleared_tracks_and_the_hooks_hear_each_notification_once()
    {
        var view = View();
        view.Listen();
        // The second call is deliberate: subscribing twice must not double the entries in Heard.
        view.Listen();
        _animation.AnimationState.SetAnimation(1, "jump", true);
        _loop.RunFor(0.5, 0.25);
        // A hand-made change that jump does not animate along x, so only a return to the setup
        // pose can bring back 10.
        _animation.Skeleton.FindBone("leg").X = 99;

        view.Play("run", trackIndex: 0, timeScale: 2f, loop: false);
        Assert.Equal(10f, _animation.Skeleton.FindBone("leg").X);
        // At time scale 2 these 0.5 s cover 1 s of animation, beyond the 0.5 s length of run, so
        // the footstep and the completion both fall inside.
        _loop.RunFor(0.5, 0.25);

        // The end of jump comes before the start of run because Play clears the tracks first,
        // including track 1, which it does not play on. Without looping, run completes once.
        Assert.Equal(new[] { "start jump", "end jump", "start run", "event footstep left", "complete run" }, view.Heard);
        Assert.Equal(2f, _animation.AnimationState.TimeScale);
        Assert.Null(_animation.AnimationState.GetCurrent(1));
    }

    [Fact]
    public void ScaleX_minus_one_mirrors_the_skeleton()
    {
        var view = View();
        view.ScaleX(-1);
        view.ScaleY(2);
        _loop.Step(0.1);
        var leg = view.Skeleton.FindBone("leg").WorldPosition;
        // The leg's setup x of 10 times -1 gives -10. Its y is 0, so the doubled vertical scale
        // shows only in ScaleY.
        Assert.Equal((-10f, 0f), (leg.X, leg.Y));
        Assert.Equal(2f, view.Skeleton.ScaleY);
    }

    [Fact]
    public void The_flag_plays_once_per_rising_edge_and_a_falling_edge_stops_it()
    {
        var control = new SceneObject("Control").AddComponent<ControlVornAnimation>();
        control.skeletonAnimation = _animation;
        var starts = 0;
        _animation.AnimationState.Start += _ => starts++;

        control.playAnimation = true;
        _loop.Step(0.1);
        // Setting the flag again while it is already true is no new edge, so the count of starts
        // must stay at 1.
        control.playAnimation = true;
        _loop.Step(0.1);
        Assert.Equal(1, starts);
        Assert.Equal("run", _animation.AnimationState.GetCurrent(0).Animation.Name);

        control.playAnimation = false;
        // The control acts on the flag during a step, so the falling edge needs its own frame
        // before the flag rises again; this frame is also what empties the track.
        _loop.Step(0.1);
        Assert.Null(_animation.AnimationState.GetCurrent(0));
        control.playAnimation = true;
        _loop.Step(0.1);
        Assert.Equal(2, starts);
        // Set from the start during this frame, after the skeleton's own update.
        Assert.Equal(0f, _animation.AnimationState.GetCurrent(0).TrackTime);
    }

    [Fact]
    public void Disabling_the_control_hides_its_object_and_enabling_it_again_replays_while_the_flag_stays_true()
    {
        var holder = new SceneObject("Control");
        var control = holder.AddComponent<ControlVornAnimation>();
        control.skeletonAnimation = _animation;
        var starts = 0;
        _animation.AnimationState.Start += _ => starts++;
        control.playAnimation = true;
        _loop.Step(0.1);

        control.Enabled = false;
        // Disabling the component deactivates the object that holds it. The skeleton sits on
        // another object and stays active.
        Assert.False(holder.ActiveSelf);

        // Enabling the control does not stand in for showing its object, so the test does both.
        // The flag was never lowered, and the replay comes from the enabling alone.
        holder.SetActive(true);
        control.Enabled = true;
        _loop.Step(0.1);
        Assert.Equal(2, starts);
        Assert.Equal(0f, _animation.AnimationState.GetCurrent(0).TrackTime);
    }

    [Fact]
    public void A_reactivating_graphic_restarts_its_starting_animation_each_time_it_is_shown()
    {
        var shown = new SceneObject("Badge");
        var graphic = shown.AddComponent<SkeletonWidget>();
        graphic.StartingAnimation = "jump";
        graphic.Data = _animation.Data;
        shown.AddComponent<SkeletonGraphicReActive>();

        _loop.RunFor(0.5, 0.25);
        Assert.Equal(0.5f, graphic.AnimationState.GetCurrent(0).TrackTime, 4);
        // Halfway through the 1 s jump the leg has risen half of 30, which is 15.
        Assert.Equal(15f, graphic.Skeleton.FindBone("leg").Y, 3);

        shown.SetActive(false);
        // Hiding must clear the track and also reset the pose; otherwise the leg would still stand
        // at 15.
        Assert.Null(graphic.AnimationState.GetCurrent(0));
        Assert.Equal(0f, graphic.Skeleton.FindBone("leg").Y);

        shown.SetActive(true);
        // Read without a step in between: showing the object starts the animation immediately at
        // time 0.
        Assert.Equal(0f, graphic.AnimationState.GetCurrent(0).TrackTime);
        Assert.Equal("jump", graphic.AnimationState.GetCurrent(0).Animation.Name);
    }

    [Fact]
    public void A_reactivating_graphic_without_a_starting_animation_says_so_and_plays_nothing()
    {
        using var log = Log.Capture();
        var shown = new SceneObject("Badge");
        // Built inactive so that the data and the reactivating component are in place before the
        // activation that triggers the warning.
        shown.SetActive(false);
        shown.AddComponent<SkeletonWidget>().Data = _animation.Data;
        shown.AddComponent<SkeletonGraphicReActive>();
        shown.SetActive(true);

        Assert.Null(shown.GetComponent<SkeletonWidget>().AnimationState.GetCurrent(0));
        Assert.True(log.Contains(LogLevel.Warning, "SkeletonGraphicReActive: 'Badge' has no starting animation"));
    }
}
