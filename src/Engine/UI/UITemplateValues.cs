using System.Runtime.CompilerServices;
using System.Text.Json;
using Veltra.Engine.App.Templates;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>
/// Template values of the UI: sprites, textures and fonts by built-in resource name
/// ("Textures/splash"; a font may also be "Default"), rectangles as [x, y, width, height].
/// Registered when the engine assembly loads, so every template can use them.
/// </summary>
public static class UITemplateValues
{
#pragma warning disable CA2255 // the engine assembly registers its own value types
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterAll()
    {
        TemplateValues.Register(typeof(Sprite), ByName(GraphicsResources.LoadSprite));
        TemplateValues.Register(typeof(Texture), ByName(GraphicsResources.LoadTexture));
        TemplateValues.Register(typeof(Font), ByName(GraphicsResources.LoadFont));
        TemplateValues.Register(typeof(Rect), ToRect);
    }

    private static Func<JsonElement, object?> ByName<T>(Func<string, T> load) => value =>
    {
        if (value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind != JsonValueKind.String)
            throw new FormatException($"{value.GetRawText()} is not a resource name for a {typeof(T).Name}.");
        try
        {
            return load(value.GetString()!);
        }
        catch (Exception e) when (e is FileNotFoundException or FormatException)
        {
            throw new FormatException($"{typeof(T).Name} '{value.GetString()}': {e.Message}", e);
        }
    };

    private static object ToRect(JsonElement value)
    {
        var n = TemplateValues.Convert(value, typeof(System.Numerics.Vector4)) is System.Numerics.Vector4 numbers
            ? numbers
            : throw new FormatException($"{value.GetRawText()} is not a rectangle.");
        return new Rect(n.X, n.Y, n.Z, n.W);
    }
}
