using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Veltra.Engine.App;
using Veltra.Engine.App.Templates;
using Veltra.Engine.Bundles;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.Animation;

/// <summary>
/// Where clips come from: bundles (asset type "AnimationClip", the JSON of <see cref="AnimationClipJson"/>),
/// built-in resources by name ("Animations/pulse", read once and shared), and templates, which name clips
/// by built-in resource name. Registered when the engine assembly loads.
/// </summary>
public static class AnimationAssetTypes
{
    public const string ClipTypeName = "AnimationClip";

    private static readonly ConcurrentDictionary<string, AnimationClip> s_resources = new(StringComparer.Ordinal);

#pragma warning disable CA2255 // the engine assembly registers its own asset and value types
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterAll()
    {
        BundleAssetTypes.Register(ClipTypeName, GraphicsAssetTypes.Checked((name, bytes) => AnimationClipJson.Read(bytes, name)));
        TemplateValues.Register(typeof(AnimationClip), value => value.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.String => LoadClip(value.GetString()!),
            _ => throw new FormatException($"{value.GetRawText()} is not a resource name for an AnimationClip."),
        });
    }

    /// <summary>The clip of a built-in resource; throws <see cref="FormatException"/> when it is missing or damaged.</summary>
    public static AnimationClip LoadClip(string name) => s_resources.GetOrAdd(name, n =>
        AnimationClipJson.Read(BuiltInResources.LoadBytes(n) ?? throw new FormatException($"No built-in resource '{n}'."), Path.GetFileName(n)));

    /// <summary>Forgets the clips read from built-in resources (tests, or after the resource folder changed).</summary>
    public static void ClearLoaded() => s_resources.Clear();
}
