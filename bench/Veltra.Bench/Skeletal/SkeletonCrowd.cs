/*
 * Builds a repeatable scene of UI skeletons for the skeleton frame benchmark. The constructor
 * creates a manual loop and a canvas, parses one generated JSON skeleton, and gives that same data
 * to every widget. Frame then advances the loop by a fixed sixtieth of a second and returns the
 * resulting draw snapshot. The animation names passed to SetAnimation must match those written by
 * Json.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Time;
using Veltra.Engine.UI;
using Veltra.Skeletal;

namespace Veltra.Bench.Skeletal;

/// <summary>
/// <see cref="Count"/> UI skeletons of <see cref="BoneCount"/> bones (a binary tree), one plain region per
/// bone, each playing a looping walk on track 0 (every bone turns, every third one moves) and a looping
/// tint on track 1 (every slot's colour, every fifth bone's scale), on a manual loop.
/// </summary>
internal sealed class SkeletonCrowd
{
    public const int Count = 50;
    public const int BoneCount = 30;

    private readonly ManualClock _clock;

    public SkeletonCrowd()
    {
        Loop = GameLoop.CreateManual(out _clock);
        ScreenSettings.Width = 1280;
        ScreenSettings.Height = 720;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>();
        Data = SkeletonJson.Read(Json(), "crowd", _ => null);
        Graphics = new SkeletonWidget[Count];
        for (var i = 0; i < Count; i++)
        {
            var holder = new SceneObject("Skeleton" + i, canvas);
            var rect = holder.AddComponent<UIRect>();
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            // Lays the skeletons out in rows of ten, 120 units apart: i = 23 lands at (420, 340).
            // BareSkeletonMath repeats this grid, so a change here belongs there too.
            rect.AnchoredPosition = new Vector2(60 + i % 10 * 120, 100 + i / 10 * 120);
            var graphic = holder.AddComponent<SkeletonWidget>();
            graphic.Data = Data;
            // Staggers the walks so the skeletons are not all in the same pose; the last one
            // starts at 0.49, inside the walk's key range of 0 to 1.
            graphic.AnimationState.SetAnimation(0, "walk", true).TrackTime = i * 0.01f;
            graphic.AnimationState.SetAnimation(1, "tint", true);
            Graphics[i] = graphic;
        }
    }

    public GameLoop Loop { get; }

    public SkeletonData Data { get; }

    public SkeletonWidget[] Graphics { get; }

    public DrawSnapshot Frame()
    {
        Loop.Step(1.0 / 60);
        return UISystem.Of(Loop).BuildSnapshot();
    }

    private static string Json()
    {
        var json = new StringBuilder("{ \"name\": \"crowd\", \"bones\": [ { \"name\": \"b0\" }");
        // Integer division makes the binary tree and always names a bone already written: b5 and
        // b6 both hang from b2. The rotation stays between -30 and 29; i = 10 gives -20.
        for (var i = 1; i < BoneCount; i++)
            json.Append(CultureInfo.InvariantCulture, $", {{ \"name\": \"b{i}\", \"parent\": \"b{(i - 1) / 2}\", \"x\": 12, \"rotation\": {i * 7 % 60 - 30} }}");
        json.Append("], \"slots\": [");
        // One slot with one visible region per bone, which is why the benchmark's setup expects
        // BoneCount quads from each skeleton.
        for (var i = 0; i < BoneCount; i++)
            json.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? ", " : "")}{{ \"name\": \"s{i}\", \"bone\": \"b{i}\", \"show\": \"r\", \"regions\": [ {{ \"name\": \"r\", \"x\": 6, \"size\": [12, 4] }} ] }}");
        json.Append("], \"animations\": [ { \"name\": \"walk\", \"channels\": [");
        for (var i = 0; i < BoneCount; i++)
        {
            json.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? ", " : "")}{{ \"bone\": \"b{i}\", \"rotation\": [[0, 0], [0.5, 20], [1, 0]] }}");
            if (i % 3 == 0)
                json.Append(CultureInfo.InvariantCulture, $", {{ \"bone\": \"b{i}\", \"translation\": [[0, 0, 0], [0.5, 2, 1, \"step\"], [1, 0, 0]] }}");
        }
        json.Append("] }, { \"name\": \"tint\", \"channels\": [");
        for (var i = 0; i < BoneCount; i++)
        {
            json.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? ", " : "")}{{ \"slot\": \"s{i}\", \"color\": [[0, \"#FFFFFFFF\"], [2, \"#FF8080C0\"]] }}");
            // Adds a scale channel to bones 0, 5, 10 and so on, six of the thirty.
            if (i % 5 == 0)
                json.Append(CultureInfo.InvariantCulture, $", {{ \"bone\": \"b{i}\", \"scale\": [[0, 1, 1], [2, 1.2, 1.2]] }}");
        }
        json.Append("] } ] }");
        return json.ToString();
    }
}
