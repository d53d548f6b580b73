/*
 * Checks that SkeletonWidget turns a posed skeleton into UI quads, using a manually stepped
 * GameLoop and a 400 × 300 screen. The constructor builds a canvas with one widget that plays
 * wave; tests step the loop, so that time passes and the pose changes, and then read the quads
 * from the UI snapshot. Screen repeats the mapping from bone to screen to give the expected
 * corners. Other tests cover memory use, mirroring, missing data, sprites, a widget fed by a
 * SkeletonAnimation, and clones.
 */
using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;

namespace Veltra.Skeletal.Tests;

public sealed class SkeletonWidgetTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);
    private readonly SkeletonWidget _graphic;

    public SkeletonWidgetTests()
    {
        // ScreenSettings is static and outlives a test, so it is reset before use here and again
        // in Dispose.
        ScreenSettings.Reset();
        ScreenSettings.Width = 400;
        ScreenSettings.Height = 300;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>();
        var holder = new SceneObject("Arm", canvas);
        var rect = holder.AddComponent<UIRect>();
        // With anchors and pivot at zero, the rectangle's lower left corner, and with it the
        // skeleton's origin, lies at (100, 50) on the canvas.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(100, 50);
        rect.Size = new Vector2(10, 10);
        _graphic = holder.AddComponent<SkeletonWidget>();
        _graphic.StartingAnimation = "wave";
        _graphic.Data = TestSkeletons.Read();
    }

    public void Dispose() => ScreenSettings.Reset();

    private QuadsDraw Frame(double seconds)
    {
        _loop.Step(seconds);
        // Requires exactly one draw command. Tests that expect none or two read the snapshot
        // themselves.
        return Assert.IsType<QuadsDraw>(Assert.Single(UISystem.Of(_loop).BuildSnapshot().Commands));
    }

    /// <summary>Where a corner of a slot's region lands on the 400 × 300 screen (canvas y up, screen y down).</summary>
    private Vector2 Screen(string slotName, int corner)
    {
        var slot = _graphic.Skeleton.FindSlot(slotName);
        var canvas = Vector2.Transform(slot.Attachment.Corner(corner), slot.Bone.World) + new Vector2(100, 50);
        // The height of 300 turns y over: the skeleton's origin at canvas y 50 lands at screen y
        // 250.
        return new Vector2(canvas.X, 300 - canvas.Y);
    }

    [Fact]
    public void Each_visible_region_becomes_one_quad_that_follows_the_pose()
    {
        var first = Frame(0.25);
        Assert.Equal(2, first.QuadCount);
        for (var corner = 0; corner < 4; corner++)
        {
            // Quads follow slot order with four vertices each, so the arm has vertices 0 to 3 and
            // the hand 4 to 7.
            Assert.Equal(Screen("arm", corner).X, first.Vertices[corner].Position.X, 3);
            Assert.Equal(Screen("arm", corner).Y, first.Vertices[corner].Position.Y, 3);
            Assert.Equal(Screen("hand", corner).X, first.Vertices[4 + corner].Position.X, 3);
        }
        Assert.Equal(0.75f, first.Vertices[0].Color.R, 2);   // the arm slot's keyed colour

        var later = Frame(0.3);   // 0.55 s: the hand shows "open"
        Assert.NotEqual(first.Vertices[0].Position, later.Vertices[0].Position);
        Assert.Equal(Screen("hand", 1).X, later.Vertices[5].Position.X, 3);

        _loop.Step(0.25);         // 0.8 s: the hand's slot shows nothing
        // A step of zero seconds takes a snapshot without moving time on. Only the arm is left, as
        // the hand's attachment became null at 0.75 s.
        Assert.Equal(1, Frame(0.0).QuadCount);
    }

    [Fact]
    public void A_playing_skeleton_allocates_nothing_per_frame_once_it_has_drawn()
    {
        _graphic.AnimationState.SetAnimation(0, "wave", true);
        var ui = UISystem.Of(_loop);
        // Ten steps of 0.1 s run through one whole pass of wave, so each attachment change has
        // been drawn before counting begins.
        for (var i = 0; i < 10; i++)
        {
            _loop.Step(0.1);
            ui.BuildSnapshot();
        }

        // The counter covers this thread only, which is also the one that steps the loop and
        // builds the snapshots.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var moved = 0;
        for (var i = 0; i < 30; i++)
        {
            var last = ui.BuildSnapshot();
            _loop.Step(0.1);
            moved += ui.BuildSnapshot() == last ? 0 : 1;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Each step must yield a new snapshot object; otherwise a skeleton that stood still could
        // pass the memory check.
        Assert.Equal(30, moved);
        // What remains is the one small snapshot object of each new frame.
        Assert.InRange(allocated / 30, 0, 128);
    }

    [Fact]
    public void A_mirrored_skeleton_keeps_its_quads_facing_the_viewer()
    {
        static float Winding(QuadsDraw quads, int quad)
        {
            var v = quads.Vertices;
            var a = v[quad * 4].Position;
            var b = v[quad * 4 + 1].Position;
            var c = v[quad * 4 + 2].Position;
            // The cross product of two edges from the first corner: its sign tells which way round
            // the corners run.
            return (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        }
        var plain = Winding(Frame(0.1), 0);
        _graphic.Skeleton.ScaleX = -1;
        var mirrored = Frame(0.1);

        // Mirroring alone would flip this sign, so the widget has to make up for it in the order
        // of its corners.
        Assert.Equal(MathF.Sign(plain), MathF.Sign(Winding(mirrored, 0)));
        // The origin is at screen x 100, and the mirrored skeleton reaches left from it.
        Assert.True(mirrored.Vertices.All(v => v.Position.X < 100));
    }

    [Fact]
    public void A_graphic_without_data_or_with_a_missing_resource_draws_nothing_and_says_why()
    {
        using var log = Veltra.Engine.Logging.Log.Capture();
        // Naming a resource replaces the data set in the constructor; when it can't be found, the
        // old skeleton must not stay on screen.
        _graphic.DataName = "Skeletons/nowhere";
        _loop.Step(0.1);

        Assert.Null(_graphic.Skeleton);
        Assert.Empty(UISystem.Of(_loop).BuildSnapshot().Commands);
        Assert.True(log.Contains(Veltra.Engine.Logging.LogLevel.Error, "Skeleton 'Skeletons/nowhere': no built-in resource"));
    }

    [Fact]
    public void Sprites_of_the_data_give_the_texture_and_their_texture_coordinates()
    {
        var texture = new Texture(8, 8) { Name = "sheet" };
        // The rectangle's y counts up from the bottom, while texture coordinates run down from the
        // top: rows 4 to 8 of 8 become 0 to 0.5.
        var sprite = new Sprite(texture, new Rect(0, 4, 4, 4), new Vector2(0.5f, 0.5f));
        _graphic.Data = TestSkeletons.ReadWithSprites(
            """{ "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root", "show": "r", "regions": [ { "name": "r", "sprite": "top-left" } ] } ] }""",
            _ => sprite);
        // This data has no animations, so the starting animation "wave" names nothing in it, yet
        // the region is still drawn.
        var quads = Frame(0.1);

        Assert.Same(texture, quads.Texture);
        Assert.Equal(new Vector2(0, 0), quads.Vertices[0].Uv);
        Assert.Equal(new Vector2(0.5f, 0.5f), quads.Vertices[2].Uv);
        Assert.Equal(4f, quads.Vertices[1].Position.X - quads.Vertices[0].Position.X, 3);
    }

    [Fact]
    public void Without_data_of_its_own_the_graphic_draws_the_scene_component_s_skeleton()
    {
        var holder = new SceneObject("Driven", _graphic.SceneObject.Parent);
        holder.AddComponent<UIRect>();
        var driver = holder.AddComponent<SkeletonAnimation>();
        driver.Data = TestSkeletons.Read();
        var drawn = holder.AddComponent<SkeletonWidget>();
        driver.AnimationState.SetAnimation(0, "wave", false);
        _loop.Step(0.25);

        Assert.Same(driver.Skeleton, drawn.Skeleton);
        Assert.Same(driver.AnimationState, drawn.AnimationState);
        // A time of 0.25 also shows that the shared state advanced once; if both components
        // updated it, it would read 0.5.
        Assert.Equal(0.25f, drawn.AnimationState.GetCurrent(0).TrackTime, 4);
        // The constructor's widget draws too, so there are two commands, and the later sibling
        // comes second.
        var commands = UISystem.Of(_loop).BuildSnapshot().Commands.OfType<QuadsDraw>().ToList();
        Assert.Equal(2, commands.Count);
        Assert.Equal(2, commands[1].QuadCount);
    }

    [Fact]
    public void A_clone_poses_a_skeleton_of_its_own_from_the_same_data_and_starts_its_animation_when_it_is_created()
    {
        var driven = new SceneObject("Driven", _graphic.SceneObject.Parent);
        driven.AddComponent<UIRect>();
        var driver = driven.AddComponent<SkeletonAnimation>();
        driver.StartingAnimation = "wave";
        driver.Data = TestSkeletons.Read();
        driven.AddComponent<SkeletonWidget>();
        // Puts the originals 0.25 s ahead, so a clone that copied their play time instead of
        // starting afresh would be noticed.
        _loop.Step(0.25);

        // The first object holds its own data; the second gets its skeleton from a
        // SkeletonAnimation, which the clone must have a separate one of.
        foreach (var original in new[] { _graphic.SceneObject, driven })
        {
            var widget = original.GetComponent<SkeletonWidget>();
            var copy = SceneObject.Clone(original, original.Parent).GetComponent<SkeletonWidget>();
            _loop.Step(0.25);

            Assert.NotSame(widget.Skeleton, copy.Skeleton);
            Assert.Same(widget.Skeleton.Data, copy.Skeleton.Data);
            Assert.NotSame(widget.AnimationState, copy.AnimationState);
            Assert.Equal(0.25f, copy.AnimationState.GetCurrent(0).TrackTime, 4);
            var originalTime = widget.AnimationState.GetCurrent(0).TrackTime;
            // Moves only the copy to 0.9 s, where its arm is at 30 + 81 = 111 degrees. The
            // originals are at 0.5 and 0.75 s in their turns, so the angles must differ.
            copy.AnimationState.SetAnimation(0, "wave", false).TrackTime = 0.9f;
            _loop.Step(0.0);
            Assert.Equal(originalTime, widget.AnimationState.GetCurrent(0).TrackTime, 4);
            Assert.NotEqual(widget.Skeleton.FindBone("arm").Rotation, copy.Skeleton.FindBone("arm").Rotation);
        }
    }
}
