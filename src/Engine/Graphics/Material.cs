using System.Numerics;

namespace Veltra.Engine.Graphics;

/// <summary>
/// Named drawing parameters of a widget (floats, vectors, colours, texture offset and scale).
/// The engine keeps the values; a widget's drawing takes the colour <see cref="ColorProperty"/> as a
/// tint and the offset and scale of the texture <see cref="MainTextureProperty"/> (see <see cref="State"/>).
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);

    public Material(string name = "", params string[] properties)
    {
        Name = name;
        foreach (var property in properties)
            _values[property] = null;
    }

    public string Name { get; set; }

    public bool HasProperty(string name) => name != null && _values.ContainsKey(name);

    /// <summary>Grows by one each time a value changes, so drawing can tell a changed material from an unchanged one.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after a value changed; the widgets that draw with the material draw anew.</summary>
    public event Action? Changed;

    /// <summary>What a widget's drawing takes from this material.</summary>
    public MaterialState State => new(
        _values.GetValueOrDefault(ColorProperty) is Color tint ? tint : Color.White,
        GetTextureOffset(MainTextureProperty),
        GetTextureScale(MainTextureProperty));

    public void SetFloat(string name, float value) => Set(name, value);

    public float GetFloat(string name) => _values.GetValueOrDefault(name) is float f ? f : 0f;

    public void SetVector(string name, Vector4 value) => Set(name, value);

    public Vector4 GetVector(string name) => _values.GetValueOrDefault(name) is Vector4 v ? v : Vector4.Zero;

    public void SetColor(string name, Color value) => Set(name, value);

    public Color GetColor(string name) => _values.GetValueOrDefault(name) is Color c ? c : Color.Clear;

    public void SetTextureOffset(string name, Vector2 offset) => Set(name + "#offset", offset);

    public Vector2 GetTextureOffset(string name) => _values.GetValueOrDefault(name + "#offset") is Vector2 v ? v : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale) => Set(name + "#scale", scale);

    public Vector2 GetTextureScale(string name) => _values.GetValueOrDefault(name + "#scale") is Vector2 v ? v : Vector2.One;

    private void Set(string name, object value)
    {
        if (_values.TryGetValue(name, out var old) && Equals(old, value))
            return;
        _values[name] = value;
        Version++;
        Changed?.Invoke();
    }
}
