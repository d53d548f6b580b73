/*
 * Works out how wide characters are by reading the font's tables directly from its bytes. Read
 * builds the object, and the constructor locates the tables and derives the scale. Advance then
 * maps a codepoint to a glyph through the character map, looks up that glyph's width and caches
 * it. Widths are read on demand, so the byte array is kept and must not change afterwards.
 */
using System.Buffers.Binary;

namespace Veltra.Engine.Graphics;

/// <summary>
/// Advance widths read from a TrueType or OpenType file (tables hhea, hmtx and a Unicode cmap of
/// format 4 or 12), so that text is laid out the same with and without a window.
/// </summary>
public sealed class TrueTypeMetrics : FontMetrics
{
    /// <summary>
    /// Advances by codepoint, already scaled to size 1; read and filled only under a lock on this
    /// dictionary.
    /// </summary>
    private readonly Dictionary<int, float> _advances = new();
    private readonly byte[] _data;
    private readonly int _hmtx;
    private readonly int _metricCount;
    private readonly int _cmap;
    private readonly float _scale;

    private TrueTypeMetrics(byte[] data)
    {
        // Must be set first, because the table lookups below read from it.
        _data = data;
        var hhea = FindTable("hhea");
        _hmtx = FindTable("hmtx");
        _cmap = FindUnicodeMap(FindTable("cmap"));
        var ascender = I16(hhea + 4);
        var descender = I16(hhea + 6);
        _metricCount = U16(hhea + 34);
        // A zero height would divide by zero below, and a zero metric count would make Advance
        // look up glyph -1.
        if (ascender - descender <= 0 || _metricCount == 0)
            throw new FormatException("The font has no usable vertical metrics.");
        // The descender is normally negative: 1900 and -500 give a height of 2400 units, so the
        // ascent becomes about 0.79.
        _scale = 1f / (ascender - descender);
        Ascent = ascender * _scale;
    }

    public override float Ascent { get; }

    /// <summary>Metrics of the font file's bytes; throws <see cref="FormatException"/> when they are no TrueType font.</summary>
    public static TrueTypeMetrics Read(byte[] data)
    {
        if (data is null || data.Length < 12)
            throw new FormatException("The font file is too short.");
        try
        {
            return new TrueTypeMetrics(data);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // The integer readers slice the data, and a slice past the end throws this exception;
            // as a FormatException it lets Font fall back to fixed widths.
            throw new FormatException("The font file is truncated.", e);
        }
    }

    public override float Advance(int codepoint)
    {
        if (codepoint is '\n' or '\r')
            return 0f;
        lock (_advances)
        {
            if (!_advances.TryGetValue(codepoint, out var advance))
            {
                // Glyphs beyond the last metric share its advance, as in monospaced fonts: with 3
                // metrics, glyph 10 uses entry 2. Each entry takes four bytes, the advance first.
                var glyph = Math.Min(GlyphIndex(codepoint), _metricCount - 1);
                advance = U16(_hmtx + glyph * 4) * _scale;
                _advances[codepoint] = advance;
            }
            return advance;
        }
    }

    private int FindTable(string tag)
    {
        var count = U16(4);
        for (var i = 0; i < count; i++)
        {
            // Table records of 16 bytes follow the 12-byte header; the table's offset sits 8 bytes
            // into its record, after the tag and checksum.
            var record = 12 + i * 16;
            if (_data[record] == tag[0] && _data[record + 1] == tag[1] && _data[record + 2] == tag[2] && _data[record + 3] == tag[3])
                return (int)U32(record + 8);
        }
        throw new FormatException($"The font has no '{tag}' table.");
    }

    private int FindUnicodeMap(int cmap)
    {
        var count = U16(cmap + 2);
        var best = -1;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + i * 8;
            var platform = U16(record);
            var encoding = U16(record + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            var table = cmap + (int)U32(record + 4);
            var format = U16(table);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12))
                continue;
            // Format 12 wins at once because it covers codepoints above 0xFFFF; otherwise the last
            // format 4 table found is used.
            if (format == 12)
                return table;
            best = table;
        }
        return best >= 0 ? best : throw new FormatException("The font has no Unicode character map.");
    }

    private int GlyphIndex(int codepoint) => U16(_cmap) == 12 ? GlyphIndexFormat12(codepoint) : GlyphIndexFormat4(codepoint);

    private int GlyphIndexFormat4(int codepoint)
    {
        // Format 4 holds 16-bit codes only; glyph 0 is the font's missing-glyph shape.
        if (codepoint > 0xFFFF)
            return 0;
        var segments = U16(_cmap + 6) / 2;
        var ends = _cmap + 14;
        // The extra 2 skips a padding field between the end codes and the start codes.
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var offsets = deltas + segments * 2;
        for (var i = 0; i < segments; i++)
        {
            // Segments are sorted by end code, so the first one ending at or after the codepoint
            // is the only candidate; a start above it means a gap.
            if (codepoint > U16(ends + i * 2))
                continue;
            var start = U16(starts + i * 2);
            if (codepoint < start)
                return 0;
            var delta = I16(deltas + i * 2);
            var rangeOffset = U16(offsets + i * 2);
            // The sum wraps at 16 bits: codepoint 65 with delta -29 gives glyph 36.
            if (rangeOffset == 0)
                return (codepoint + delta) & 0xFFFF;
            // The range offset counts from its own position in the file, so that address is added
            // back before stepping two bytes per character.
            var glyph = U16(offsets + i * 2 + rangeOffset + (codepoint - start) * 2);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private int GlyphIndexFormat12(int codepoint)
    {
        var groups = (int)U32(_cmap + 12);
        for (var i = 0; i < groups; i++)
        {
            var group = _cmap + 16 + i * 12;
            var start = U32(group);
            // A group maps consecutive codepoints to consecutive glyphs: if it starts at 1000 with
            // glyph 500, codepoint 1002 gives 502.
            if (codepoint >= start && codepoint <= U32(group + 4))
                return (int)(U32(group + 8) + (codepoint - start));
        }
        return 0;
    }

    private int U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(offset, 2));

    private short I16(int offset) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(offset, 2));

    private uint U32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(offset, 4));
}
