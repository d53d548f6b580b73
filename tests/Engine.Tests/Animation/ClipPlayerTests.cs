/*
 * Drives ClipPlayer frame by frame through a manual GameLoop and checks the poses it writes and
 * the events it fires. The constructor builds Root/Stand/Bulb with a Lamp on both Root and Bulb,
 * and Beat supplies a one-second clip whose curves address both. Lamp's methods write to the
 * static Calls list, together with the Glow they saw, which reveals the order of events and poses.
 * Tests add a clip, play its state, step the loop by fixed amounts and compare the results with
 * values that can be worked out from the keys.
 */
using System.Numerics;
using Veltra.Engine.Animation;
using Veltra.Engine.Logging;

namespace Veltra.Engine.Tests.Animation;

/// <summary>A component with members a clip keys and methods its events call.</summary>
public sealed class Lamp : Component
{
    /// <summary>
    /// Static, so the calls of every Lamp land in one ordered list; test constructors clear it
    /// before use.
    /// </summary>
    public static readonly List<string> Calls = new();

    public float Glow;

    public Vector3 Offset { get; set; }

    public int Steps { get; set; }

    public void OnBeat(string parameter) => Calls.Add($"{Name}:beat {parameter} @{Glow:0.##}");

    /// <summary>
    /// Private and without a parameter, so events must also reach methods of this form.
    /// </summary>
    private void Ping() => Calls.Add($"{Name}:ping");
}

public sealed class ClipPlayerTests
{
    /// <summary>
    /// Field initializers run in textual order, so the loop exists before the first SceneObject is
    /// created.
    /// </summary>
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);
    private readonly SceneObject _root = new("Root");
    private readonly SceneObject _bulb;
    private readonly ClipPlayer _player;

    public ClipPlayerTests()
    {
        Lamp.Calls.Clear();
        _root.AddComponent<Lamp>();
        // The names must spell "Stand/Bulb" below Root, the path used by the curves of Beat.
        _bulb = new SceneObject("Bulb", new SceneObject("Stand", _root));
        _bulb.AddComponent<Lamp>();
        _player = _root.AddComponent<ClipPlayer>();
    }

    /// <summary>One second: Glow rises 0 → 1 on the bulb, its Offset.y steps, the root moves, events at 0, 0.5 and 1.</summary>
    internal static AnimationClip Beat(WrapMode wrap = WrapMode.Default) => AnimationClipJson.Read("""
        {
          "name": "beat", "length": 1,
          "curves": [
            { "path": "Stand/Bulb", "component": "Lamp", "member": "Glow", "keys": [[0, 0], [1, 1]] },
            { "path": "Stand/Bulb", "component": "Lamp", "member": "Offset.y", "keys": [[0, 0, "step"], [0.5, 5, "step"], [1, 9]] },
            { "component": "SceneObject", "member": "LocalPosition.x", "keys": [[0, 0], [1, 10]] },
            { "component": "Lamp", "member": "Glow", "keys": [[0, 0], [1, 1]] },
            { "component": "Lamp", "member": "Steps", "keys": [[0, 0], [1, 4]] }
          ],
          "events": [
            { "time": 0, "function": "OnBeat", "parameter": "start" },
            { "time": 0.5, "function": "Ping" },
            { "time": 1, "function": "OnBeat", "parameter": "end" }
          ]
        }
        """) is var clip && wrap != WrapMode.Default ? WithWrap(clip, wrap) : clip;

    /// <summary>
    /// Changes the clip in place. Beat parses a fresh one on each call, so no other test sees the
    /// new mode.
    /// </summary>
    private static AnimationClip WithWrap(AnimationClip clip, WrapMode wrap)
    {
        clip.WrapMode = wrap;
        return clip;
    }

    private void Frames(int count, double seconds)
    {
        for (var i = 0; i < count; i++)
            _loop.Step(seconds);
    }

    [Fact]
    public void A_playing_state_keys_members_below_the_object_linear_and_stepped()
    {
        _player.AddClip(Beat());
        _player.Play("beat");
        Frames(3, 0.25);

        var bulb = _bulb.GetComponent<Lamp>();
        // Three frames of 0.25 reach 0.75: Glow is 0.75, Offset.y holds the 5 of its stepped key
        // at 0.5, the root is at 7.5 of 10, and Steps is 0.75 × 4 = 3. Curves without a path write
        // to the player's own object.
        Assert.Equal(0.75f, bulb.Glow, 4);
        Assert.Equal(5f, bulb.Offset.Y);
        Assert.Equal(7.5f, _root.LocalPosition.X, 4);
        Assert.Equal(3, _root.GetComponent<Lamp>().Steps);
        Assert.True(_player.IsPlaying);
    }

    [Fact]
    public void Events_call_the_methods_of_that_name_as_playback_crosses_them_and_a_once_clip_stops()
    {
        _player.AddClip(Beat());
        _player.Play("beat");
        // 1.5 seconds overrun the one-second clip, so it must stop at its end with the last pose,
        // Glow 1, still applied.
        Frames(6, 0.25);

        // Events reach the components of the playing object only, before that frame's pose is applied.
        Assert.Equal(new[] { "Root:beat start @0", "Root:ping", "Root:beat end @0.75" }, Lamp.Calls);
        Assert.False(_player.IsPlaying);
        Assert.Equal(1f, _bulb.GetComponent<Lamp>().Glow);
    }

    [Fact]
    public void A_looping_clip_crosses_its_events_in_order_across_the_wrap_even_in_one_long_frame()
    {
        _player.AddClip(Beat(WrapMode.Loop));
        _player.Play("beat");
        _loop.Step(0.25);
        Assert.Equal(new[] { "Root:beat start @0" }, Lamp.Calls);   // the end of a loop before the first does not count
        Lamp.Calls.Clear();
        _loop.Step(0.3);   // 0.25 → 0.55: ping
        _loop.Step(0.2);   // → 0.75
        _root.GetComponent<ClipPlayer>()["beat"].Speed = 4f;
        _loop.Step(0.3);   // → 1.95: end, start, ping

        // End and start both read 0.75 because the long frame fires all its events first and
        // applies a single pose afterwards.
        Assert.Equal(new[] { "Root:ping", "Root:beat end @0.75", "Root:beat start @0.75", "Root:ping" }, Lamp.Calls);
        Assert.True(_player.IsPlaying);
        // The playhead ran to 0.75 + 0.3 × 4 = 1.95, which is 0.95 into the second loop.
        Assert.Equal(0.95f, _player["beat"].Playhead.LocalTime, 3);
    }

    [Fact]
    public void Playing_backwards_crosses_the_events_in_reverse_and_stops_at_the_start()
    {
        var state = _player.AddClip(Beat());
        _player.Play("beat");
        // Moving the time to the end fires nothing by itself: the first recorded call is the end
        // event, at Glow 0 because no pose has been applied yet.
        state.Time = 1f;
        state.Speed = -1f;
        // Four frames lead from 1 back to 0; the fifth would pass the start, where the state has
        // to be disabled.
        Frames(5, 0.25);

        Assert.Equal(new[] { "Root:beat end @0", "Root:ping", "Root:beat start @0.25" }, Lamp.Calls);
        Assert.False(state.Enabled);
        Assert.Equal(0f, _bulb.GetComponent<Lamp>().Glow);
    }

    [Fact]
    public void A_ping_pong_clip_turns_at_its_end_and_fires_the_end_event_once()
    {
        _player.AddClip(Beat(WrapMode.PingPong));
        _player.Play("beat");
        Frames(8, 0.25);   // 0 → 2: up and back down

        // The time 1 belongs to both the way up and the way down, but the end event appears once.
        // Ping appears twice, at 0.5 and at 1.5.
        Assert.Equal(new[] { "Root:beat start @0", "Root:ping", "Root:beat end @0.75", "Root:ping", "Root:beat start @0.25" }, Lamp.Calls);
        Assert.Equal(0f, _bulb.GetComponent<Lamp>().Glow, 4);
    }

    [Fact]
    public void Play_modes_stop_the_same_layer_or_everything_and_sample_poses_without_time()
    {
        var beat = _player.AddClip(Beat(), "a");
        var other = _player.AddClip(Beat(), "b");
        // On its own layer "b" does not stop "a", since a plain Play only replaces states on the
        // same layer.
        other.Layer = 1;
        _player.Play("a");
        _player.Play("b");
        Assert.True(beat.Enabled && other.Enabled);

        _player.AddClip(Beat(), "c");
        // "c" shares layer 0 with "a", so only StopAll explains that "b" on layer 1 stops too.
        _player.Play("c", PlayMode.StopAll);
        Assert.Equal(new[] { false, false, true }, _player.States.Select(s => s.Enabled));

        _player["c"].Time = 0.5f;
        // The loop is never stepped in this test, so the pose comes from Sample alone, and the
        // event at 0.5 stays silent.
        _player.Sample();
        Assert.Equal(0.5f, _bulb.GetComponent<Lamp>().Glow);
        Assert.Empty(Lamp.Calls);
        Assert.False(_player.Play("ghost"));
    }

    [Fact]
    public void Unbound_curves_and_events_without_a_receiver_are_reported_and_the_rest_plays()
    {
        using var log = Log.Capture();
        // The first curve has no target object, the second names a string member, and the event
        // has no method to call. Only the third curve can be bound, and it must still reach 0.5
        // after two frames.
        var clip = AnimationClipJson.Read("""
            { "name": "odd", "length": 1,
              "curves": [ { "path": "Nowhere", "component": "Lamp", "member": "Glow", "keys": [[0, 1]] },
                          { "component": "Lamp", "member": "Name", "keys": [[0, 1]] },
                          { "component": "Lamp", "member": "Glow", "keys": [[0, 0], [1, 1]] } ],
              "events": [ { "time": 0.1, "function": "Nobody" } ] }
            """);
        _player.AddClip(clip);
        _player.Play("odd");
        Frames(2, 0.25);

        Assert.True(log.Contains(LogLevel.Warning, "no object at 'Nowhere'"));
        Assert.True(log.Contains(LogLevel.Warning, "no numeric member 'Name'"));
        Assert.True(log.Contains(LogLevel.Warning, "AnimationEvent 'Nobody' on 'Root' has no receiver"));
        Assert.Equal(0.5f, _root.GetComponent<Lamp>().Glow, 4);
    }

    [Fact]
    public void A_huge_speed_on_a_looping_clip_fires_the_last_loops_only_and_the_frame_ends()
    {
        var state = _player.AddClip(Beat(WrapMode.Loop));
        // One frame now covers 0.25 × 1e8 = 25 million loops, or 75 million events if each were
        // fired.
        state.Speed = 1e8f;
        _player.Play("beat");
        _loop.Step(0.25);
        // The upper bound equals 1001 loops of three events, so the work per frame is capped while
        // the last loops still fire.
        Assert.InRange(Lamp.Calls.Count, 2000, 3003);
    }

    [Fact]
    public void Players_that_play_on_and_curves_that_are_read_allocate_nothing_per_frame()
    {
        // Clips without curves: a bound member is written through reflection, which boxes its value.
        var idle = new AnimationClip("idle", 1f, wrapMode: WrapMode.Loop);
        _player.AddClip(idle);
        _player.Play("idle");
        var controller = new AnimatorController();
        controller.AddLayer("Base").AddState(idle);
        _bulb.AddComponent<StateAnimator>().Controller = controller;
        var curve = Beat().Curves[1];
        // Warm-up frames let one-time allocations happen before the measurement starts.
        Frames(5, 0.25);

        // The counter covers this thread only, so allocations on other threads do not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(20, 0.25);
        for (var i = 0; i <= 20; i++)
            curve.Evaluate(i / 20f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
