/*
 * Checks that animation clips survive being written as JSON and stored in a bundle, that damaged
 * clips are refused with a useful message, and that events added at run time are tracked by owner.
 * Most tests take a sample clip from ClipPlayerTests, write it with AnimationClipJson and read it
 * back directly, through a bundle or through a template. The template test also uses static
 * resource and clip stores, which it must clean up itself.
 */
using Veltra.Engine.Animation;
using Veltra.Engine.Bundles;
using Veltra.TestSupport;

namespace Veltra.Engine.Tests.Animation;

public sealed class AnimationClipTests
{
    [Fact]
    public void A_clip_survives_its_json_and_a_bundle()
    {
        var clip = ClipPlayerTests.Beat(WrapMode.PingPong);
        var json = AnimationClipJson.Write(clip);
        var bundle = Bundle.LoadFromMemory(new BundleWriter().Add("beat", AnimationAssetTypes.ClipTypeName, System.Text.Encoding.UTF8.GetBytes(json)).ToArray());

        // The bundle entry's name becomes the clip's name, which the first assertion below relies
        // on.
        var loaded = bundle.LoadAsset<AnimationClip>("beat");

        Assert.Equal(("beat", 1f, WrapMode.PingPong), (loaded.Name, loaded.Length, loaded.WrapMode));
        Assert.Equal(clip.Events, loaded.Events);
        Assert.Equal(clip.Curves.Select(c => (c.Path, c.Component, c.Member)), loaded.Curves.Select(c => (c.Path, c.Component, c.Member)));
        Assert.Equal(clip.Curves[1].Keys, loaded.Curves[1].Keys);
        // Evaluating between stored keys shows that the loaded curve works, beyond holding equal
        // keys.
        Assert.Equal(5f, loaded.Curves[1].Evaluate(0.7f));
    }

    /// <summary>
    /// Each row breaks one rule and gives a fragment of the message it must cause. In the first,
    /// two keys share time 0, so equal times count as not increasing. In the fourth, a length of
    /// 0.5 is shorter than the last key at 1. The last row is cut-off JSON, which must also surface
    /// as a FormatException naming the clip.
    /// </summary>
    [Theory]
    [InlineData("""{ "curves": [ { "component": "Lamp", "member": "Glow", "keys": [[0, 1], [0, 2]] } ] }""", "key times do not increase")]
    [InlineData("""{ "curves": [ { "component": "Lamp", "member": "Glow", "keys": [[0, 1, "smooth"]] } ] }""", "only \"step\" may follow")]
    [InlineData("""{ "curves": [ { "member": "Glow", "keys": [[0, 1]] } ] }""", "a curve needs a 'component'")]
    [InlineData("""{ "length": 0.5, "curves": [ { "component": "Lamp", "member": "Glow", "keys": [[0, 1], [1, 2]] } ] }""", "ends before its last key")]
    [InlineData("""{ "length": 0.5, "events": [ { "time": 0.8, "function": "F" } ] }""", "lies outside clip")]
    [InlineData("""{ "wrapMode": "Sideways" }""", "unknown wrap mode 'Sideways'")]
    [InlineData("""{ "events": [ { "function": "F" } ] }""", "needs a 'time'")]
    [InlineData("""{ "curves": [ """, "Animation clip 'clip'")]
    public void Damaged_clips_are_refused_with_what_is_wrong(string json, string expected)
    {
        var error = Assert.Throws<FormatException>(() => AnimationClipJson.Read(json));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_damaged_clip_in_a_bundle_is_reported_by_the_bundle_and_gives_nothing()
    {
        // The bundle itself is well formed and only the entry's text is broken, so loading the
        // bundle succeeds and the failure appears at LoadAsset, as null plus a logged error.
        var bundle = Bundle.LoadFromMemory(new BundleWriter().Add("bad", AnimationAssetTypes.ClipTypeName, "{ nope"u8.ToArray()).ToArray());
        using var log = Logging.Log.Capture();
        Assert.Null(bundle.LoadAsset<AnimationClip>("bad"));
        Assert.True(log.Contains(Logging.LogLevel.Error, "Bundle LoadAsset failed: memory/bad: Animation clip 'bad'"));
    }

    [Fact]
    public void Events_added_at_run_time_belong_to_their_owner_and_the_clip_keeps_its_own()
    {
        var clip = new AnimationClip("c", 2f, events: new[] { new AnimationEvent("Authored", 1f, "x") });
        var first = new object();
        var second = new object();
        // Time 2 equals the clip's length, so an event exactly at the end is accepted.
        var shared = new AnimationEvent("Done", 2f, "c");

        // One owner cannot add the same event twice, but a second owner can. Events still lists it
        // once, and it stays until both owners have removed theirs.
        Assert.True(clip.AddEvent(shared, first));
        Assert.False(clip.AddEvent(shared, first));
        Assert.True(clip.AddEvent(shared, second));
        // This equals the clip's own event, so the add succeeds without a second listing, and
        // removing the owner's events later must leave the clip's own in place.
        Assert.True(clip.AddEvent(new AnimationEvent("Authored", 1f, "x"), first));
        Assert.Equal(new[] { "Authored", "Done" }, clip.Events.Select(e => e.FunctionName));

        clip.RemoveEvents(first);
        Assert.Equal(new[] { "Authored", "Done" }, clip.Events.Select(e => e.FunctionName));
        clip.RemoveEvents(second);
        Assert.Equal(new[] { "Authored" }, clip.Events.Select(e => e.FunctionName));
    }

    [Fact]
    public void A_template_names_clips_by_resource_and_the_player_starts_its_default_clip()
    {
        var loop = GameLoop.CreateManual(out _);
        Veltra.Engine.App.BuiltInResources.Add("Animations/beat", AnimationClipJson.Write(ClipPlayerTests.Beat()));
        try
        {
            // Clearing loaded clips first makes the template read the JSON added above; the
            // finally block undoes both static changes so that later tests do not see them.
            AnimationAssetTypes.ClearLoaded();
            var root = Veltra.Engine.App.Templates.Templates.InstantiateJson("""
                { "name": "Root", "components": [ { "type": "Lamp" }, { "type": "ClipPlayer", "Clip": "Animations/beat", "Clips": ["Animations/beat"] } ],
                  "children": [ { "name": "Stand", "children": [ { "name": "Bulb", "components": [ { "type": "Lamp" } ] } ] } ] }
                """);
            var player = root.GetComponent<ClipPlayer>();
            loop.Step(0.25);

            // The clip is named both as the default and in the list, yet gives a single state.
            Assert.Equal(new[] { "beat" }, player.States.Select(s => s.Name));
            Assert.True(player.IsPlaying);
            // The player sits on the root, while the animated Lamp is two levels down: after 0.25
            // s its Glow has reached 0.25.
            Assert.Equal(0.25f, root.Find("Stand/Bulb").GetComponent<Lamp>().Glow, 4);
        }
        finally
        {
            Veltra.Engine.App.BuiltInResources.Remove("Animations/beat");
            AnimationAssetTypes.ClearLoaded();
        }
    }

    /// <summary>
    /// A FormatException is the one failure allowed here; another exception type from the reader
    /// fails the test.
    /// </summary>
    [Fact]
    public void Damaged_copies_of_a_good_clip_give_a_format_error_or_a_clip_and_nothing_else() =>
        DamagedJson.ReadEach<FormatException>(AnimationClipJson.Write(ClipPlayerTests.Beat()), json => AnimationClipJson.Read(json));
}
