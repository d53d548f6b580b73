/*
 * Supplies the skeleton data that the other tests read. Arm is a complete document whose numbers
 * their expected values are worked out from, so a change to a key, scale or event there means
 * recalculating those. The two methods hand a document to SkeletonJson.Read under the name "test"
 * and differ only in how sprite names are looked up.
 */
using Veltra.Engine.Graphics;

namespace Veltra.Skeletal.Tests;

/// <summary>Small skeletons in our JSON format, with plain (sprite-less) regions.</summary>
internal static class TestSkeletons
{
    /// <summary>root → arm → hand, a slot on each of arm and hand, an event, and animations that key every channel.</summary>
    public const string Arm = """
        {
          "name": "arm",
          "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "root", "x": 10, "y": 5, "rotation": 30, "scale": [2, 1] },
            { "name": "hand", "parent": "arm", "x": 20, "rotation": -45, "scale": [0.5, 1.5] }
          ],
          "slots": [
            { "name": "arm", "bone": "arm", "color": "#FF0000FF", "show": "stick",
              "regions": [ { "name": "stick", "x": 10, "size": [20, 4] } ] },
            { "name": "hand", "bone": "hand", "show": "fist",
              "regions": [ { "name": "fist", "size": [6, 6] }, { "name": "open", "rotation": 90, "size": [8, 4] } ] }
          ],
          "events": [ { "name": "step", "text": "default" }, { "name": "clap" } ],
          "animations": [
            { "name": "wave", "channels": [
                { "bone": "arm", "rotation": [[0, 0], [1, 90]] },
                { "bone": "hand", "translation": [[0, 0, 0], [0.5, 4, 2, "step"], [1, 8, 4]] },
                { "bone": "hand", "scale": [[0, 1, 1], [1, 2, 3]] },
                { "slot": "arm", "color": [[0, "#FF0000FF"], [1, "#0000FF00"]] },
                { "slot": "hand", "attachment": [[0, "fist"], [0.5, "open"], [0.75, null]] }
              ],
              "events": [ { "time": 0, "event": "step" }, { "time": 0.5, "event": "clap", "text": "half" }, { "time": 1, "event": "step", "text": "end" } ] },
            { "name": "rest", "duration": 2, "channels": [ { "bone": "arm", "rotation": [[0, -10]] } ] },
            { "name": "blink", "events": [ { "time": 0, "event": "clap" } ] }
          ]
        }
        """;

    /// <summary>
    /// The lookup answers null to each name. That suits Arm, whose regions give a size instead of a
    /// sprite; a document that does name a sprite is refused as having an unknown one.
    /// </summary>
    public static SkeletonData Read(string json = Arm) => SkeletonJson.Read(json, "test", _ => null);

    /// <summary>
    /// The caller's lookup decides which names exist, and returning null for one stands for a
    /// missing sprite.
    /// </summary>
    public static SkeletonData ReadWithSprites(string json, Func<string, Sprite> sprites) => SkeletonJson.Read(json, "test", sprites);
}
