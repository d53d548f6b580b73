using System.Collections.Concurrent;
using Veltra.Engine.App;
using Veltra.Engine.Graphics;

namespace Veltra.Skeletal;

/// <summary>
/// Skeleton data loaded by built-in resource name ("Skeletons/emblem"), read once and then shared;
/// region sprites are named by the built-in textures they use ("Textures/emblem").
/// </summary>
public static class SkeletonResources
{
    private static readonly ConcurrentDictionary<string, SkeletonData> s_loaded = new(StringComparer.Ordinal);

    /// <summary>The data of the resource; throws <see cref="SkeletonDataException"/> when it is missing or wrong.</summary>
    public static SkeletonData Load(string name) => s_loaded.GetOrAdd(name, n =>
    {
        var json = BuiltInResources.LoadText(n) ?? throw new SkeletonDataException($"Skeleton '{n}': no built-in resource of that name.");
        return SkeletonJson.Read(json, n, GraphicsResources.LoadSprite);
    });

    public static void Clear() => s_loaded.Clear();
}
