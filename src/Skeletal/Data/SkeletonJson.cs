/*
 * Turns JSON text into a SkeletonData in one pass. Read parses the text and hands the root to a
 * Reader, which reads bones, slots, events and animations in that order, since later sections look
 * up names in the earlier ones and store their objects or indices. Small helpers fetch typed
 * values from a JSON element and raise a fault when the kind is wrong. While reading, the Reader
 * keeps a path of nested scopes that Fail puts into its message, so a fault has to be built while
 * its scopes are still open.
 */
using System.Globalization;
using System.Text.Json;
using Veltra.Engine.Graphics;

namespace Veltra.Skeletal;

/// <summary>
/// Reads skeleton data from our JSON format (described in this project's README) and checks it: every
/// name it refers to exists, parents come before their children and form no cycle, key times rise.
/// Anything wrong is a <see cref="SkeletonDataException"/> that says where; nothing else escapes.
/// </summary>
public static class SkeletonJson
{
    /// <param name="name">Name used in error messages when the data has none.</param>
    /// <param name="findSprite">Finds a region's sprite by the name the data gives; null or a throw means there is none.</param>
    public static SkeletonData Read(string json, string name, Func<string, Sprite?> findSprite)
    {
        // Stands outside the try on purpose: a null here is the caller's mistake and leaves as
        // ArgumentNullException, whereas inside it the ArgumentException filter below would turn
        // it into a data fault.
        ArgumentNullException.ThrowIfNull(findSprite);
        // Created before the try so that the catch blocks can build their messages with it,
        // including a name already taken from the data.
        var reader = new Reader(name ?? "skeleton", findSprite);
        try
        {
            // The Fail for null text passes both catch clauses untouched, since
            // SkeletonDataException matches neither. The document is disposed on return, so the
            // result must hold strings, numbers and built objects but no JsonElement or lazy
            // sequence over one.
            using var document = JsonDocument.Parse(json ?? throw reader.Fail("no data"));
            return reader.Skeleton(document.RootElement);
        }
        catch (JsonException e)
        {
            throw reader.Fail("not valid JSON: " + e.Message, e);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException)
        {
            // These are the types that JsonElement accessors and argument checks throw on
            // unexpected data. IndexOutOfRangeException is not among them, so code that indexes
            // into a key has to test its length first.
            throw reader.Fail(e.Message, e);
        }
    }

    private sealed class Reader(string name, Func<string, Sprite?> findSprite)
    {
        /// <summary>
        /// Starts as the caller's name and is replaced by the data's own once the root has been
        /// read.
        /// </summary>
        private string _name = name;
        /// <summary>
        /// The path to the element being read, outermost first; Within adds an entry and disposing
        /// its Scope takes it off.
        /// </summary>
        private readonly List<string> _where = new();

        /// <summary>
        /// Returns the exception instead of throwing it, so callers write "throw Fail(...)", also
        /// inside ?? and ?: expressions. With the path "animation 'run'", "bone 'arm'" the message
        /// begins "Skeleton 'hero': animation 'run', bone 'arm': ".
        /// </summary>
        public SkeletonDataException Fail(string message, Exception? inner = null) =>
            new($"Skeleton '{_name}': {(_where.Count > 0 ? string.Join(", ", _where) + ": " : "")}{message}", inner);

        public SkeletonData Skeleton(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
                throw Fail("the data is not a JSON object");
            // Read before the sections so that faults in them already carry the data's own name.
            _name = OptionalString(root, "name") ?? _name;
            var bones = Bones(Array(root, "bones", required: true));
            if (bones.Length == 0)
                throw Fail("a skeleton needs at least one bone");
            var slots = Slots(Array(root, "slots", required: false), bones);
            var events = Events(Array(root, "events", required: false));
            var animations = Animations(Array(root, "animations", required: false), bones, slots, events);
            // SharedTexture runs as an argument here, after every slot is complete and when no
            // scope is open, which is why its message names the slot and region itself.
            return new SkeletonData(_name, bones, slots, events, animations, SharedTexture(slots));
        }

        /// <summary>
        /// Looks up a parent among the bones already read, so a parent's index is lower than its
        /// child's and one forward pass over the array meets parents first. ParentFault is called
        /// just to explain a failed lookup.
        /// </summary>
        private BoneData[] Bones(IEnumerable<JsonElement> items)
        {
            // Kept as a list because ParentFault has to look through the whole input again,
            // including bones after the current one.
            var list = items.ToList();
            var bones = new List<BoneData>();
            foreach (var item in list)
            {
                var boneName = RequiredString(item, "name", "bone");
                // Disposed at the end of the loop body, by a throw as well, so the next bone
                // starts with the path as it was.
                using var scope = Within($"bone '{boneName}'");
                if (bones.Any(b => b.Name == boneName))
                    throw Fail("the name is used twice");
                BoneData? parent = null;
                var parentName = OptionalString(item, "parent");
                if (parentName != null)
                {
                    parent = bones.FirstOrDefault(b => b.Name == parentName);
                    if (parent is null)
                        throw ParentFault(list, boneName, parentName);
                }
                // The index is the bone's position in the returned array; BoneTimeline later uses
                // it to pick the bone out of a skeleton.
                var bone = new BoneData(bones.Count, boneName, parent)
                {
                    X = Number(item, "x", 0f),
                    Y = Number(item, "y", 0f),
                    Rotation = Number(item, "rotation", 0f),
                };
                // Without this property the scale stays at BoneData's default of 1 on both axes.
                if (item.TryGetProperty("scale", out var scale))
                {
                    var pair = Numbers(scale, 2, "scale");
                    bone.ScaleX = pair[0];
                    bone.ScaleY = pair[1];
                }
                bones.Add(bone);
            }
            return bones.ToArray();
        }

        /// <summary>A parent not seen yet is either unknown, part of a cycle, or listed after its child.</summary>
        private SkeletonDataException ParentFault(List<JsonElement> items, string boneName, string parentName)
        {
            // Maps each name to its parent as the data states it. TryAdd keeps the first entry of
            // a repeated name, as a plain Add would throw and hide the fault being explained.
            var parents = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var item in items)
            {
                var n = OptionalString(item, "name");
                if (n != null)
                    parents.TryAdd(n, OptionalString(item, "parent"));
            }
            if (!parents.ContainsKey(parentName))
                return Fail($"unknown parent '{parentName}'");
            var chain = new List<string> { boneName };
            // Climbs from the parent until a root or an unlisted name gives null. If a has parent
            // b and b has parent a, the chain goes from [a] to [a, b], then a comes up again and
            // the message shows "a -> b -> a". A bone that is its own parent ends at once with "a
            // -> a".
            for (var at = parentName; at != null; at = parents.GetValueOrDefault(at))
            {
                if (at == boneName)
                    return Fail($"the parents form a cycle ({string.Join(" -> ", chain)} -> {boneName})");
                // Stops at a cycle further up that doesn't include this bone, such as b and c
                // being each other's parent above a; without it the climb would not end.
                if (chain.Contains(at))
                    break;
                chain.Add(at);
            }
            return Fail($"its parent '{parentName}' is listed after it (parents come first)");
        }

        /// <summary>
        /// List order becomes draw order. Needs the finished bones, because a slot refers to its
        /// BoneData directly.
        /// </summary>
        private SlotData[] Slots(IEnumerable<JsonElement> items, BoneData[] bones)
        {
            var slots = new List<SlotData>();
            foreach (var item in items)
            {
                var slotName = RequiredString(item, "name", "slot");
                using var scope = Within($"slot '{slotName}'");
                if (slots.Any(s => s.Name == slotName))
                    throw Fail("the name is used twice");
                var boneName = RequiredString(item, "bone", "slot");
                var bone = bones.FirstOrDefault(b => b.Name == boneName) ?? throw Fail($"unknown bone '{boneName}'");
                var slot = new SlotData(slots.Count, slotName, bone);
                if (item.TryGetProperty("color", out var color))
                    slot.Color = Colour(color);
                foreach (var region in Array(item, "regions", required: false))
                {
                    // AddAttachment returns false when the slot already has a region of that name.
                    // Names need to be unique within one slot; two slots may both have a region
                    // called "hand".
                    if (!slot.AddAttachment(Region(region)))
                        throw Fail($"region '{OptionalString(region, "name")}' is defined twice");
                }
                // Read after the regions, since the name has to be found among them. Left out or
                // null, the slot shows nothing in the setup pose.
                var shown = OptionalString(item, "show");
                if (shown != null && slot.FindAttachment(shown) is null)
                    throw Fail($"unknown region '{shown}' to show");
                slot.Attachment = shown;
                slots.Add(slot);
            }
            return slots.ToArray();
        }

        /// <summary>
        /// An explicit size wins over the sprite's own; a region with neither is refused.
        /// </summary>
        private RegionAttachment Region(JsonElement item)
        {
            var regionName = RequiredString(item, "name", "region");
            using var scope = Within($"region '{regionName}'");
            Sprite? sprite = null;
            var spriteName = OptionalString(item, "sprite");
            if (spriteName != null)
            {
                // The caller's function may throw any type, and Read converts just a few of them,
                // so the wrapping happens here, where the slot and region are still in the path.
                // Running out of memory is let through, as it says nothing about the data.
                try { sprite = findSprite(spriteName); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    throw Fail($"sprite '{spriteName}' cannot be loaded: {e.Message}", e);
                }
                if (sprite is null)
                    throw Fail($"unknown sprite '{spriteName}'");
            }
            float width, height;
            if (item.TryGetProperty("size", out var size))
            {
                var pair = Numbers(size, 2, "size");
                (width, height) = (pair[0], pair[1]);
            }
            else if (sprite != null)
                (width, height) = (sprite.Rect.Width, sprite.Rect.Height);
            else
                throw Fail("a region without a sprite needs a size");
            // Put as a negated "above zero" so that a NaN, which fails any comparison, is refused
            // too.
            if (!(width > 0 && height > 0))
                throw Fail("the size must be above zero");
            return new RegionAttachment(regionName, sprite, Number(item, "x", 0f), Number(item, "y", 0f), Number(item, "rotation", 0f), width, height);
        }

        /// <summary>
        /// Takes the texture of the first region that has a sprite and compares every region with
        /// it. Gives null when no region has a sprite, which includes a skeleton without regions.
        /// </summary>
        private Texture? SharedTexture(SlotData[] slots)
        {
            var regions = slots.SelectMany(s => s.Attachments.Select(a => (Slot: s, Region: a))).ToList();
            var textured = regions.Where(r => r.Region.Sprite != null).ToList();
            if (textured.Count == 0)
                return null;
            var texture = textured[0].Region.Sprite?.Texture;
            // One texture per skeleton: the graphic hands all its quads over in one textured batch.
            var odd = regions.FirstOrDefault(r => r.Region.Sprite?.Texture != texture);
            // A plain region has a null texture and therefore counts as odd beside textured ones:
            // regions with sheet A, sheet A and no sprite fail at the third. When none is odd,
            // FirstOrDefault gives a default tuple whose Region is null.
            if (odd.Region != null)
                throw Fail($"slot '{odd.Slot.Name}', region '{odd.Region.Name}': all regions of a skeleton draw from one texture (pack the sprites into one sheet)");
            return texture;
        }

        private EventData[] Events(IEnumerable<JsonElement> items)
        {
            var events = new List<EventData>();
            foreach (var item in items)
            {
                var eventName = RequiredString(item, "name", "event");
                if (events.Any(e => e.Name == eventName))
                    throw Fail($"event '{eventName}' is declared twice");
                // A missing text stays null; otherwise it serves as the default for keys that
                // bring none of their own, see EventKey.
                events.Add(new EventData(eventName, OptionalString(item, "text")));
            }
            return events.ToArray();
        }

        private AnimationData[] Animations(IEnumerable<JsonElement> items, BoneData[] bones, SlotData[] slots, EventData[] events)
        {
            var animations = new List<AnimationData>();
            foreach (var item in items)
            {
                var animationName = RequiredString(item, "name", "animation");
                using var scope = Within($"animation '{animationName}'");
                if (animations.Any(a => a.Name == animationName))
                    throw Fail("the name is used twice");
                // ToArray makes the channels be read here, while the animation's scope is open and
                // the JSON document is alive.
                var timelines = Array(item, "channels", required: false).Select(c => Channel(c, bones, slots)).ToArray();
                var keys = Array(item, "events", required: false).Select(e => EventKey(e, events)).ToArray();
                // Events have to be listed in time order, as they are checked and not sorted, but
                // several may share one time.
                CheckRising(keys.Select(k => k.Time).ToArray(), strictly: false, "event times");
                // Channels end at their last key, so a channel ending at 1.2 and an event at 1.5
                // give 1.5. DefaultIfEmpty covers an animation with neither, where Max would
                // throw.
                var longest = timelines.Select(t => t.Duration).Concat(keys.Select(k => k.Time)).DefaultIfEmpty(0f).Max();
                // The data may lengthen the animation to hold its last pose, but not cut off keys:
                // with a last key at 1.5, a duration of 2 is accepted and 1 is refused.
                var duration = Number(item, "duration", longest);
                if (duration < longest)
                    throw Fail($"the duration {Text(duration)} ends before its last key at {Text(longest)}");
                animations.Add(new AnimationData(animationName, duration, timelines, keys));
            }
            return animations.ToArray();
        }

        private Timeline Channel(JsonElement item, BoneData[] bones, SlotData[] slots)
        {
            var boneName = OptionalString(item, "bone");
            var slotName = OptionalString(item, "slot");
            // True when both names are missing and also when both are given.
            if ((boneName is null) == (slotName is null))
                throw Fail("a channel names either a bone or a slot");
            if (boneName != null)
            {
                var bone = bones.FirstOrDefault(b => b.Name == boneName) ?? throw Fail($"a channel names unknown bone '{boneName}'");
                using var scope = Within($"bone '{boneName}'");
                var (property, keys) = KeysOf(item, "bone", "rotation", "translation", "scale");
                // KeysOf returns one of the names passed to it, so the last arm stands for
                // "scale". A further property needs an arm of its own, or it would be read as
                // scale.
                return property switch
                {
                    "rotation" => new BoneTimeline(bone.Index, BoneChannel.Rotation, NumberKeys(keys, 1)),
                    "translation" => new BoneTimeline(bone.Index, BoneChannel.Translation, NumberKeys(keys, 2)),
                    _ => new BoneTimeline(bone.Index, BoneChannel.Scale, NumberKeys(keys, 2)),
                };
            }
            var slot = slots.FirstOrDefault(s => s.Name == slotName) ?? throw Fail($"a channel names unknown slot '{slotName}'");
            using (Within($"slot '{slotName}'"))
            {
                var (property, keys) = KeysOf(item, "slot", "color", "attachment");
                // A colour is blended between keys and goes through a KeyCurve of numbers; an
                // attachment can't be blended and is stored as the region itself.
                return property == "color" ? new SlotColorTimeline(slot.Index, ColorKeys(keys)) : AttachmentKeys(slot, keys);
            }
        }

        /// <summary>The one key list of a channel, under one of the property names it may have.</summary>
        private (string Property, List<JsonElement> Keys) KeysOf(JsonElement item, string target, params string[] properties)
        {
            var present = properties.Where(p => item.TryGetProperty(p, out _)).ToList();
            if (present.Count != 1)
                throw Fail($"a {target} channel keys exactly one of {string.Join(", ", properties)}");
            var keys = item.GetProperty(present[0]);
            // An empty list must not get through: KeyCurve divides by the number of keys, and the
            // timelines take their duration from the last one.
            if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
                throw Fail($"'{present[0]}' needs a list of keys");
            using var scope = Within(present[0]);
            var list = keys.EnumerateArray().ToList();
            if (list.Any(k => k.ValueKind != JsonValueKind.Array || k.GetArrayLength() == 0 || k[0].ValueKind != JsonValueKind.Number))
                throw Fail("each key is a list that starts with its time");
            // Strict because KeyCurve.Evaluate divides by the gap between neighbouring times. The
            // comparison is on floats, so two times that round to the same float are refused as
            // well.
            CheckRising(list.Select(k => k[0].GetSingle()).ToArray(), strictly: true, "key times");
            return (present[0], list);
        }

        private KeyCurve NumberKeys(List<JsonElement> keys, int width)
        {
            var times = new float[keys.Count];
            // Laid out key after key: with width 2, key 1 fills places 2 and 3. KeyCurve works out
            // the width again from the two array lengths, so they have to match exactly.
            var values = new float[keys.Count * width];
            var stepped = new bool[keys.Count];
            for (var k = 0; k < keys.Count; k++)
            {
                var key = keys[k];
                times[k] = key[0].GetSingle();
                // Goes before the values are read, since it also proves the key long enough for
                // the indexing below.
                stepped[k] = IsStepped(key, 1 + width);
                for (var i = 0; i < width; i++)
                {
                    var value = key[1 + i];
                    // Catches what a length check can't: with width 1, [0.5, "step"] has the right
                    // length, but its value is a text.
                    values[k * width + i] = IsFinite(value)
                        ? value.GetSingle()
                        : throw Fail($"the key at {Text(times[k])} needs {width} number(s) after its time");
                }
            }
            return new KeyCurve(times, values, stepped);
        }

        private KeyCurve ColorKeys(List<JsonElement> keys)
        {
            var times = new float[keys.Count];
            // Four numbers for each key, matching the buffer of four that SlotColorTimeline passes
            // to Evaluate.
            var values = new float[keys.Count * 4];
            var stepped = new bool[keys.Count];
            for (var k = 0; k < keys.Count; k++)
            {
                times[k] = keys[k][0].GetSingle();
                // Tested ahead of IsStepped, because the colour at place 1 is read first.
                if (keys[k].GetArrayLength() < 2)
                    throw Fail($"the key at {Text(times[k])} needs a colour after its time");
                var colour = Colour(keys[k][1]);
                (values[k * 4], values[k * 4 + 1], values[k * 4 + 2], values[k * 4 + 3]) = (colour.R, colour.G, colour.B, colour.A);
                // The count is 2, the time and one colour text, although the colour fills four
                // numbers in the curve.
                stepped[k] = IsStepped(keys[k], 2);
            }
            return new KeyCurve(times, values, stepped);
        }

        /// <summary>
        /// Resolves region names now, within this slot, so playback needs no lookup and an unknown
        /// name fails at load.
        /// </summary>
        private Timeline AttachmentKeys(SlotData slot, List<JsonElement> keys)
        {
            var times = keys.Select(k => k[0].GetSingle()).ToArray();
            var shown = keys.Select(k =>
            {
                if (k.GetArrayLength() < 2 || k[1].ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                    throw Fail($"the key at {Text(k[0].GetSingle())} needs a region name or null after its time");
                var regionName = k[1].GetString();
                // A null name is kept as null and hides the slot; just a name that isn't found is
                // a fault.
                return regionName is null ? null : slot.FindAttachment(regionName) ?? throw Fail($"unknown region '{regionName}'");
            }).ToArray();
            return new SlotAttachmentTimeline(slot.Index, times, shown);
        }

        /// <summary>
        /// Here valueCount includes the time. With 3, for a time and two numbers, [0.5, 10, 20]
        /// runs linearly, [0.5, 10, 20, "step"] holds, and anything shorter or longer is refused.
        /// </summary>
        private bool IsStepped(JsonElement key, int valueCount)
        {
            if (key.GetArrayLength() < valueCount)
                throw Fail($"the key at {Text(key[0].GetSingle())} needs {valueCount - 1} value(s) after its time");
            if (key.GetArrayLength() == valueCount)
                return false;
            if (key.GetArrayLength() == valueCount + 1 && key[valueCount].ValueKind == JsonValueKind.String && key[valueCount].GetString() == "step")
                return true;
            throw Fail($"the key at {Text(key[0].GetSingle())} has extra values (only \"step\" may follow)");
        }

        private AnimationEventKey EventKey(JsonElement item, EventData[] events)
        {
            var eventName = RequiredString(item, "event", "event key");
            var data = events.FirstOrDefault(e => e.Name == eventName) ?? throw Fail($"unknown event '{eventName}'");
            // Checked separately because Number would quietly put a missing time at 0.
            if (!item.TryGetProperty("time", out _))
                throw Fail($"the key of event '{eventName}' needs a time");
            // The key's own text wins, even an empty one; a missing or null text falls back to the
            // declared event's.
            return new AnimationEventKey(Number(item, "time", 0f), data, OptionalString(item, "text") ?? data.Text);
        }

        /// <summary>
        /// With the times 0, 0.5, 0.5 the strict check fails and the other passes. An empty array
        /// passes.
        /// </summary>
        private void CheckRising(float[] times, bool strictly, string what)
        {
            for (var i = 0; i < times.Length; i++)
            {
                // A number too large for a float reads as infinity and is stopped here, before it
                // can become a key time or a duration.
                if (!float.IsFinite(times[i]) || times[i] < 0)
                    throw Fail($"{what}: {Text(times[i])} is not a time of zero or more");
                if (i > 0 && (strictly ? times[i] <= times[i - 1] : times[i] < times[i - 1]))
                    throw Fail($"{what} do not increase ({Text(times[i - 1])} then {Text(times[i])})");
            }
        }

        /// <summary>
        /// Use the result in a using statement; an entry left behind would show up in the messages
        /// of later, unrelated faults.
        /// </summary>
        private Scope Within(string where)
        {
            _where.Add(where);
            return new Scope(_where);
        }

        private readonly struct Scope(List<string> where) : IDisposable
        {
            /// <summary>
            /// Takes off the last entry, whichever it is, so scopes must close in the reverse order
            /// of opening and just once, as using does.
            /// </summary>
            public void Dispose() => where.RemoveAt(where.Count - 1);
        }

        /// <summary>
        /// Not an iterator, so a missing or wrong property throws at the call and not when the
        /// sequence is first walked. The items themselves are read lazily from the document. Null
        /// counts as missing.
        /// </summary>
        private IEnumerable<JsonElement> Array(JsonElement item, string property, bool required)
        {
            if (!item.TryGetProperty(property, out var value) || value.ValueKind == JsonValueKind.Null)
                return required ? throw Fail($"'{property}' is missing") : System.Array.Empty<JsonElement>();
            return value.ValueKind == JsonValueKind.Array ? value.EnumerateArray() : throw Fail($"'{property}' must be a list");
        }

        /// <summary>
        /// Empty text counts as missing, so names are at least one character long.
        /// </summary>
        private string RequiredString(JsonElement item, string property, string what) =>
            OptionalString(item, property) is { Length: > 0 } text ? text : throw Fail($"a {what} needs a '{property}'");

        private string? OptionalString(JsonElement item, string property)
        {
            // TryGetProperty throws on anything but an object; checking first gives a message with
            // the path. Callers read a name through here before using TryGetProperty on the same
            // item themselves.
            if (item.ValueKind != JsonValueKind.Object)
                throw Fail($"expected an object, found {item.ValueKind}");
            if (!item.TryGetProperty(property, out var value) || value.ValueKind == JsonValueKind.Null)
                return null;
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Fail($"'{property}' must be text");
        }

        /// <summary>
        /// The fallback is for a missing property; unlike in OptionalString and Array, an explicit
        /// null is a fault.
        /// </summary>
        private float Number(JsonElement item, string property, float fallback)
        {
            if (!item.TryGetProperty(property, out var value))
                return fallback;
            if (!IsFinite(value))
                throw Fail($"'{property}' must be a number");
            return value.GetSingle();
        }

        private float[] Numbers(JsonElement value, int count, string property)
        {
            // The order matters, as GetArrayLength and EnumerateArray throw when the value is not
            // a list.
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count || value.EnumerateArray().Any(v => !IsFinite(v)))
                throw Fail($"'{property}' must be a list of {count} numbers");
            return value.EnumerateArray().Select(v => v.GetSingle()).ToArray();
        }

        /// <summary>A JSON number within the range of a float (a larger one would read as infinity).</summary>
        private static bool IsFinite(JsonElement value) => value.ValueKind == JsonValueKind.Number && float.IsFinite(value.GetSingle());

        /// <summary>
        /// The kind is tested first because GetString throws on a number or a list; the raw JSON in
        /// the message shows the value just as it was written.
        /// </summary>
        private Color Colour(JsonElement value) =>
            value.ValueKind == JsonValueKind.String && Color.TryFromHex(value.GetString()!, out var colour)
                ? colour
                : throw Fail($"{value.GetRawText()} is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");

        /// <summary>
        /// Keeps messages the same in every culture: 0.5 and not 0,5.
        /// </summary>
        private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
    }
}
