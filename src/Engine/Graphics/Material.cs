using System.Numerics;

namespace Veltra.Engine.Graphics;

/// <summary>
/// Named drawing parameters of a widget (floats, vectors, colours, texture offset and scale).
/// The engine keeps the values; a backend may apply the ones it understands.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public Material(string name = "", params string[] properties)
    {
        Name = name;
        foreach (var property in properties)
            _values[property] = null;
    }

    public string Name { get; set; }

    public bool HasProperty(string name) => name != null && _values.ContainsKey(name);

    public void SetFloat(string name, float value) => _values[name] = value;

    public float GetFloat(string name) => _values.GetValueOrDefault(name) is float f ? f : 0f;

    public void SetVector(string name, Vector4 value) => _values[name] = value;

    public Vector4 GetVector(string name) => _values.GetValueOrDefault(name) is Vector4 v ? v : Vector4.Zero;

    public void SetColor(string name, Color value) => _values[name] = value;

    public Color GetColor(string name) => _values.GetValueOrDefault(name) is Color c ? c : Color.Clear;

    public void SetTextureOffset(string name, Vector2 offset) => _values[name + "#offset"] = offset;

    public Vector2 GetTextureOffset(string name) => _values.GetValueOrDefault(name + "#offset") is Vector2 v ? v : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale) => _values[name + "#scale"] = scale;

    public Vector2 GetTextureScale(string name) => _values.GetValueOrDefault(name + "#scale") is Vector2 v ? v : Vector2.One;
}
