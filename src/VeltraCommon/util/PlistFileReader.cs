/*
 * Turns a sprite sheet's XML into a SpriteFrame by loading the whole document and walking its
 * dicts as alternating key and value siblings. Load picks the source, the parser methods descend
 * from the plist element to its first dict and from there to frames and metadata, and the Read
 * methods turn brace-wrapped texts into numbers. The dict walks stop at the first key they do not
 * know, so the order of the entries matters.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Xml;
using Veltra.Engine.Graphics;

namespace VeltraCommon.Util;

/// <summary>
/// Reads a property-list sprite sheet into <see cref="spriteFrame"/>. The document type line that
/// real sheets carry is ignored and no external entity is ever fetched. Malformed XML, numbers that
/// do not parse and rectangle texts with too few parts raise to the caller.
/// </summary>
public class PlistFileReader
{
    /// <summary>
    /// Assigned only after a whole sheet has been parsed, so a Load that raises leaves the previous
    /// value in place. Null before the first successful Load.
    /// </summary>
    public SpriteFrame spriteFrame;

    /// <summary>
    /// Comments and processing instructions must stay out of the tree, because the walks below take
    /// a key's next sibling as its value. A comment between the two would be read as the value.
    /// </summary>
    private static readonly XmlReaderSettings s_settings = new()
    {
        DtdProcessing = DtdProcessing.Ignore,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreWhitespace = true,
        IgnoreProcessingInstructions = true,
    };

    /// <summary>
    /// Neither branch undoes hex packing, so the sheet has to be stored as plain XML.
    /// </summary>
    public void Load(string plistPath)
    {
        if (FileTools.IsInsideAndroidPackage(plistPath))
        {
            // The streaming read reports failure as null after logging it. Raising here makes a
            // failed package read reach the caller as an exception, as a failed file read does in
            // the other branch.
            var bytes = FileTools.GetFileContentStreaming(plistPath) ?? throw new FileNotFoundException("Cannot read " + plistPath, plistPath);
            using var text = new StringReader(Encoding.UTF8.GetString(bytes));
            using var reader = XmlReader.Create(text, s_settings);
            spriteFrame = PlistParser(reader);
        }
        else
        {
            using var reader = XmlReader.Create(plistPath, s_settings);
            spriteFrame = PlistParser(reader);
        }
    }

    private static SpriteFrame PlistParser(XmlReader reader)
    {
        var document = new XmlDocument { XmlResolver = null };
        document.Load(reader);
        return PlistXmlParser(document);
    }

    private static SpriteFrame PlistXmlParser(XmlDocument document)
    {
        var plist = document.DocumentElement;
        if (plist is null || plist.Name != "plist")
            throw new FormatException("The document element is not a plist.");
        // Only direct children of the plist element are searched, and a second dict beside the
        // first is ignored.
        var root = plist.ChildNodes.OfType<XmlElement>().FirstOrDefault(e => e.Name == "dict")
            ?? throw new FormatException("The plist holds no dict.");
        return SpriteFrameParser(root);
    }

    private static SpriteFrame SpriteFrameParser(XmlNode root)
    {
        var result = new SpriteFrame();
        // Each step consumes two siblings, the key and its value, and goes on after the value. A
        // last key without a value ends the loop quietly.
        for (var key = root.FirstChild; key?.NextSibling is { } value; key = value.NextSibling)
        {
            switch (KeyText(key))
            {
                case "frames":
                    result.frames = FramesParser(value);
                    break;
                case "metadata":
                    result.metadata = MetadataParser(value);
                    break;
                // Reached by an unknown key and by a node that is no key, for which KeyText gives
                // null. Entries after it are not read: with "frames", "other", "metadata" in that
                // order, metadata stays null.
                default:
                    return result;
            }
        }
        return result;
    }

    /// <summary>The frame list: (key, dict) pairs until the first pair of another shape.</summary>
    private static List<Frames> FramesParser(XmlNode frames)
    {
        var result = new List<Frames>();
        for (var key = frames.FirstChild; key?.NextSibling is { } value; key = value.NextSibling)
        {
            var name = KeyText(key);
            // A pair of another shape ends the list but keeps the frames gathered so far.
            if (name is null || value.Name != "dict")
                break;
            result.Add(FramesParser(name, value));
        }
        return result;
    }

    private static Frames FramesParser(string name, XmlNode frame)
    {
        var result = new Frames { name = name };
        for (var key = frame.FirstChild; key?.NextSibling is { } value; key = value.NextSibling)
        {
            switch (KeyText(key))
            {
                case "frame": result.frame = ReadRect(value.InnerText); break;
                case "offset": result.offset = ReadVector(value.InnerText); break;
                // The value is the element's name, not its text: a property list writes booleans
                // as empty elements named true or false. Another element name makes bool.Parse
                // raise a FormatException.
                case "rotated": result.rotated = bool.Parse(value.Name); break;
                case "sourceColorRect": result.sourceColorRect = ReadRect(value.InnerText); break;
                case "sourceSize": result.sourceSize = ReadVector(value.InnerText); break;
                // Fields whose keys come after an unknown key keep their defaults, so a new key
                // must get its own case here or it cuts off the rest of the frame.
                default: return result;
            }
        }
        return result;
    }

    private static Metadata MetadataParser(XmlNode metadata)
    {
        var result = new Metadata();
        for (var key = metadata.FirstChild; key?.NextSibling is { } node; key = node.NextSibling)
        {
            var value = node.InnerText;
            switch (KeyText(key))
            {
                case "format": result.format = int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture); break;
                case "realTextureFileName": result.realTextureFileName = value; break;
                case "size": result.size = ReadVector(value); break;
                case "smartupdate": result.smartupdate = value; break;
                case "textureFileName": result.textureFileName = value; break;
                default: return result;
            }
        }
        return result;
    }

    /// <summary>The text of a key element, or null for any other node.</summary>
    private static string KeyText(XmlNode node) => node is XmlElement { Name: "key" } key ? key.InnerText : null;

    /// <summary>
    /// {{2,3},{40,50}} gives 2, 3, 40, 50, passed on in that order. The frame's rotated flag plays
    /// no part here.
    /// </summary>
    private static Rect ReadRect(string text)
    {
        var parts = Numbers(text, 4);
        return new Rect(parts[0], parts[1], parts[2], parts[3]);
    }

    private static Vector2 ReadVector(string text)
    {
        var parts = Numbers(text, 2);
        return new Vector2(parts[0], parts[1]);
    }

    /// <summary>
    /// The first <paramref name="count"/> numbers of a text such as {{x,y},{w,h}}: the braces removed, the
    /// rest split at commas. Braces only at the ends of a part are cut off in place; any other text takes the long way.
    /// </summary>
    private static float[] Numbers(string text, int count)
    {
        var result = new float[count];
        var rest = text.AsSpan();
        for (var i = 0; i < count; i++)
        {
            var comma = rest.IndexOf(',');
            // Only the last number may lack a comma after it. {1,2} read for four numbers fails at
            // the second one.
            if (comma < 0 && i < count - 1)
                throw new FormatException($"'{text}' holds fewer than {count} numbers.");
            // For {{2,3},{40,50}} the parts {{2 and 3} and {40 and 50}} are trimmed to 2, 3, 40
            // and 50. A comma after the last wanted number ends that part, so surplus numbers are
            // ignored.
            var part = (comma < 0 ? rest : rest[..comma]).Trim("{}");
            // A space before a brace shields it from the trim: in {{1,2}, {3,4}} the third part
            // keeps its brace. The whole text is then parsed again from the start, and the numbers
            // read so far are dropped.
            if (part.ContainsAny('{', '}'))
                return SplitNumbers(text, count);
            // The invariant culture keeps the dot as decimal separator whatever the device's
            // language.
            result[i] = float.Parse(part, NumberStyles.Float, CultureInfo.InvariantCulture);
            rest = comma < 0 ? ReadOnlySpan<char>.Empty : rest[(comma + 1)..];
        }
        return result;
    }

    /// <summary>
    /// Removes braces wherever they stand, so {{1,2}, {3,4}} becomes 1,2, 3,4 before the split. The
    /// float style accepts the space left before the 3.
    /// </summary>
    private static float[] SplitNumbers(string text, int count)
    {
        var parts = text.Replace("{", "").Replace("}", "").Split(',');
        if (parts.Length < count)
            throw new FormatException($"'{text}' holds fewer than {count} numbers.");
        var result = new float[count];
        for (var i = 0; i < count; i++)
            result[i] = float.Parse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture);
        return result;
    }
}
