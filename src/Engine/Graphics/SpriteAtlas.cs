using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Veltra.Engine.Graphics;

/// <summary>
/// Named sprites packed into one texture. The atlas hands out copies named "name(Clone)", so
/// callers that keep them can tell them from the atlas's own.
/// </summary>
public sealed class SpriteAtlas
{
    private const string CloneSuffix = "(Clone)";
    private readonly List<Sprite> _sprites;

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        Name = name;
        _sprites = sprites.ToList();
    }

    public string Name { get; set; }

    public int SpriteCount => _sprites.Count;

    /// <summary>Fills <paramref name="into"/> with copies of the sprites in atlas order; returns how many it filled.</summary>
    public int GetSprites(Sprite[] into)
    {
        var count = Math.Min(into.Length, _sprites.Count);
        for (var i = 0; i < count; i++)
            into[i] = _sprites[i].Copy(_sprites[i].Name + CloneSuffix);
        return count;
    }

    /// <summary>A copy of the sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name)
    {
        var sprite = _sprites.FirstOrDefault(s => s.Name == name);
        return sprite?.Copy(sprite.Name + CloneSuffix);
    }

    /// <summary>
    /// The stored form: a 32-bit little-endian length, that many bytes of UTF-8 JSON
    /// <c>{ "sprites": [ { "name": "icon", "rect": [x, y, w, h], "pivot": [0.5, 0.5], "border": [l, b, r, t] } ] }</c>
    /// (rectangles from the texture's bottom-left corner), then the texture's PNG or JPG bytes.
    /// </summary>
    public static byte[] Encode(byte[] picture, IEnumerable<(string? Name, Rect Rect, Vector2 Pivot, Vector4 Border)> sprites)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(new
        {
            sprites = sprites.Select(s => new
            {
                name = s.Name,
                rect = new[] { s.Rect.X, s.Rect.Y, s.Rect.Width, s.Rect.Height },
                pivot = new[] { s.Pivot.X, s.Pivot.Y },
                border = new[] { s.Border.X, s.Border.Y, s.Border.Z, s.Border.W },
            }),
        });
        var bytes = new byte[4 + json.Length + picture.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, json.Length);
        json.CopyTo(bytes, 4);
        picture.CopyTo(bytes, 4 + json.Length);
        return bytes;
    }

    /// <summary>Reads the stored form; throws <see cref="FormatException"/> when it is damaged.</summary>
    public static SpriteAtlas Decode(string name, byte[] bytes)
    {
        if (bytes is null || bytes.Length < 4)
            throw new FormatException($"Sprite atlas '{name}' is too short.");
        var length = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        if (length < 0 || length > bytes.Length - 4)
            throw new FormatException($"Sprite atlas '{name}' has a damaged header.");
        var texture = Texture.Decode(bytes[(4 + length)..], name);
        try
        {
            using var document = JsonDocument.Parse(bytes.AsMemory(4, length));
            var sprites = document.RootElement.GetProperty("sprites").EnumerateArray().Select(e =>
            {
                var r = Floats(e, "rect", 4);
                var pivot = e.TryGetProperty("pivot", out _) ? Floats(e, "pivot", 2) : new[] { 0.5f, 0.5f };
                var border = e.TryGetProperty("border", out _) ? Floats(e, "border", 4) : new float[4];
                var borderSizes = new Vector4(border[0], border[1], border[2], border[3]);
                return new Sprite(texture, new Rect(r[0], r[1], r[2], r[3]), new Vector2(pivot[0], pivot[1]), 100f, borderSizes)
                {
                    Name = e.GetProperty("name").GetString() ?? "",
                };
            }).ToList();
            return new SpriteAtlas(name, sprites);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentOutOfRangeException)
        {
            throw new FormatException($"Sprite atlas '{name}' has a damaged sprite list: {e.Message}", e);
        }
    }

    private static float[] Floats(JsonElement sprite, string property, int count)
    {
        var values = sprite.GetProperty(property).EnumerateArray().Select(v => v.GetSingle()).ToArray();
        return values.Length == count ? values : throw new FormatException($"'{property}' needs {count} numbers.");
    }

    public override string ToString() => Name;
}
