/*
 * Plays the big-win effect on a real table screen and samples it at chosen moments between its
 * events. The constructor shows the table and runs one frame; after that Play starts the effect
 * and RunTo advances the clock to a time counted from that start. One test follows a single run
 * from start to hiding, the other starts a second run after or during the first and expects the
 * same timeline again.
 */
using System.Numerics;
using GameScripts.Table;
using Veltra.Engine;
using Veltra.Engine.UI;
using Veltra.Skeletal;
using Veltra.TestSupport;
using Veltra.Tween;

namespace GameScripts.Tests;

/// <summary>The big-win effect on the table screen, driven directly on the manual clock.</summary>
public sealed class BigWinEffectTests
{
    private const double Frame = 1.0 / 60;
    private readonly UITestScene _scene = new(1280, 720);
    private readonly TableScreen _screen;
    private readonly BigWinEffect _effect;

    public BigWinEffectTests()
    {
        _screen = TableScreen.Show(_scene.CanvasObject, "Veltra Slots");
        _effect = _screen.BigWin;
        _scene.Frame();
    }

    private SceneObject Table => _screen.SceneObject;

    private float TitleScale => _effect.Title.LocalScale.X;

    /// <summary>
    /// Recognises the burst by its ten quads. Single throws when it is not drawn, so the check for
    /// the hidden effect searches the commands itself.
    /// </summary>
    private QuadsDraw Burst() => _scene.UI.BuildSnapshot().Commands.OfType<QuadsDraw>().Single(q => q.QuadCount == 10);

    /// <summary>Runs frames up to <paramref name="seconds"/> after the last <see cref="BigWinEffect.Play"/>.</summary>
    private void RunTo(double seconds, ref double now)
    {
        // Runs only the difference: going from 0.1 to 0.25 s steps 0.15 s, or nine frames. The
        // caller must set now back to 0 after another Play.
        _scene.Loop.RunFor(seconds - now, Frame);
        now = seconds;
    }

    [Fact]
    public void Its_events_bring_in_the_title_the_amount_and_the_coins_and_shake_the_table_then_it_hides()
    {
        Assert.False(_effect.IsPlaying);
        _effect.Play(1234);
        var start = Burst();
        var now = 0.0;

        RunTo(0.1, ref now);
        Assert.False(_effect.Title.ActiveSelf);            // before the title event
        Assert.Equal(Vector3.Zero, Table.LocalPosition);
        Assert.NotEqual(start.Vertices[0].Position, Burst().Vertices[0].Position);

        RunTo(0.25, ref now);
        Assert.True(_effect.Title.ActiveSelf);
        // Both ends are left out, so a scale that has not started or has already finished fails.
        Assert.InRange(TitleScale, 0.21f, 0.99f);          // scaling up from its start

        RunTo(0.34, ref now);
        Assert.NotEqual(Vector3.Zero, Table.LocalPosition); // the shake moves the table's root

        RunTo(0.7, ref now);
        Assert.Equal(1f, TitleScale);
        Assert.All(_effect.Coins, c => Assert.True(c.ActiveSelf && c.LocalPosition.Length() > 10f));
        Assert.True(_effect.Amount.SceneObject.ActiveSelf);
        Assert.Equal("1,234", _effect.Amount.Text);
        // Still fading in at this moment, hence neither clear nor opaque.
        Assert.InRange(_effect.Amount.Color.A, 0.05f, 0.95f);

        RunTo(1.2, ref now);
        Assert.Equal(Vector3.Zero, Table.LocalPosition);    // and puts it back

        RunTo(2.3, ref now);
        // The checks on both sides place the end between 2.3 and 2.5 s.
        Assert.True(_effect.IsPlaying);
        RunTo(2.5, ref now);
        Assert.False(_effect.IsPlaying);
        Assert.DoesNotContain(_scene.UI.BuildSnapshot().Commands.OfType<QuadsDraw>(), q => q.QuadCount == 10);
        // Hiding is not enough: the coins' tweens must have stopped as well.
        Assert.All(_effect.Coins, c => Assert.False(c.GetComponent<TweenPosition>().IsPlaying));
    }

    [Theory]
    [InlineData(3.0)]   // after the first has ended
    [InlineData(1.0)]   // while the first still plays
    public void A_second_big_win_plays_it_again_from_the_start(double secondAt)
    {
        _effect.Play(500);
        var now = 0.0;
        RunTo(secondAt, ref now);

        _effect.Play(900);
        now = 0;
        Assert.True(_effect.IsPlaying);
        Assert.False(_effect.Title.ActiveSelf);
        Assert.All(_effect.Coins, c => Assert.False(c.ActiveSelf));
        Assert.Equal(0f, _effect.GetComponent<SkeletonAnimation>().AnimationState.GetCurrent(0).TrackTime);

        RunTo(0.25, ref now);
        Assert.InRange(TitleScale, 0.21f, 0.99f);
        RunTo(0.34, ref now);
        Assert.NotEqual(Vector3.Zero, Table.LocalPosition);
        RunTo(0.45, ref now);
        // The coins must be near the beginning of their flight again, within 30% of it, and not
        // carry on from where the first run left them.
        Assert.All(_effect.Coins, c => Assert.InRange(c.LocalPosition.Length(), 0.1f, 0.3f * BigWinEffect.CoinFlight));
        RunTo(0.7, ref now);
        Assert.Equal("900", _effect.Amount.Text);

        // It ends 2.4 s after the second start, not after the first.
        RunTo(2.3, ref now);
        // When interrupted at 1.0 s, the first run would have ended 1.4 s after the second start.
        // Still playing at 2.3 s shows that the old ending no longer counts.
        Assert.True(_effect.IsPlaying);
        RunTo(2.5, ref now);
        Assert.False(_effect.IsPlaying);
        Assert.Equal(Vector3.Zero, Table.LocalPosition);
        Assert.Equal(2, _effect.Plays);
    }
}
