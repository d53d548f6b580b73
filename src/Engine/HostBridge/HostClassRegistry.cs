using System.Collections.Concurrent;

namespace Veltra.Engine.HostBridge;

/// <summary>
/// The host application's classes, by fully qualified name. The host registers an object per class;
/// its public methods answer the static calls made through <see cref="HostClass"/>.
/// </summary>
public static class HostClassRegistry
{
    private static readonly ConcurrentDictionary<string, object> s_classes = new(StringComparer.Ordinal);

    public static void Register(string className, object implementation)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        s_classes[className] = implementation ?? throw new ArgumentNullException(nameof(implementation));
    }

    public static void Unregister(string className) => s_classes.TryRemove(className, out _);

    public static void Clear() => s_classes.Clear();

    public static bool IsRegistered(string className) => className != null && s_classes.ContainsKey(className);

    internal static object Find(string className) =>
        className != null && s_classes.TryGetValue(className, out var implementation)
            ? implementation
            : throw new HostCallException($"Host class not found: {className}");
}
