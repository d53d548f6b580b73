using System.Runtime.CompilerServices;
using System.Text.Json;
using Veltra.Engine.Bundles;

namespace Veltra.Engine.App.Templates;

/// <summary>
/// An object template carried as a bundle asset of type <see cref="TypeName"/> (the template JSON of
/// <see cref="Templates"/>, UTF-8). Loading it from a bundle only parses it, which is safe on a loading
/// thread; <see cref="Instantiate"/> builds the objects, on the main thread.
/// </summary>
public sealed class SceneTemplate
{
    public const string TypeName = "SceneTemplate";

    private readonly JsonElement _root;

    private SceneTemplate(string assetName, JsonElement root)
    {
        AssetName = assetName;
        _root = root;
        Name = root.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String ? name.GetString() : assetName;
    }

    /// <summary>The asset's name in its bundle.</summary>
    public string AssetName { get; }

    /// <summary>The name the built root object gets: the template's "name", else the asset name.</summary>
    public string? Name { get; }

    /// <summary>Parses a template; throws <see cref="TemplateException"/> when the bytes are not a JSON object.</summary>
    public static SceneTemplate FromJsonBytes(string assetName, byte[] json)
    {
        using var document = Templates.ParseUtf8(json, $"'{assetName}'");
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new TemplateException($"Template '{assetName}' must be a JSON object.");
        return new SceneTemplate(assetName, document.RootElement.Clone());
    }

    /// <summary>Builds the object tree under <paramref name="parent"/> (main thread).</summary>
    public SceneObject Instantiate(SceneObject? parent = null) =>
        new TemplateBuilder($"'{AssetName}'").Build(_root, parent);

#pragma warning disable CA2255 // the engine assembly registers its own asset types
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() =>
        BundleAssetTypes.Register(TypeName, (name, bytes) =>
        {
            try { return FromJsonBytes(name, bytes); }
            catch (TemplateException e) { throw new InvalidDataException(e.Message, e); }
        });
}
