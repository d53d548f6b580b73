/*
 * Shows the animation corner in a 1280 by 720 test scene and checks its animations, their events,
 * the mute label and its place on the table. Time moves only as the test runs the scene's loop,
 * and drawing is judged by the quads in the UI snapshot.
 */
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using Veltra.TestSupport;

namespace GameScripts.Tests;

public sealed class AnimationCornerTests
{
    private readonly UITestScene _scene = new(1280, 720);

    [Fact]
    public void The_coin_skeleton_and_the_badge_clip_play_with_their_events()
    {
        var corner = AnimationCorner.Show(_scene.CanvasObject);
        var coin = corner.Find("Coin").GetComponent<CoinView>();
        var badge = corner.Find("Badge").GetComponent<PulseView>();
        _scene.Frame();
        var firstQuads = Quads();

        // Stops in the second half of the first turn, when the sparkle adds a third quad.
        _scene.Loop.RunFor(0.6, 0.05);
        var laterQuads = Quads();
        _scene.Loop.RunFor(1.5, 0.05);   // 2.1 s in all

        Assert.Equal(2, coin.Chimes);
        Assert.Equal(2, coin.Turns);
        Assert.Equal(new[] { "half", "pulse", "half", "pulse" }, badge.Heard);
        Assert.Equal(2, firstQuads.QuadCount);       // the sparkle shows only in the second half of a turn
        Assert.Equal(3, laterQuads.QuadCount);
        Assert.NotEqual(firstQuads.Vertices[1].Position, laterQuads.Vertices[1].Position);
        Assert.InRange(corner.Find("Badge").GetComponent<ImageWidget>().Color.A, 0.35f, 1f);

        // The badge tells the mute switch as the M key flips it.
        var text = corner.Find("Badge/Label").GetComponent<TextWidget>();
        Assert.Equal(SoundBadge.OnText, text.Text);
        try
        {
            Veltra.Engine.Audio.AudioPlayer.ToggleMute();
            Assert.Equal(SoundBadge.MutedText, text.Text);
        }
        finally
        {
            // The mute switch is static and shared, so it is reset even after a failed check, or
            // later tests would start muted.
            Veltra.Engine.Audio.AudioPlayer.Reset();
        }
    }

    /// <summary>
    /// Finds the coin as the one untextured draw of two or three quads. Single throws if none or
    /// several match, so another such draw in the scene would break this test.
    /// </summary>
    private QuadsDraw Quads() => _scene.UI.BuildSnapshot().Commands.OfType<QuadsDraw>()
        .Single(q => q.Texture is null && q.QuadCount is 2 or 3);

    [Fact]
    public void On_the_table_the_corner_stays_clear_of_the_reels()
    {
        var table = GameScripts.Table.TableScreen.Show(_scene.CanvasObject, "Veltra Slots");
        var corner = AnimationCorner.Show(table.SceneObject);
        _scene.Frame();

        foreach (var part in new[] { "Coin", "Badge" })
        {
            var box = ScreenBox(corner.Find(part));
            Assert.All(table.Reels, reel => Assert.False(Overlap(box, ScreenBox(reel.SceneObject)), $"{part} {box} meets {reel.SceneObject.Name} {ScreenBox(reel.SceneObject)}"));
        }
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap: one ending at x = 100
    /// and one starting there are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    private static Rect ScreenBox(SceneObject o)
    {
        var corners = o.GetComponent<UIRect>().GetScreenCorners();
        // Corners 0 and 2 lie diagonally opposite and serve as the smallest and largest point.
        return Rect.FromMinMax(corners[0], corners[2]);
    }
}
