/*
 * Checks how skeleton JSON is read: faulty data must fail with a SkeletonDataException that names
 * the place, and good data must keep its order and links. The cases go through the TestSkeletons
 * helpers, with a sprite lookup passed in where regions name sprites. A last test feeds in damaged
 * copies of a good text to show that no other kind of exception gets out.
 */
using Veltra.TestSupport;

namespace Veltra.Skeletal.Tests;

public sealed class SkeletonJsonTests
{
    /// <summary>
    /// A slot with one region of fixed size, used as a template: the sprite test swaps the size for
    /// a sprite name by text replacement, so the spacing here must match the text it searches for.
    /// </summary>
    private const string OneSlot = """{ "name": "s", "bone": "root", "regions": [ { "name": "r", "size": [1, 1] } ] }""";

    /// <summary>
    /// Each row pairs a faulty text with a fragment its message must contain. Parents must be
    /// listed before their children, and a cycle is reported as such, with its path. Key times must
    /// strictly increase, so 0.5 followed by 0.5 fails just as 1 followed by 0.5 does. A duration
    /// of 0.5 is refused when the last key is at 1. The value 1e39 is valid JSON but exceeds the
    /// float maximum of about 3.4e38, so it is refused as not being a usable number.
    /// </summary>
    [Theory]
    [InlineData("{ \"bones\": [ { \"name\": \"a\", \"parent\": \"ghost\" } ] }", "bone 'a': unknown parent 'ghost'")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\", \"parent\": \"b\" }, { \"name\": \"b\", \"parent\": \"a\" } ] }", "the parents form a cycle (a -> b -> a)")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\", \"parent\": \"a\" } ] }", "the parents form a cycle (a -> a)")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" }, { \"name\": \"a\", \"parent\": \"b\" }, { \"name\": \"b\", \"parent\": \"root\" } ] }", "its parent 'b' is listed after it")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" }, { \"name\": \"root\" } ] }", "bone 'root': the name is used twice")]
    [InlineData("{ \"bones\": [] }", "at least one bone")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"ghost\" } ] }", "slot 's': unknown bone 'ghost'")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"root\", \"show\": \"r\" } ] }", "unknown region 'r' to show")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" } ], \"animations\": [ { \"name\": \"a\", \"channels\": [ { \"bone\": \"ghost\", \"rotation\": [[0, 1]] } ] } ] }", "animation 'a': a channel names unknown bone 'ghost'")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" } ], \"animations\": [ { \"name\": \"a\", \"channels\": [ { \"slot\": \"ghost\", \"color\": [[0, \"#FFFFFF\"]] } ] } ] }", "a channel names unknown slot 'ghost'")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" } ], \"animations\": [ { \"name\": \"a\", \"channels\": [ { \"bone\": \"root\", \"rotation\": [[0, 1], [0.5, 2], [0.5, 3]] } ] } ] }", "key times do not increase (0.5 then 0.5)")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" } ], \"animations\": [ { \"name\": \"a\", \"channels\": [ { \"bone\": \"root\", \"rotation\": [[1, 1], [0.5, 2]] } ] } ] }", "key times do not increase (1 then 0.5)")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" } ], \"animations\": [ { \"name\": \"a\", \"channels\": [ { \"bone\": \"root\", \"translation\": [[0, 1]] } ] } ] }", "needs 2 value(s) after its time")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" } ], \"animations\": [ { \"name\": \"a\", \"channels\": [ { \"bone\": \"root\", \"rotation\": [[0, 1, \"smooth\"]] } ] } ] }", "only \"step\" may follow")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" } ], \"animations\": [ { \"name\": \"a\", \"events\": [ { \"time\": 0, \"event\": \"ghost\" } ] } ] }", "unknown event 'ghost'")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" } ], \"events\": [ { \"name\": \"e\" } ], \"animations\": [ { \"name\": \"a\", \"events\": [ { \"time\": 1, \"event\": \"e\" }, { \"time\": 0.5, \"event\": \"e\" } ] } ] }", "event times do not increase")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" } ], \"animations\": [ { \"name\": \"a\", \"duration\": 0.5, \"channels\": [ { \"bone\": \"root\", \"rotation\": [[0, 1], [1, 2]] } ] } ] }", "ends before its last key")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\", \"x\": \"far\" } ] }", "'x' must be a number")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\", \"scale\": [1e39, 1] } ] }", "bone 'root': 'scale' must be a list of 2 numbers")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"root\", \"regions\": [ { \"name\": \"r\", \"size\": [1e39, 1] } ] } ] }", "region 'r': 'size' must be a list of 2 numbers")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" } ], \"animations\": [ { \"name\": \"a\", \"channels\": [ { \"bone\": \"root\", \"rotation\": [[0, 1e39]] } ] } ] }", "bone 'root': the key at 0 needs 1 number(s) after its time")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" } ", "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    public void Faulty_data_is_refused_with_a_message_that_says_where(string json, string expected)
    {
        var error = Assert.Throws<SkeletonDataException>(() => TestSkeletons.Read(json));
        Assert.Contains(expected, error.Message);
        // The prefix is required in every row, even where the text is not valid JSON or not an
        // object.
        Assert.StartsWith("Skeleton '", error.Message);
    }

    [Fact]
    public void A_missing_sprite_and_sprites_of_two_textures_are_refused()
    {
        // Builds slot s with sprite a and slot t with sprite b. Replacing the quoted "s" leaves
        // "size" alone, because the closing quote is part of the search.
        var json = "{ \"bones\": [ { \"name\": \"root\" } ], \"slots\": [ " + OneSlot.Replace("\"size\": [1, 1]", "\"sprite\": \"a\"")
                   + ", " + OneSlot.Replace("\"s\"", "\"t\"").Replace("\"size\": [1, 1]", "\"sprite\": \"b\"") + " ] }";
        // The lookup finds nothing, so the error names the first slot's sprite.
        var missing = Assert.Throws<SkeletonDataException>(() => TestSkeletons.ReadWithSprites(json, _ => null));
        Assert.Contains("slot 's', region 'r': unknown sprite 'a'", missing.Message);

        // Both sprites now resolve, but to two separate textures. Their equal 4 by 4 size shows
        // that the check concerns the texture object and not its dimensions.
        var textures = new Dictionary<string, Veltra.Engine.Graphics.Texture> { ["a"] = new(4, 4), ["b"] = new(4, 4) };
        var mixed = Assert.Throws<SkeletonDataException>(() =>
            TestSkeletons.ReadWithSprites(json, n => Veltra.Engine.Graphics.Sprite.FromTexture(textures[n])));
        Assert.Contains("draw from one texture", mixed.Message);
    }

    [Fact]
    public void A_good_file_gives_its_bones_slots_events_and_animations_in_order()
    {
        var data = TestSkeletons.Read();
        Assert.Equal("arm", data.Name);
        Assert.Equal(new[] { "root", "arm", "hand" }, data.Bones.Select(b => b.Name));
        // The parent must be the very same object that FindBone returns, not an equal copy.
        Assert.Same(data.FindBone("arm"), data.FindBone("hand").Parent);
        Assert.Equal(new[] { "arm", "hand" }, data.Slots.Select(s => s.Name));
        Assert.Equal(1f, data.FindAnimation("wave").Duration);
        Assert.Equal(2f, data.FindAnimation("rest").Duration);
        Assert.Equal(new[] { "default", "half", "end" }, data.FindAnimation("wave").Events.Select(e => e.Text));
        Assert.Null(data.Texture);
    }

    /// <summary>
    /// ReadEach makes 400 copies from a fixed seed, so a failure can be repeated. Copy i gets 1 + i
    /// % 3 replacements: one for i = 0, three for i = 2. A replacement may leave the text valid, so
    /// a successful read is accepted too; SkeletonDataException is swallowed and any other
    /// exception fails the test.
    /// </summary>
    [Fact]
    public void Damaged_copies_of_a_good_file_give_a_data_error_or_data_and_nothing_else() =>
        DamagedJson.ReadEach<SkeletonDataException>(TestSkeletons.Arm, json => TestSkeletons.Read(json));
}
