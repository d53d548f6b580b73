/*
 * Drives the splash panel through simulated time and checks its percentage, emblem animation,
 * preload close and removal. The constructor builds a small object tree with the child names the
 * panel looks up, registers a recorder as the host class and adds a separate component to run the
 * panel's routine. Tests call Show, advance the manual loop by steps and then inspect the objects.
 * No real time passes, so the one-second thresholds can be tested from both sides.
 */
using Game_Logic.VeltraBase.Launcher;
using Veltra.Engine;
using Veltra.Engine.HostBridge;
using Veltra.Engine.Logging;
using Veltra.Engine.Time;
using Veltra.Engine.UI;
using Veltra.Skeletal;

namespace Launcher.Tests.Launcher;

public sealed class SplashPanelTests : IDisposable
{
    public sealed class PreloadRecorder
    {
        /// <summary>
        /// Keeps every close call with its frame number, so a test can tell one close from none or
        /// several.
        /// </summary>
        public readonly List<(int Orientation, int Frame)> Closes = new();

        public void CallBackVeltraLoadEnd(int orientation) => Closes.Add((orientation, GameLoop.Current.Clock.FrameCount));
    }

    private readonly GameLoop _loop;
    private readonly ManualClock _clock;
    private readonly PreloadRecorder _host = new();
    private readonly SceneObject _panelObject;
    private readonly SplashPanel _panel;
    private readonly Runner _runner;

    /// <summary>Runs the splash routine, as the launcher does on its own component.</summary>
    private sealed class Runner : Component { }

    public SplashPanelTests()
    {
        _loop = GameLoop.CreateManual(out _clock);
        HostClassRegistry.Register("com.veltra3d.player.CommonApi", _host);
        // The three children must exist before SplashPanel is added, because the panel reports
        // missing ones as soon as it is created.
        _panelObject = new SceneObject("SplashPanel");
        new SceneObject("Background", _panelObject).AddComponent<ImageWidget>();
        new SceneObject("TextNum", _panelObject).AddComponent<TextWidget>();
        // The smallest skeleton that will do: one bone turning 360 degrees in 1.2 seconds, under
        // the name the panel plays.
        new SceneObject("SpiQuorl", _panelObject).AddComponent<SkeletonWidget>().Data = SkeletonJson.Read(
            """{ "bones": [ { "name": "root" } ], "animations": [ { "name": "animation", "channels": [ { "bone": "root", "rotation": [[0, 0], [1.2, 360]] } ] } ] }""",
            "emblem", _ => null);
        _panel = _panelObject.AddComponent<SplashPanel>();
        _runner = new SceneObject("Launcher").AddComponent<Runner>();
    }

    /// <summary>
    /// The registry is static, so the recorder would otherwise still receive calls in later tests.
    /// </summary>
    public void Dispose() => HostClassRegistry.Clear();

    private string Figure => _panelObject.Find("TextNum").GetComponent<TextWidget>().Text;

    /// <summary>What the emblem plays on track 0, or null.</summary>
    private TrackEntry Emblem => _panelObject.Find("SpiQuorl").GetComponent<SkeletonWidget>().AnimationState.GetCurrent(0);

    private void Show(int orientation = 0)
    {
        // One step first, so the showing starts at 0.01 s; the times in the tests below build on
        // this.
        _loop.Step(0.01);
        _runner.StartRoutine(_panel.ShowSplashCoroutine(orientation));
    }

    [Fact]
    public void Creating_the_panel_makes_it_the_current_instance() => Assert.Same(_panel, SplashPanel.GetInstance());

    /// <summary>
    /// A lower value after 0.5 leaves 50%, and 0.999 is cut to 99%. 0.29f is stored slightly below
    /// 0.29 but must not show 28%. A value of 1.5 gives 150%, so there is no upper limit.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f, 0.25f }, "50%")]
    [InlineData(new[] { 0.999f }, "99%")]
    [InlineData(new[] { 0.29f }, "29%")]
    [InlineData(new[] { 0.5f, 1.5f }, "150%")]
    [InlineData(new[] { 0.0f }, "0%")]
    public void The_figure_only_rises_and_truncates(float[] values, string expected)
    {
        Show();
        foreach (var value in values)
            _panel.SetProcess(value);
        Assert.Equal(expected, Figure);
    }

    [Fact]
    public void Without_progress_the_emblem_starts_after_about_a_second_and_the_preload_picture_closes()
    {
        Show();
        Assert.Equal("0%", Figure);

        // This reaches 0.91 s, before the one-second mark; the next 0.2 s lead to 1.11 s, past it.
        _loop.RunFor(0.9, 0.1);
        Assert.Null(Emblem);
        Assert.Empty(_host.Closes);

        _loop.RunFor(0.2, 0.1);
        Assert.Equal("animation", Emblem.Animation.Name);
        Assert.False(Emblem.Loop);
        Assert.Equal(0, Assert.Single(_host.Closes).Orientation);
    }

    [Fact]
    public void Progress_above_one_percent_starts_the_emblem_on_the_next_frame()
    {
        Show();
        // Exactly 0.01 is not enough, since the progress has to exceed one percent; 0.02 is.
        _panel.SetProcess(0.01f);
        _loop.Step(0.016);
        Assert.Null(Emblem);

        _panel.SetProcess(0.02f);
        _loop.Step(0.016);
        Assert.NotNull(Emblem);
        Assert.Single(_host.Closes);
    }

    [Fact]
    public void A_failing_preload_close_is_logged_and_the_panel_stays_usable()
    {
        // With no host class registered, the call that closes the preload picture fails, and the
        // emblem must start all the same.
        HostClassRegistry.Clear();
        using var log = Log.Capture();
        Show();
        _panel.SetProcess(0.5f);
        _loop.Step(0.016);

        Assert.True(log.Contains(LogLevel.Error, "ClosePreloadImage"));
        Assert.NotNull(Emblem);
        _panel.SetProcess(0.75f);
        Assert.Equal("75%", Figure);
    }

    [Fact]
    public void Removal_asked_early_waits_for_the_first_tick_after_one_second()
    {
        Show();
        _loop.RunFor(0.3, 0.05);
        _panel.RemoveSplash();
        // The time is now about 0.36 s, so the request is noted but the panel stays active.
        _loop.Step(0.05);
        Assert.True(_panelObject.ActiveSelf);

        // Showing began at 0.01 s; the 0.1 s repetition first sees the one-second mark at about 1.01 s.
        while (_clock.Now < 0.95)
            _loop.Step(0.05);
        // The field is readonly and keeps its reference, so the comparison turns true only through
        // the engine's own equality, which treats a destroyed object as null.
        Assert.False(_panelObject == null);
        _loop.RunFor(0.2, 0.05);
        Assert.True(_panelObject == null);
    }

    [Fact]
    public void Removal_asked_after_one_second_happens_at_once()
    {
        Show();
        _loop.RunFor(2.0, 0.1);
        _panel.RemoveSplash();

        // The object is switched off in the call itself and destroyed by the next step, so it is
        // hidden before it is gone.
        Assert.False(_panelObject.ActiveSelf);
        _loop.Step(0.016);
        Assert.True(_panelObject == null);
        Assert.Same(_panel, SplashPanel.GetInstance());
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 90f)]
    public void Showing_in_the_other_orientation_turns_the_background(int orientation, float expectedZ)
    {
        Show(orientation);
        Assert.Equal(expectedZ, _panelObject.Find("Background").LocalEulerAngles.Z);
    }

    [Fact]
    public void Missing_children_are_reported_and_leave_the_panel_working()
    {
        using var log = Log.Capture();
        // This panel has no children at all. After the logged error, showing it, setting progress
        // and stepping must pass without an exception.
        var bare = new SceneObject("Bare").AddComponent<SplashPanel>();

        Assert.True(log.Contains(LogLevel.Error, "Bare has no child named Background"));
        _runner.StartRoutine(bare.ShowSplashCoroutine(1));
        bare.SetProcess(0.5f);
        _loop.Step(0.016);
    }
}
