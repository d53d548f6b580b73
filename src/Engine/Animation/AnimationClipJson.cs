/*
 * Turns JSON text into an AnimationClip and back. Read parses the text and builds curves and
 * events through helpers that check the kind of each element, then hands the results to the
 * AnimationClip constructor, which has the last word on length and event times. The helpers'
 * messages leave out the clip's name; Read catches their exceptions and rethrows them with it.
 * Write emits the same property names that Read looks up.
 */
using System.Text;
using System.Text.Json;

namespace Veltra.Engine.Animation;

/// <summary>
/// The stored form of a clip, UTF-8 JSON:
/// <code>
/// { "name": "pulse", "length": 1, "wrapMode": "Loop",
///   "curves": [ { "path": "Icon", "component": "ImageWidget", "member": "Color.a", "keys": [[0, 1], [0.5, 0, "step"], [1, 1]] } ],
///   "events": [ { "time": 0.5, "function": "OnPulse", "parameter": "half" } ] }
/// </code>
/// "length" defaults to the last key or event time, "wrapMode" to "Default", "path" to the object itself;
/// a key is [time, value] or [time, value, "step"].
/// </summary>
public static class AnimationClipJson
{
    /// <summary>Reads a clip; throws <see cref="FormatException"/> that names the clip and the fault.</summary>
    public static AnimationClip Read(string? json, string? name = null)
    {
        var label = name ?? "clip";
        try
        {
            using var document = JsonDocument.Parse(json ?? throw new FormatException("no data"));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("the data is not a JSON object");
            // The name in the data wins over the argument, and errors from here on carry it.
            label = Text(root, "name") ?? label;
            var curves = List(root, "curves").Select(Curve).ToList();
            var events = List(root, "events").Select(Event).ToList();
            // Without a "length" the clip ends at its last key or event: keys up to 1 and an event
            // at 1.5 give 1.5. With "length": 1 the same event is refused by the constructor.
            var longest = curves.Select(c => c.LastTime).Concat(events.Select(e => e.Time)).DefaultIfEmpty(0f).Max();
            var length = root.TryGetProperty("length", out var l) ? Number(l, "length") : longest;
            // Enum.TryParse also accepts numbers, so text starting with a digit, such as "2", is
            // refused. Empty text already fails to parse, so mode[0] is not reached for it.
            var wrap = Text(root, "wrapMode") is { } mode
                ? Enum.TryParse<WrapMode>(mode, ignoreCase: true, out var parsed) && !char.IsAsciiDigit(mode[0]) ? parsed : throw new FormatException($"unknown wrap mode '{mode}'")
                : WrapMode.Default;
            return new AnimationClip(label, length, curves, events, wrap);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException)
        {
            throw new FormatException($"Animation clip '{label}': {e.Message}", e);
        }
    }

    /// <summary>
    /// Decoding keeps a leading byte order mark, which the JSON parser would reject, so it is
    /// trimmed. Null bytes end in the "no data" error.
    /// </summary>
    public static AnimationClip Read(byte[] utf8, string? name = null) =>
        Read(utf8 is null ? null : Encoding.UTF8.GetString(utf8).TrimStart('\uFEFF'), name);

    public static string Write(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Events added by owners at run time are written too, and become the clip's own when read
        // back.
        return JsonSerializer.Serialize(new
        {
            name = clip.Name,
            length = clip.Length,
            wrapMode = clip.WrapMode.ToString(),
            curves = clip.Curves.Select(c => new
            {
                path = c.Path,
                component = c.Component,
                member = c.Member,
                keys = c.Keys.Select(k => k.Stepped ? new object[] { k.Time, k.Value, "step" } : new object[] { k.Time, k.Value }),
            }),
            events = clip.Events.Select(e => new { time = e.Time, function = e.FunctionName, parameter = e.StringParameter }),
        });
    }

    private static ClipCurve Curve(JsonElement item)
    {
        // Read before the keys, so that a faulty key can be reported with its curve.
        var component = Text(item, "component") ?? throw new FormatException("a curve needs a 'component'");
        var member = Text(item, "member") ?? throw new FormatException("a curve needs a 'member'");
        var keys = List(item, "keys").Select(k =>
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() is < 2 or > 3)
                throw new FormatException($"curve {component}.{member}: a key is [time, value] or [time, value, \"step\"]");
            // A third element is either exactly "step" or an error; it is not ignored.
            var stepped = k.GetArrayLength() == 3
                ? k[2].ValueKind == JsonValueKind.String && k[2].GetString() == "step" ? true : throw new FormatException($"curve {component}.{member}: only \"step\" may follow a key's value")
                : false;
            return new ClipKey(Number(k[0], "time"), Number(k[1], "value"), stepped);
        });
        return new ClipCurve(Text(item, "path"), component, member, keys);
    }

    /// <summary>
    /// Time has no default. An empty function name passes here but is refused by
    /// AnimationClip.AddEvent, whose ArgumentException Read wraps.
    /// </summary>
    private static AnimationEvent Event(JsonElement item) => new(
        Text(item, "function") ?? throw new FormatException("an event needs a 'function'"),
        item.TryGetProperty("time", out var t) ? Number(t, "time") : throw new FormatException("an event needs a 'time'"),
        Text(item, "parameter"));

    private static IEnumerable<JsonElement> List(JsonElement item, string property)
    {
        // A missing or null list counts as empty. TryGetProperty throws on anything but an object,
        // so callers check that first, directly or through Text.
        if (!item.TryGetProperty(property, out var value) || value.ValueKind == JsonValueKind.Null)
            return Array.Empty<JsonElement>();
        return value.ValueKind == JsonValueKind.Array ? value.EnumerateArray().ToList() : throw new FormatException($"'{property}' must be a list");
    }

    private static string? Text(JsonElement item, string property)
    {
        // Gives a list entry such as 5 in "curves" a readable message.
        if (item.ValueKind != JsonValueKind.Object)
            throw new FormatException($"expected an object, found {item.ValueKind}");
        if (!item.TryGetProperty(property, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw new FormatException($"'{property}' must be text");
    }

    private static float Number(JsonElement value, string what) =>
        value.ValueKind == JsonValueKind.Number ? value.GetSingle() : throw new FormatException($"'{what}' must be a number, not {value.GetRawText()}");
}
